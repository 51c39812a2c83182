/*
 * Checks the banner and the strip behind it, the privacy entry and the reporting of advert
 * revenue. Revenue takes two routes: the session analytics records each payment as it comes, while
 * OnAdRevenuePaidEventFirebase sums small amounts in heldBackRevenue and reports an impression
 * once the sum is large enough. The data manager stores the held-back sums, which is how they
 * reach the next run. Application.urlOpened and AdsManager.DATA_PRIVACY_URL are static and outlive
 * the rig, so the tests that touch them clean up in a finally block.
 */
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse.Tests.Ads;

public sealed class BannerPrivacyRevenueTests : IDisposable
{
    readonly AdsTestRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// NoOverride leaves the setting in charge; True and False win over it in both directions. The
    /// last column is the value of all four colour components.
    /// </summary>
    [Theory]
    [InlineData(false, AdsManager.BooleanOverride.NoOverride, 1f)]
    [InlineData(true, AdsManager.BooleanOverride.NoOverride, 0f)]
    [InlineData(true, AdsManager.BooleanOverride.False, 1f)]
    [InlineData(false, AdsManager.BooleanOverride.True, 0f)]
    [InlineData(true, AdsManager.BooleanOverride.True, 0f)]
    public void The_strip_is_opaque_white_or_fully_transparent_by_the_setting_and_its_override(bool transparentSetting, AdsManager.BooleanOverride over, float expected)
    {
        var ads = _rig.Start(AdsTestRig.Config(c => c.TransparentBannerBackground = transparentSetting));
        float atStart = transparentSetting ? 0f : 1f;
        Assert.Equal(new Color(atStart, atStart, atStart, atStart), ads.iBanner!.color);
        ads.bannerTransparencyOverride = over;
        // No frame is stepped in between, so setting the override must recolour the strip at once.
        Assert.Equal(new Color(expected, expected, expected, expected), ads.iBanner.color);
    }

    [Fact]
    public void Hiding_the_banner_before_it_is_set_up_warns_and_afterwards_hides_banner_and_strip()
    {
        MediationSdk.testSettings = AdsTestRig.Settings();
        // The hub is started by hand, without the settling time of _rig.Start, so that the first
        // HideBanner call comes before the adverts are set up.
        _rig.hub = _rig.env.StartHub(AdsTestRig.Config(), AdsTestRig.Frame);
        _rig.ads.HideBanner(true);
        Assert.Equal(1, _rig.env.log.Count("[Toolhouse][CONFIG][Ads] not init"));

        AdsTestRig.Seconds(1.6f);
        _rig.ads.HideBanner(true);
        Assert.False(MediationSdk.IsBannerShowing(AdsTestRig.Banner));
        Assert.False(_rig.ads.iBanner!.gameObject.activeSelf);
        _rig.ads.HideBanner(false);
        Assert.True(MediationSdk.IsBannerShowing(AdsTestRig.Banner));
        Assert.True(_rig.ads.iBanner.gameObject.activeSelf);
        // The count covers the whole test, so a total still at 1 shows that the calls after set-up
        // added no warning.
        Assert.Equal(1, _rig.env.log.Count("[Toolhouse][CONFIG][Ads] not init"));
    }

    [Fact]
    public void Every_banner_load_counts_as_a_display_and_clicks_and_revenue_are_recorded()
    {
        _rig.Start(adjust: s => s.bannerRefreshSeconds = 10f);
        // One load at the start and one about 10 s later make two; a third would need about 20 s.
        AdsTestRig.Seconds(11.2f); // 10 s on screen, then the next load
        AdsTestRig.Click(AdOverlayLayout.Banner(Screen.width, Screen.height).center);
        Assert.Equal(2, _rig.Event("banner_show"));
        Assert.Equal(1, _rig.Event("banner_click"));
        var banner = _rig.analytics.GetSession().ads_banner;
        // Two payments for two loads: the click adds no revenue entry.
        Assert.Equal(2, banner.Count);
        Assert.All(banner, b => Assert.Equal(AdsManager.BANNER_PLACEMENT, b.placement));
    }

    /// <summary>
    /// The third row is the fallback: inside the region, a form that fails to show leads to the
    /// policy page instead.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Privacy => new()
    {
        // geography, form fails → form shown, page opened
        { "Other", false, false, true },
        { "Gdpr", false, true, false },
        { "Gdpr", true, false, true },
    };

    [Theory]
    [MemberData(nameof(Privacy))]
    public void The_privacy_entry_shows_the_consent_form_inside_the_gdpr_region_and_the_policy_page_otherwise(string geography, bool formFails, bool formShown, bool pageOpened)
    {
        var ads = _rig.Start(adjust: s => { s.consentGeography = Enum.Parse<ConsentFlowUserGeography>(geography); s.consentFormFails = formFails; });
        var opened = new List<string>();
        // Writing opened.Add again in the finally block creates a second delegate, but delegates
        // with the same target and method are equal, so the removal works.
        Application.urlOpened += opened.Add;
        try
        {
            ads.DisplayGDPR();
            Assert.Equal(formShown, ConsentService.isShowing);
            if (formShown)
            {
                AdsTestRig.Click(AdOverlayLayout.ConsentAccept(Screen.width, Screen.height).center);
                Assert.False(ConsentService.isShowing);
                Assert.True(ConsentService.hasUserConsent);
            }
            // AbsoluteUri gives the normalised form of the address, which is what the event is
            // expected to report. Comparing whole lists also shows that the page opens once, or
            // not at all when the form was shown.
            Assert.Equal(pageOpened ? [new Uri(AdsManager.DATA_PRIVACY_URL).AbsoluteUri] : Array.Empty<string>(), opened);
        }
        finally
        {
            Application.urlOpened -= opened.Add;
        }
    }

