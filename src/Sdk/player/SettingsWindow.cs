using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// The SDK's settings window: sound effects, music and vibration switches with the two volumes, the language
/// page, the data-privacy entry and the version label (two quick presses on it open the debug window).
/// Every change is stored at once; the controls keep the values read when the window was built.
/// </summary>
public class SettingsWindow : ScriptBehaviour
{
    public static readonly Color COLOR_ON = new(1f, 1f, 1f, 1f);
    public static readonly Color COLOR_OFF = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Longest gap, in seconds of real time, between two presses on the version label that opens the debug window.</summary>
    public const float VersionDoublePressSeconds = 0.3f;

    public Button bClose = null!;
    public Button bCloseBlackBG = null!;
    public Button bDataPrivacy = null!;
    public GameObject buttonsParent = null!;
    public GameObject panelBts = null!;
    public GameObject soundEffectsParent = null!;
    public Toggle bSoundEffect = null!;
    public Slider sSoundEffect = null!;
    public GameObject soundMusicParent = null!;
    public Toggle bSoundMusic = null!;
    public Slider sSoundMusic = null!;
    public Toggle bVibration = null!;
    public Button bLang = null!;
    public Image iLang = null!;
    public GameObject langsContent = null!;
    public List<LangSelector> langSelectors = new();
    public Text tVersion = null!;
    public Button bVersion = null!;
    public SettingsDebugWindow debugWindow = null!;

    [NonSerialized] float _versionLastClick = float.NegativeInfinity;

    [NonSerialized] public KSManager? ksManager;

    KSConfig config => ksManager?.ksConfig ?? new KSConfig();

    protected override void Awake()
    {
        ksManager = KSManager.instance;
        gameObject.SetActive(false);
    }

    /// <summary>Reads the stored settings into the controls and wires them; called once, by the manager, after creation.</summary>
    public virtual void Init()
    {
        ksManager ??= KSManager.instance;
        UpdateCanvasScaler();
        InitLangs();
        InitButtons();
        InitVibration();
        InitSounds();
        InitVersion();
        panelBts.SetActive(soundEffectsParent.activeSelf || soundMusicParent.activeSelf || bVibration.gameObject.activeSelf || bLang.gameObject.activeSelf);
        debugWindow.Init();
    }

    /// <summary>Opens the window on its main page.</summary>
    public void Show()
    {
        // The window may have opened, turned or been resized since the manager was set up.
        UpdateCanvasScaler();
        gameObject.SetActive(true);
        buttonsParent.SetActive(true);
        langsContent.SetActive(false);
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Landscape screens match the reference layout mostly by height, portrait ones by width.</summary>
    public void UpdateCanvasScaler()
    {
        var scaler = GetComponentInParent<CanvasScaler>(includeInactive: true);
        if (scaler is null) return;
        scaler.matchWidthOrHeight = Screen.width > Screen.height ? 0.69f : 0f;
        _scaledFor = (Screen.width, Screen.height);
    }

    (int, int) _scaledFor;

    /// <summary>Follows a window turned or resized while the settings are open.</summary>
    protected override void Update()
    {
        if (_scaledFor != (Screen.width, Screen.height)) UpdateCanvasScaler();
    }

    public void InitLangs()
    {
        var i18n = ksManager?.i18nManager;
        int count = i18n != null ? i18n.GetLanguageCount() : 0;
        bLang.gameObject.SetActive(count > 1);
        if (count < 2 || i18n == null || langSelectors.Count == 0) return;

        iLang.sprite = i18n.GetCurrentSprite();
        bLang.onClick.AddListener(() =>
        {
            buttonsParent.SetActive(false);
            langsContent.SetActive(true);
        });

        var first = langSelectors[0];
        foreach (var code in i18n.GetLanguages())
        {
            LangSelector selector;
            if (code == SystemLanguageCodes.Fallback)
            {
                selector = first;
            }
            else
            {
                selector = Instantiate(first, langsContent.transform);
                langSelectors.Add(selector);
            }
            selector.gameObject.name = code; // entries are reached by their language code ("FR"), not "Lang(Clone)"
            selector.Init(code, OnLanguageChosen);
        }
    }

    void OnLanguageChosen()
    {
        var i18n = ksManager?.i18nManager;
        if (i18n != null) iLang.sprite = i18n.GetCurrentSprite();
        buttonsParent.SetActive(true);
        langsContent.SetActive(false);
    }

    public void InitButtons()
    {
        bClose.onClick.AddListener(Hide);
        bCloseBlackBG.onClick.AddListener(Hide);
        bDataPrivacy.onClick.AddListener(() =>
        {
            var ads = ksManager?.adsManager;
            if (ads != null) ads.DisplayGDPR();
            else Log.Warning("[Toolhouse] Settings : no advert manager is running; the data-privacy screen cannot open.");
        });
    }

    public void InitVibration()
    {
        bool present = config.Vibration;
        bVibration.gameObject.SetActive(present);
        if (!present) return;
        var data = ksManager?.dataManager;
        bVibration.isOn = data?.GetVibration() ?? KSDataManager.DEFAULT_VIBRATION;
        bVibration.onValueChanged.AddListener(on =>
        {
            ksManager?.dataManager?.SetVibration(on);
            var haptics = ksManager?.vibrationManager;
            if (haptics != null) haptics.LightImpact(0.03f, "");
        });
    }

    public void InitSounds()
    {
        var sound = ksManager?.soundManager;

        soundEffectsParent.SetActive(config.SoundEffect);
        if (config.SoundEffect && sound != null)
        {
            bSoundEffect.isOn = sound.AreEffectsEnabled();
            sSoundEffect.value = sound.GetEffectsVolume() * 10f;
            InitToggleSliderCallbacks(bSoundEffect, on => sound.EnableEffects(on), sSoundEffect, v => sound.SetEffectsVolume(v / 10f));
        }

        soundMusicParent.SetActive(config.SoundMusic);
        if (config.SoundMusic && sound != null)
        {
            bSoundMusic.isOn = sound.IsMusicEnabled();
            sSoundMusic.value = sound.GetMusicVolume() * 10f;
            InitToggleSliderCallbacks(bSoundMusic, on => sound.EnableMusic(on), sSoundMusic, v => sound.SetMusicVolume(v / 10f));
        }
    }

    /// <summary>
    /// Couples a switch and its volume: switching on sets the volume to full and off to 0; a volume of 0
    /// switches off and any other volume switches on. Each side stores its own value.
    /// </summary>
    public void InitToggleSliderCallbacks(Toggle toggle, Action<bool> onToggle, Slider slider, Action<float> onSlider)
    {
        toggle.onValueChanged.AddListener(on =>
        {
            onToggle(on);
            slider.value = on ? 10f : 0f;
        });
        slider.onValueChanged.AddListener(v =>
        {
            toggle.isOn = v != 0f;
            // Switching on from 0 has just pushed the slider to full; the player's own value is the one kept.
            if (slider.value != v) slider.SetValueWithoutNotify(v);
            onSlider(v);
        });
    }

    public void InitVersion()
    {
        var text = "v" + Application.version + "  sdk" + KSConfig.VERSION;
        var sample = ksManager?.abTestingManager?.GetPlayerSample() ?? "";
        if (sample.Length > 0) text += " (" + sample + ")";
        tVersion.text = text;
        bVersion.onClick.AddListener(OnVersionPressed);
    }

    void OnVersionPressed()
    {
        float now = Time.unscaledTime;
        if (now - _versionLastClick < VersionDoublePressSeconds) debugWindow.gameObject.SetActive(true);
        _versionLastClick = now;
    }
}
