/*
 * Checks how the hub's attribution, social, app analytics and push managers drive their SDKs. Each
 * test prepares a configuration if it needs one, starts a hub through the shared environment,
 * acts, and then reads manager state, SDK counters or the partner event lines. Starting the hub
 * does not start attribution: that takes a call to Init on the partner manager. xUnit builds a new
 * instance of the class for each test case, so each gets its own environment.
 */
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse.Tests;

public sealed class PartnerManagerTests : IDisposable
{
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Counts the partner event lines that contain the fragment, with case respected. Expecting 1
    /// therefore also catches a call made twice.
    /// </summary>
    int Lines(string fragment) => _env.PartnerEvents().Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void With_attribution_off_the_start_event_still_fires_and_events_go_nowhere()
    {
        // The configuration is changed before StartHub, which is handed the finished object.
        var config = SdkTestEnvironment.NewConfig();
        config.MmpTenjin = false;
        var mmp = _env.StartHub(config).mmpManager!;
        int raised = 0;
        mmp.OnMmpsInit += () => raised++;
        Assert.Empty(mmp.services);
        mmp.Init();
        mmp.SendEvent("3_level_reached");
        Assert.Equal(1, raised);
        Assert.True(mmp.IsInit());
        Assert.Equal(0, Lines("[Attribution]"));
        // The Tenjin manager still exists when attribution is off, so callers can reach it, but
        // its object stays inactive.
        Assert.False(mmp.tenjinManager!.gameObject.activeSelf);
    }

    [Fact]
    public void Init_activates_and_starts_Tenjin_once_even_on_a_return_to_the_foreground()
    {
        var hub = _env.StartHub();
        var mmp = hub.mmpManager!;
        Assert.False(mmp.IsInit());
        mmp.Init();
        var tenjin = mmp.tenjinManager!;
        Assert.True(tenjin.gameObject.activeInHierarchy);
        Assert.True(tenjin.isStarted);
        // A second Init and a pause with resume are two ways to trigger another connect. The
        // connect count and the log line below must both stay at 1.
        tenjin.Init();
        EngineRuntime.Pause(true);
        EngineRuntime.Pause(false);
        var sdk = AttributionSdk.GetInstance("QX7MWRN4HKZ2TCV9PLDA6FJE3YUSG8BN");
        Assert.Equal(1, sdk.connectCount);
        Assert.Equal(hub.requestManager!.GetDeviceKey(), sdk.customerUserId);
        Assert.True(sdk.subscribedToImpressions);
        Assert.Equal(1, Lines("[Attribution] Connect"));
        Assert.True(tenjin.tenjinData.is_init);
        Assert.True(tenjin.tenjinData.is_first_session);
        Assert.False(tenjin.tenjinData.clicked_tenjin_link);
    }

    /// <summary>
    /// Each row holds the received data, then the expected click flag, campaign and network. "True"
    /// and "TRUE" both read as true and "yes" as false, while a missing entry leaves the earlier
    /// value, as the empty last row shows.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, bool, string, string> DeepLinks => new()
    {
        { new() { ["clicked_tenjin_link"] = "True", ["campaign_id"] = "42" }, true, "42", "old-network" },
        { new() { ["clicked_tenjin_link"] = "TRUE", ["ad_network"] = "net" }, true, "old-campaign", "net" },
        { new() { ["clicked_tenjin_link"] = "yes" }, false, "old-campaign", "old-network" },
        { new(), true, "old-campaign", "old-network" },
    };

    [Theory]
    [MemberData(nameof(DeepLinks))]
    public void Deep_link_data_overwrites_only_the_members_it_has(Dictionary<string, string> data, bool clicked, string campaign, string network)
    {
        var tenjin = _env.StartHub().mmpManager!.tenjinManager!;
        var record = tenjin.tenjinData;
        // Starts as true so that the two cases differ: "yes" turns it to false, while a missing
        // flag leaves it true.
        record.clicked_tenjin_link = true;
        record.campaign_id = "old-campaign";
        record.ad_network = "old-network";
        tenjin.DeferredDeeplinkCallback(data);
        Assert.True(record.is_init);
        Assert.Equal(clicked, record.clicked_tenjin_link);
        Assert.Equal(campaign, record.campaign_id);
        Assert.Equal(network, record.ad_network);
        Assert.Equal("", record.referrer);
    }