    /// <summary>
    /// Both are well-formed addresses with a scheme other than http or https, so the scheme alone
    /// must get them refused.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void A_privacy_address_that_is_not_http_or_https_is_refused_with_a_log_line(string address)
    {
        var ads = _rig.Start(AdsTestRig.Config(c => c.dataPrivacyUrl = address));
        var opened = new List<string>();
        Application.urlOpened += opened.Add;
        try
        {
            ads.DisplayGDPR();
            Assert.Empty(opened);
            Assert.Equal(1, _rig.env.log.Count("only http and https addresses are opened"));
        }
        finally
        {
            Application.urlOpened -= opened.Add;
            // The address is static, so without this line the refused one could stay in place for
            // later tests that open the policy page.
            AdsManager.DATA_PRIVACY_URL = "https://kestrin.example/privacy";
        }
    }

    /// <summary>
    /// In the first row the sum goes 0.00004, 0.00008, 0.00012; only the third reaches 0.0001, so
    /// one value of 0.00012 is reported and nothing is left. In the third row the held 0.00004 is
    /// added to the 0.002 that follows. The last row shows that exactly 0.0001 is enough.
    /// </summary>
    public static TheoryData<double[], double[], double> Revenues => new()
    {
        // revenues of one format, network and country → reported values, amount left held back
        { [0.00004, 0.00004, 0.00004], [0.00012], 0 },
        { [0.002], [0.002], 0 },
        { [0.00004, 0.002], [0.00204], 0 },
        { [0.00004, 0.00004], [], 0.00008 },
        { [0.0001], [0.0001], 0 },
    };

    [Theory]
    [MemberData(nameof(Revenues))]
    public void Small_revenues_are_held_back_and_summed_until_they_reach_a_ten_thousandth_of_a_dollar(double[] revenues, double[] reported, double left)
    {
        // Without banners on screen, the payments made in the loop are the only ones that reach
        // the sums.
        var ads = _rig.Start(AdsTestRig.Config(c => c.UseBanners = false));
        // Sums are kept per format, network and country. The country is not part of the AdInfo
        // passed in below; the manager has to supply it.
        var key = AdFormats.Banner + "TestNet" + "FR";
        foreach (var r in revenues)
            ads.OnAdRevenuePaidEventFirebase(AdsTestRig.Banner, new AdInfo { adUnitIdentifier = AdsTestRig.Banner, adFormat = AdFormats.Banner, networkName = "TestNet", revenue = r });
        var impressions = _rig.Impressions();
        Assert.Equal(reported.Length, impressions.Count);
        // Index 4 is the "value" parameter. Twelve decimals absorb the rounding error of adding
        // doubles.
        for (int i = 0; i < reported.Length; i++) Assert.Equal(reported[i], impressions[i][4].value.GetDouble(), 12);
        // After a report the entry must be gone, not set to zero. Comparing with 0 is exact here,
        // as left is a literal from the table.
        if (left == 0) Assert.False(ads.heldBackRevenue.ContainsKey(key));
        else Assert.Equal(left, ads.heldBackRevenue[key], 12);
        // The stored copy must agree with the one in memory: one entry while something is held
        // back, none after a report.
        var stored = _rig.hub.dataManager!.GetBasaltRevenue();
        Assert.Equal(left == 0 ? 0 : 1, stored.Count);
    }

    [Fact]
    public void An_impression_names_platform_source_unit_format_value_and_currency_in_that_order()
    {
        var ads = _rig.Start(AdsTestRig.Config(c => c.InterstitialInterval = 0f));
        _rig.SpendFirstRequest();
        ads.ShowInterstitial(null);
        AdsTestRig.WatchInterstitial();
        // The interstitial's 0.004 is over the threshold and goes out at once, whereas a banner
        // payment of 0.00004 would be held back and add no impression.
        var impression = Assert.Single(_rig.Impressions());
        // Order matters beyond this test: others read the value by its position, 4.
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], impression.Select(p => p.name));
        Assert.Equal("AppLovin", impression[0].value.GetString());
        Assert.Equal("TestNet", impression[1].value.GetString());
        Assert.Equal(AdsTestRig.Inter, impression[2].value.GetString());
        Assert.Equal(AdFormats.Interstitial, impression[3].value.GetString());
        Assert.Equal(0.004, impression[4].value.GetDouble(), 12);
        Assert.Equal("USD", impression[5].value.GetString());
    }

    [Fact]
    public void Held_back_banner_revenue_survives_a_restart_and_is_reported_once_it_adds_up()
    {
        var settings = (Action<MediationTestSettings>)(s => s.bannerRefreshSeconds = 5f); // each banner impression pays 0.00004
        _rig.Start(adjust: settings);
        AdsTestRig.Seconds(6.1f); // two impressions: 0.00008 held back
        Assert.Empty(_rig.Impressions());
        Assert.Equal(0.00008, _rig.hub.dataManager!.GetBasaltRevenue()["BANNERTestNetFR"], 12);

        _rig.Restart(adjust: settings); // the third impression on the next run
        // Only a sum carried over from the last run can get here: 0.00008 stored plus 0.00004 new
        // is 0.00012, while the new payment alone would stay held back.
        var impression = Assert.Single(_rig.Impressions());
        Assert.Equal(0.00012, impression[4].value.GetDouble(), 12);
        Assert.Empty(_rig.hub.dataManager!.GetBasaltRevenue());
        Assert.Equal(0.00004f, Assert.Single(_rig.analytics.GetSession().ads_banner).revenue); // the maker's analytics has no threshold
    }
}
