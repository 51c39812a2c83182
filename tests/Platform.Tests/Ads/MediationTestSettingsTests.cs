/*
 * Checks how the advert test settings are found, parsed and corrected. Load receives a lookup
 * function in place of the real environment, so tests supply the variable's value without touching
 * the process. That value may be inline JSON or a file path; without one the data folder's file is
 * read, and without that the defaults apply. The data folder is static state, so every test points
 * it at its own temporary folder and Dispose puts the old path back.
 */
using Kestrin.Engine;

namespace Kestrin.Platform.Tests.Ads;

public sealed class MediationTestSettingsTests : IDisposable
{
    readonly CapturingLogSink _log = new();
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrin-adtest-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initialiser, before the constructor body resets the engine and redirects
    /// the path.
    /// </summary>
    readonly string _previousDataFolder = DataFolder.path;

    public MediationTestSettingsTests()
    {
        EngineRuntime.Reset();
        Log.toConsole = false;
        Directory.CreateDirectory(_folder);
        DataFolder.path = _folder;
    }

    public void Dispose()
    {
        // The path is restored before the folder is deleted, so the static setting does not keep
        // naming a folder that is gone.
        DataFolder.path = _previousDataFolder;
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void Inline_json_in_the_variable_sets_geography_fill_and_timings()
    {
        var json = """{"countryCode":"DE","consentGeography":"Gdpr","initDelaySeconds":0,"adUnits":{"u":{"fill":"Never","latencySeconds":4,"creativeSeconds":2}}}""";
        // The lookup answers only to the expected variable name. If Load asked for another name it
        // would get null, and the DE assertion would fail.
        var s = MediationTestSettings.Load(name => name == MediationTestSettings.EnvironmentVariable ? json : null);
        Assert.Equal("DE", s.countryCode);
        Assert.Equal(ConsentFlowUserGeography.Gdpr, s.consentGeography);
        Assert.Equal(0f, s.initDelaySeconds);
        Assert.Equal(FillMode.Never, s.ForUnit("u").fill);
        Assert.Equal(4f, s.LatencyOf("u"));
        Assert.Equal(2f, s.CreativeSecondsOf("u", AdFormats.Rewarded));
        // A unit with no entry of its own falls back to the general values, and the creative
        // length then depends on the format: rewarded and interstitial adverts have separate
        // defaults.
        Assert.Equal(s.loadLatencySeconds, s.LatencyOf("other"));
        Assert.Equal(s.rewardedSeconds, s.CreativeSecondsOf("other", AdFormats.Rewarded));
        Assert.Equal(s.interstitialCloseDelaySeconds, s.CreativeSecondsOf("other", AdFormats.Interstitial));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void The_variable_may_name_a_file_and_without_it_the_data_folder_file_is_read()
    {
        var named = Path.Combine(_folder, "named.json");
        File.WriteAllText(named, """{"countryCode":"JP"}""");
        File.WriteAllText(Path.Combine(_folder, MediationTestSettings.FileName), """{"countryCode":"BR"}""");
        // Both files exist at this point, so JP shows that the named file wins over the one in the
        // data folder.
        Assert.Equal("JP", MediationTestSettings.Load(_ => named).countryCode);
        Assert.Equal("BR", MediationTestSettings.Load(_ => null).countryCode);
        File.Delete(Path.Combine(_folder, MediationTestSettings.FileName));
        Assert.Equal("US", MediationTestSettings.Load(_ => null).countryCode);
    }

    /// <summary>
    /// The second and third rows hold the same bad fill value. At the top level fill is an unknown
    /// member and is ignored without a log line, while inside an ad unit it is a real setting with
    /// an invalid value, which rejects the settings.
    /// </summary>
    [Theory]
    [InlineData("{not json", "are not valid")]
    [InlineData("""{"fill":"Sometimes"}""", "")]
    [InlineData("""{"adUnits":{"u":{"fill":"Sometimes"}}}""", "are not valid")]
    [InlineData("missing-file.json", "could not be read")]
    public void Unreadable_settings_give_one_error_line_and_the_defaults(string value, string message)
    {
        // Values ending in .json become paths inside the temporary folder, where no such file
        // exists; the others are passed on as inline JSON.
        var s = MediationTestSettings.Load(_ => value.EndsWith(".json", StringComparison.Ordinal) ? Path.Combine(_folder, value) : value);
        Assert.Equal("US", s.countryCode);
        Assert.Equal(0.9f, s.fillRate);
        if (message == "")
        {
            Assert.Empty(_log.Entries); // unknown members are ignored
            return;
        }
        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, entry.level);
        Assert.Contains(message, entry.message, StringComparison.Ordinal);
    }

    [Fact]
    public void Values_out_of_range_are_replaced_with_one_warning_naming_them()
    {
        // Each value breaks its range differently: 3 is cut to the upper bound 1 and -2 is raised
        // to 0, while a refresh of 0 and an empty country go back to their defaults, 30 and US.
        // All four names share one warning, in the order checked below.
        var s = MediationTestSettings.Parse("""{"fillRate":3,"loadLatencySeconds":-2,"bannerRefreshSeconds":0,"countryCode":""}""", "test");
        Assert.Equal(1f, s.fillRate);
        Assert.Equal(0f, s.loadLatencySeconds);
        Assert.Equal(30f, s.bannerRefreshSeconds);
        Assert.Equal("US", s.countryCode);
        var entry = Assert.Single(_log.Entries);
        Assert.Contains("fillRate, loadLatencySeconds, bannerRefreshSeconds, countryCode", entry.message, StringComparison.Ordinal);
    }
}
