/*
 * Exercises the settings window of a fully started hub: sound and vibration controls, the language
 * page, the version label, closing, layout and the privacy button. Start launches the hub and
 * keeps it in _hub for Dispose, which xUnit calls after each test case. Some tests read the window
 * straight after Start, since its controls are already set up while it is hidden; others call Show
 * first. Control changes are checked both on the widgets and in the data manager. Tests that
 * change static state, such as the screen size, restore it in a finally block.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

public sealed class SettingsWindowTests : IDisposable
{
    SettingsTestHub? _hub;

    /// <summary>
    /// A null content folder means the repository's own translation tables.
    /// </summary>
    SettingsTestHub Start(Action<KSConfig>? configure = null, string? content = null) => _hub = new SettingsTestHub(configure, content);

    public void Dispose() => _hub?.Dispose();

    public enum Control { EffectsToggle, EffectsSlider, MusicToggle, MusicSlider }

    /// <summary>
    /// The slider runs from 0 to 10 and the stored volume from 0 to 1, so 5 is stored as 0.5 and 3
    /// as 0.3. A switch only gives the two ends: off stores 0 and on stores 1.
    /// </summary>
    [Theory]
    [InlineData(Control.EffectsToggle, 0f, false, 0f)]
    [InlineData(Control.EffectsToggle, 1f, true, 1f)]
    [InlineData(Control.EffectsSlider, 0f, false, 0f)]
    [InlineData(Control.EffectsSlider, 5f, true, 0.5f)]
    [InlineData(Control.MusicToggle, 0f, false, 0f)]
    [InlineData(Control.MusicToggle, 1f, true, 1f)]
    [InlineData(Control.MusicSlider, 0f, false, 0f)]
    [InlineData(Control.MusicSlider, 3f, true, 0.3f)]
    public void Switches_and_volumes_feed_each_other_and_store_both(Control control, float input, bool storedOn, float storedVolume)
    {
        var hub = Start();
        var w = hub.window;
        bool music = control is Control.MusicToggle or Control.MusicSlider;
        var toggle = music ? w.bSoundMusic : w.bSoundEffect;
        var slider = music ? w.sSoundMusic : w.sSoundEffect;
        // A fresh install starts on at full volume; the cases that end on start from off, so each case changes something.
        if (storedOn) toggle.isOn = false;

        // Only one of the two controls is touched; the assertions then read both, so the other one
        // must have followed.
        if (control is Control.EffectsToggle or Control.MusicToggle) toggle.isOn = input != 0f;
        else slider.value = input;

        Assert.Equal(storedOn, toggle.isOn);
        Assert.Equal(storedOn, music ? hub.data.GetSoundMusic() : hub.data.GetSoundEffect());
        Assert.Equal(storedVolume, music ? hub.data.GetSoundMusicVolume() : hub.data.GetSoundEffectVolume(), 4);
        // Rounded to three places, because a volume such as 0.3f times ten need not be exact in
        // floating point.
        Assert.Equal(storedVolume * 10f, slider.value, 3);
    }

    [Fact]
    public void Switching_effects_off_and_on_again_restores_full_volume_not_the_earlier_one()
    {
        var hub = Start();
        hub.window.sSoundEffect.value = 4f;
        Assert.Equal(0.4f, hub.data.GetSoundEffectVolume(), 4);

        // Switching off stores volume 0, so the 0.4 is gone; switching on then stores 1.
        hub.window.bSoundEffect.isOn = false;
        hub.window.bSoundEffect.isOn = true;

        Assert.Equal(1f, hub.data.GetSoundEffectVolume());
        Assert.True(hub.data.GetSoundEffect());
    }

    [Fact]
    public void The_controls_start_from_the_stored_settings()
    {
        var hub = Start();
        hub.data.SetSoundEffectVolume(0.7f);
        hub.data.SetSoundMusic(false);
        hub.data.SetVibration(false);
        // The values were written to the data manager directly, past the window. The restart
        // builds a new window that has to read them: 0.7 becomes slider position 7, and the
        // effects switch stays on because only its volume was changed.
        hub.Restart();

        Assert.True(hub.window.bSoundEffect.isOn);
        Assert.Equal(7f, hub.window.sSoundEffect.value, 3);
        Assert.False(hub.window.bSoundMusic.isOn);
        Assert.False(hub.window.bVibration.isOn);
    }

    public static TheoryData<bool, bool, bool, bool, bool, bool> Features() => new()
    {
        // effects, music, vibration in the configuration → effects row, music row, vibration switch shown
        { true, true, true, true, true, true },
        { false, true, true, false, true, true },
        { true, false, true, true, false, true },
        { true, true, false, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Features))]
    public void Each_row_shows_exactly_when_its_feature_is_configured(bool effects, bool music, bool vibration, bool effectsShown, bool musicShown, bool vibrationShown)
    {
        var hub = Start(c => { c.SoundEffect = effects; c.SoundMusic = music; c.Vibration = vibration; });
        Assert.Equal(effectsShown, hub.window.soundEffectsParent.activeSelf);
        Assert.Equal(musicShown, hub.window.soundMusicParent.activeSelf);
        Assert.Equal(vibrationShown, hub.window.bVibration.gameObject.activeSelf);
        // Each row of the table leaves at least two features on, so the panel that holds the
        // controls must stay visible.
        Assert.True(hub.window.panelBts.activeSelf);
    }

    [Fact]
    public void With_no_feature_configured_and_one_language_the_panel_of_controls_is_hidden()
    {
        var content = Path.Combine(Path.GetTempPath(), "kestrin-one-language-" + Guid.NewGuid().ToString("N"));
        // The folder must be complete before the hub starts. With EN as its only table there is no
        // other language to choose, so the language button hides as well and nothing is left to
        // keep the panel open.
        Directory.CreateDirectory(Path.Combine(content, "I18n"));
        File.WriteAllText(Path.Combine(content, "I18n", "EN.json"), """{"Settings":"Settings"}""");
        try
        {
            var hub = Start(c => { c.SoundEffect = false; c.SoundMusic = false; c.Vibration = false; }, content);
            Assert.False(hub.window.bLang.gameObject.activeSelf);
            Assert.False(hub.window.panelBts.activeSelf);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void A_vibration_switch_stores_the_choice_and_taps_only_when_switched_on()
    {
        var hub = Start();
        var taps = new List<string>();
        // Subscribed before Show, so a tap caused merely by opening the window would also break
        // the empty check below.
        Kestrin.Platform.Haptics.played += e => taps.Add(e.pattern);
        hub.Show();

        hub.window.bVibration.isOn = false;
        Assert.False(hub.data.GetVibration());
        Assert.Empty(taps);

        hub.window.bVibration.isOn = true;
        Assert.True(hub.data.GetVibration());
        Assert.Equal(["LightImpact"], taps);
    }

    /// <summary>
    /// The two gaps lie on either side of the double-press limit: 0.2 s still counts as quick and
    /// 0.5 s does not.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void Two_presses_on_the_version_label_open_the_debug_window_only_when_quick(float gap, bool opens)
    {
        var hub = Start();
        hub.Show();
        hub.window.bVersion.onClick.Invoke();
        EngineRuntime.StepSeconds(gap, 1f / 100f);
        hub.window.bVersion.onClick.Invoke();

        Assert.Equal(opens, hub.debug.gameObject.activeSelf);
    }

    [Fact]
    public void A_first_single_press_on_the_version_label_opens_nothing()
    {
        var hub = Start();
        hub.Show();
        // Pressed just after launch on purpose: if the time of the last press started at zero,
        // this press would look like the second of a quick pair.
        hub.window.bVersion.onClick.Invoke();
        Assert.False(hub.debug.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(null, "v1.4.0  sdk2.16.0")]
    [InlineData("blue", "v1.4.0  sdk2.16.0 (1-blue)")]
    public void The_version_label_shows_the_versions_and_the_sample_when_there_is_one(string? forcedSample, string expected)
    {
        var hub = Start(c =>
        {
            // Leaves the configuration without samples, so the label must end after the versions,
            // with no empty brackets.
            if (forcedSample is null) return;
            c.ABSamples = [forcedSample];
            c.ABForcedSample = forcedSample;
        });
        Assert.Equal(expected, hub.window.tVersion.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_close_button_and_the_backdrop_both_close_the_window(bool backdrop)
    {
        var hub = Start();
        hub.Show();
        // Makes the final check meaningful, since the window also starts out hidden.
        Assert.True(hub.window.gameObject.activeInHierarchy);

        (backdrop ? hub.window.bCloseBlackBG : hub.window.bClose).onClick.Invoke();

        Assert.False(hub.window.gameObject.activeSelf);
    }

    [Fact]
    public void The_window_is_built_hidden_and_always_opens_on_its_main_page()
    {
        var hub = Start();
        Assert.False(hub.window.gameObject.activeSelf);

        hub.Show();
        hub.window.bLang.onClick.Invoke();
        Assert.False(hub.window.buttonsParent.activeSelf);
        Assert.True(hub.window.langsContent.activeSelf);
        // Closed while the language page is showing, so the next Show has to switch back to the
        // main page itself.
        hub.window.bClose.onClick.Invoke();

        hub.Show();
        Assert.True(hub.window.buttonsParent.activeSelf);
        Assert.False(hub.window.langsContent.activeSelf);
    }

    [Fact]
    public void The_language_page_lists_the_catalogue_and_a_choice_translates_the_window_and_returns()
    {
        var hub = Start();
        hub.Show();
        var selectors = hub.window.langSelectors;
        // The entry of the template is English; the copies follow in the catalogue's order.
        Assert.Equal(["EN", "DE", "ES", "FR", "IT", "PT", "RU", "TR"], selectors.Select(s => s.lang));
        Assert.Same(hub.window.langsContent.transform, selectors[0].transform.parent);
        Assert.All(selectors, s => Assert.Same(hub.window.langsContent.transform, s.transform.parent));
        // Fetched before the language changes, so the later check proves that this same Text is
        // translated in place.
        var title = hub.window.transform.FindDeep("Title")!.GetComponent<Text>()!;
        Assert.Equal("Settings", title.text);

        hub.window.bLang.onClick.Invoke();
        selectors.Single(s => s.lang == "FR").bLang.onClick.Invoke();

        Assert.Equal("FR", hub.data.GetLanguage());
        Assert.Equal("Paramètres", title.text);
        Assert.True(hub.window.buttonsParent.activeSelf);
        Assert.False(hub.window.langsContent.activeSelf);
        // The language button's picture must follow the choice as well, not just the texts.
        Assert.Same(hub.hub.i18nManager!.GetLangSprite("FR"), hub.window.iLang.sprite);
    }

    /// <summary>
    /// Only a screen wider than it is high gets 0.69; a square one is treated like portrait and
    /// gets 0.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 0.69f)]
    [InlineData(900, 1600, 0f)]
    [InlineData(1000, 1000, 0f)]
    public void The_canvas_scaler_follows_the_screen_orientation(int width, int height, float match)
    {
        // Set before Start, because the scaler is read without showing the window.
        Screen.width = width;
        Screen.height = height;
        try
        {
            var hub = Start();
            Assert.Equal(match, hub.window.GetComponentInParent<CanvasScaler>(true)!.matchWidthOrHeight);
        }
        finally
        {
            Screen.width = 540;
            Screen.height = 1163;
        }
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_card_with_its_title_fits_inside_the_window_opened_after_the_manager_started(int width, int height)
    {
        try
        {
            // The manager starts before the game's window has its size, as on a desktop start.
            var hub = Start();
            // Resized between Start and Show, so a layout worked out only at start-up would be
            // wrong here.
            Screen.width = width;
            Screen.height = height;
            hub.Show();
            var corners = new System.Numerics.Vector2[4];
            foreach (var name in new[] { "Card", "Title" })
            {
                hub.window.transform.FindDeep(name)!.GetComponent<RectTransform>()!.GetScreenCorners(corners);
                foreach (var c in corners)
                {
                    // Half a pixel of tolerance absorbs rounding: at width 540, x may run from
                    // -0.5 to 540.5.
                    Assert.InRange(c.X, -0.5f, width + 0.5f);
                    Assert.InRange(c.Y, -0.5f, height + 0.5f);
                }
            }
        }
        finally
        {
            Screen.width = 540;
            Screen.height = 1163;
        }
    }

    [Fact]
    public void The_data_privacy_button_opens_the_advert_manager_privacy_entry()
    {
        var hub = Start();
        hub.Show();
        var opened = new List<string>();
        Application.urlOpened += opened.Add;
        try
        {
            // Outside the consent region (the advert SDK has not reported one) the entry is the privacy page.
            hub.window.bDataPrivacy.onClick.Invoke();
        }
        finally
        {
            // The event is static, so the handler must come off again. This works with a second
            // method group because delegates with the same target and method compare equal.
            Application.urlOpened -= opened.Add;
        }
        Assert.Equal([AdsManager.DATA_PRIVACY_URL], opened);
    }
}
