using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse;

/// <summary>
/// Shows full-screen adverts through the ad-mediation SDK. It starts the SDK, keeps one interstitial and one
/// rewarded advert loaded, decides when an interstitial may show (a minimum interval in real time, a longer
/// first delay on the very first launch, and never at the first opportunity of a run), stops game time and
/// music while an advert covers the screen, and reports displays, clicks and revenue to analytics and to the
/// player counters. The banner, the privacy entry and revenue reporting to app analytics are in the other
/// part of this class.
/// </summary>
[ExecutionPriority(-10)]
public sealed partial class AdsManager : BaseManager, IAdsStatus
{
    public enum BooleanOverride
    {
        NoOverride = 0,
        True = 1,
        False = 2,
    }

    const float RetryDelaySeconds = 2f;

    /// <summary>Covers the screen while a delayed interstitial is pending; assigned in the hub template.</summary>
    public AdScreenImage? iInterstitial;

    /// <summary>Debug override of the interstitial interval; negative means none.</summary>
    public float delayInterstitialOverride = -1f;

    public BooleanOverride rewardedResetDelayOverride = BooleanOverride.NoOverride;
    public BooleanOverride useCustomFirstInterDelayOverride = BooleanOverride.NoOverride;

    /// <summary>Debug override of the first-launch delay; negative means none.</summary>
    public float customFirstInterDelayOverride = -1f;

    [NonSerialized] bool _rewardedVisible;
    [NonSerialized] bool _interstitialVisible;
    [NonSerialized] Action<bool>? _aRewarded;
    [NonSerialized] Action? _aInterstitial;
    [NonSerialized] bool _finishRewarded;
    [NonSerialized] float _delayInterstitial;
    [NonSerialized] bool _isEnableRewarded;
    [NonSerialized] bool _isEnableInterstitial;
    [NonSerialized] bool _canDisplayInterstitial;
    [NonSerialized] SdkConfiguration? _sdkConfiguration;
    [NonSerialized] float _onDisplayTimeScale;
    [NonSerialized] bool _timeScaleSaved;

    // A show was asked and its advert has not closed yet: a display failure then owes the caller its answer.
    [NonSerialized] bool _interstitialPending;
    [NonSerialized] bool _rewardedPending;
    [NonSerialized] bool _subscribed;

    /// <summary>Seconds of real time left before an interstitial may show.</summary>
    public float delayInterstitial => _delayInterstitial;

    KSConfig config => ksManager.ksConfig;

    public string GetInterstitialKey() => config.AndroidInterstitial ?? "";

    public string GetRewardedKey() => config.AndroidRewarded ?? "";

    public string GetBannerKey() => config.AndroidBanner ?? "";

    // ---- start-up ----

    protected override void Awake()
    {
        ksManager.adsManager = this;
        if (!string.IsNullOrEmpty(config.dataPrivacyUrl)) DATA_PRIVACY_URL = config.dataPrivacyUrl;
        SetVisible(iBanner, false);
        SetVisible(iInterstitial, false);
        if (GetInterstitialKey().Length == 0 && GetRewardedKey().Length == 0 && GetBannerKey().Length == 0)
        {
            KSConfig.LogWarning("[Ads] not init");
            return;
        }
        MediationCallbacks.OnSdkInitializedEvent += OnSdkInitializedEvent;
        _subscribed = true;
        MediationSdk.SetUserId(config.deviceKey);
        bool verbose = config.HasLog(KSLogCategories.ApplovinMax);
        MediationSdk.SetVerboseLogging(verbose);
        MediationSdk.SetExtraParameter("disable_all_logs", (!verbose).ToString().ToLowerInvariant());
        MediationSdk.InitializeSdk();
    }

    void OnSdkInitializedEvent(SdkConfiguration configuration)
    {
        _sdkConfiguration = configuration;
        ksManager.mmpManager?.Init();
        InitAds();
    }