    [Fact]
    public void Events_and_consent_reach_the_attribution_SDK_only_once_it_has_started()
    {
        var mmp = _env.StartHub().mmpManager!;
        // Sent before Init, so neither the event nor the consent choice may show up in the partner
        // lines.
        mmp.SendEvent("early");
        mmp.SetConsent(false);
        Assert.Equal(0, Lines("early"));
        Assert.Equal(0, Lines("OptOut"));
        mmp.Init();
        mmp.SendEvent("10_interstitials_watched");
        mmp.SetConsent(false);
        mmp.SetConsent(true);
        // The fragment stops after the name, so the test does not depend on what follows it in the
        // JSON.
        Assert.Equal(1, Lines("[Attribution] SendEvent {\"name\":\"10_interstitials_watched\""));
        // Consent was refused twice, before and after Init. A count of 1 shows that the early
        // refusal is not replayed at the start.
        Assert.Equal(1, Lines("[Attribution] OptOut"));
        Assert.Equal(1, Lines("[Attribution] OptIn"));
    }

    [Fact]
    public void A_start_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var mmp = _env.StartHub().mmpManager!;
        bool second = false;
        // The throwing listener is added first on purpose. A plain call of the event would stop at
        // its exception and not reach the second one.
        mmp.OnMmpsInit += () => throw new InvalidOperationException("listener broke");
        mmp.OnMmpsInit += () => second = true;
        mmp.Init();
        Assert.True(second);
        Assert.True(_env.log.Contains("listener broke", LogLevel.Error));
    }

    [Fact]
    public void Without_a_social_app_id_the_social_SDK_stays_off_with_one_warning()
    {
        var fb = _env.StartHub().fbManager!;
        Assert.False(fb.isEnable);
        Assert.False(SocialSdk.IsInitialized);
        Assert.Equal(1, _env.log.Count("[Toolhouse][CONFIG][Facebook] not init"));
        // With the SDK enabled this call would set the time scale to 0, as the next test shows.
        // Here it must leave it at 1.
        fb.OnHideGame(false);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void With_a_social_app_id_the_SDK_starts_activates_and_its_overlay_stops_game_time()
    {
        var config = SdkTestEnvironment.NewConfig();
        config.FbAppId = "123456";
        var fb = _env.StartHub(config).fbManager!;
        Assert.True(fb.isEnable);
        Assert.True(SocialSdk.IsInitialized);
        Assert.Equal(1, SocialSdk.activationCount);
        Assert.Equal(1, Lines("[Social] ActivateApp"));
        // The argument tells whether the game is visible: false stops game time and true sets it
        // running again.
        SocialSdk.RaiseHideGame(false);
        Assert.Equal(0f, Time.timeScale);
        SocialSdk.RaiseHideGame(true);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_app_analytics_dependency_check_runs_on_the_first_frame_then_switches_collection_on()
    {
        // Switched off first, so that finding collection on later proves the manager did it.
        AppAnalyticsSdk.SetAnalyticsCollectionEnabled(false);
        var firebase = _env.StartHub().GetComponentInChildren<FirebaseManager>()!;
        // The check finishes only as frames are stepped, so the test steps until it is no longer
        // pending.
        Assert.True(SdkTestEnvironment.StepUntil(() => !firebase.isCheckPending));
        Assert.True(AppAnalyticsSdk.collectionEnabled);
        var lines = _env.PartnerEvents();
        int check = Array.FindIndex(lines, l => l.Contains("[AppAnalytics] CheckAndFixDependencies", StringComparison.Ordinal));
        int enable = Array.FindLastIndex(lines, l => l.Contains("[AppAnalytics] SetAnalyticsCollectionEnabled {\"enabled\":true}", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. Requiring check to be at least 0 and enable to be
        // greater rules out both lines being absent as well as the wrong order.
        Assert.True(check >= 0 && enable > check);
    }

    [Fact]
    public void Push_notifications_report_an_empty_status()
    {
        var push = _env.StartHub().pushNotificationManager!;
        Assert.Equal("", push.GetStatus());
        // Has no assertion after it: the test only asks that deleting an unknown notification does
        // not throw.
        push.DeleteNotification("any");
    }

    /// <summary>
    /// The rows are a valid key, one with lower-case letters, one of 31 characters and an empty
    /// one.
    /// </summary>
    [Theory]
    [InlineData("QX7MWRN4HKZ2TCV9PLDA6FJE3YUSG8BN", true)]
    [InlineData("qx7mwrn4hkz2tcv9pldA6FJE3YUSG8BN", false)]
    [InlineData("QX7MWRN4HKZ2TCV9PLDA6FJE3YUSG8B", false)]
    [InlineData("", false)]
    public void The_attribution_key_is_32_upper_case_letters_and_digits(string key, bool valid)
    {
        Assert.Equal(valid, TenjinManager.IsValidKey(key));
        var config = SdkTestEnvironment.NewConfig();
        config.attributionApiKey = key;
        _env.StartHub(config);
        // Ties the two together: the configuration message appears at hub start exactly when
        // IsValidKey says no.
        Assert.Equal(!valid, _env.log.Contains("[Toolhouse][CONFIG][Tenjin] The attribution API key"));
    }
}
