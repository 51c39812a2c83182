using System.Globalization;
using Kestrin;
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse;

/// <summary>
/// The hidden tool panel for testers, inside the settings window. A first opening asks for a code (the game's
/// identifier in the configuration); once it has been given on this install the panel opens on its list of
/// tools: the mediation debugger, a change of the interstitial interval, a change of the time scale and the
/// choice of an A/B sample. Other code adds its own tools through <see cref="AddDirectCustomDebug"/> and
/// <see cref="AddInputCustomDebug"/>.
/// </summary>
public sealed class SettingsDebugWindow : ScriptBehaviour
{
    /// <summary>Supplies the value shown when a value entry page opens.</summary>
    public delegate string CurrentValueSetter();

    public const string InterstitialDelayTool = "Change Interstitial Delay";
    public const string TimescaleTool = "Change Timescale";
    public const string NotANumberMessage = "This is not a number.";
    public const string NegativeMessage = "Enter zero or more.";

    static readonly Color s_typing = new(0f, 0f, 0f, 1f);
    static readonly Color s_wrong = new(1f, 0f, 0f, 1f);

    public GameObject pwdPopup = null!;
    public InputField pwdInput = null!;
    public Button bPwdCancel = null!;
    public Button bPwdOk = null!;
    public GameObject cheatsWindow = null!;
    public Button bClose = null!;
    public Button pfDebugButton = null!;
    public Transform cheatsContent = null!;
    public Button bMaxDebugger = null!;
    public Button bChooseAB = null!;
    public GameObject abInputWindow = null!;
    public Dropdown abDropdown = null!;
    public Button bAbCancel = null!;
    public Button bAbOk = null!;
    public GameObject customInputWindow = null!;
    public InputField customInput = null!;
    public Button bInputCancel = null!;
    public Button bInputOk = null!;

    /// <summary>Where a refused value is explained, on the value entry page (optional).</summary>
    public Text? tInputMessage;

    [NonSerialized] Action<string>? _currentInputAction;
    [NonSerialized] bool _inputRefused;

    static KSManager? hub => KSManager.instance;

    protected override void OnEnable() => Reset();

    /// <summary>Opening state: the code page until the code was given once on this install, then the tool page.</summary>
    public void Reset()
    {
        bool unlocked = hub?.dataManager?.GetDebugWindowOpened() ?? false;
        pwdPopup.SetActive(!unlocked);
        cheatsWindow.SetActive(unlocked);
        abInputWindow.SetActive(false);
        customInputWindow.SetActive(false);
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Wires every page and adds the built-in tools; called once by the settings window.</summary>
    public void Init()
    {
        bClose.onClick.AddListener(Hide);

        bPwdCancel.onClick.AddListener(Hide);
        pwdInput.onValueChanged.AddListener(_ => SetCodeColour(s_typing));
        bPwdOk.onClick.AddListener(CheckCode);

        bMaxDebugger.onClick.AddListener(ShowMediationDebugger);

        InitAbPage();

        bInputCancel.onClick.AddListener(() => customInputWindow.SetActive(false));
        bInputOk.onClick.AddListener(ConfirmInput);

        AddInputTool(InterstitialDelayTool, SetInterstitialDelay, CurrentInterstitialDelay);
        AddInputTool(TimescaleTool, SetTimescale, () => Format(Time.timeScale));
    }

    /// <summary>The typed code equals the game's identifier of the configuration, exactly.</summary>
    public bool IsPasswordValid() => pwdInput.text == hub?.ksConfig.gameKsId;

    void CheckCode()
    {
        if (!IsPasswordValid())
        {
            SetCodeColour(s_wrong);
            return;
        }
        hub?.dataManager?.SetDebugWindowOpened(true);
        pwdPopup.SetActive(false);
        cheatsWindow.SetActive(true);
    }

    void SetCodeColour(Color colour)
    {
        if (pwdInput.textComponent != null) pwdInput.textComponent.color = colour;
    }

    static void ShowMediationDebugger() => MediationSdk.ShowMediationDebugger();

    // ---- A/B sample page ----

    void InitAbPage()
    {
        var samples = hub?.ksConfig.ABSamples ?? [];
        if (samples.Length == 0)
        {
            bChooseAB.interactable = false;
            return;
        }
        abDropdown.ClearOptions();
        var names = new List<string>(samples.Length + 1) { "control" };
        names.AddRange(samples);
        abDropdown.AddOptions(names);
        bChooseAB.onClick.AddListener(() => abInputWindow.SetActive(true));
        bAbCancel.onClick.AddListener(() => abInputWindow.SetActive(false));
        bAbOk.onClick.AddListener(ConfirmSample);
    }

    /// <summary>Erases the whole preferences store, stores the chosen sample and quits: the next launch is a fresh install in that sample.</summary>
    void ConfirmSample()
    {
        var manager = hub;
        if (manager?.abTestingManager == null || manager.dataManager == null) return;
        var chosen = abDropdown.options[abDropdown.value].text;
        ADataManager.DeleteAll(true);
        manager.dataManager.SetPlayerSample(manager.abTestingManager.ConvertSample(chosen, false));
        Log.Info("[Toolhouse] Debug : the preferences were erased for the A/B sample '" + chosen + "'; the game quits.");
        Application.Quit();
    }

    // ---- value entry page and tool buttons ----

    void ConfirmInput()
    {
        _inputRefused = false;
        _currentInputAction?.Invoke(customInput.text);
        if (!_inputRefused) customInputWindow.SetActive(false);
    }

    /// <summary>Keeps the value entry page open and says why the typed value was not used.</summary>
    public void RefuseInput(string message)
    {
        _inputRefused = true;
        if (tInputMessage == null) return;
        var i18n = hub?.i18nManager;
        tInputMessage.text = i18n != null ? i18n.GetString(message, gameObject) : message;
        tInputMessage.gameObject.SetActive(true);
    }

    /// <summary>A new tool button with <paramref name="buttonTitle"/> as its label, at the end of the tool list.</summary>
    public Button CreateButton(string buttonTitle)
    {
        var button = Instantiate(pfDebugButton, cheatsContent);
        button.gameObject.name = buttonTitle;
        button.gameObject.SetActive(true);
        button.onClick.RemoveAllListeners();
        var label = button.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null)
        {
            label.text = buttonTitle;
            var element = label.GetComponent<I18nElement>();
            if (element != null) element.SetKey(buttonTitle);
        }
        return button;
    }

