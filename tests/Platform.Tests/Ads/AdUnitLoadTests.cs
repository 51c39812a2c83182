using Kestrin.Engine;

namespace Kestrin.Platform.Tests.Ads;

public sealed class AdUnitLoadTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the sink exists before Start and
    /// Initialise are called.
    /// </summary>
    readonly CapturingLogSink _log = new();

    public AdUnitLoadTests()
    {
        AdTestRig.Start();
        AdTestRig.Initialise();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The first two rows set the rate against the forced mode, Always with 0 and Never with 1, to
    /// show that the mode wins. Only the Rate rows are decided by the rate, and 0 and 1 leave
    /// nothing to chance.
    /// </summary>
    public static TheoryData<FillMode, float, string, bool> Fills => new()
    {
        { FillMode.Always, 0f, "loaded", true },
        { FillMode.Never, 1f, "loadFailed", false },
        { FillMode.Rate, 1f, "loaded", true },
        { FillMode.Rate, 0f, "loadFailed", false },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_load_ends_after_its_latency_filled_or_not_by_the_forced_outcome_or_the_rate(FillMode fill, float rate, string expected, bool ready)
    {
        var s = MediationSdk.testSettings;
        s.fillRate = rate;
        // The unit's own latency of 2 s takes the place of the rig's general 1 s, which the 1.9 s
        // check below would otherwise catch.
        s.adUnits["unit"] = new AdUnitTestSettings { fill = fill, latencySeconds = 2f };
        var log = new AdEventLog(MediationCallbacks.Interstitial);

        MediationSdk.LoadInterstitial("unit");
        AdTestRig.Seconds(1.9f);
        Assert.Empty(log.events);
        Assert.Equal(AdUnitState.Loading, MediationSdk.GetAdUnitState("unit"));

        // Brings the total to 2.05 s, just past the latency. Single then fails on a missing event
        // as well as on a second one.
        AdTestRig.Seconds(0.15f);
        Assert.Equal(expected, Assert.Single(log.events));
        Assert.Equal(ready, MediationSdk.IsInterstitialReady("unit"));
        Assert.Equal(ready ? AdUnitState.Ready : AdUnitState.Failed, MediationSdk.GetAdUnitState("unit"));
        if (!ready) Assert.Equal(AdErrorCode.NoFill, log.lastError!.code);
    }

    [Fact]
    public void A_loaded_advert_describes_itself()
    {
        var log = new AdEventLog(MediationCallbacks.Rewarded);
        MediationSdk.LoadRewardedAd(AdTestRig.Rewarded);
        // The rig's load latency is 1 s, so 1.1 s is enough for one load to finish.
        AdTestRig.Seconds(1.1f);
        var ad = log.last!;
        Assert.Equal(AdTestRig.Rewarded, ad.adUnitIdentifier);
        Assert.Equal(AdFormats.Rewarded, ad.adFormat);
        Assert.Equal("TestNet", ad.networkName);
        Assert.Equal(0.01, ad.revenue);
        Assert.StartsWith("kt-rewarded-", ad.creativeIdentifier, StringComparison.Ordinal);
        Assert.StartsWith("test_rewarded_", ad.networkPlacement, StringComparison.Ordinal);
        Assert.Null(ad.placement);
        Assert.True(MediationSdk.IsRewardedAdReady(AdTestRig.Rewarded));
        // Readiness belongs to the format too: a ready rewarded unit is not a ready interstitial.
        Assert.False(MediationSdk.IsInterstitialReady(AdTestRig.Rewarded));
    }

    [Fact]
    public void A_second_load_while_one_runs_or_waits_to_be_shown_does_not_start_another()
    {
        var log = new AdEventLog(MediationCallbacks.Interstitial);
        MediationSdk.LoadInterstitial(AdTestRig.Inter);
        // The second call comes at 0.5 s, in the middle of the load, and the third at 1.1 s, when
        // the advert is ready but not shown. The last 2 s would give any further load time to
        // report.
        AdTestRig.Seconds(0.5f);
        MediationSdk.LoadInterstitial(AdTestRig.Inter);
        AdTestRig.Seconds(0.6f);
        MediationSdk.LoadInterstitial(AdTestRig.Inter);
        AdTestRig.Seconds(2f);
        Assert.Equal("loaded", log.Joined);
    }

    [Theory]
    [InlineData("")]
    [InlineData("before start")]
    public void Loads_with_no_id_or_before_start_up_are_refused_with_a_warning(string which)
    {
        // A second Start without Initialise puts the SDK back to its state before start-up.
        if (which == "before start") AdTestRig.Start();
        var log = new AdEventLog(MediationCallbacks.Interstitial);
        MediationSdk.LoadInterstitial(which == "" ? "" : AdTestRig.Inter);
        AdTestRig.Seconds(2f);
        Assert.Empty(log.events);
        Assert.True(_log.Contains("[Mediation] ", LogLevel.Warning));
        Assert.False(MediationSdk.IsInterstitialReady(AdTestRig.Inter));
    }

    [Fact]
    public void A_unit_keeps_its_format()
    {
        MediationSdk.LoadInterstitial(AdTestRig.Inter);
        // The first call fixes the unit's format. This one only draws a warning, and the
        // interstitial load already running still completes.
        MediationSdk.LoadRewardedAd(AdTestRig.Inter);
        AdTestRig.Seconds(1.1f);
        Assert.True(_log.Contains("is a INTER unit", LogLevel.Warning));
        Assert.False(MediationSdk.IsRewardedAdReady(AdTestRig.Inter));
        Assert.True(MediationSdk.IsInterstitialReady(AdTestRig.Inter));
    }

    [Fact]
    public void Drawn_revenues_are_small_and_some_banner_impressions_pay_less_than_a_ten_thousandth()
    {
        // Clearing the units removes their fixed revenues, so amounts are drawn, and a fill rate
        // of 1 makes each load succeed. A 1 s refresh plus the 1 s latency gives an impression
        // about every 2 s, so some 100 in 200 s, well above the 50 required.
        AdTestRig.Start(s => { s.adUnits.Clear(); s.fillRate = 1f; s.bannerRefreshSeconds = 1f; s.seed = 3; });
        AdTestRig.Initialise();
        var revenues = new List<double>();
        MediationCallbacks.Banner.OnAdRevenuePaidEvent += (_, ad) => revenues.Add(ad.revenue);
        MediationSdk.CreateBanner("b", new BannerConfiguration(BannerPosition.BottomCenter, false));
        MediationSdk.ShowBanner("b");
        AdTestRig.Seconds(200f);
        Assert.True(revenues.Count > 50, $"{revenues.Count} banner impressions");
        Assert.All(revenues, r => Assert.InRange(r, 1e-6, 1e-3));
        // The two checks together need draws on both sides of 0.0001. The set seed is there to
        // keep the draws repeatable.
        Assert.Contains(revenues, r => r < 1e-4);
        Assert.Contains(revenues, r => r >= 1e-4);
    }
}
