using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests;

public sealed class KSConfigTests : IDisposable
{
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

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
        var c = KSConfig.Parse("{\"gameKsId\":\"g1\",\"ABSamples\":[\"a\"],\"activeLogs\":\"THRequests, ApplovinMax\",\"PauseGameDuringAd\":false}", "test");
        Assert.Equal("g1", c.gameKsId);
        Assert.Equal(new[] { "a" }, c.ABSamples);
        Assert.Equal(KSLogCategories.THRequests | KSLogCategories.ApplovinMax, c.activeLogs);
        Assert.False(c.PauseGameDuringAd);
        Assert.Equal(20f, c.InterstitialInterval);
        Assert.True(c.MmpTenjin);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"InterstitialInterval\":\"soon\"}")]
    [InlineData("[]")]
    [InlineData("null")]
    public void A_file_that_does_not_parse_gives_one_error_line_and_the_defaults(string text)
    {
        var c = KSConfig.Parse(text, "KSConfigData");
        AssertDefaults(c);
        Assert.Equal(1, _env.log.Count("[Toolhouse][CONFIG] The configuration 'KSConfigData' could not be read"));
    }

    [Fact]
    public void Create_reads_the_resource_and_returns_null_without_one()
    {
        Resources.contentRoot = Path.Combine(_env.folder, "content");
        Assert.Null(KSConfig.Create());
        Directory.CreateDirectory(Resources.contentRoot);
        File.WriteAllText(Path.Combine(Resources.contentRoot, "KSConfigData.json"), "{\"Name\":\"From file\"}");
        Resources.contentRoot = Resources.contentRoot; // forget the cached miss
        Assert.Equal("From file", KSConfig.Create()!.Name);
    }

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
        File.WriteAllText(shipped, "{\"Name\":\"Shipped\"}");
        var own = Path.Combine(DataFolder.path, KSConfig.FileName);
        if (edited is not null) File.WriteAllText(own, edited);

        Assert.Equal(expectedName, KSConfig.Create()!.Name);
        Assert.Equal(1, _env.log.Count("[Toolhouse][CONFIG] " + logged));
        // The line names the file that was used (or the one that was refused).
        Assert.True(_env.log.Contains(edited is null ? shipped : own), string.Join("\n", _env.log.Entries.Select(e => e.message)));
        Assert.Equal(expectedName == "Shipped" && edited is not null, _env.log.Contains("[Toolhouse][CONFIG]", LogLevel.Error));
    }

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
        Assert.Same(Resources.Load<GameObject>(KSManagerTemplate.ResourceName), Resources.Load<GameObject>("KSManager"));
        Assert.True(hub.fbManager!.isEnable);
        Assert.False(_env.log.Contains("[Toolhouse][CONFIG]", LogLevel.Warning));
        Assert.DoesNotContain(_env.log.Entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void Without_an_asset_the_hub_runs_on_the_defaults_with_one_warning()
    {
        Resources.contentRoot = Path.Combine(_env.folder, "no-content");
        KSBootstrapper.ExecuteKSManager();
        Assert.Equal(20f, KSManager.instance!.ksConfig.InterstitialInterval);
        Assert.Equal(1, _env.log.Count("No resource 'KSConfigData' was found"));
    }

    [Fact]
    public void LogWarning_writes_the_tag_directly_followed_by_the_text()
    {
        KSConfig.LogWarning("[Ads] not init");
        Assert.Contains(_env.log.Entries, e => e.level == LogLevel.Warning && e.message == "[Toolhouse][CONFIG][Ads] not init");
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrin.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Kestrin.sln not found above the test binaries");
    }
}
