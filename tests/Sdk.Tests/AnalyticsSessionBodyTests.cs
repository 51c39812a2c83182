/*
 * Plays a scripted game session against the SDK and compares the JSON it posts with a document
 * spelled out in full. The environment starts the hub, then the test drives time by hand through
 * EngineRuntime, so durations and frame rates follow from the number and length of the steps.
 * Pausing the engine sends the session to a loopback server, and the body is read back from that
 * server's queue. The order matters: configuration, deep link file and advertising id are in place
 * before the hub starts, and the adverts and custom events are recorded before the pause.
 */
using System.Text.Json;
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse.Tests;

/// <summary>The exact document a scripted session posts to a real HTTP server.</summary>
public sealed class AnalyticsSessionBodyTests : IDisposable
{
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// 1/64 is exact in binary floating point, so summed frames carry no rounding error: 64 of them
    /// make exactly 1 s, which the expected playtimes of 1000 ms rely on.
    /// </summary>
    const float Frame = 1f / 64f;

    /// <summary>
    /// Encodes machine-dependent text, such as the device model, with the options in Json.Options,
    /// so quotes and special characters are escaped in the form the comparison expects.
    /// </summary>
    static string J(string s) => JsonSerializer.Serialize(s, Json.Options);

    [Fact]
    public void A_scripted_session_posts_exactly_this_document()
    {
        using var server = new LoopbackServer();
        // The values are strings here, yet the posted document must carry clicked_tenjin_link as a
        // real boolean; names absent from this file are expected as empty strings.
        File.WriteAllText(Path.Combine(_env.folder, AttributionSdk.DeepLinkFileName), "{\"campaign_id\":\"42\",\"clicked_tenjin_link\":\"True\",\"ad_network\":\"testnet\"}");
        ADataManager.SetString(KSDataManager.ADVERTISING_ID, "ad-id-1");
        var config = SdkTestEnvironment.NewConfig();
        config.gamesApiDevMode = true;
        config.gamesApiDevelopmentUrl = server.baseUrl;
        config.ABSamples = ["a", "b"];
        config.ABForcedSample = "b";

        var hub = _env.StartHub(config, Frame);            // frame 1: first frame of every manager
        // Registers itself as the hub's advert status, which is how setting ads.visible later
        // splits the session into time with and without adverts.
        var ads = FakeAdsManager.AddTo(hub);
        var analytics = hub.analyticsManager!;
        hub.mmpManager!.Init();                             // the advert SDK is up: attribution starts
        EngineRuntime.StepFrames(9, Frame);                 // frames 2-10: load time

        hub.OnGameStarted(3);
        EngineRuntime.StepFrames(64, Frame);                // 1 s without adverts
        hub.OnGameFinished(true, 3.5f);
        analytics.AddCustomEvent(0, 2);
        analytics.AddCustomEvent(5, 1);
        // A repeated id adds to its earlier amount: 2 + 2 gives the expected custom_event_0 of 4.
        analytics.AddCustomEvent(0, 2);
        // One past the highest id, 63: it must leave no entry among the events and log the error
        // checked at the end.
        analytics.AddCustomEvent(64, 1);
        analytics.InterstitialShow();
        // The currency is left unset here, so the document must contain it as an explicit null and
        // not drop the field.
        analytics.AddInterstitialAdData(new AnalyticsManager.AdData { revenue = 0.0015f, country_code = "FR", network_name = "TestNetwork", ad_unit_id = "inter-1", network_placement = "np-1", placement = "home", creative_id = "cr-1" });
        analytics.RewardedShow();
        analytics.AddRewardedAdData(new AnalyticsManager.AdData { revenue = 0.02f, country_code = "FR", network_name = "TestNetwork", ad_unit_id = "rew-1", network_placement = "np-2", placement = null, creative_id = "cr-2" });

        hub.OnGameStarted(4);
        ads.visible = true;
        // Steps of 2/64 s give 32 frames per second while the advert is up, against 64 without, so
        // the two averages cannot be mixed up unnoticed.
        EngineRuntime.StepFrames(16, 2 * Frame);            // 0.5 s with an advert on screen
        ads.visible = false;
        EngineRuntime.StepFrames(32, Frame);                // 0.5 s without
        EngineRuntime.Pause(true);                          // to the background: the session is sent

        // The post arrives while frames are being stepped, so the test keeps stepping until the
        // server's queue holds something.
        Assert.True(SdkTestEnvironment.StepUntil(() => !server.received.IsEmpty));
        Assert.True(server.received.TryDequeue(out var post));
        Assert.Equal("/v6/analytics/session", post.path);
        // The session key differs from run to run, so it is taken from the body, checked for the
        // form of a version 4 UUID and then placed in the expected text.
        string key = JsonDocument.Parse(post.body).RootElement.GetProperty("session").GetProperty("key").GetString()!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", key);

        // The playtime of 2140 matches 9 + 64 + 32 + 32 sixty-fourths of a second, 2.140625 s,
        // which leaves out frame 1. The 121 steps in that time give about 56.5 per second,
        // expected as 56. Level 4 has no end when the pause comes, so it stays at START with 0.5 s
        // under the advert plus 0.5 s without, 1000 ms.
        string expected =
            "{\"device_key\":" + J(SystemInfo.deviceUniqueIdentifier) +
            ",\"device_platform\":2,\"device_advertising_id\":\"ad-id-1\"" +
            ",\"device_model\":" + J(SystemInfo.deviceModel) +
            ",\"device_os_version\":" + J(SystemInfo.operatingSystem) +
            ",\"device_memory_size\":" + SystemInfo.systemMemorySize +
            ",\"device_processor_count\":" + SystemInfo.processorCount +
            ",\"device_processor_frequency\":" + SystemInfo.processorFrequency +
            ",\"device_processor_type\":" + J(SystemInfo.processorType) +
            ",\"game_key\":\"game-under-test\",\"game_version\":\"1.4.0\",\"game_ab_testing\":\"1-b\",\"sdk_version\":\"2.16.0\"" +
            ",\"session\":{\"key\":\"" + key + "\",\"is_first\":true,\"is_consent_flow_shown\":false,\"consent_flow_status\":0" +
            ",\"nb_start\":1,\"nb_win\":1,\"nb_lose\":0,\"playtime\":2140,\"time_load\":0,\"time_no_ads\":2,\"time_ads\":0" +
            ",\"fps\":56,\"fps_no_ads\":64,\"fps_ads\":32,\"app_tracking_status\":\"\",\"push_notif_status\":\"\"" +
            ",\"tenjin\":{\"is_init\":true,\"advertising_id\":\"\",\"ad_network\":\"testnet\",\"campaign_id\":\"42\",\"campaign_name\":\"\",\"site_id\":\"\",\"referrer\":\"\",\"deferred_deeplink_url\":\"\",\"clicked_tenjin_link\":true,\"is_first_session\":true}" +
            ",\"bundleID\":\"com.kestrin.timerunner\",\"mmp\":\"TENJIN\",\"mediation\":\"APPLOVIN\",\"installerName\":null,\"subplatform\":\"Google\"" +
            ",\"events\":{\"custom_event_0\":4,\"custom_event_5\":1,\"interstitial_show\":1,\"rewarded_show\":1}" +
            ",\"games\":[{\"level\":3,\"data\":\"{\\\"score\\\":3.5}\",\"status\":\"WIN\",\"playtime\":1000},{\"level\":4,\"data\":\"{}\",\"status\":\"START\",\"playtime\":1000}]" +
            ",\"inApps\":[]" +
            ",\"ads_interstitial\":[{\"revenue\":0.0015,\"country_code\":\"FR\",\"currency\":null,\"network_name\":\"TestNetwork\",\"ad_unit_id\":\"inter-1\",\"network_placement\":\"np-1\",\"placement\":\"home\",\"creative_id\":\"cr-1\"}]" +
            ",\"ads_rewarded\":[{\"revenue\":0.02,\"country_code\":\"FR\",\"currency\":null,\"network_name\":\"TestNetwork\",\"ad_unit_id\":\"rew-1\",\"network_placement\":\"np-2\",\"placement\":null,\"creative_id\":\"cr-2\"}]" +
            ",\"ads_banner\":[],\"ads_inapp\":[]}}";
        // This compares text, not parsed JSON, so a change in field order, number format or null
        // handling fails the test too.
        Assert.Equal(expected, post.body);
        Assert.True(_env.log.Contains("The custom event ID  you are trying to send is out of bounds. Please have it between 0 and 63 included", LogLevel.Error));

        // Delivered: the outbox keeps nothing.
        Assert.True(SdkTestEnvironment.StepUntil(() => analytics.outbox.count == 0));
    }
}
