/*
 * Turns calls that record a request into results over time: Tick counts down start-up, loads, the
 * advert on screen and banner refreshes, and raises the events that follow. InitializeSdk has to
 * finish first, because loads and CreateBanner are refused until s_configuration is set, while an
 * earlier show is reported as a display failure. An interstitial or rewarded advert moves from its
 * AdUnit to s_fullScreen, which holds one at a time, and leaves through CloseFullScreen; a
 * banner's creative stays on its BannerAd until a refresh replaces it. Event handlers can call
 * back into this class, so the steps write their state before raising and check it again
 * afterwards.
 */
using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>
/// Desktop stand-in of the ad-mediation SDK, in its test mode. It starts after a short delay, loads adverts
/// per ad unit after a latency (filling or not by a fill rate or a forced outcome), shows interstitial and
/// rewarded test creatives and a bottom banner in the game's window, and raises the SDK's events
/// (<see cref="MediationCallbacks"/>). It follows the engine's unscaled clock, so it runs the same in a
/// window and in headless steps, where it never touches the native library. Outcomes come from
/// <see cref="testSettings"/>. Every call is made on the main thread.
/// </summary>
public static class MediationSdk
{
    public const string Version = "13.0.0-kestrin-test";

    /// <summary>
    /// Lookup by id; s_unitOrder holds the same units in order of creation for Tick and the
    /// debugger, so the two must grow and be cleared together.
    /// </summary>
    static readonly Dictionary<string, AdUnit> s_units = new(StringComparer.Ordinal);
    static readonly List<AdUnit> s_unitOrder = new();
    static readonly List<BannerAd> s_banners = new();
    static readonly Dictionary<string, string?> s_extraParameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Failed shows wait here until the next RaiseDisplayFailures, so the caller's handler does not
    /// run inside its own Show call.
    /// </summary>
    static readonly List<(AdUnit unit, AdErrorInfo error, AdInfo ad)> s_displayFailures = new();
    static readonly List<(AdUnit unit, AdErrorInfo error, AdInfo ad)> s_failuresToRaise = new();

    static MediationTestSettings? s_settings;
    static TestAdNetwork? s_network;
    static SdkConfiguration? s_configuration;
    /// <summary>
    /// Negative means no start is pending; 0 or more is the time left, so a delay of 0 still counts
    /// as starting until the next Tick.
    /// </summary>
    static float s_initRemaining = -1f;
    static FullScreenAd? s_fullScreen;
    /// <summary>
    /// Counts only after the creative has ended, and is set again when each advert is displayed; a
    /// negative value leaves closing to the player.
    /// </summary>
    static float s_autoCloseRemaining;

    /// <summary>
    /// An explicit static constructor runs at the first use of a static member, so touching this
    /// class is enough to have the system in place. The constant Version does not trigger it.
    /// </summary>
    static MediationSdk() => AdMediationSystem.Ensure();

