/*
 * Drives the advert tests on simulated time: Start resets the engine and installs settings,
 * Initialise steps past the SDK's start-up, and the stepping helpers then let latencies pass
 * without real waiting. Start has to come before Initialise, which reads the delay from the
 * installed settings. Settings and injected input are static, so they are shared by whatever runs
 * in the process. AdEventLog subscribes to one format's callbacks and keeps the order in which
 * they arrive.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Platform.Tests.Ads;

/// <summary>A fresh engine and mediation stand-in with fixed outcomes, stepped at 60 frames per second.</summary>
internal static class AdTestRig
{
    public const float Frame = 1f / 60f;
    public const string Inter = "inter-unit";
    public const string Rewarded = "rewarded-unit";
    public const string Banner = "banner-unit";
    public const string Empty = "empty-unit";

    /// <summary>Resets the engine and installs settings where every unit but <see cref="Empty"/> fills.</summary>
    public static MediationTestSettings Start(Action<MediationTestSettings>? adjust = null)
    {
        EngineRuntime.Reset();
        Log.toConsole = false;
        var settings = new MediationTestSettings
        {
            initDelaySeconds = 0.5f,
            loadLatencySeconds = 1f,
            interstitialCloseDelaySeconds = 3f,
            rewardedSeconds = 5f,
            bannerRefreshSeconds = 10f,
            seed = 7,
        };
        settings.adUnits[Inter] = new AdUnitTestSettings { fill = FillMode.Always, networkName = "TestNet", revenue = 0.004 };
        settings.adUnits[Rewarded] = new AdUnitTestSettings { fill = FillMode.Always, networkName = "TestNet", revenue = 0.01 };
        settings.adUnits[Banner] = new AdUnitTestSettings { fill = FillMode.Always, networkName = "TestNet", revenue = 0.00004 };
        settings.adUnits[Empty] = new AdUnitTestSettings { fill = FillMode.Never };
        // Runs after the defaults are filled in and before they are installed, so a caller can
        // override a value or clear the units altogether.
        adjust?.Invoke(settings);
        MediationSdk.testSettings = settings;
        return settings;
    }

    /// <summary>Starts the SDK and steps until its start-up callback has run.</summary>
    public static void Initialise()
    {
        MediationSdk.InitializeSdk();
        // The extra 0.05 s is three frames of margin: with the default delay of 0.5 s this steps
        // 0.55 s, or 33 frames, so rounding cannot leave the callback waiting.
        EngineRuntime.StepSeconds(MediationSdk.testSettings.initDelaySeconds + 0.05f, Frame);
        Assert.True(MediationSdk.IsInitialized());
    }

    public static void Seconds(float seconds) => EngineRuntime.StepSeconds(seconds, Frame);

    public static void Frames(int n) => EngineRuntime.StepFrames(n, Frame);

    /// <summary>A press and release of the left mouse button at <paramref name="p"/>, one frame each.</summary>
    public static void Click(Vector2 p)
    {
        // The position is set first so that the press frame already sees it. Press and release
        // need a step each, since without one between them no frame would have the button down.
        Input.Injected.mousePosition = p;
        Input.Injected.mouseButtons[0] = true;
        EngineRuntime.Step(Frame);
        Input.Injected.mouseButtons[0] = false;
        EngineRuntime.Step(Frame);
    }

    /// <summary>
    /// Worked out from the screen size at each read, so it follows a resize between two clicks.
    /// </summary>
    public static Vector2 CloseButton => AdOverlayLayout.CloseButton(Screen.width, Screen.height).center;

    public static Vector2 MiddleOfScreen => new(Screen.width * 0.5f, Screen.height * 0.5f);

    public static Vector2 BannerCenter => AdOverlayLayout.Banner(Screen.width, Screen.height).center;
}

/// <summary>Writes down every event of one format as "name adUnitId", with the advert information of the last one.</summary>
internal sealed class AdEventLog
{
    public readonly List<string> events = new();
    public AdInfo? last;
    /// <summary>
    /// A later success does not clear this: it holds the error of the latest failure, while last is
    /// replaced by every event.
    /// </summary>
    public AdErrorInfo? lastError;

    /// <summary>
    /// Sees only events raised after construction, and does not unsubscribe.
    /// </summary>
    public AdEventLog(AdUnitCallbacks callbacks)
    {
        callbacks.OnAdLoadedEvent += (id, ad) => Add("loaded", id, ad);
        callbacks.OnAdLoadFailedEvent += (id, e, ad) => { lastError = e; Add("loadFailed", id, ad); };
        callbacks.OnAdDisplayFailedEvent += (id, e, ad) => { lastError = e; Add("displayFailed", id, ad); };
        callbacks.OnAdDisplayedEvent += (id, ad) => Add("displayed", id, ad);
        callbacks.OnAdClickedEvent += (id, ad) => Add("clicked", id, ad);
        callbacks.OnAdHiddenEvent += (id, ad) => Add("hidden", id, ad);
        callbacks.OnAdReceivedRewardEvent += (id, r, ad) => Add("reward", id, ad);
        callbacks.OnAdRevenuePaidEvent += (id, ad) => Add("revenue", id, ad);
    }

    void Add(string name, string id, AdInfo ad)
    {
        // The id is only compared with the advert's own and is not stored, so one log cannot tell
        // the events of two units apart.
        Assert.Equal(id, ad.adUnitIdentifier);
        events.Add(name);
        last = ad;
    }

    /// <summary>
    /// For example "loaded,revenue", or an empty string when nothing has been raised.
    /// </summary>
    public string Joined => string.Join(",", events);
}