    /// <summary>Makes <paramref name="button"/> open the value entry page with the current value, and confirm into <paramref name="onValidate"/>.</summary>
    public void SetupCustomWindow(Button button, Action<string>? onValidate, CurrentValueSetter? currentValue)
    {
        button.onClick.AddListener(() =>
        {
            customInputWindow.SetActive(true);
            if (tInputMessage != null) tInputMessage.gameObject.SetActive(false);
            customInput.text = currentValue?.Invoke() ?? "";
            _currentInputAction = onValidate;
        });
    }

    Button AddInputTool(string title, Action<string> onValidate, CurrentValueSetter currentValue)
    {
        var button = CreateButton(title);
        SetupCustomWindow(button, onValidate, currentValue);
        return button;
    }

    /// <summary>Adds a tool button to the hub's debug window that runs <paramref name="onClick"/>; null when there is no window.</summary>
    public static Button? AddDirectCustomDebug(string buttonTitle, Action? onClick)
    {
        var window = HubWindow();
        if (window == null) return null;
        var button = window.CreateButton(buttonTitle);
        button.onClick.AddListener(() => onClick?.Invoke());
        return button;
    }

    /// <summary>Adds a tool button to the hub's debug window that asks for a value and passes it to <paramref name="onValidate"/>; null when there is no window.</summary>
    public static Button? AddInputCustomDebug(string buttonTitle, Action<string>? onValidate, CurrentValueSetter? currentValue)
    {
        var window = HubWindow();
        if (window == null) return null;
        var button = window.CreateButton(buttonTitle);
        window.SetupCustomWindow(button, onValidate, currentValue);
        return button;
    }

    static SettingsDebugWindow? HubWindow()
    {
        var window = hub?.settingManager?.settingsWindow;
        if (window != null && window.debugWindow != null) return window.debugWindow;
        Log.Warning("[Toolhouse] Debug : the debug window does not exist yet; the tool was not added.");
        return null;
    }

    // ---- the two built-in value tools ----

    string CurrentInterstitialDelay()
    {
        var ads = hub?.adsManager;
        float overrideDelay = ads != null ? ads.delayInterstitialOverride : -1f;
        return Format(overrideDelay >= 0f ? overrideDelay : hub?.ksConfig.InterstitialInterval ?? 0f);
    }

    void SetInterstitialDelay(string typed)
    {
        if (!TryParseNumber(typed, out float seconds)) { RefuseInput(NotANumberMessage); return; }
        var ads = hub?.adsManager;
        if (ads == null)
        {
            Log.Warning("[Toolhouse] Debug : no advert manager is running; the interstitial delay was not changed.");
            return;
        }
        ads.delayInterstitialOverride = seconds;
    }

    void SetTimescale(string typed)
    {
        if (!TryParseNumber(typed, out float scale)) { RefuseInput(NotANumberMessage); return; }
        if (scale < 0f) { RefuseInput(NegativeMessage); return; }
        Time.timeScale = scale;
    }

    /// <summary>A finite number written with a point or a comma as the decimal separator.</summary>
    public static bool TryParseNumber(string? typed, out float value)
    {
        value = 0f;
        if (string.IsNullOrWhiteSpace(typed)) return false;
        var normalised = typed.Trim().Replace(',', '.');
        return float.TryParse(normalised, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
