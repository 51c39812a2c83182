using System.Numerics;
using System.Text.Json;
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse.Tests.Ads;

/// <summary>
/// A hub with the real advert manager on the mediation stand-in with fixed outcomes: the SDK starts 0.5 s
/// after the hub, every unit fills 1 s after a load, interstitials can be closed after 3 s, rewarded
/// countdowns last 5 s. Frames are 1/64 s.
/// </summary>
public sealed class AdsTestRig : IDisposable
{
    public const float Frame = 1f / 64f;
    public const string Inter = "inter-unit";
    public const string Rewarded = "rewarded-unit";
    public const string Banner = "banner-unit";

    public readonly SdkTestEnvironment env = new();
    public KSManager hub = null!;

    public AdsManager ads => hub.adsManager!;

    public AnalyticsManager analytics => hub.analyticsManager!;

    public void Dispose() => env.Dispose();

    public static KSConfig Config(Action<KSConfig>? adjust = null)
    {
        var c = SdkTestEnvironment.NewConfig();
        c.AndroidInterstitial = Inter;
        c.AndroidRewarded = Rewarded;
        c.AndroidBanner = Banner;
        c.SoundMusic = true;
        adjust?.Invoke(c);
        return c;
    }

    public static MediationTestSettings Settings(Action<MediationTestSettings>? adjust = null)
    {
        var s = new MediationTestSettings
        {
            initDelaySeconds = 0.5f,
            loadLatencySeconds = 1f,
            interstitialCloseDelaySeconds = 3f,
            rewardedSeconds = 5f,
            bannerRefreshSeconds = 30f,
            countryCode = "FR",
            seed = 11,
        };
        s.adUnits[Inter] = new AdUnitTestSettings { fill = FillMode.Always, networkName = "TestNet", revenue = 0.004 };
        s.adUnits[Rewarded] = new AdUnitTestSettings { fill = FillMode.Always, networkName = "TestNet", revenue = 0.01 };
        s.adUnits[Banner] = new AdUnitTestSettings { fill = FillMode.Always, networkName = "TestNet", revenue = 0.00004 };
        adjust?.Invoke(s);
        return s;
    }

    /// <summary>Starts the hub and steps until the SDK is up and the first adverts have loaded.</summary>
    public AdsManager Start(KSConfig? config = null, Action<MediationTestSettings>? adjust = null, float settle = 1.6f)
    {
        MediationSdk.testSettings = Settings(adjust);
        Resources.Register(SoundResourcesManager.MusicsPath + "/Theme", AudioClip.Create("Theme", 32000, 1, 8000));
        hub = env.StartHub(config ?? Config(), Frame);
        Seconds(settle);
        return ads;
    }

    /// <summary>Quits and starts a new process on the same data folder (a new run).</summary>
    public AdsManager Restart(KSConfig? config = null, Action<MediationTestSettings>? adjust = null)
    {
        SdkTestEnvironment.Quit();
        SdkTestEnvironment.ResetProcess();
        return Start(config, adjust);
    }

    /// <summary>Starts the music track through the sound manager and returns its player.</summary>
    public AudioSource PlayMusic()
    {
        hub.soundManager!.PlayMusic("Theme");
        var music = hub.soundManager.GetMusicAudiosource()!;
        Assert.True(music.isPlaying);
        return music;
    }

    public static void Seconds(float seconds) => EngineRuntime.StepSeconds(seconds, Frame);

    public static void Frames(int n) => EngineRuntime.StepFrames(n, Frame);

    public static void Click(Vector2 p)
    {
        Input.Injected.mousePosition = p;
        Input.Injected.mouseButtons[0] = true;
        EngineRuntime.Step(Frame);
        Input.Injected.mouseButtons[0] = false;
        EngineRuntime.Step(Frame);
    }

    /// <summary>Presses the close button of the advert on screen.</summary>
    public static void Close() => Click(AdOverlayLayout.CloseButton(Screen.width, Screen.height).center);

    /// <summary>Waits for the interstitial's close button and presses it.</summary>
    public static void WatchInterstitial()
    {
        Seconds(3.1f);
        Close();
    }

    /// <summary>Watches the rewarded advert to its end (or for <paramref name="seconds"/>) and closes it.</summary>
    public static void WatchRewarded(float seconds = 5.1f)
    {
        Seconds(seconds);
        Close();
    }

    /// <summary>The first interstitial request of a run is always refused; this spends it.</summary>
    public void SpendFirstRequest() => Assert.False(ads.ShowInterstitial(null));

    public int Event(string name) => analytics.GetSession().events.GetValueOrDefault(name);

    /// <summary>The "ad_impression" events the app-analytics stand-in received: their parameters in order.</summary>
    public List<List<(string name, JsonElement value)>> Impressions()
    {
        var result = new List<List<(string, JsonElement)>>();
        foreach (var line in env.PartnerEvents())
        {
            int at = line.IndexOf("[AppAnalytics] LogEvent ", StringComparison.Ordinal);
            if (at < 0) continue;
            using var doc = JsonDocument.Parse(line[(at + "[AppAnalytics] LogEvent ".Length)..]);
            if (doc.RootElement.GetProperty("name").GetString() != "ad_impression") continue;
            var parameters = new List<(string, JsonElement)>();
            foreach (var p in doc.RootElement.GetProperty("parameters").EnumerateObject()) parameters.Add((p.Name, p.Value.Clone()));
            result.Add(parameters);
        }
        return result;
    }
}
