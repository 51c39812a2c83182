/*
 * Drives the debug panel of the settings window: the code page in front of the tools, the sample
 * page, the value entry page and tools added by other code. Start launches a hub and shows the
 * settings window, Open activates the panel inside it, and Unlock enters the code that brings up
 * the tool page. Tool then finds a single tool button to press. Presses go through onClick.Invoke,
 * and results are read from the panel, the stored data or static engine state. The hub is kept in
 * _hub so that Dispose can tear it down after each test.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

public sealed class SettingsDebugWindowTests : IDisposable
{
    static readonly Color s_red = new(1, 0, 0, 1);
    static readonly Color s_black = new(0, 0, 0, 1);

    SettingsTestHub? _hub;

    public void Dispose() => _hub?.Dispose();

    /// <summary>
    /// The hub goes into the field before Show runs, so Dispose still cleans up if showing the
    /// window throws.
    /// </summary>
    SettingsTestHub Start(Action<KSConfig>? configure = null)
    {
        _hub = new SettingsTestHub(configure);
        _hub.Show();
        return _hub;
    }

    /// <summary>
    /// Call after Start: the panel sits inside the settings window, which has to be shown first.
    /// The extra frame lets the newly activated widgets run their first-frame steps.
    /// </summary>
    static void Open(SettingsTestHub hub)
    {
        hub.debug.gameObject.SetActive(true);
        SettingsTestHub.Step();
    }

    /// <summary>
    /// Matches on the translation key, not the visible text, so the lookup still works after a
    /// language change. Inactive buttons are searched too, and those without a label or an
    /// I18nElement simply do not match. Single throws when no button or more than one has the key,
    /// so tool titles must stay unique.
    /// </summary>
    static Button Tool(SettingsTestHub hub, string title) =>
        hub.debug.cheatsContent.GetComponentsInChildren<Button>(true)
            .Single(b => b.GetComponentInChildren<Text>(true)?.GetComponent<I18nElement>()?.key == title);

    /// <summary>
    /// Expects the code page to be showing, so Open comes first.
    /// </summary>
    static void Unlock(SettingsTestHub hub)
    {
        hub.debug.pwdInput.text = "game-under-test";
        hub.debug.bPwdOk.onClick.Invoke();
    }

    [Fact]
    public void A_wrong_code_reddens_the_text_and_typing_again_turns_it_black()
    {
        var hub = Start();
        Open(hub);
        Assert.True(hub.debug.pwdPopup.activeSelf);
        Assert.False(hub.debug.cheatsWindow.activeSelf);

        // One character short of the accepted code, so a matching beginning is not enough.
        hub.debug.pwdInput.text = "game-under-tes";
        hub.debug.bPwdOk.onClick.Invoke();
        Assert.Equal(s_red, hub.debug.pwdInput.textComponent!.color);
        Assert.True(hub.debug.pwdPopup.activeSelf);
        Assert.False(hub.data.GetDebugWindowOpened());

        // Only the text changes and no button is pressed, so the colour must be reset by the
        // input's own change handling.
        hub.debug.pwdInput.text = "game-under-test";
        Assert.Equal(s_black, hub.debug.pwdInput.textComponent!.color);
    }

    [Fact]
    public void The_right_code_unlocks_the_tool_page_once_per_install_also_after_a_restart()
    {
        var hub = Start();
        Open(hub);
        Unlock(hub);
        Assert.False(hub.debug.pwdPopup.activeSelf);
        Assert.True(hub.debug.cheatsWindow.activeSelf);

        hub.debug.bClose.onClick.Invoke();
        Assert.False(hub.debug.gameObject.activeSelf);
        // No Unlock this time: the panel must remember the earlier one within the same run.
        Open(hub);
        Assert.True(hub.debug.cheatsWindow.activeSelf);
        Assert.False(hub.debug.pwdPopup.activeSelf);

        // The restart keeps the data folder, so from here the unlocked state can only come from
        // stored data.
        hub.Restart();
        hub.Show();
        Open(hub);
        Assert.True(hub.debug.cheatsWindow.activeSelf);
        Assert.False(hub.debug.pwdPopup.activeSelf);
    }

    [Fact]
    public void The_code_page_cancel_closes_the_panel()
    {
        var hub = Start();
        Open(hub);
        hub.debug.bPwdCancel.onClick.Invoke();
        Assert.False(hub.debug.gameObject.activeSelf);
    }

    [Fact]
    public void Without_samples_the_ab_button_is_there_but_not_pressable()
    {
        // The panel itself is never opened here, so the button's state has to be right before the
        // first opening.
        var hub = Start();
        Assert.True(hub.debug.bChooseAB.gameObject.activeSelf);
        Assert.False(hub.debug.bChooseAB.interactable);
    }

    [Fact]
    public void Confirming_a_sample_erases_every_stored_value_stores_the_sample_and_quits()
    {
        var hub = Start(c => c.ABSamples = ["blue", "green"]);
        // Three kinds of stored value are set up: one through ADataManager, one written straight
        // to PlayerPrefs and the panel's own unlocked flag. The erase has to reach all three.
        Kestrin.ADataManager.SetInt("LEVEL", 12);
        PlayerPrefs.SetString("undecorated", "x");
        hub.data.SetDebugWindowOpened(true);
        Open(hub);

        Assert.Equal(["control", "blue", "green"], hub.debug.abDropdown.options.Select(o => o.text));
        hub.debug.bChooseAB.onClick.Invoke();
        Assert.True(hub.debug.abInputWindow.activeSelf);
        // "control" comes before the configured samples, so index 0 is control, 1 is blue and 2 is
        // green.
        hub.debug.abDropdown.value = 2;
        hub.debug.bAbOk.onClick.Invoke();

        Assert.True(EngineRuntime.quitRequested);
        Assert.False(Kestrin.ADataManager.HasKey("LEVEL"));
        Assert.False(PlayerPrefs.HasKey("undecorated"));
        Assert.False(hub.data.GetDebugWindowOpened());
        // The sample must be written after the erase; in the other order it would be wiped with
        // the rest.
        Assert.Equal("1-green", hub.data.GetPlayerSample());
    }

    [Fact]
    public void Cancelling_the_sample_page_changes_nothing()
    {
        var hub = Start(c => c.ABSamples = ["blue"]);
        Kestrin.ADataManager.SetInt("LEVEL", 12);
        Open(hub);
        hub.debug.bChooseAB.onClick.Invoke();
        hub.debug.bAbCancel.onClick.Invoke();

        Assert.False(hub.debug.abInputWindow.activeSelf);
        Assert.False(EngineRuntime.quitRequested);
        Assert.Equal(12, Kestrin.ADataManager.GetInt("LEVEL", 0));
    }

    [Fact]
    public void The_interstitial_delay_tool_shows_the_interval_in_use_and_stores_a_typed_override()
    {
        var hub = Start();
        var ads = hub.hub.adsManager!;
        Open(hub);
        Unlock(hub);
        var tool = Tool(hub, SettingsDebugWindow.InterstitialDelayTool);

        tool.onClick.Invoke();
        Assert.True(hub.debug.customInputWindow.activeSelf);
        // With no override stored, the page is filled with the interval in use, 20. Once 5 is
        // confirmed, reopening the page shows 5 instead.
        Assert.Equal("20", hub.debug.customInput.text);

        hub.debug.customInput.text = "5";
        hub.debug.bInputOk.onClick.Invoke();
        Assert.Equal(5f, ads.delayInterstitialOverride);
        Assert.False(hub.debug.customInputWindow.activeSelf);

        tool.onClick.Invoke();
        Assert.Equal("5", hub.debug.customInput.text);
    }

    /// <summary>
    /// "NaN" needs a check of its own because float parsing accepts it as a value. "-2" is a proper
    /// number that is out of range, so it gets the other message.
    /// </summary>
    [Theory]
    [InlineData(SettingsDebugWindow.InterstitialDelayTool, "five", "This is not a number.")]
    [InlineData(SettingsDebugWindow.InterstitialDelayTool, "", "This is not a number.")]
    [InlineData(SettingsDebugWindow.TimescaleTool, "1..5", "This is not a number.")]
    [InlineData(SettingsDebugWindow.TimescaleTool, "NaN", "This is not a number.")]
    [InlineData(SettingsDebugWindow.TimescaleTool, "-2", "Enter zero or more.")]
    public void A_value_that_cannot_be_used_is_refused_with_a_visible_message_and_nothing_is_stored(string toolTitle, string typed, string message)
    {
        var hub = Start();
        var ads = hub.hub.adsManager!;
        Open(hub);
        Unlock(hub);

        Tool(hub, toolTitle).onClick.Invoke();
        hub.debug.customInput.text = typed;
        hub.debug.bInputOk.onClick.Invoke();

        Assert.True(hub.debug.customInputWindow.activeSelf);
        Assert.True(hub.debug.tInputMessage!.gameObject.activeSelf);
        Assert.Equal(message, hub.debug.tInputMessage.text);
        // Both values are checked whichever tool was used: -1 means no override is stored, and 1
        // is the normal time scale.
        Assert.Equal(-1f, ads.delayInterstitialOverride);
        Assert.Equal(1f, Time.timeScale);

        // Reopening the page clears the message.
        hub.debug.bInputCancel.onClick.Invoke();
        Tool(hub, toolTitle).onClick.Invoke();
        Assert.False(hub.debug.tInputMessage.gameObject.activeSelf);
    }

    /// <summary>
    /// Zero is the lowest value accepted, and a comma works as the decimal separator, so "2,5"
    /// gives 2.5.
    /// </summary>
    [Theory]
    [InlineData("0", 0f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("2,5", 2.5f)]
    public void The_timescale_tool_shows_the_current_scale_and_sets_the_typed_one(string typed, float expected)
    {
        var hub = Start();
        Open(hub);
        Unlock(hub);
        var tool = Tool(hub, SettingsDebugWindow.TimescaleTool);

        tool.onClick.Invoke();
        Assert.Equal("1", hub.debug.customInput.text);
        hub.debug.customInput.text = typed;
        hub.debug.bInputOk.onClick.Invoke();

        Assert.Equal(expected, Time.timeScale);
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Confirming_a_timescale_of_zero_stops_timed_tasks_in_game_time()
    {
        var hub = Start();
        Open(hub);
        Unlock(hub);
        int calls = 0;
        var owner = new GameObject("Owner").AddComponent<Counter>();
        owner.onTick = () => calls++;
        // Due after 0.1 s of game time. At scale 0 a whole stepped second brings no call; back at
        // scale 1, 0.2 s is enough for exactly one, which shows the task was held and not dropped.
        owner.Invoke(nameof(Counter.Tick), 0.1f);

        Tool(hub, SettingsDebugWindow.TimescaleTool).onClick.Invoke();
        hub.debug.customInput.text = "0";
        hub.debug.bInputOk.onClick.Invoke();
        EngineRuntime.StepSeconds(1f);
        Assert.Equal(0, calls);

        Time.timeScale = 1f;
        EngineRuntime.StepSeconds(0.2f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Invoke finds its target by method name on a behaviour, so this class turns such a call into
    /// a delegate the test can supply.
    /// </summary>
    public sealed class Counter : ScriptBehaviour
    {
        public Action? onTick;
        public void Tick() => onTick?.Invoke();
    }

    [Fact]
    public void Other_code_adds_direct_and_input_tools_to_the_hub_panel()
    {
        var hub = Start();
        int direct = 0;
        string? received = null;

        // The tools are added without opening or unlocking the panel. A null action still gives a
        // button, and pressing it must do nothing instead of throwing.
        var a = SettingsDebugWindow.AddDirectCustomDebug("Unlock all skins", () => direct++);
        var b = SettingsDebugWindow.AddInputCustomDebug("Set coins", v => received = v, () => "250");
        var c = SettingsDebugWindow.AddDirectCustomDebug("Does nothing", null);

        Assert.NotNull(a);
        Assert.Same(hub.debug.cheatsContent, a.transform.parent);
        Assert.Equal("Unlock all skins", a.GetComponentInChildren<Text>(true)!.text);
        a.onClick.Invoke();
        Assert.Equal(1, direct);
        c!.onClick.Invoke();

        // The last argument given to AddInputCustomDebug supplies the text shown on opening, here
        // "250". OK passes the typed text on as a string and closes the page.
        b!.onClick.Invoke();
        Assert.Equal("250", hub.debug.customInput.text);
        hub.debug.customInput.text = "9000";
        hub.debug.bInputOk.onClick.Invoke();
        Assert.Equal("9000", received);
        Assert.False(hub.debug.customInputWindow.activeSelf);
    }

    [Fact]
    public void The_mediation_debugger_button_opens_the_mediation_sdk_debugger()
    {
        var hub = Start();
        Open(hub);
        Unlock(hub);
        // The debugger state is static, so it is checked as closed first; otherwise the final
        // check could pass without the button.
        Assert.False(Kestrin.Platform.MediationSdk.IsMediationDebuggerShowing());
        hub.debug.bMaxDebugger.onClick.Invoke();
        Assert.True(Kestrin.Platform.MediationSdk.IsMediationDebuggerShowing());
    }

    [Fact]
    public void Built_in_tool_labels_are_translated_with_the_rest_of_the_panel()
    {
        var hub = Start();
        Open(hub);
        Unlock(hub);
        // The language changes after the panel is built, so the existing label has to be
        // translated in place.
        hub.hub.i18nManager!.SetLanguage("FR");
        var label = Tool(hub, SettingsDebugWindow.TimescaleTool).GetComponentInChildren<Text>(true)!;
        Assert.Equal("Modifier la vitesse du temps", label.text);
    }
}