    void InitAds()
    {
        _tooSmallRevenuesRR = ksManager.dataManager?.GetBasaltRevenue() ?? new Dictionary<string, double>();
        if (config.UseBanners) InitializeBannerAds();
        if (GetInterstitialDelay() >= 0f) InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    void InitializeInterstitialAds()
    {
        if (GetInterstitialKey().Length == 0) return;
        _isEnableInterstitial = true;
        _delayInterstitial = GetInterstitialDelay();
        var events = MediationCallbacks.Interstitial;
        events.OnAdLoadFailedEvent += OnInterstitialLoadFailed;
        events.OnAdDisplayFailedEvent += OnInterstitialDisplayFailed;
        events.OnAdDisplayedEvent += OnInterstitialDisplayed;
        events.OnAdClickedEvent += OnInterstitialClicked;
        events.OnAdRevenuePaidEvent += OnInterstitialRevenuePaid;
        events.OnAdHiddenEvent += OnInterstitialHidden;
        LoadInterstitial();
    }

    void InitializeRewardedAds()
    {
        if (GetRewardedKey().Length == 0) return;
        _isEnableRewarded = true;
        var events = MediationCallbacks.Rewarded;
        events.OnAdLoadFailedEvent += OnRewardedLoadFailed;
        events.OnAdDisplayFailedEvent += OnRewardedDisplayFailed;
        events.OnAdDisplayedEvent += OnRewardedDisplayed;
        events.OnAdReceivedRewardEvent += OnRewardedReward;
        events.OnAdClickedEvent += OnRewardedClicked;
        events.OnAdRevenuePaidEvent += OnRewardedRevenuePaid;
        events.OnAdHiddenEvent += OnRewardedHidden;
        LoadRewardedAd();
    }

    protected override void Update()
    {
        if (_delayInterstitial > 0f) _delayInterstitial -= Time.unscaledDeltaTime;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_subscribed) return;
        _subscribed = false;
        MediationCallbacks.OnSdkInitializedEvent -= OnSdkInitializedEvent;
        var i = MediationCallbacks.Interstitial;
        i.OnAdLoadFailedEvent -= OnInterstitialLoadFailed;
        i.OnAdDisplayFailedEvent -= OnInterstitialDisplayFailed;
        i.OnAdDisplayedEvent -= OnInterstitialDisplayed;
        i.OnAdClickedEvent -= OnInterstitialClicked;
        i.OnAdRevenuePaidEvent -= OnInterstitialRevenuePaid;
        i.OnAdHiddenEvent -= OnInterstitialHidden;
        var r = MediationCallbacks.Rewarded;
        r.OnAdLoadFailedEvent -= OnRewardedLoadFailed;
        r.OnAdDisplayFailedEvent -= OnRewardedDisplayFailed;
        r.OnAdDisplayedEvent -= OnRewardedDisplayed;
        r.OnAdReceivedRewardEvent -= OnRewardedReward;
        r.OnAdClickedEvent -= OnRewardedClicked;
        r.OnAdRevenuePaidEvent -= OnRewardedRevenuePaid;
        r.OnAdHiddenEvent -= OnRewardedHidden;
        UnsubscribeBanner();
    }

    // ---- delay rules ----

    /// <summary>True on the first launch, before any interstitial was ever shown, when a first delay is configured.</summary>
    public bool ShouldUseFirstInterDelay() =>
        ksManager.IsFirstTimeAppLaunched()
        && (ksManager.dataManager?.GetInterstitialsNb() ?? 0) == 0
        && (config.useCustomFirstInterDelay || useCustomFirstInterDelayOverride == BooleanOverride.True)
        && (config.firstInterstitialDelay > 0f || customFirstInterDelayOverride >= 0f);

    /// <summary>The delay that applies now: the first-launch delay, else the interval; a negative interval disables interstitials.</summary>
    public float GetInterstitialDelay()
    {
        if (ShouldUseFirstInterDelay())
            return customFirstInterDelayOverride >= 0f ? customFirstInterDelayOverride : config.firstInterstitialDelay;
        return delayInterstitialOverride >= 0f ? delayInterstitialOverride : config.InterstitialInterval;
    }

    public void ResetInterstitialDelay() => _delayInterstitial = GetInterstitialDelay();

