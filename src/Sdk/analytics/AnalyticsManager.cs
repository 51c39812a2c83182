using System.Globalization;
using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// Records one analytics session per stretch of foreground play (levels, named counters, advert revenue,
/// load time and frame rates) and posts it to the games API when the application goes to the background or
/// quits. A session that does not reach the server (no connection, timeout, redirect, 408, 429, server error)
/// is kept in the <see cref="SessionOutbox"/> and sent again after a back-off (the server's "Retry-After" when it
/// gives one), at the next start and after each successful post; the server drops duplicates by the session key.
/// A session the server refuses (other 4xx) is not sent again.
/// </summary>
[ExecutionPriority(-15)]
public sealed partial class AnalyticsManager : BaseManager
{
    public static bool SHOW_DEBUG;
    public static int TIME_LOAD_NB = 10;

    const string CustomEventOutOfBounds = "[Analytics Manager] The custom event ID  you are trying to send is out of bounds. Please have it between 0 and 63 included";

    static readonly JsonSerializerOptions s_indented = new(Json.Options) { WriteIndented = true };

    [NonSerialized] bool _onStart;
    [NonSerialized] AppData? _appData;
    [NonSerialized] GameData? _gameD;
    [NonSerialized] float _gamePlaytime;
    [NonSerialized] float _sessionPlaytime;
    [NonSerialized] float _timeLoad;
    [NonSerialized] int _timeNb;
    [NonSerialized] float _fpsNoAdsTime;
    [NonSerialized] int _fpsNoAdsNb;
    [NonSerialized] float _fpsAdsTime;
    [NonSerialized] int _fpsAdsNb;
    [NonSerialized] bool _inBackground;
    [NonSerialized] SessionOutbox? _outbox;
    [NonSerialized] readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    [NonSerialized] readonly RetryBackoff _backoff = new();

    /// <summary>Real time (seconds since start) of the next try after a temporary failure; negative when none is due.</summary>
    [NonSerialized] double _retryAt = -1;

    /// <summary>When the application went to the background.</summary>
    [NonSerialized] public DateTime pauseTime;

    /// <summary>Sessions waiting to reach the games API.</summary>
    public SessionOutbox outbox => _outbox ??= new SessionOutbox(DataFolder.Combine(SessionOutbox.FileName));

    static float Clock => (float)Time.timeAsDouble;

    protected override void Awake()
    {
        ksManager.analyticsManager = this;
        _ = outbox;
    }

    protected override void Start()
    {
        EnsureAppData();
        SessionStart();
        _onStart = true;
        SendNextFromOutbox();
    }

    protected override void Update()
    {
        if (_retryAt >= 0 && Time.realtimeSinceStartupAsDouble >= _retryAt)
        {
            _retryAt = -1;
            SendNextFromOutbox();
        }
        float dt = Time.unscaledDeltaTime;
        if (_timeNb < TIME_LOAD_NB)
        {
            // The first frames measure the load time; frame rates count from there on.
            _timeLoad += dt;
            _timeNb++;
            return;
        }
        if (ksManager.adsStatus?.IsInterstitialOrRewardedVisible() == true)
        {
            _fpsAdsTime += dt;
            _fpsAdsNb++;
        }
        else
        {
            _fpsNoAdsTime += dt;
            _fpsNoAdsNb++;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_onStart) return;
        if (paused)
        {
            if (_inBackground) return;
            _inBackground = true;
            SessionEnd();
            pauseTime = KSClock.UtcNow;
            return;
        }
        if (!_inBackground) return;
        _inBackground = false;
        SessionStart();
        // The long first frame after the return must not lower the frame rate.
        _fpsNoAdsTime -= (float)(KSClock.UtcNow - pauseTime).TotalSeconds;
        _fpsNoAdsNb -= 1;
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        // From here on each change of the outbox is on disk before the call returns: the process is ending.
        outbox.WriteThrough();
        SessionEnd();
    }

    /// <summary>Whether a temporary failure asked to wait: new sessions then wait in the outbox for the next try.</summary>
    public bool isBackingOff => _retryAt >= 0;


    // ---- levels ----

    public void OnGameStarted(int level)
    {
        var session = GetSession();
        if (_gameD is not null) _gameD.playtime = GetPlaytime(_gamePlaytime);
        _gameD = new GameData { level = level, data = "{}", status = "START" };
        _gamePlaytime = Clock;
        session.games.Add(_gameD);
        session.nb_start += 1;
        DebugSession();
    }

