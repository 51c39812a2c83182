/*
 * Checks what the advert manager does while the hub starts: which settings reach the mediation
 * SDK, what is refused before it is up or without ad units, and how the banner appears. The rig
 * supplies a simulated SDK with fixed delays, and time moves only when a test steps frames. Its
 * Start method steps far enough for the SDK and the first adverts to be ready, so a test of the
 * time before that starts the hub itself.
 */
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse.Tests.Ads;

public sealed class AdsStartupTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, but its hub is null until the test starts one, and the rig's ads
    /// property reads through that hub.
    /// </summary>
    readonly AdsTestRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Verbose logging follows one category, which only the first case sets. The extra parameter is
    /// text and says the reverse: "true" whenever verbose logging is off.
    /// </summary>
    [Theory]
    [InlineData(KSLogCategories.ApplovinMax | KSLogCategories.THRequests, true, "false")]
    [InlineData(KSLogCategories.THRequests, false, "true")]
    [InlineData(KSLogCategories.None, false, "true")]
    public void The_sdk_starts_with_the_device_as_user_and_logging_from_the_configuration(KSLogCategories logs, bool verbose, string disableAllLogs)
    {
        _rig.Start(AdsTestRig.Config(c => c.activeLogs = logs));
        Assert.Equal(_rig.hub.ksConfig.deviceKey, MediationSdk.userId);
        Assert.Equal(verbose, MediationSdk.IsVerboseLoggingEnabled());
        Assert.Equal(disableAllLogs, MediationSdk.extraParameters["disable_all_logs"]);
        Assert.True(MediationSdk.IsInitialized());
        Assert.True(_rig.hub.mmpManager!.IsInit()); // attribution starts once the advert SDK is up
        // The rig steps 1.6 s by default: 0.5 s for the SDK to start and 1 s for a load, leaving
        // 0.1 s to spare.
        Assert.True(_rig.ads.IsRewardedAdReady());
        Assert.Equal(AdUnitState.Ready, MediationSdk.GetAdUnitState(AdsTestRig.Inter));
    }

    [Fact]
    public void Nothing_shows_before_the_sdk_has_started()
    {
        // A start delay of 5 s with only 3 s stepped leaves the SDK still starting. The rig's
        // Start is bypassed because it would install its own settings.
        MediationSdk.testSettings = AdsTestRig.Settings(s => s.initDelaySeconds = 5f);
        _rig.hub = _rig.env.StartHub(AdsTestRig.Config(), AdsTestRig.Frame);
        AdsTestRig.Seconds(3f);
        Assert.False(_rig.hub.mmpManager!.IsInit());
        bool? result = null;
        // The callback runs at once with false. The variable begins as null, which Assert.False
        // rejects, so the check also proves that the callback was called.
        Assert.False(_rig.ads.ShowRewarded(r => result = r));
        Assert.False(result);
        // The first interstitial request of a run is refused in any case, so only the second shows
        // that the SDK's state is the cause.
        Assert.False(_rig.ads.ShowInterstitial(null));
        Assert.False(_rig.ads.ShowInterstitial(null));
        Assert.False(MediationSdk.IsFullscreenAdShowing());
    }

    /// <summary>
    /// Empty and null ids are treated alike, and the SDK is not started at all. A refused
    /// interstitial still calls its continuation, so the game goes on, and a refused rewarded
    /// advert reports false.
    /// </summary>
    [Fact]
    public void Without_ad_unit_ids_one_warning_is_written_and_every_request_is_refused()
    {
        _rig.Start(AdsTestRig.Config(c => { c.AndroidInterstitial = ""; c.AndroidRewarded = null; c.AndroidBanner = ""; }));
        Assert.Equal(1, _rig.env.log.Count("[Toolhouse][CONFIG][Ads] not init"));
        Assert.False(MediationSdk.IsInitialized());
        Assert.False(MediationSdk.isStarting);

        int continued = 0;
        bool? reward = null;
        Assert.False(_rig.ads.ShowInterstitial(() => continued++));
        Assert.False(_rig.ads.ShowInterstitial(() => continued++, -1, true));
        Assert.False(_rig.ads.ShowRewarded(r => reward = r));
        Assert.Equal(2, continued);
        Assert.False(reward);
        Assert.False(_rig.ads.IsRewardedAdReady());

        // The count rises from one to two with this call, so hiding the banner writes the warning
        // again while the refused requests above added none.
        _rig.ads.HideBanner(false);
        Assert.Equal(2, _rig.env.log.Count("[Toolhouse][CONFIG][Ads] not init"));
    }

    /// <summary>
    /// No call asks for the banner: starting the hub is enough. The strip behind it is active and
    /// the one for interstitials is not, and the show is counted once in the session's events.
    /// </summary>
    [Fact]
    public void The_banner_is_shown_from_the_start_over_an_opaque_strip()
    {
        _rig.Start();
        Assert.True(MediationSdk.IsBannerShowing(AdsTestRig.Banner));
        Assert.Equal(AdsManager.BANNER_PLACEMENT, MediationSdk.GetBannerAd(AdsTestRig.Banner)!.placement);
        Assert.True(_rig.ads.iBanner!.gameObject.activeSelf);
        Assert.Equal(Color.white, _rig.ads.iBanner.color);
        Assert.False(_rig.ads.iInterstitial!.gameObject.activeSelf);
        Assert.Equal(1, _rig.Event("banner_show"));
    }

    /// <summary>
    /// The banner unit still has an id here, so the switch alone stops it, and rewarded adverts
    /// load as usual.
    /// </summary>
    [Fact]
    public void With_banners_off_no_banner_is_created()
    {
        _rig.Start(AdsTestRig.Config(c => c.UseBanners = false));
        Assert.Null(MediationSdk.GetBannerAd(AdsTestRig.Banner));
        Assert.False(_rig.ads.iBanner!.gameObject.activeSelf);
        Assert.True(_rig.ads.IsRewardedAdReady());
    }

    /// <summary>
    /// The address is read from the type and not from an instance, so it holds the configured value
    /// only after a hub has started.
    /// </summary>
    [Fact]
    public void The_privacy_address_comes_from_the_configuration()
    {
        _rig.Start(AdsTestRig.Config(c => c.dataPrivacyUrl = "https://example.org/our-privacy"));
        Assert.Equal("https://example.org/our-privacy", AdsManager.DATA_PRIVACY_URL);
    }
}
