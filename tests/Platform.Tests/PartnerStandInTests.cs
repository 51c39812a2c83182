using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Platform.Tests;

/// <summary>The partner SDK stand-ins record every call in the data folder's event log.</summary>
public sealed class PartnerStandInTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrin-platform-tests", Guid.NewGuid().ToString("N"));
    readonly CapturingLogSink _log;

    public PartnerStandInTests()
    {
        Directory.CreateDirectory(_folder);
        Log.toConsole = false;
        _log = new CapturingLogSink();
        // Both paths are redirected before the SDK resets below, so anything a reset reads or
        // writes stays within this test's folder.
        DataFolder.path = _folder;
        PartnerEventLog.path = Path.Combine(_folder, PartnerEventLog.FileName);
        AttributionSdk.ResetAll();
        SocialSdk.Reset();
        AppAnalyticsSdk.Reset();
    }

    public void Dispose()
    {
        _log.Dispose();
        AttributionSdk.ResetAll();
        SocialSdk.Reset();
        AppAnalyticsSdk.Reset();
        // A folder that cannot be deleted, for example because a file in it is still open, must
        // not fail a test that has otherwise passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The arguments of each line as JSON, with its SDK and call.</summary>
    static List<(string sdk, string call, JsonElement args)> Parse(string[] lines)
    {
        var result = new List<(string, string, JsonElement)>();
        foreach (var line in lines)
        {
            // 2025-03-01T12:00:00.000Z [Sdk] Call {...}
            var parts = line.Split(' ', 4);
            // The split stops at four parts, so spaces inside the JSON stay in the last one. The
            // timestamp must be UTC with exactly three decimals.
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", parts[0]);
            // Clone detaches the element from its JsonDocument, so the returned list does not
            // depend on the document's lifetime.
            result.Add((parts[1].Trim('[', ']'), parts[2], JsonDocument.Parse(parts[3]).RootElement.Clone()));
        }
        return result;
    }

    [Fact]
    public void The_attribution_stand_in_logs_the_whole_start_up_sequence()
    {
        var sdk = AttributionSdk.GetInstance("KEY");
        // Asking again returns the existing instance and writes nothing, which is why the expected
        // calls below contain GetInstance only once.
        Assert.Same(sdk, AttributionSdk.GetInstance("KEY"));
        sdk.SetCustomerUserId("device-1");
        sdk.Connect();
        Dictionary<string, string>? data = null;
        sdk.GetDeferredDeeplink(d => data = d);
        sdk.SubscribeMediationImpressions();
        sdk.ReportImpression("banner-1", "Net", 0.0002);
        sdk.SendEvent("3_level_reached");
        // Opting out does not stop the logging. The later event is still written but marked as
        // dropped, so the two SendEvent lines, at indexes 6 and 8, differ in that flag.
        sdk.OptOut();
        sdk.SendEvent("5_level_reached");

        var lines = Parse(PartnerEventLog.ReadLines());
        Assert.Equal(["GetInstance", "SetCustomerUserId", "Connect", "DeferredDeeplink", "SubscribeMediationImpressions", "Impression", "SendEvent", "OptOut", "SendEvent"], lines.Select(l => l.call));
        Assert.All(lines, l => Assert.Equal("Attribution", l.sdk));
        Assert.Equal("device-1", lines[1].args.GetProperty("user_id").GetString());
        Assert.Equal(0.0002, lines[5].args.GetProperty("revenue").GetDouble());
        Assert.False(lines[6].args.GetProperty("dropped").GetBoolean());
        Assert.True(lines[8].args.GetProperty("dropped").GetBoolean());
        // No deep-link file exists in the fresh folder, so the callback receives the values of an
        // install that came from no link.
        Assert.Equal("false", data!["clicked_tenjin_link"]);
        Assert.Equal("true", data["is_first_session"]);
    }

    [Fact]
    public void Only_the_first_connect_of_an_install_is_a_first_session()
    {
        AttributionSdk.GetInstance("K").Connect();
        // ResetAll forgets the instance but not that this install has connected before, so the
        // second Connect behaves like a later start of the app.
        AttributionSdk.ResetAll();
        var again = AttributionSdk.GetInstance("K");
        again.Connect();
        Assert.False(again.isFirstSession);
    }

    [Fact]
    public void A_deep_link_file_feeds_the_deferred_deep_link()
    {
        // The values cover the conversion to strings: the number 7 arrives as "7" and the text
        // True keeps its capital. The is_first_session entry is not in the file; the SDK adds it.
        File.WriteAllText(Path.Combine(_folder, AttributionSdk.DeepLinkFileName), "{\"campaign_id\":\"42\",\"clicked_tenjin_link\":\"True\",\"site_id\":7}");
        var sdk = AttributionSdk.GetInstance("K");
        sdk.Connect();
        Dictionary<string, string>? data = null;
        sdk.GetDeferredDeeplink(d => data = d);
        Assert.Equal("42", data!["campaign_id"]);
        Assert.Equal("True", data["clicked_tenjin_link"]);
        Assert.Equal("7", data["site_id"]);
        Assert.Equal("true", data["is_first_session"]);
    }

    /// <summary>
    /// The first content is broken JSON, the second is valid JSON but an array where an object is
    /// needed. Both must be handled alike, and the callback still has to run.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("[1,2]")]
    public void An_unreadable_deep_link_file_gives_one_error_and_an_organic_install(string content)
    {
        File.WriteAllText(Path.Combine(_folder, AttributionSdk.DeepLinkFileName), content);
        Dictionary<string, string>? data = null;
        AttributionSdk.GetInstance("K").GetDeferredDeeplink(d => data = d);
        Assert.Equal("false", data!["clicked_tenjin_link"]);
        Assert.Equal(1, _log.Count("[Attribution] The deep-link file"));
    }

    [Fact]
    public void App_analytics_events_carry_their_parameters_and_are_marked_dropped_while_collection_is_off()
    {
        // Three lines result: this event, the collection switch and the second event. That is why
        // the dropped event is read from index 2.
        AppAnalyticsSdk.LogEvent("ad_impression", new("ad_platform", "AppLovin"), new("value", 0.00012), new("currency", "USD"));
        AppAnalyticsSdk.SetAnalyticsCollectionEnabled(false);
        AppAnalyticsSdk.LogEvent("ks_level_finished");
        var lines = Parse(PartnerEventLog.ReadLines());
        var first = lines[0].args;
        Assert.Equal("ad_impression", first.GetProperty("name").GetString());
        var parameters = first.GetProperty("parameters");
        // Parameters keep the order in which they were passed, and the value stays a JSON number
        // rather than becoming text.
        Assert.Equal(["ad_platform", "value", "currency"], parameters.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0.00012, parameters.GetProperty("value").GetDouble());
        Assert.False(first.GetProperty("dropped").GetBoolean());
        Assert.True(lines[2].args.GetProperty("dropped").GetBoolean());
    }

    [Fact]
    public async Task The_dependency_check_completes_off_the_main_thread_and_is_logged()
    {
        Assert.Equal(DependencyStatus.Available, await AppAnalyticsSdk.CheckAndFixDependenciesAsync());
        // The match includes the JSON exactly as written, without spaces, so a change in the
        // serialiser's formatting would fail here.
        Assert.Contains(PartnerEventLog.ReadLines(), l => l.Contains("[AppAnalytics] CheckAndFixDependencies {\"status\":\"Available\"}", StringComparison.Ordinal));
    }

    /// <summary>
    /// With an empty app id the completion and hide callbacks still run, but the SDK stays
    /// uninitialised, and ActivateApp then neither counts nor logs an activation.
    /// </summary>
    [Theory]
    [InlineData("123", true)]
    [InlineData("", false)]
    public void The_social_stand_in_initialises_with_an_app_id_and_then_activates(string appId, bool initialised)
    {
        bool completed = false;
        bool? shown = null;
        SocialSdk.Init(appId, () => completed = true, s => shown = s);
        SocialSdk.ActivateApp();
        SocialSdk.RaiseHideGame(false);
        Assert.True(completed);
        Assert.Equal(initialised, SocialSdk.IsInitialized);
        Assert.Equal(initialised ? 1 : 0, SocialSdk.activationCount);
        // The variable starts as null, and Assert.False rejects null as well as true, so this also
        // proves that the callback ran.
        Assert.False(shown);
        Assert.Equal(initialised, PartnerEventLog.ReadLines().Any(l => l.Contains("[Social] ActivateApp", StringComparison.Ordinal)));
    }

    [Fact]
    public void Lines_written_from_many_threads_stay_whole()
    {
        // Parse fails on a torn or mixed line, the count shows that none was lost, and the
        // distinct names show that none was written twice in place of another.
        Parallel.For(0, 200, i => AppAnalyticsSdk.LogEvent("e" + i, new AppAnalyticsParameter("i", i)));
        var lines = Parse(PartnerEventLog.ReadLines());
        Assert.Equal(200, lines.Count);
        Assert.Equal(200, lines.Select(l => l.args.GetProperty("name").GetString()).Distinct().Count());
    }

    [Fact]
    public void An_unwritable_log_gives_one_error_and_never_throws()
    {
        // A file stands where the log's folder should be, so both writes fail. Only the first may
        // report an error, and an exception from either call would fail the test.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        PartnerEventLog.path = Path.Combine(blocker, "events.log");
        AppAnalyticsSdk.LogEvent("a");
        AppAnalyticsSdk.LogEvent("b");
        Assert.Equal(1, _log.Count("The partner event log"));
    }

    [Fact]
    public void The_desktop_reports_no_advertising_identifier()
    {
        // Starting from a value other than null shows that the callback really ran and delivered
        // null before Request returned.
        string? id = "x";
        AdvertisingIdentifier.Request((value, _, _) => id = value);
        Assert.Null(id);
    }
}