    public void OnGameFinished(bool win, string data)
    {
        if (_gameD is null) return;
        var session = GetSession();
        _gameD.data = data;
        _gameD.playtime = GetPlaytime(_gamePlaytime);
        session.nb_start -= 1;
        if (win)
        {
            _gameD.status = "WIN";
            session.nb_win += 1;
        }
        else
        {
            _gameD.status = "LOSE";
            session.nb_lose += 1;
        }
        _gameD = null;
        DebugSession();
    }

    // ---- events and adverts ----

    public void AddEvent(string key, int amount)
    {
        var events = GetSession().events;
        events[key] = events.TryGetValue(key, out var current) ? current + amount : amount;
        DebugSession();
    }

    /// <summary>Adds to "custom_event_{key}" for 0 ≤ key ≤ 63; other ids are refused with an error line.</summary>
    public void AddCustomEvent(int key, int amount)
    {
        if (key < 0 || key > 63)
        {
            Log.Error(CustomEventOutOfBounds);
            return;
        }
        AddEvent("custom_event_" + key.ToString(CultureInfo.InvariantCulture), amount);
    }

    public void InterstitialShow() => AddEvent("interstitial_show", 1);
    public void InterstitialClick() => AddEvent("interstitial_click", 1);
    public void RewardedShow() => AddEvent("rewarded_show", 1);
    public void RewardedClick() => AddEvent("rewarded_click", 1);
    public void BannerShow() => AddEvent("banner_show", 1);
    public void BannerClick() => AddEvent("banner_click", 1);

    public void AddInterstitialAdData(AdData data) { GetSession().ads_interstitial.Add(data); DebugSession(); }
    public void AddRewardedAdData(AdData data) { GetSession().ads_rewarded.Add(data); DebugSession(); }
    public void AddBannerAdData(AdData data) { GetSession().ads_banner.Add(data); DebugSession(); }

    // ---- session ----

    /// <summary>The open session, made now when there is none.</summary>
    public SessionData GetSession()
    {
        var app = EnsureAppData();
        if (app.session is null)
        {
            _sessionPlaytime = Clock;
            app.session = new SessionData
            {
                key = Guid.NewGuid().ToString("D"),
                bundleID = Application.identifier,
                mmp = GetMMP(),
                mediation = "APPLOVIN",
                installerName = null,
                subplatform = "Google",
            };
        }
        app.session.tenjin = ksManager.mmpManager?.tenjinManager?.tenjinData;
        return app.session;
    }

    /// <summary>Whether a session is open.</summary>
    public bool HasSession => _appData?.session is not null;

    public void SessionStart()
    {
        if (_appData?.session is null) GetSession();
    }

    /// <summary>Completes the open session, stores it in the outbox and posts it; the next event opens a new one.</summary>
    public void SessionEnd()
    {
        if (_appData?.session is null) return;
        var app = _appData;
        var session = GetSession();
        var rm = ksManager.requestManager;
        app.device_advertising_id = rm?.GetAdvertisingId() ?? ksManager.dataManager?.GetAdvertisingId() ?? "";
        session.is_first = ksManager.IsFirstTimeAppLaunched();
        session.is_consent_flow_shown = false;
        session.consent_flow_status = 0;
        session.playtime = GetPlaytime(_sessionPlaytime);
        session.time_load = RoundToInt(_timeLoad);
        session.time_no_ads = RoundToInt(_fpsNoAdsTime);
        session.time_ads = RoundToInt(_fpsAdsTime);
        session.fps = GetFps();
        session.fps_ads = GetFpsAds();
        session.fps_no_ads = GetFpsNoAds();
        session.app_tracking_status = ksManager.adsStatus?.GetAppTrackingStatus() ?? "";
        session.push_notif_status = ksManager.pushNotificationManager?.GetStatus() ?? "";
        var games = session.games;
        if (games.Count > 0 && games[^1].playtime == 0) games[^1].playtime = GetPlaytime(_gamePlaytime);

        string key = session.key!;
        string json = GetAppJson();
        app.session = null;
        _gameD = null;
        outbox.Add(key, json);
        if (isBackingOff) return; // sent with the others at the next try
        PostSession(key, json);
    }

