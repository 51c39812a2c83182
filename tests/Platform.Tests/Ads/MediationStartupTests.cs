/*
 * Checks the mediation SDK's start-up: its delay and callback, repeated starts, failing listeners,
 * verbose logging and the engine reset. The constructor only starts the rig, so each test decides
 * when initialisation happens, either by calling InitializeSdk and stepping the clock or through
 * AdTestRig.Initialise. Listeners and extra parameters are set after the rig's start and before
 * initialisation, because a start clears the SDK's static state.
 */
using Kestrin.Engine;

namespace Kestrin.Platform.Tests.Ads;

public sealed class MediationStartupTests : IDisposable
{
    readonly CapturingLogSink _log = new();

    public MediationStartupTests() => AdTestRig.Start();

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData("FR", ConsentFlowUserGeography.Gdpr)]
    [InlineData("US", ConsentFlowUserGeography.Other)]
    public void Start_up_callback_comes_after_the_delay_with_the_configured_country_and_geography(string country, ConsentFlowUserGeography geography)
    {
        // This second start replaces the constructor's, this time with chosen settings. The
        // listener is added afterwards because a start drops registered listeners.
        AdTestRig.Start(s => { s.countryCode = country; s.consentGeography = geography; s.initDelaySeconds = 0.5f; });
        var received = new List<SdkConfiguration>();
        MediationCallbacks.OnSdkInitializedEvent += received.Add;

        MediationSdk.InitializeSdk();
        // The steps straddle the 0.5 second delay: nothing may have arrived at 0.45, and exactly
        // one callback must have come by 0.55.
        AdTestRig.Seconds(0.45f);
        Assert.Empty(received);
        Assert.False(MediationSdk.IsInitialized());
        Assert.Null(MediationSdk.GetSdkConfiguration());

        AdTestRig.Seconds(0.1f);
        var config = Assert.Single(received);
        Assert.Equal(country, config.countryCode);
        Assert.Equal(geography, config.consentFlowUserGeography);
        // The listener and the getter must hand out the same object, not two equal ones.
        Assert.Same(config, MediationSdk.GetSdkConfiguration());
    }

    [Fact]
    public void Start_up_runs_on_the_real_clock_even_when_game_time_is_stopped()
    {
        // Game time is stopped before initialisation, so both the start-up delay and the load
        // latency have to elapse without it.
        Time.timeScale = 0f;
        AdTestRig.Initialise();
        MediationSdk.LoadInterstitial(AdTestRig.Inter);
        AdTestRig.Seconds(1.05f);
        Assert.True(MediationSdk.IsInterstitialReady(AdTestRig.Inter));
    }

    [Fact]
    public void A_second_start_is_refused_with_a_warning_and_the_callback_comes_once()
    {
        int calls = 0;
        MediationCallbacks.OnSdkInitializedEvent += _ => calls++;
        MediationSdk.InitializeSdk();
        // This repeat falls in the wait for the first start, and the one further down comes after
        // start-up has completed. Each is refused with its own warning, hence two warnings but one
        // callback.
        MediationSdk.InitializeSdk();
        AdTestRig.Seconds(2f);
        MediationSdk.InitializeSdk();
        AdTestRig.Seconds(2f);
        Assert.Equal(1, calls);
        Assert.Equal(2, _log.Count("InitializeSdk was called again"));
    }

    [Fact]
    public void A_throwing_start_up_listener_is_logged_and_the_next_listener_still_runs()
    {
        bool second = false;
        // The throwing listener is registered first, so the second one runs only if each
        // listener's exception is caught separately.
        MediationCallbacks.OnSdkInitializedEvent += _ => throw new InvalidOperationException("boom");
        MediationCallbacks.OnSdkInitializedEvent += _ => second = true;
        AdTestRig.Initialise();
        Assert.True(second);
        Assert.True(_log.Contains("boom", LogLevel.Error));
    }

    /// <summary>
    /// Lines appear in just one of these combinations, verbose on and disabling off. The last row
    /// shows that leaving logs enabled is not enough by itself.
    /// </summary>
    [Theory]
    [InlineData(true, "false", true)]
    [InlineData(true, "true", false)]
    [InlineData(false, "false", false)]
    public void Verbose_lines_need_verbose_logging_and_logs_not_disabled(bool verbose, string disableAllLogs, bool expectLines)
    {
        MediationSdk.SetVerboseLogging(verbose);
        MediationSdk.SetExtraParameter("disable_all_logs", disableAllLogs);
        AdTestRig.Initialise();
        MediationSdk.LoadInterstitial(AdTestRig.Inter);
        AdTestRig.Seconds(1.1f);
        Assert.Equal(expectLines, _log.Contains("[Mediation] INTER inter-unit: OnAdLoadedEvent", LogLevel.Info));
        // Disabling all logs suppresses the output but leaves the verbose flag as it was set, so
        // the two settings are read back independently.
        Assert.Equal(verbose, MediationSdk.IsVerboseLoggingEnabled());
        Assert.Equal(disableAllLogs, MediationSdk.extraParameters["disable_all_logs"]);
    }

    [Fact]
    public void An_engine_reset_forgets_the_started_sdk_its_units_and_its_listeners()
    {
        int calls = 0;
        MediationCallbacks.OnSdkInitializedEvent += _ => calls++;
        MediationSdk.SetUserId("player-1");
        AdTestRig.Initialise();
        MediationSdk.LoadInterstitial(AdTestRig.Inter);
        AdTestRig.Seconds(1.1f);

        AdTestRig.Start();
        Assert.False(MediationSdk.IsInitialized());
        Assert.Null(MediationSdk.userId);
        Assert.Equal(AdUnitState.NotLoaded, MediationSdk.GetAdUnitState(AdTestRig.Inter));
        AdTestRig.Initialise();
        // The count stays at 1 because the listener registered before the reset is gone when the
        // SDK initialises a second time.
        Assert.Equal(1, calls);
    }
}