    /// <summary>The forced outcomes; read from the tester's settings on first use unless assigned.</summary>
    public static MediationTestSettings testSettings
    {
        get => s_settings ??= MediationTestSettings.Load(Environment.GetEnvironmentVariable);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Sanitise changes the caller's own object, which is then kept by reference rather
            // than copied.
            value.Sanitise("assigned settings");
            s_settings = value;
            // The network took its seed when it was built, so it is dropped here and the next draw
            // builds one from the new seed.
            s_network = null;
        }
    }

    static TestAdNetwork network => s_network ??= new TestAdNetwork(testSettings.seed);

    /// <summary>Counts every change of what the debugger shows.</summary>
    internal static int stateVersion { get; private set; }

    // ---- start-up ----

    public static string? userId { get; private set; }

    public static void SetUserId(string userId)
    {
        MediationSdk.userId = userId;
        Changed();
        MediationLog.Verbose("user id set");
    }

    public static void SetVerboseLogging(bool enabled)
    {
        MediationLog.verbose = enabled;
        Changed();
    }

    public static bool IsVerboseLoggingEnabled() => MediationLog.verbose;

    /// <summary>Sets a named option of the SDK; "disable_all_logs" = "true" silences its verbose lines.</summary>
    public static void SetExtraParameter(string key, string? value)
    {
        s_extraParameters[key] = value;
        // The key must match exactly but the value ignores case, so "TRUE" also silences. Another
        // value for this key, null included, lets verbose lines through again.
        if (key == "disable_all_logs") MediationLog.allLogsDisabled = string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
        Changed();
    }

    public static IReadOnlyDictionary<string, string?> extraParameters => s_extraParameters;

    /// <summary>Starts the SDK; <see cref="MediationCallbacks.OnSdkInitializedEvent"/> follows after the start-up delay.</summary>
    public static void InitializeSdk()
    {
        // Covers both a finished start and one still counting down; without the second test a
        // repeated call would restart the delay.
        if (s_configuration is not null || s_initRemaining >= 0f)
        {
            MediationLog.Warning("InitializeSdk was called again; the SDK starts only once.");
            return;
        }
        // Relies on Sanitise keeping the delay at 0 or more, since a negative one would read as
        // "not starting" and Tick would never finish it.
        s_initRemaining = testSettings.initDelaySeconds;
        Changed();
        MediationLog.Verbose($"starting (version {Version}, test mode)");
    }

    public static bool IsInitialized() => s_configuration is not null;

    public static bool isStarting => s_initRemaining >= 0f;

    /// <summary>The configuration reported at start-up; null before.</summary>
    public static SdkConfiguration? GetSdkConfiguration() => s_configuration;

    // ---- interstitials ----

    public static void LoadInterstitial(string adUnitId) => Load(adUnitId, AdFormats.Interstitial);

    public static bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormats.Interstitial);

    public static void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        ShowFullScreen(adUnitId, AdFormats.Interstitial, placement, customData);

    // ---- rewarded adverts ----

    public static void LoadRewardedAd(string adUnitId) => Load(adUnitId, AdFormats.Rewarded);

    public static bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdFormats.Rewarded);

    public static void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) =>
        ShowFullScreen(adUnitId, AdFormats.Rewarded, placement, customData);

    // ---- banners ----

    /// <summary>Creates the banner of this ad unit and starts loading it; it shows once <see cref="ShowBanner"/> is called.</summary>
    public static void CreateBanner(string adUnitId, BannerConfiguration configuration)
    {
        if (!CheckCall(adUnitId, nameof(CreateBanner))) return;
        if (FindBanner(adUnitId) is not null)
        {
            MediationLog.Warning($"CreateBanner: the banner '{adUnitId}' exists already.");
            return;
        }
        var unit = UnitFor(adUnitId, AdFormats.Banner);
        // Null means the id already belongs to an interstitial or rewarded unit; UnitFor has
        // written the warning.
        if (unit is null) return;
        var banner = new BannerAd(unit, configuration);
        s_banners.Add(banner);
        StartLoad(unit);
    }

    public static void SetBannerPlacement(string adUnitId, string? placement)
    {
        var banner = BannerOrWarn(adUnitId, nameof(SetBannerPlacement));
        if (banner is null) return;
        banner.placement = placement;
        // The record is copied, so an AdInfo already handed to a handler keeps its old placement
        // while later events of this creative carry the new one.
        if (banner.current is not null) banner.current = banner.current with { placement = placement };
    }

    public static void ShowBanner(string adUnitId)
    {
        var banner = BannerOrWarn(adUnitId, nameof(ShowBanner));
        if (banner is null || banner.visible) return;
        banner.visible = true;
        Changed();
        // A creative that loaded while the banner was hidden becomes an impression now. Hiding and
        // showing the same creative again pays nothing more, because paid stays true until a
        // refresh brings a new one.
        if (banner.current is not null && !banner.paid) PayBanner(banner);
    }

    public static void HideBanner(string adUnitId)
    {
        var banner = BannerOrWarn(adUnitId, nameof(HideBanner));
        if (banner is null) return;
        // Hiding also pauses the refresh clock, since TickBanner skips hidden banners; a load
        // already under way still completes.
        banner.visible = false;
        Changed();
    }

    public static bool IsBannerShowing(string adUnitId) => FindBanner(adUnitId)?.isDrawn == true;

    /// <summary>
    /// Where the banner of this ad unit sits in the window now (pixels, origin at the top left), shown or not; it
    /// follows the window's size. An empty rectangle when the ad unit has no banner.
    /// </summary>
    public static ScreenRect GetBannerLayout(string adUnitId) =>
        FindBanner(adUnitId) is { } banner ? AdOverlay.BannerRect(banner) : default;

    /// <summary>The creative on the banner, or null while none has loaded.</summary>
    public static AdInfo? GetBannerAd(string adUnitId) => FindBanner(adUnitId)?.current;

    // ---- debugger ----

    public static void ShowMediationDebugger() => MediationDebugger.Show();

    public static bool IsMediationDebuggerShowing() => MediationDebugger.isShowing;

    // ---- state for the overlays, the debugger and tests ----

    public static AdUnitState GetAdUnitState(string adUnitId)
    {
        if (!s_units.TryGetValue(adUnitId, out var unit)) return AdUnitState.NotLoaded;
        return StateOf(unit);
    }

    /// <summary>The interstitial or rewarded advert on screen, or null.</summary>
    public static AdInfo? showingAd => s_fullScreen?.ad;

    public static bool IsFullscreenAdShowing() => s_fullScreen is not null;

    /// <summary>Seconds of the creative left: before the close button (interstitial) or the reward (rewarded).</summary>
    public static float fullscreenSecondsLeft => s_fullScreen?.secondsLeft ?? 0f;

    internal static FullScreenAd? fullScreen => s_fullScreen;

    internal static List<BannerAd> banners => s_banners;

    internal static List<AdUnit> units => s_unitOrder;

    internal static AdUnitState StateOf(AdUnit unit)
    {
        // The order of these tests decides the answer. A unit on screen may already be loading its
        // next advert, and Showing must win over Loading.
        if (s_fullScreen is not null && ReferenceEquals(s_fullScreen.unit, unit)) return AdUnitState.Showing;
        if (unit.loading) return AdUnitState.Loading;
        if (unit.loaded is not null) return AdUnitState.Ready;
        // A banner's creative is held by its BannerAd, not by unit.loaded. A banner whose refresh
        // failed therefore still counts as Ready while it keeps the earlier creative.
        if (unit.format == AdFormats.Banner && FindBanner(unit.id)?.current is not null) return AdUnitState.Ready;
        return unit.lastError is not null ? AdUnitState.Failed : AdUnitState.NotLoaded;
    }

    // ---- the frame step ----

    /// <summary>Advances start-up, loads, the advert on screen and banner refreshes by <paramref name="dt"/> real seconds.</summary>
    internal static void Tick(float dt)
    {
        // With a delay of 0.5 and steps of 0.2 the remainder goes 0.3, 0.1, -0.1, so the start
        // finishes on the third step.
        if (s_initRemaining >= 0f)
        {
            s_initRemaining -= dt;
            if (s_initRemaining <= 0f) FinishStart();
        }
        // Indexed loops, because a handler may add units or banners while they run, which would
        // make a foreach throw. A unit added by a handler is reached in this same pass.
        for (int i = 0; i < s_unitOrder.Count; i++) TickUnit(s_unitOrder[i], dt);
        RaiseDisplayFailures();
        TickFullScreen(dt);
        for (int i = 0; i < s_banners.Count; i++) TickBanner(s_banners[i], dt);
    }

    static void FinishStart()
    {
        // The countdown is cleared and the configuration stored before the event, so a handler can
        // load adverts straight away and pass CheckCall.
        s_initRemaining = -1f;
        var s = testSettings;
        s_configuration = new SdkConfiguration(s.countryCode, s.consentGeography, true);
        Changed();
        MediationCallbacks.RaiseSdkInitialized(s_configuration);
    }

    static void TickUnit(AdUnit unit, float dt)
    {
        // True only in the step where a load ends. Whether it fills was already drawn in
        // StartLoad.
        if (!unit.TickLoad(dt, out bool filled)) return;
        Changed();
        var banner = unit.format == AdFormats.Banner ? FindBanner(unit.id) : null;
        var callbacks = MediationCallbacks.For(unit.format);
        if (!filled)
        {
            var error = new AdErrorInfo(AdErrorCode.NoFill, "No fill: the test network had no advert for this unit.");
            unit.Failed(error);
            // Restarts the wait, so a shown banner tries again after a full interval; with the
            // clock left at or below zero, TickBanner would start a new load at once. Interstitial
            // and rewarded units are not retried here, the game has to load again.
            if (banner is not null) banner.untilRefresh = testSettings.bannerRefreshSeconds;
            callbacks.RaiseLoadFailed(error, BareInfo(unit));
            return;
        }
        var ad = network.MakeAd(unit.id, unit.format, testSettings.ForUnit(unit.id));
        if (banner is null)
        {
            unit.Filled(ad);
            callbacks.RaiseLoaded(ad);
            return;
        }
        banner.current = ad with { placement = banner.placement };
        banner.paid = false;
        banner.untilRefresh = testSettings.bannerRefreshSeconds;
        // The unit gets null because the banner itself holds the creative.
        unit.Filled(null);
        callbacks.RaiseLoaded(banner.current);
        // A banner already on screen counts the new creative as an impression at once; for a
        // hidden one ShowBanner does it later.
        if (banner.visible) PayBanner(banner);
    }

    static void TickBanner(BannerAd banner, float dt)
    {
        // Time counts only while the banner is shown and idle: with an interval of 30 s, 10 s
        // shown and then a minute hidden leave 20 s to go.
        if (!banner.visible || banner.unit.loading || s_configuration is null) return;
        banner.untilRefresh -= dt;
        if (banner.untilRefresh <= 0f) StartLoad(banner.unit);
    }

    static void PayBanner(BannerAd banner)
    {
        banner.paid = true;
        MediationCallbacks.Banner.RaiseRevenuePaid(banner.current!);
    }

    static void TickFullScreen(float dt)
    {
        var ad = s_fullScreen;
        if (ad is null) return;
        var callbacks = MediationCallbacks.For(ad.unit.format);
        // The first step after a show raises the display events and adds no time. For a 3 s
        // creative and steps of 1 s, the fourth step is the one that reaches its end.
        if (!ad.displayed)
        {
            ad.displayed = true;
            s_autoCloseRemaining = testSettings.autoCloseSeconds;
            callbacks.RaiseDisplayed(ad.ad);
            // The handler of the displayed event may have ended this advert, in which case no
            // revenue is reported.
            if (ReferenceEquals(s_fullScreen, ad)) callbacks.RaiseRevenuePaid(ad.ad);
            return;
        }
        ad.elapsed += dt;
        if (ad.isRewarded && !ad.rewarded && ad.elapsed >= ad.creativeSeconds)
        {
            // Set before the event so the reward is given once, and so a handler that closes the
            // advert finds it already earned.
            ad.rewarded = true;
            Changed();
            callbacks.RaiseReward(new AdReward("coins", 1), ad.ad);
        }
        // Checks the advert again because the reward handler may have closed it or shown another.
        // With autoCloseSeconds at 2 and steps of 1 s the remainder goes 1, 0, -1, so it closes on
        // the third step counted from the one that reaches the end.
        if (s_autoCloseRemaining >= 0f && ReferenceEquals(s_fullScreen, ad) && ad.elapsed >= ad.creativeSeconds)
        {
            s_autoCloseRemaining -= dt;
            if (s_autoCloseRemaining < 0f) CloseFullScreen();
        }
    }

    // ---- what the overlay's buttons do ----

    /// <summary>The player closed the advert on screen: it leaves and its hidden event is raised.</summary>
    internal static void CloseFullScreen()
    {
        var ad = s_fullScreen;
        if (ad is null) return;
        // Cleared before the hidden event, so its handler can show the next advert without getting
        // FullscreenAdAlreadyShowing. canClose is not consulted here; that decision is the
        // caller's.
        s_fullScreen = null;
        Changed();
        MediationLog.Verbose($"{ad.unit.format} {ad.unit.id} closed after {ad.elapsed:F1} s{(ad.isRewarded && !ad.rewarded ? ", before the reward" : "")}");
        MediationCallbacks.For(ad.unit.format).RaiseHidden(ad.ad);
    }

    internal static void ClickFullScreen()
    {
        if (s_fullScreen is { } ad) MediationCallbacks.For(ad.unit.format).RaiseClicked(ad.ad);
    }

    internal static void ClickBanner(BannerAd banner)
    {
        if (banner.current is { } ad) MediationCallbacks.Banner.RaiseClicked(ad);
    }

    // ---- loads and shows ----

    static void Load(string adUnitId, string format)
    {
        if (!CheckCall(adUnitId, "Load " + format)) return;
        var unit = UnitFor(adUnitId, format);
        if (unit is null) return;
        // No second event is raised for such a call: a load in progress reports once when it ends,
        // and a ready advert has already been reported.
        if (unit.loading || unit.loaded is not null)
        {
            MediationLog.Verbose($"{format} {adUnitId}: a load was asked while one is {(unit.loading ? "in progress" : "ready")}; nothing to do.");
            return;
        }
        StartLoad(unit);
    }

    static void StartLoad(AdUnit unit)
    {
        var s = testSettings;
        var unitSettings = s.ForUnit(unit.id);
        // The outcome is drawn when the load starts, so with a fixed seed the order in which loads
        // start affects which of them fill.
        unit.StartLoad(s.LatencyOf(unit.id), network.DrawFill(unitSettings, s.fillRate));
        Changed();
        // Verbose makes the same test itself; doing it here avoids building the string when it
        // would not be written.
        if (MediationLog.writesVerbose) MediationLog.Verbose($"{unit.format} {unit.id}: loading");
    }

    static bool IsReady(string adUnitId, string format) =>
        s_units.TryGetValue(adUnitId, out var unit) && unit.format == format && unit.loaded is not null;

    /// <summary>
    /// CheckCall is not used, so that a show before start-up reaches the game as a display-failed
    /// event and not just as a warning.
    /// </summary>
    static void ShowFullScreen(string adUnitId, string format, string? placement, string? customData)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            MediationLog.Warning($"Show {format}: the ad-unit id is empty.");
            return;
        }
        var unit = UnitFor(adUnitId, format);
        if (unit is null) return;
        // The first matching reason wins. Showing a ready unit while another advert is on screen
        // gives FullscreenAdAlreadyShowing, and the unit keeps its advert for a later try.
        AdErrorInfo? error =
            s_configuration is null ? new AdErrorInfo(AdErrorCode.NotInitialised, "The SDK has not finished starting.")
            : s_fullScreen is not null ? new AdErrorInfo(AdErrorCode.FullscreenAdAlreadyShowing, "Another full-screen advert is on screen.")
            : unit.loaded is null ? new AdErrorInfo(AdErrorCode.AdNotReady, "No advert is loaded for this unit.")
            : testSettings.ForUnit(adUnitId).displayFails ? new AdErrorInfo(AdErrorCode.DisplayFailed, "The test settings make every show of this unit fail.")
            : null;
        if (error is not null)
        {
            // Taken before the next line drops the advert, so the event can still describe it.
            var info = unit.loaded ?? BareInfo(unit);
            if (error.code == AdErrorCode.DisplayFailed) unit.loaded = null;
            MediationLog.Warning($"Show {format} '{adUnitId}' failed: {error.message}");
            s_displayFailures.Add((unit, error, info with { placement = placement }));
            Changed();
            return;
        }
        var ad = unit.loaded! with { placement = placement };
        // One load serves one show. Emptying the slot now lets the game load the next advert while
        // this one is on screen.
        unit.loaded = null;
        s_fullScreen = new FullScreenAd(unit, ad, customData, testSettings.CreativeSecondsOf(adUnitId, format), Time.frameCount);
        Changed();
    }

    static void RaiseDisplayFailures()
    {
        if (s_displayFailures.Count == 0) return;
        // Moved to a second list first: a handler that shows again and fails adds to
        // s_displayFailures, and that failure waits for the next Tick instead of extending this
        // loop.
        s_failuresToRaise.AddRange(s_displayFailures);
        s_displayFailures.Clear();
        for (int i = 0; i < s_failuresToRaise.Count; i++)
        {
            var (unit, error, ad) = s_failuresToRaise[i];
            unit.Failed(error);
            MediationCallbacks.For(unit.format).RaiseDisplayFailed(error, ad);
        }
        s_failuresToRaise.Clear();
    }

    static bool CheckCall(string adUnitId, string call)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            MediationLog.Warning($"{call}: the ad-unit id is empty.");
            return false;
        }
        if (s_configuration is null)
        {
            MediationLog.Warning($"{call} '{adUnitId}' before the SDK finished starting; the call is ignored.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Finds or creates the unit. The first use of an id, even a failed show, fixes its format
    /// until ResetState; an id first used for an interstitial then gives null and a warning when
    /// asked for a rewarded advert.
    /// </summary>
    static AdUnit? UnitFor(string adUnitId, string format)
    {
        if (s_units.TryGetValue(adUnitId, out var unit))
        {
            if (unit.format == format) return unit;
            MediationLog.Warning($"The ad unit '{adUnitId}' is a {unit.format} unit; it cannot serve {format} adverts.");
            return null;
        }
        unit = new AdUnit(adUnitId, format);
        s_units.Add(adUnitId, unit);
        s_unitOrder.Add(unit);
        return unit;
    }

    static BannerAd? FindBanner(string adUnitId)
    {
        for (int i = 0; i < s_banners.Count; i++)
            if (s_banners[i].unit.id == adUnitId) return s_banners[i];
        return null;
    }

    static BannerAd? BannerOrWarn(string adUnitId, string call)
    {
        var banner = FindBanner(adUnitId);
        if (banner is null) MediationLog.Warning($"{call}: no banner was created for '{adUnitId}'.");
        return banner;
    }

    /// <summary>
    /// Id and format only, for failure events where there is no loaded advert to describe.
    /// </summary>
    static AdInfo BareInfo(AdUnit unit) => new() { adUnitIdentifier = unit.id, adFormat = unit.format };

    /// <summary>
    /// MediationDebugger reuses its lines while this number stays the same, so a change to
    /// something it shows must be followed by this call or the overlay goes stale.
    /// </summary>
    internal static void Changed() => stateVersion++;

    /// <summary>Back to an SDK that was never started (the engine is reset).</summary>
    internal static void ResetState()
    {
        s_units.Clear();
        s_unitOrder.Clear();
        s_banners.Clear();
        s_extraParameters.Clear();
        s_displayFailures.Clear();
        s_failuresToRaise.Clear();
        // The next use of testSettings reads the environment variable or the file again.
        s_settings = null;
        s_network = null;
        s_configuration = null;
        s_initRemaining = -1f;
        s_fullScreen = null;
        s_autoCloseRemaining = -1f;
        userId = null;
        MediationLog.Reset();
        // The version moves on instead of returning to zero, so lines cached before the reset do
        // not match it. Pending loads and an advert on screen are dropped without events.
        Changed();
    }
}