    // ---- requests from the game ----

    public bool IsInterstitialAdReady(bool ignoreDelay) =>
        _canDisplayInterstitial && _isEnableInterstitial && (_delayInterstitial <= 0f || ignoreDelay)
        && MediationSdk.IsInterstitialReady(GetInterstitialKey());

    public bool IsRewardedAdReady() => _isEnableRewarded && MediationSdk.IsRewardedAdReady(GetRewardedKey());

    public bool IsRewardBasedVideo() => IsRewardedAdReady();

    public bool IsInterstitialOrRewardedVisible() => _rewardedVisible || _interstitialVisible;

    /// <summary>
    /// Shows an interstitial if one may show now. True: an advert is being shown and <paramref name="action"/>
    /// runs when it closes. False: no advert, and <paramref name="action"/> has already run. The first request
    /// of every run is refused. With <paramref name="delay"/> 0 or more the cover image shows at once, and
    /// the advert follows after <paramref name="delay"/> seconds.
    /// </summary>
    public bool ShowInterstitial(Action? action, float delay = -1f, bool ignoreDelay = false)
    {
        bool ready = IsInterstitialAdReady(ignoreDelay);
        if (ready)
        {
            SetVisible(iInterstitial, delay >= 0f);
            PauseMusic();
            _aInterstitial = action;
            _interstitialPending = true;
            if (delay > 0f) Invoke(nameof(_ShowInterstitial), delay);
            else _ShowInterstitial();
        }
        else
        {
            _canDisplayInterstitial = true;
            RunInterstitialAction(action);
        }
        return ready;
    }

    /// <summary>
    /// Shows a rewarded advert if one is ready and returns true; <paramref name="action"/> then receives true
    /// when the reward was earned, false when the advert was closed early. Without an advert it receives false
    /// at once and the result is false.
    /// </summary>
    public bool ShowRewarded(Action<bool>? action)
    {
        _aRewarded = action;
        if (IsRewardedAdReady())
        {
            PauseMusic();
            _finishRewarded = false;
            _rewardedPending = true;
            MediationSdk.ShowRewardedAd(GetRewardedKey());
            return true;
        }
        RunRewardedAction(false);
        return false;
    }

    public void LoadInterstitial()
    {
        if (GetInterstitialKey().Length > 0) MediationSdk.LoadInterstitial(GetInterstitialKey());
    }

    public void LoadRewardedAd()
    {
        if (GetRewardedKey().Length > 0) MediationSdk.LoadRewardedAd(GetRewardedKey());
    }

    public void _ShowInterstitial() => MediationSdk.ShowInterstitial(GetInterstitialKey());

    // ---- game time and music around adverts ----

    public void TimeScaleOff()
    {
        if (!config.PauseGameDuringAd) return;
        _onDisplayTimeScale = Time.timeScale;
        _timeScaleSaved = true;
        Time.timeScale = 0f;
    }

    public void TimeScaleOn()
    {
        if (!config.PauseGameDuringAd || !_timeScaleSaved) return;
        _timeScaleSaved = false;
        Time.timeScale = _onDisplayTimeScale;
    }

    void PauseMusic() => ksManager.soundManager?.PauseMusic();

    void ResumeMusic() => ksManager.soundManager?.UnPauseMusic();

    // ---- interstitial events ----

    void OnInterstitialLoadFailed(string adUnitId, AdErrorInfo error, AdInfo adInfo) => Invoke(nameof(LoadInterstitial), RetryDelaySeconds);