    void PostSession(string key, string json)
    {
        var rm = ksManager.requestManager;
        if (rm is null)
        {
            Log.Warning($"[Analytics Manager] No request manager: session {key} waits in the outbox.");
            return;
        }
        _inFlight.Add(key);
        rm.SendPostWithResult(GetUrlEmpty("session"), json, result => OnSessionPosted(key, result));
    }

    void OnSessionPosted(string key, RequestResult result)
    {
        _inFlight.Remove(key);
        if (result.isSuccess)
        {
            outbox.Remove(key);
            _backoff.Reset();
            _retryAt = -1;
            if (!isQuitting) SendNextFromOutbox();
            return;
        }
        if (!result.isRetryable)
        {
            outbox.Remove(key);
            Log.Warning($"[Analytics Manager] The games API refused session {key} (HTTP {result.statusCode}); it is not sent again.");
            if (!isQuitting && !isBackingOff) SendNextFromOutbox();
            return;
        }
        var wait = _backoff.NextDelay(result.retryAfter);
        _retryAt = Math.Max(_retryAt, Time.realtimeSinceStartupAsDouble + wait.TotalSeconds);
        Log.Warning($"[Analytics Manager] Session {key} was not delivered ({result.error}); it stays in the outbox, next try in {wait.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s.");
    }

    /// <summary>Posts the oldest stored session that is not already on its way.</summary>
    void SendNextFromOutbox()
    {
        var entries = outbox.entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (_inFlight.Contains(entries[i].key)) continue;
            PostSession(entries[i].key, entries[i].document);
            return;
        }
    }

    // ---- measures ----

    /// <summary>Milliseconds of game clock since <paramref name="t"/>.</summary>
    public int GetPlaytime(float t) => (int)((Clock - t) * 1000f);

    public int GetFps() => Rate(_fpsNoAdsNb + _fpsAdsNb, _fpsAdsTime + _fpsNoAdsTime);

    public int GetFpsNoAds() => Rate(_fpsNoAdsNb, _fpsNoAdsTime);

    public int GetFpsAds() => Rate(_fpsAdsNb, _fpsAdsTime);

    static int Rate(int frames, float seconds) => frames == 0 || seconds == 0f ? 0 : RoundToInt(frames / seconds);

    /// <summary>Rounds to the nearest whole number, halves to the even one (2.5 gives 2, 1.5 gives 2).</summary>
    public static int RoundToInt(float value) => (int)Math.Round(value, MidpointRounding.ToEven);

    public string GetMMP() => ksManager.ksConfig.MmpTenjin ? "TENJIN" : "";

    public string GetUrlEmpty(string action) =>
        ksManager.requestManager?.GetUrlEmpty("analytics/" + action) ?? RequestManager.GetUrlEmptyStatic("analytics/" + action, false);

    /// <summary>The document as posted: compact JSON.</summary>
    public string GetAppJson() => Json.ToJson(EnsureAppData());

    /// <summary>The open session as indented JSON (debug output).</summary>
    public string GetSessionJson() => JsonSerializer.Serialize(GetSession(), s_indented);

    void DebugSession()
    {
        if (SHOW_DEBUG) Log.Info("[Analytics Manager] " + GetSessionJson());
    }

    AppData EnsureAppData()
    {
        if (_appData is not null) return _appData;
        var rm = ksManager.requestManager;
        var config = ksManager.ksConfig;
        _appData = new AppData
        {
            device_key = config.deviceKey,
            device_platform = 2,
            device_advertising_id = rm?.GetAdvertisingId() ?? ksManager.dataManager?.GetAdvertisingId() ?? "",
            device_model = SystemInfo.deviceModel,
            device_os_version = SystemInfo.operatingSystem,
            device_memory_size = SystemInfo.systemMemorySize,
            device_processor_count = SystemInfo.processorCount,
            device_processor_frequency = SystemInfo.processorFrequency,
            device_processor_type = SystemInfo.processorType,
            game_key = config.gameKsId,
            game_version = Application.version,
            game_ab_testing = rm?.GetGameAbTesting() ?? ksManager.abTestingManager?.GetPlayerSample() ?? "",
            sdk_version = KSConfig.VERSION,
        };
        return _appData;
    }
}
