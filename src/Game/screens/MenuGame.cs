using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The in-game screen: the timeline gauge (fills by itself; held, it freezes the world; dragged, it scrubs it),
/// the state icon, the rewind overlay, the back and skip buttons and the key row.
/// </summary>
public class MenuGame : AMenu
{
    public Button bBack = null!;
    public Button bSkip = null!;
    public GameObject GroupKey = null!;
    public GameObject sliderTime = null!;
    public GameObject ButtonSeasonsUI = null!;
    public RectTransform? rectArrowRewind;
    public Image? state;
    public Image[] key = new Image[3];
    public Sprite?[] RewindDirection = new Sprite?[2];
    public Sprite?[] StateTimeline = new Sprite?[2];
    public Sprite?[] imgKey = new Sprite?[2];
    public Slider Gauge = null!;
    public Light? lightingAmbience;

    GameObject? _rewindEffect;
    Image? _imgRewindDirection;
    Animator? _animRewind;
    float _t;
    bool _isPast, _buttonPushPast, _takeKey;
    public int nbKey;

    [NonSerialized] EventTrigger? _hookedGauge;

    /// <summary>Overlay intensity, 0 to 1.</summary>
    public float rewindIntensity => _t;

    public bool isPast => _isPast;
    public bool buttonPushPast => _buttonPushPast;

    protected override void Awake()
    {
        base.Awake();
        GroupKey.SetActive(false);
        _rewindEffect = transform.FindDeep("RewindEffect")?.gameObject;
        if (state) state!.gameObject.SetActive(true);
        HandleAnimation();
        _animRewind = _rewindEffect?.GetComponentInChildren<Animator>(true);
        _imgRewindDirection = _animRewind?.GetComponent<Image>();
    }

    protected override void Start()
    {
        bBack.onClick.AddListener(Back);
        bSkip.onClick.AddListener(Skip);
    }

    void Back() => KSMANAGER!.adsManager!.ShowInterstitial(() => GAME!.state = Game.States.Home, -1, false);

    void Skip() => KSMANAGER!.adsManager!.ShowRewarded(ok =>
    {
        if (!ok) return;
        DATAMANAGER!.NextLevel();
        GAME!.state = Game.States.Home;
    });

    /// <summary>Shows the gauge on time maps and the season buttons on season maps.</summary>
    public void ActiveSliderTime()
    {
        if (GAME!.map!.typeMap == Map.TypeMap.Seasons)
        {
            Log.Info("[MenuGame] Faux");
            sliderTime.SetActive(false);
            ButtonSeasonsUI.SetActive(true);
        }
        else
        {
            Log.Info("[MenuGame] Vrai");
            if (lightingAmbience) lightingAmbience!.color = Color.white;
            sliderTime.SetActive(true);
            ButtonSeasonsUI.SetActive(false);
            Gauge = GetComponentInChildren<Slider>(true)!;
        }
    }

    /// <summary>
    /// Hooks the gauge's press and release to holding and releasing time. The hooks are attached once per
    /// gauge, so runs do not pile up duplicate entries.
    /// </summary>
    public void SettingEventsHandle()
    {
        var hooks = Gauge.GetComponent<EventTrigger>() ?? Gauge.gameObject.AddComponent<EventTrigger>();
        if (ReferenceEquals(hooks, _hookedGauge)) return;
        _hookedGauge = hooks;
        SettingsEvent(EventTriggerType.PointerDown, HandlePress, hooks);
        SettingsEvent(EventTriggerType.PointerUp, HandleUp, hooks);
    }

    /// <summary>Adds to <paramref name="objectEvent"/> an entry of type <paramref name="x"/> that runs <paramref name="y"/>, ignoring the event's data.</summary>
    public void SettingsEvent(EventTriggerType x, Action y, EventTrigger objectEvent) => objectEvent.Add(x, _ => y());

    /// <summary>Resets the state icon and pops it in.</summary>
    public void HandleAnimation()
    {
        if (!state) return;
        state!.transform.localScale = Vector3.Zero;
        state.sprite = StateTimeline[0];
        state.transform.TweenScale(new Vector3(1.2f, 1.2f, 1f), 0.5f).SetEase(Ease.OutBounce);
    }

    public void HandlePress()
    {
        PLAYER!.isPaused = true;
        if (state) state!.sprite = StateTimeline[1];
        var sound = KSMANAGER?.soundManager;
        PauseAllEffect();
        StopIfPlayed(sound, "ResumeTime");
        sound?.PlayEffect("StopTime", 1f, "", 0.03f);
    }

