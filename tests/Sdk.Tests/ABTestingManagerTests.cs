/*
 * Checks how the A/B manager names its samples, draws one for an install, stores it and answers
 * questions about it. Most tests start a hub on a small configuration and query its manager; the
 * draw itself is tested directly through PickSample. A test that needs an existing player writes
 * the stored sample before the hub starts, because a stored sample is kept and not drawn again.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests;

public sealed class ABTestingManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own environment,
    /// released by Dispose.
    /// </summary>
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    static KSConfig Config(uint version, string[] samples, string forced = "")
    {
        var c = SdkTestEnvironment.NewConfig();
        c.ABVersion = version;
        c.ABSamples = samples;
        c.ABForcedSample = forced;
        return c;
    }

    /// <summary>
    /// Two configured names give three samples, because a control is put in front, so each share is
    /// 1/3. The spaces around "b" are trimmed before the generation is prefixed.
    /// </summary>
    [Fact]
    public void Samples_carry_the_generation_and_share_equally()
    {
        var ab = _env.StartHub(Config(2, ["a", " b "])).abTestingManager!;
        Assert.Equal(new[] { "2-control", "2-a", "2-b" }, ab.GetABSamples());
        Assert.Equal(1f / 3f, ab.GetABPercent());
    }

    /// <summary>
    /// With three samples the shares end at 1/3, 2/3 and 1. A draw of 0.3333 is still below the
    /// first end, while 0.3334 is past it and gives the second sample. A draw of exactly 1 is below
    /// none of them and gives the empty sample.
    /// </summary>
    [Theory]
    [InlineData(0f, "2-control")]
    [InlineData(0.3333f, "2-control")]
    [InlineData(0.3334f, "2-a")]
    [InlineData(0.5f, "2-a")]
    [InlineData(0.6667f, "2-b")]
    [InlineData(0.9999f, "2-b")]
    [InlineData(1f, "")]
    public void The_draw_picks_the_first_share_above_it(float r, string sample)
    {
        Assert.Equal(sample, ABTestingManager.PickSample(["2-control", "2-a", "2-b"], r));
    }

    /// <summary>
    /// 8000 draws over four samples average 2000 each, and the range allows 10% either way. The
    /// fixed seed makes the counts repeatable, and exactly four keys shows that no draw fell
    /// through to the empty sample.
    /// </summary>
    [Fact]
    public void Installs_spread_evenly_over_the_samples()
    {
        Rng.InitState(1234);
        var samples = new[] { "1-control", "1-a", "1-b", "1-c" };
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 8000; i++)
        {
            var s = ABTestingManager.PickSample(samples, Rng.value);
            counts[s] = counts.GetValueOrDefault(s) + 1;
        }
        Assert.Equal(4, counts.Count);
        foreach (var s in samples) Assert.InRange(counts[s], 1800, 2200);
    }

    /// <summary>
    /// With nothing configured there is no control either. The empty sample still counts as a
    /// stored one, so both IsSample and HasPlayerSample are true.
    /// </summary>
    [Fact]
    public void Without_configured_samples_every_install_stores_the_empty_sample()
    {
        var ab = _env.StartHub(Config(1, [])).abTestingManager!;
        Assert.Empty(ab.GetABSamples());
        Assert.Equal("", ab.GetPlayerSample());
        Assert.True(ab.IsSample());
        Assert.True(KSManager.instance!.dataManager!.HasPlayerSample());
    }

    /// <summary>
    /// Asking for all versions leaves the generation off but still trims. "control" is prefixed
    /// like any other name.
    /// </summary>
    [Theory]
    [InlineData(" a ", false, "1-a")]
    [InlineData(" a ", true, "a")]
    [InlineData("control", false, "1-control")]
    public void ConvertSample_trims_and_prefixes_the_generation(string name, bool allVersion, string expected)
    {
        var ab = _env.StartHub(Config(1, ["a"])).abTestingManager!;
        Assert.Equal(expected, ab.ConvertSample(name, allVersion));
    }

    [Fact]
    public void The_sample_is_drawn_once_and_kept_across_configuration_changes()
    {
        Rng.InitState(7);
        var ab = _env.StartHub(Config(1, ["a", "b"])).abTestingManager!;
        var first = ab.GetPlayerSample();
        Assert.StartsWith("1-", first, StringComparison.Ordinal);
        for (int i = 0; i < 5; i++)
        {
            // A new seed before each restart means a redraw would probably land elsewhere:
            // matching the first of three samples five times running has a chance of about 1 in
            // 243.
            Rng.InitState(i);
            ab = _env.Restart(Config(1, ["a", "b"])).abTestingManager!;
            Assert.Equal(first, ab.GetPlayerSample());
        }
    }

    /// <summary>
    /// In generation 2 the name "a" stands for "2-a", so the stored "1-a" matches neither exactly
    /// nor in part. The stored text itself is still what the manager and the request manager
    /// report.
    /// </summary>
    [Fact]
    public void A_player_of_an_old_generation_matches_nothing_but_keeps_the_stored_sample()
    {
        ADataManager.SetString(KSDataManager.AB_PLAYER_SAMPLE, "1-a");
        var hub = _env.StartHub(Config(2, ["a", "b"]));
        var ab = hub.abTestingManager!;
        Assert.False(ab.IsPlayerSample("a"));
        Assert.False(ab.IsPlayerSampleContains("a"));
        Assert.Equal("1-a", ab.GetPlayerSample());
        Assert.Equal("1-a", hub.requestManager!.GetGameAbTesting());
    }

    [Fact]
    public void Membership_answers_are_kept_for_the_run()
    {
        ADataManager.SetString(KSDataManager.AB_PLAYER_SAMPLE, "1-big_button");
        var ab = _env.StartHub(Config(1, ["big_button"])).abTestingManager!;
        Assert.True(ab.IsPlayerSample("big_button"));
        Assert.True(ab.IsPlayerSampleContains("button"));
        // Changing the sample mid-run alters GetSample only. The membership answer and the player
        // sample already given stay as they were, so a player does not switch variant during a
        // run.
        ab.SetSample("1-control");
        Assert.Equal("1-control", ab.GetSample());
        Assert.True(ab.IsPlayerSample("big_button"));
        Assert.Equal("1-big_button", ab.GetPlayerSample());
        // A null sample means none, unlike the empty sample, which IsSample accepts.
        ab.SetSample(null);
        Assert.False(ab.IsSample());
    }

    /// <summary>
    /// The forced name gets the generation prefix and replaces the answer of GetPlayerSample in a
    /// test build only. GetSample still returns "1-control" in both cases, so forcing does not
    /// overwrite the stored sample.
    /// </summary>
    [Theory]
    [InlineData(true, "1-b")]
    [InlineData(false, "1-control")]
    public void A_forced_sample_applies_in_test_builds_only(bool testBuild, string expected)
    {
        Application.isDebugBuild = testBuild;
        ADataManager.SetString(KSDataManager.AB_PLAYER_SAMPLE, "1-control");
        var ab = _env.StartHub(Config(1, ["a", "b"], forced: "b")).abTestingManager!;
        Assert.Equal(expected, ab.GetPlayerSample());
        Assert.Equal("1-control", ab.GetSample());
    }
}
