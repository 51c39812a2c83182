using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse.Tests;

/// <summary>A wall clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan span) => now += span;
}

/// <summary>
/// A fresh engine and SDK for one test: its own data folder, preferences, partner event log and wall clock,
/// a captured log, and helpers to start the hub and to restart the "process".
/// </summary>
public sealed class SdkTestEnvironment : IDisposable
{
    public readonly string folder = Path.Combine(Path.GetTempPath(), "kestrin-sdk-tests", Guid.NewGuid().ToString("N"));
    public readonly CapturingLogSink log;
    public readonly ManualClock clock = new(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public SdkTestEnvironment()
    {
        Directory.CreateDirectory(folder);
        Log.toConsole = false;
        log = new CapturingLogSink();
        DataFolder.path = folder;
        PlayerPrefs.path = Path.Combine(folder, PlayerPrefs.FileName);
        PartnerEventLog.path = Path.Combine(folder, PartnerEventLog.FileName);
        KSClock.provider = clock;
        Application.isDebugBuild = true;
        Application.version = "1.4.0";
        Resources.contentRoot = Path.Combine(folder, "content");
        ResetProcess();
    }

    /// <summary>A configuration for tests: an HTTPS production address on this machine where nothing listens, Tenjin on, no social id.</summary>
    public static KSConfig NewConfig() => new()
    {
        gameKsId = "game-under-test",
        gamesApiProductionUrl = "https://127.0.0.1:9/v",
        gamesApiDevelopmentUrl = "http://127.0.0.1:3000/v",
        attributionApiKey = "QX7MWRN4HKZ2TCV9PLDA6FJE3YUSG8BN",
    };

    /// <summary>Builds the hub template from <paramref name="config"/> and runs the start-up hook, without stepping a frame.</summary>
    public KSManager CreateHub(KSConfig? config = null)
    {
        Resources.Register(KSManagerTemplate.ResourceName, KSManagerTemplate.Build(config ?? NewConfig()));
        KSBootstrapper.ExecuteKSManager();
        return KSManager.instance!;
    }

    /// <summary>Creates the hub and steps its first frame.</summary>
    public KSManager StartHub(KSConfig? config = null, float frameSeconds = 1f / 64f)
    {
        var hub = CreateHub(config);
        EngineRuntime.Step(frameSeconds);
        return hub;
    }

    /// <summary>Quits like the application does (quit handlers, destruction, preferences saved).</summary>
    public static void Quit() => EngineRuntime.Quit();

    /// <summary>Forgets everything a process keeps in memory; the data folder stays.</summary>
    public static void ResetProcess()
    {
        EngineRuntime.Reset();
        Resources.Reset();
        PlayerPrefs.Reload();
        KSManager.ForgetInstance();
        AttributionSdk.ResetAll();
        SocialSdk.Reset();
        AppAnalyticsSdk.Reset();
        RequestManager.URL_PROD = "";
        RequestManager.URL_DEV = "";
        RequestManager.DEV_MODE = false;
        RequestManager.VERSION = 6;
        TenjinManager.API_KEY = "";
        AnalyticsManager.SHOW_DEBUG = false;
    }

    /// <summary>Quits, then starts a new "process" on the same data folder.</summary>
    public KSManager Restart(KSConfig? config = null)
    {
        Quit();
        ResetProcess();
        return StartHub(config);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time pass.</summary>
    public static bool StepUntil(Func<bool> condition, double seconds = 10, float frameSeconds = 1f / 64f)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            EngineRuntime.Step(frameSeconds);
            Thread.Yield();
        }
        return true;
    }

    public string[] PartnerEvents() => PartnerEventLog.ReadLines();

    public void Dispose()
    {
        try { EngineRuntime.Quit(); }
        catch (IOException) { }
        ResetProcess();
        log.Dispose();
        KSClock.provider = TimeProvider.System;
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
