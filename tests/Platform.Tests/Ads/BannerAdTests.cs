/*
 * Follows a banner from creation through loading, payment, refresh, hiding and clicks, and checks
 * where it sits on the screen. The event tests compare the whole sequence so far, so an extra
 * event fails as surely as a missing one. Their waits rest on the rig's 1 s latency and 10 s
 * refresh, with about 0.1 s of margin.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Platform.Tests.Ads;

public sealed class BannerAdTests : IDisposable
{
    readonly CapturingLogSink _log = new();
    readonly AdEventLog _events;

    public BannerAdTests()
    {
        AdTestRig.Start();
        AdTestRig.Initialise();
        _events = new AdEventLog(MediationCallbacks.Banner);
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The order matters: placement and show are refused for an id that was not created, and the
    /// placement is set before showing so that the first impression carries it.
    /// </summary>
    static void CreateShown(string id = AdTestRig.Banner)
    {
        MediationSdk.CreateBanner(id, new BannerConfiguration(BannerPosition.BottomCenter, false));
        MediationSdk.SetBannerPlacement(id, "MY_BANNER_PLACEMENT");
        MediationSdk.ShowBanner(id);
    }

    [Fact]
    public void A_shown_banner_loads_pays_and_refreshes_while_it_stays_shown()
    {
        CreateShown();
        Assert.False(MediationSdk.IsBannerShowing(AdTestRig.Banner)); // nothing to draw before the first load
        AdTestRig.Seconds(1.1f);
        Assert.Equal("loaded,revenue", _events.Joined);
        Assert.Equal("MY_BANNER_PLACEMENT", _events.last!.placement);
        Assert.Equal(AdFormats.Banner, _events.last.adFormat);
        Assert.True(MediationSdk.IsBannerShowing(AdTestRig.Banner));

        // The first load ended at about 1 s, so the refresh falls at about 11 s and its load ends
        // at about 12 s. This step reaches 12.2 s.
        AdTestRig.Seconds(10f + 1.1f);
        Assert.Equal("loaded,revenue,loaded,revenue", _events.Joined);
    }

    [Fact]
    public void A_hidden_banner_neither_pays_nor_refreshes_until_it_is_shown()
    {
        MediationSdk.CreateBanner(AdTestRig.Banner, new BannerConfiguration(BannerPosition.BottomCenter, false));
        // Three refresh intervals pass, yet there is one load: creating the banner loads it once,
        // and a hidden banner does not refresh.
        AdTestRig.Seconds(30f);
        Assert.Equal("loaded", _events.Joined);
        MediationSdk.ShowBanner(AdTestRig.Banner);
        // One frame is enough because the advert is already loaded. Payment follows the showing,
        // not the load.
        AdTestRig.Frames(1);
        Assert.Equal("loaded,revenue", _events.Joined);
        MediationSdk.HideBanner(AdTestRig.Banner);
        AdTestRig.Seconds(30f);
        Assert.Equal("loaded,revenue", _events.Joined);
        Assert.False(MediationSdk.IsBannerShowing(AdTestRig.Banner));
    }

    [Fact]
    public void A_banner_that_does_not_fill_reports_it_and_tries_again_at_the_next_refresh()
    {
        CreateShown(AdTestRig.Empty);
        AdTestRig.Seconds(1.1f);
        Assert.Equal("loadFailed", _events.Joined);
        // A failed load waits for the normal refresh: failure at about 1 s, 10 s of waiting and 1
        // s of latency end just before the 12.1 s reached here.
        AdTestRig.Seconds(11f);
        Assert.Equal("loadFailed,loadFailed", _events.Joined);
        Assert.False(MediationSdk.IsBannerShowing(AdTestRig.Empty));
    }

    [Fact]
    public void A_press_on_the_banner_is_a_click_and_is_kept_from_the_game_but_a_press_beside_it_is_not()
    {
        CreateShown();
        AdTestRig.Seconds(1.1f);
        // Y grows downwards, so subtracting 200 moves the point up the screen, off the banner.
        var above = AdTestRig.BannerCenter - new Vector2(0, 200);
        Assert.True(AdOverlay.BlocksPointer(AdTestRig.BannerCenter));
        Assert.False(AdOverlay.BlocksPointer(above));
        // This flag stands for the whole screen being blocked, while a banner blocks only its own
        // area.
        Assert.False(AdOverlay.isBlockingInput);
        Assert.True(Input.IsPointerBlocked(AdTestRig.BannerCenter));
        Assert.False(Input.IsPointerBlocked(above));

        // The press beside the banner goes first and must add nothing, so the click recorded next
        // can only come from the press on it.
        AdTestRig.Click(above);
        Assert.Equal("loaded,revenue", _events.Joined);
        AdTestRig.Click(AdTestRig.BannerCenter);
        Assert.Equal("loaded,revenue,clicked", _events.Joined);
    }

    [Fact]
    public void Calls_on_a_banner_that_was_never_created_are_refused_with_a_warning()
    {
        MediationSdk.ShowBanner("nowhere");
        MediationSdk.HideBanner("nowhere");
        MediationSdk.SetBannerPlacement("nowhere", "p");
        Assert.Equal(3, _log.Count("no banner was created for 'nowhere'"));
    }

    [Fact]
    public void The_banner_sits_centred_on_the_bottom_edge_and_its_strip_spans_the_window()
    {
        var banner = AdOverlayLayout.Banner(540, 1163);
        Assert.Equal(1163f, banner.y + banner.height, 3);
        Assert.Equal(270f, banner.center.X, 3);
        // The shape is 320 by 50, a ratio of 6.4. The last argument is the number of decimal
        // places compared.
        Assert.Equal(320f / 50f, banner.width / banner.height, 3);
        var strip = AdOverlayLayout.BannerStrip(540, 1163);
        // The strip shares the banner's top and height but runs from 0 to the full 540.
        Assert.Equal((0f, 540f, banner.y, banner.height), (strip.x, strip.width, strip.y, strip.height));
    }
}
