/*
 * Checks how the SDK configuration is read, repaired and found on disk. Text goes through
 * KSConfig.Parse, which falls back to the defaults when the whole text is unusable and repairs
 * single fields otherwise, while KSConfig.Create chooses between the data folder copy and the
 * shipped resource. Other tests start the hub, directly or through the bootstrapper, to see which
 * values reach the running managers. Much of the checking is done on the log, so the wording and
 * number of the lines are part of what is pinned here. The content root and the data folder are
 * shared static state, so they must be set up before the configuration is created.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests;

public sealed class KSConfigTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test case, so each one
    /// begins with its own environment and log counts start from nothing.
    /// </summary>
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Shared by the test of a new object and the test of unreadable text, so both must end with
    /// the same values. A changed default in KSConfig has to be changed here as well.
    /// </summary>
    static void AssertDefaults(KSConfig c)
    {
        Assert.Equal(20f, c.InterstitialInterval);
        Assert.Equal(300f, c.firstInterstitialDelay);
        Assert.True(c.UseBanners);
        Assert.True(c.PauseGameDuringAd);
        Assert.True(c.MmpTenjin);
        Assert.Equal(KSLogCategories.None, c.activeLogs);
        Assert.Equal(1u, c.ABVersion);
        Assert.Equal("", c.ABForcedSample);
        Assert.Empty(c.ABSamples);
        Assert.True(c.ABDebugLog);
        Assert.Null(c.gameKsId);
        Assert.Equal(15f, c.requestTimeoutSeconds);
    }

    [Fact]
    public void A_new_configuration_has_the_documented_defaults() => AssertDefaults(new KSConfig());

    [Fact]
    public void Fields_missing_from_the_file_keep_their_defaults()
    {
        // The flags are given by name, separated by a comma, and must combine into one value. The
        // two fields checked last are absent from the text and prove that parsing starts from the
        // defaults and not from zeros.
        var c = KSConfig.Parse("{\"gameKsId\":\"g1\",\"ABSamples\":[\"a\"],\"activeLogs\":\"THRequests, ApplovinMax\",\"PauseGameDuringAd\":false}", "test");
        Assert.Equal("g1", c.gameKsId);
        Assert.Equal(new[] { "a" }, c.ABSamples);
        Assert.Equal(KSLogCategories.THRequests | KSLogCategories.ApplovinMax, c.activeLogs);
        Assert.False(c.PauseGameDuringAd);
        Assert.Equal(20f, c.InterstitialInterval);
        Assert.True(c.MmpTenjin);
    }

    /// <summary>
    /// The last two texts are valid JSON but not an object, and they must be treated like a syntax
    /// error: one line in the log, no exception and no null result.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("null")]
    public void A_file_that_does_not_parse_gives_one_error_line_and_the_defaults(string text)
    {
        var c = KSConfig.Parse(text, "KSConfigData");
        AssertDefaults(c);
        Assert.Equal(1, _env.log.Count("[Toolhouse][CONFIG] The configuration 'KSConfigData' could not be read"));
    }

    // Field values out of range or of the wrong kind: each is clamped or replaced by its default with one
    // line naming the field, and every other field of the file is still read.
    public static TheoryData<string, string, Func<KSConfig, bool>> BadFields => new()
    {
        { "\"requestTimeoutSeconds\":1e30", "requestTimeoutSeconds", c => c.requestTimeoutSeconds == KSConfig.MaxRequestTimeoutSeconds },
        { "\"requestTimeoutSeconds\":\"Infinity\"", "requestTimeoutSeconds", c => c.requestTimeoutSeconds == KSConfig.MaxRequestTimeoutSeconds },
        { "\"requestTimeoutSeconds\":-3", "requestTimeoutSeconds", c => c.requestTimeoutSeconds == 15f },
        { "\"requestTimeoutSeconds\":0", "requestTimeoutSeconds", c => c.requestTimeoutSeconds == 15f },
        { "\"requestTimeoutSeconds\":\"NaN\"", "requestTimeoutSeconds", c => c.requestTimeoutSeconds == 15f },
        { "\"InterstitialInterval\":\"NaN\"", "InterstitialInterval", c => c.InterstitialInterval == 20f },
        { "\"InterstitialInterval\":\"soon\"", "InterstitialInterval", c => c.InterstitialInterval == 20f },
        { "\"firstInterstitialDelay\":\"NaN\"", "firstInterstitialDelay", c => c.firstInterstitialDelay == 300f },
        { "\"ABSamples\":[null]", "ABSamples", c => c.ABSamples.Length == 0 },
        { "\"ABSamples\":[\"b\",null,\"  \",\"c\"]", "ABSamples", c => c.ABSamples.SequenceEqual(["b", "c"]) },
        { "\"ABSamples\":null", "ABSamples", c => c.ABSamples.Length == 0 },
        { "\"ABSamples\":\"b\"", "ABSamples", c => c.ABSamples.Length == 0 },
        { "\"ABVersion\":-1", "ABVersion", c => c.ABVersion == 1u },
        { "\"ABForcedSample\":null", "ABForcedSample", c => c.ABForcedSample == "" },
        { "\"gamesApiProductionUrl\":null", "gamesApiProductionUrl", c => c.gamesApiProductionUrl == "" },
    };

    /// <summary>
    /// Each row gives the faulty JSON fragment, the field name the log must mention and a check of
    /// the repaired value.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_field_out_of_range_is_clamped_or_refused_with_a_line_naming_it(string field, string name, Func<KSConfig, bool> expected)
    {
        // A valid InterstitialInterval is put after the faulty field to prove that reading goes on
        // past the fault. It is left out when that field is itself under test, since the object
        // would then hold the name twice and the later value could hide the faulty one. For
        // ABVersion the text ends in "ABVersion":-1,"InterstitialInterval":40}.
        var other = name == "InterstitialInterval" ? "" : ",\"InterstitialInterval\":40";
        var c = KSConfig.Parse("{\"Name\":\"kept\",\"gameKsId\":\"g1\"," + field + other + "}", "KSConfigData");

        // The fragment is passed as the failure message, so a failing row shows which input caused
        // it.
        Assert.True(expected(c), field);
        Assert.Equal("kept", c.Name);
        Assert.Equal("g1", c.gameKsId);
        if (name != "InterstitialInterval") Assert.Equal(40f, c.InterstitialInterval);
        // Exactly one configuration line may exist, so a field that is both clamped and reported
        // twice fails here.
        var line = Assert.Single(_env.log.Entries, e => e.message.StartsWith("[Toolhouse][CONFIG]", StringComparison.Ordinal));
        Assert.Contains($"'{name}'", line.message);
        Assert.Contains("'KSConfigData'", line.message);
        // Rules out the other path, in which the whole text is dropped for the defaults; a single
        // bad field must not trigger it.
        Assert.False(_env.log.Contains("could not be read; the defaults are used"));
    }

    /// <summary>
    /// These values look odd but are legal: a negative interval or delay, an infinite interval and
    /// a long timeout must not be caught by the range checks tested above.
    /// </summary>
    [Theory]
    [InlineData("{\"InterstitialInterval\":-1}")] // no interstitials
    [InlineData("{\"firstInterstitialDelay\":-1,\"InterstitialInterval\":\"Infinity\"}")]
    [InlineData("{\"requestTimeoutSeconds\":300,\"ABSamples\":[\"b\"]}")]
    public void Values_with_a_meaning_pass_unchanged_and_without_a_line(string json)
    {
        var c = KSConfig.Parse(json, "KSConfigData");
        // The comparison is on text, so the input has to be written just as the serializer writes
        // it: no spaces, and infinity as a quoted name.
        Assert.Equal(json, RoundTrip(json, c));
        Assert.False(_env.log.Contains("[Toolhouse][CONFIG]"));
    }

    /// <summary>The fields named in <paramref name="json"/> read back from <paramref name="c"/>, in the same form.</summary>
    static string RoundTrip(string json, KSConfig c)
    {
        // The whole configuration is serialized and then reduced to the keys of the input, in the
        // input's order, so that defaults do not get in the way of the comparison. A key that the
        // configuration does not write out, or writes as null, makes this throw.
        var all = System.Text.Json.Nodes.JsonNode.Parse(Json.ToJson(c))!.AsObject();
        var picked = new System.Text.Json.Nodes.JsonObject();
        // A JSON node can have only one parent, so the value must be cloned before it is added to
        // the second object.
        foreach (var kv in System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject()) picked[kv.Key] = all[kv.Key]!.DeepClone();
        return picked.ToJsonString(Json.Options);
    }

    /// <summary>
    /// A configuration built in code does not pass through Parse, so the same repairs have to
    /// happen when the hub starts.
    /// </summary>
    [Fact]
    public void The_hub_starts_on_a_configuration_set_by_code_with_values_out_of_range()
    {
        var config = SdkTestEnvironment.NewConfig();
        config.requestTimeoutSeconds = 1e30f;
        config.ABSamples = [null!, "b"];
        var hub = _env.StartHub(config);

        // TimeSpan.FromSeconds throws an overflow for 1e30, so the clamp must come before the
        // request manager turns the number into a time span.
        Assert.Equal(TimeSpan.FromSeconds(KSConfig.MaxRequestTimeoutSeconds), hub.requestManager!.timeout);
        // The null sample is gone, while the valid one remains next to the control group; both
        // carry the prefix "1-".
        Assert.Equal(["1-control", "1-b"], hub.abTestingManager!.GetABSamples());
        Assert.Equal(1, _env.log.Count("'requestTimeoutSeconds'"));
        Assert.Equal(1, _env.log.Count("'ABSamples'"));
    }

    [Fact]
    public void Create_reads_the_resource_and_returns_null_without_one()
    {
        // The folder does not exist yet, so the first Create finds nothing and must return null
        // and not throw.
        Resources.contentRoot = Path.Combine(_env.folder, "content");
        Assert.Null(KSConfig.Create());
        Directory.CreateDirectory(Resources.contentRoot);
        File.WriteAllText(Path.Combine(Resources.contentRoot, "KSConfigData.json"), "{\"Name\":\"From file\"}");
        Resources.contentRoot = Resources.contentRoot; // forget the cached miss
        Assert.Equal("From file", KSConfig.Create()!.Name);
    }

    /// <summary>
    /// The rows are, in order: no copy in the data folder, a valid copy, a copy with broken syntax,
    /// and a copy that is valid JSON but holds no object.
    /// </summary>
    [Theory]
    [InlineData(null, "Shipped", "Configuration read from ")]
    [InlineData("{\"Name\":\"Edited\"}", "Edited", "Configuration read from the data folder: ")]
    [InlineData("{ not json", "Shipped", "The configuration '")]
    [InlineData("null", "Shipped", "The configuration '")]
    public void The_data_folder_copy_comes_first_and_a_broken_one_falls_back_to_the_shipped_file(string? edited, string expectedName, string logged)
    {
        Resources.contentRoot = Path.Combine(_env.folder, "content");
        Directory.CreateDirectory(Resources.contentRoot);
        var shipped = Path.Combine(Resources.contentRoot, KSConfig.FileName);
        // The shipped file is present in all cases, so the resulting name tells which of the two
        // files was used.
        File.WriteAllText(shipped, "{\"Name\":\"Shipped\"}");
        var own = Path.Combine(DataFolder.path, KSConfig.FileName);
        if (edited is not null) File.WriteAllText(own, edited);

        Assert.Equal(expectedName, KSConfig.Create()!.Name);
        Assert.Equal(1, _env.log.Count("[Toolhouse][CONFIG] " + logged));
        // The line names the file that was used (or the one that was refused).
        Assert.True(_env.log.Contains(edited is null ? shipped : own), string.Join("\n", _env.log.Entries.Select(e => e.message)));
        // An error is expected only when a copy existed and was refused. With no copy, "Shipped"
        // is the normal result and gives false; "Edited" gives false as well; "{ not json" ends at
        // "Shipped" with a copy present and gives true.
        Assert.Equal(expectedName == "Shipped" && edited is not null, _env.log.Contains("[Toolhouse][CONFIG]", LogLevel.Error));
    }

    /// <summary>
    /// Reads the real file from the repository, so an edit to it that breaks the syntax, the secure
    /// production address or the form of the attribution key fails here.
    /// </summary>
    [Fact]
    public void The_shipped_asset_parses_and_points_production_at_HTTPS()
    {
        var path = Path.Combine(RepoRoot(), "content", "KSConfigData.json");
        var c = KSConfig.Parse(File.ReadAllText(path), "KSConfigData");
        Assert.False(_env.log.Contains("could not be read"));
        Assert.StartsWith("https://", c.gamesApiProductionUrl, StringComparison.Ordinal);
        Assert.EndsWith("/v", c.gamesApiProductionUrl, StringComparison.Ordinal);
        Assert.Equal("http://127.0.0.1:3000/v", c.gamesApiDevelopmentUrl);
        Assert.True(TenjinManager.IsValidKey(c.attributionApiKey));
        Assert.StartsWith("https://", c.dataPrivacyUrl, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(c.gameKsId));
    }

    [Fact]
    public void The_bootstrap_builds_the_hub_from_the_shipped_asset()
    {
        Resources.contentRoot = Path.Combine(RepoRoot(), "content");
        KSBootstrapper.ExecuteKSManager();
        var hub = KSManager.instance!;
        Assert.Equal("kestrin-timerunner", hub.ksConfig.gameKsId);
        // The constant and the literal name must load the very same object, which keeps code that
        // loads the hub by its plain name working.
        Assert.Same(Resources.Load<GameObject>(KSManagerTemplate.ResourceName), Resources.Load<GameObject>("KSManager"));
        Assert.True(hub.fbManager!.isEnable);
        // The shipped file must need no repair, because each repaired field would leave a line
        // with this tag.
        Assert.False(_env.log.Contains("[Toolhouse][CONFIG]", LogLevel.Warning));
        Assert.DoesNotContain(_env.log.Entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void Without_an_asset_the_hub_runs_on_the_defaults_with_one_warning()
    {
        // This folder is not created, so the bootstrapper gets no configuration and has to go on
        // with a default one.
        Resources.contentRoot = Path.Combine(_env.folder, "no-content");
        KSBootstrapper.ExecuteKSManager();
        Assert.Equal(20f, KSManager.instance!.ksConfig.InterstitialInterval);
        Assert.Equal(1, _env.log.Count("No resource 'KSConfigData' was found"));
    }

    /// <summary>
    /// The tag is added without a space, so callers that begin with their own bracketed tag get one
    /// unbroken prefix.
    /// </summary>
    [Fact]
    public void LogWarning_writes_the_tag_directly_followed_by_the_text()
    {
        KSConfig.LogWarning("[Ads] not init");
        Assert.Contains(_env.log.Entries, e => e.level == LogLevel.Warning && e.message == "[Toolhouse][CONFIG][Ads] not init");
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file. The parent of the root
    /// folder is null, which ends the loop, so tests run from outside the repository get a clear
    /// exception.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrin.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Kestrin.sln not found above the test binaries");
    }
}