    void OnInterstitialDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo adInfo)
    {
        LoadInterstitial();
        if (!_interstitialPending) return;
        // The caller was told an advert shows: it still gets its continuation.
        _interstitialPending = false;
        Log.Warning("[Toolhouse - Ads] The interstitial could not be shown (" + error.message + "); the game goes on.");
        ResumeMusic();
        SetVisible(iInterstitial, false);
        var action = _aInterstitial;
        _aInterstitial = null;
        RunInterstitialAction(action);
    }

    void OnInterstitialDisplayed(string adUnitId, AdInfo adInfo)
    {
        _interstitialVisible = true;
        TimeScaleOff();
        ksManager.analyticsManager?.InterstitialShow();
        ksManager.dataManager?.IncrementInterstitialsNb();
    }

    void OnInterstitialClicked(string adUnitId, AdInfo adInfo) => ksManager.analyticsManager?.InterstitialClick();

    void OnInterstitialRevenuePaid(string adUnitId, AdInfo adInfo)
    {
        ksManager.analyticsManager?.AddInterstitialAdData(OnAdRevenuePaidEvent(adUnitId, adInfo));
        OnAdRevenuePaidEventFirebase(adUnitId, adInfo);
    }

    void OnInterstitialHidden(string adUnitId, AdInfo adInfo)
    {
        _interstitialVisible = false;
        _interstitialPending = false;
        TimeScaleOn();
        LoadInterstitial();
        ResumeMusic();
        SetVisible(iInterstitial, false);
        var action = _aInterstitial;
        _aInterstitial = null;
        RunInterstitialAction(action);
        _delayInterstitial = GetInterstitialDelay();
    }

    // ---- rewarded events ----

    void OnRewardedLoadFailed(string adUnitId, AdErrorInfo error, AdInfo adInfo) => Invoke(nameof(LoadRewardedAd), RetryDelaySeconds);

    void OnRewardedDisplayFailed(string adUnitId, AdErrorInfo error, AdInfo adInfo)
    {
        LoadRewardedAd();
        if (!_rewardedPending) return;
        // The caller was told an advert shows: it still gets its answer, without the reward.
        _rewardedPending = false;
        Log.Warning("[Toolhouse - Ads] The rewarded advert could not be shown (" + error.message + "); no reward.");
        ResumeMusic();
        RunRewardedAction(false);
    }

    void OnRewardedDisplayed(string adUnitId, AdInfo adInfo)
    {
        _rewardedVisible = true;
        TimeScaleOff();
        ksManager.analyticsManager?.RewardedShow();
        ksManager.dataManager?.IncrementRewardedsNb();
    }

    void OnRewardedReward(string adUnitId, AdReward reward, AdInfo adInfo) => _finishRewarded = true;

    void OnRewardedClicked(string adUnitId, AdInfo adInfo) => ksManager.analyticsManager?.RewardedClick();

    void OnRewardedRevenuePaid(string adUnitId, AdInfo adInfo)
    {
        ksManager.analyticsManager?.AddRewardedAdData(OnAdRevenuePaidEvent(adUnitId, adInfo));
        OnAdRevenuePaidEventFirebase(adUnitId, adInfo);
    }

    void OnRewardedHidden(string adUnitId, AdInfo adInfo)
    {
        _rewardedVisible = false;
        _rewardedPending = false;
        TimeScaleOn();
        LoadRewardedAd();
        ResumeMusic();
        RunRewardedAction(_finishRewarded);
        if (ShouldResetDelayAfterRewarded() && !ShouldUseFirstInterDelay()) _delayInterstitial = GetInterstitialDelay();
    }

    bool ShouldResetDelayAfterRewarded() => config.rewardedResetDelay
        ? rewardedResetDelayOverride != BooleanOverride.False
        : rewardedResetDelayOverride == BooleanOverride.True;

    // ---- continuations ----

    void RunInterstitialAction(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            DebugLogError("Error during interstitial end callback: " + e.Message);
        }
    }

    /// <summary>Runs the rewarded continuation once; a missing one is reported like a failing one.</summary>
    void RunRewardedAction(bool rewarded)
    {
        var action = _aRewarded;
        _aRewarded = null;
        try
        {
            if (action is null) throw new InvalidOperationException("no completion action was given");
            action(rewarded);
        }
        catch (Exception e)
        {
            DebugLogError("Error during rewarded end callback: " + e.Message);
        }
    }

    public static void DebugLogError(object message) => Log.Error("[Toolhouse - Ads] " + message);

    static void SetVisible(AdScreenImage? image, bool visible)
    {
        if (image != null) image.gameObject.SetActive(visible);
    }
}