    public void HandleUp()
    {
        PLAYER!.isPaused = false;
        if (state) state!.sprite = StateTimeline[0];
        var sound = KSMANAGER?.soundManager;
        StopIfPlayed(sound, "StopTime");
        sound?.PlayEffect("ResumeTime", 1f, "", 0.03f);
        UnpauseAllEffects();
    }

    // The time sounds are one-shots: a sound that was never played has no player to stop, and only a looping
    // player can be paused and resumed. Asking the sound manager for either would be logged as a missing sound.

    static void StopIfPlayed(SoundManager? sound, string name)
    {
        if (sound?.FindEffectAudioSource(name) is not null) sound.StopEffect(name);
    }

    static bool Loops(SoundManager? sound, string name) => sound?.FindEffectAudioSource(name) is { loop: true };

    public void PauseAllEffect()
    {
        var sound = KSMANAGER?.soundManager;
        if (Loops(sound, "ResumeTime")) sound!.PauseEffect("ResumeTime");
    }

    public void UnpauseAllEffects()
    {
        var sound = KSMANAGER?.soundManager;
        if (Loops(sound, "ResumeTime")) sound!.UnPauseEffect("ResumeTime");
        if (Loops(sound, "StopTime")) sound!.UnPauseEffect("StopTime");
    }

    /// <summary>Advances the gauge: 0 to 1 in 14 seconds of running (not with the StopTime bonus).</summary>
    public void AnimationHandle()
    {
        if (PLAYER!.GetIsStopTime()) return;
        Gauge.value = MathF.Min(1f, Gauge.value + Time.deltaTime / 14f);
    }

    protected override void Update()
    {
        var ads = KSMANAGER?.adsManager;
        bSkip.interactable = ads is not null && ads.IsRewardedAdReady();
        var p = PLAYER;
        if (!p) return;
        float gauge = Gauge.value;
        if (p!.slideValue == gauge)
        {
            AnimatorSetBool("Rewind", false);
            _t = MathF.Max(0f, _t - 6f * Time.deltaTime);
        }
        else
        {
            AnimatorSetBool("Rewind", true);
            if (_imgRewindDirection)
                _imgRewindDirection!.sprite = p.slideValue < gauge ? RewindDirection[0] : RewindDirection[1];
            _t = MathF.Min(1f, _t + 3f * Time.deltaTime);
        }
    }

    public void AnimatorSetBool(string name, bool active)
    {
        if (_animRewind && _animRewind!.isActiveAndEnabled) _animRewind.SetBool(name, active);
    }

    /// <summary>Fades the overlay's streaks with the overlay's intensity.</summary>
    public void AppearDisappearTraits()
    {
        if (!_rewindEffect) return;
        var colour = new Color(1f, 1f, 1f, 0.3f * Mathf.Clamp01(_t));
        var t = _rewindEffect!.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GetComponent<Animator>()) continue;
            var img = child.GetComponent<Image>();
            if (img) img!.color = colour;
        }
    }

    public void PickupKey()
    {
        if (nbKey >= 3) return;
        key[nbKey].sprite = imgKey[1];
        _takeKey = true;
        nbKey++;
    }

    public void LoseKey()
    {
        if (!_takeKey) return;
        nbKey--;
        key[nbKey].sprite = imgKey[0];
        _takeKey = false;
    }

    public void ResetKey()
    {
        nbKey = 0;
        foreach (var k in key)
            if (k) k.sprite = imgKey[0];
    }

    public void ButtonSideLeftScreen() => _buttonPushPast = true;
    public void ButtonSideRightScreen() => _buttonPushPast = false;
    public void ChangeFlow() => _isPast = !_isPast;
}

/// <summary>One streak of the rewind overlay, sweeping up and down.</summary>
public class TrailRewind : KSBehaviour
{
    public int distanceMax = 1200;
    float _timeRandom;
    float _speed;
    bool _isDown;
    RectTransform? _rect;

    protected override void Start()
    {
        int r = Rng.Range(-5, 5);
        _isDown = r < 0;
        _rect = GetComponent<RectTransform>();
        NewSweep();
    }

    void NewSweep()
    {
        _isDown = !_isDown;
        _speed = Rng.Range(2000, 8000);
        if (_isDown) _speed = -_speed;
        _timeRandom = Rng.Range(0.5f, 1.5f);
    }

    protected override void Update()
    {
        var rect = _rect!;
        float dt = Time.deltaTime;
        float y = rect.anchoredPosition.Y;
        rect.anchoredPosition = new Vector2(0, y + dt * _speed);
        y = rect.anchoredPosition.Y;
        if (!_isDown && _timeRandom > 0f && y < distanceMax) { _timeRandom -= dt; return; }
        if (_isDown && y > -distanceMax) { _timeRandom -= dt; return; }
        NewSweep();
    }
}
