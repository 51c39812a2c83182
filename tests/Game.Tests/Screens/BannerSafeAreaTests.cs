using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Game.Tests.Screens;

/// <summary>With the bottom banner showing, no button, gauge or toggle of any screen lies under it, in portrait and landscape windows.</summary>
public sealed class BannerSafeAreaTests : IDisposable
{
    readonly (int width, int height) _window = (Screen.width, Screen.height);

    public void Dispose() => (Screen.width, Screen.height) = _window;

    [Theory]
    [InlineData(540, 1170, 1)]
    [InlineData(1280, 720, 1)]
    [InlineData(1920, 1080, 1)]
    [InlineData(1280, 720, 3)]
    public void No_active_button_overlaps_the_banner(int width, int height, int level)
    {
        using var f = new GameFixture(level, bannerFills: true);
        ScreenTour.SetWindow(width, height);
        var key = f.hub.adsManager!.GetBannerKey();
        Assert.True(GameFixture.StepUntil(() => MediationSdk.IsBannerShowing(key), 3f), "the banner shows");
        var banner = MediationSdk.GetBannerLayout(key);
        Assert.True(banner.height > 0f, "the banner has a size");
        // Window pixels from the top-left, as the interface's screen rectangles from the lower-left.
        var bannerRect = new Rect(banner.x, height - banner.y - banner.height, banner.width, banner.height);

        var faults = new List<string>();
        if (banner.height > height * 0.1f) faults.Add($"the banner is {banner.height:0} px high, over a tenth of the window");
        int buttons = 0;
        var screens = ScreenTour.Screens(f);
        foreach (var screen in screens)
        {
            ScreenTour.Show(screens, screen);
            foreach (var button in ScreenTour.Canvas(f).GetComponentsInChildren<Selectable>())
            {
                buttons++;
                // What a mask above the button (a scroll view's viewport) cuts away is not on screen.
                if (VisibleRect(button) is not { } r) continue;
                if (r.xMin < bannerRect.xMax && r.xMax > bannerRect.xMin && r.yMin < bannerRect.yMax && r.yMax > bannerRect.yMin)
                    faults.Add($"{screen.name}: '{ScreenTour.PathOf(button.transform)}' at y {r.yMin:0} to {r.yMax:0} px overlaps the banner's 0 to {bannerRect.yMax:0}");
            }
        }
        Assert.True(buttons > 5, $"only {buttons} active buttons and gauges were seen");
        Assert.True(faults.Count == 0, $"{width}×{height}, level {level}:\n" + string.Join("\n", faults));
    }

    /// <summary>The part of the widget's rectangle that its masks leave on screen; null when they hide all of it.</summary>
    static Rect? VisibleRect(Selectable widget)
    {
        var r = widget.GetComponent<RectTransform>()!.screenRect;
        for (var t = widget.transform.parent; t is not null; t = t.parent)
        {
            if (t.GetComponent<RectMask2D>() is null) continue;
            r = Rect.Intersect(r, t.GetComponent<RectTransform>()!.screenRect);
            if (r.width <= 0f || r.height <= 0f) return null;
        }
        return r;
    }

    [Fact]
    public void A_screen_root_follows_the_banner_height_as_the_window_changes_and_lets_go_when_it_hides()
    {
        using var f = new GameFixture(bannerFills: true);
        var ads = f.hub.adsManager!;
        var root = f.game.menuLose.GetComponent<BannerSafeArea>()!;
        var rect = root.GetComponent<RectTransform>()!;
        var canvas = ScreenTour.Canvas(f).GetComponent<Canvas>()!;
        f.game.menuLose.Display();

        foreach (var (w, h) in new[] { (540, 1170), (1280, 720), (1920, 1080) })
        {
            ScreenTour.SetWindow(w, h);
            float pixels = ads.GetBannerHeight();
            Assert.InRange(pixels, 1f, h * 0.1f);
            Assert.Equal(pixels / canvas.scaleFactor, rect.offsetMin.Y, 0.01f);
            // The root's lower edge is on the banner's upper edge.
            Assert.Equal(pixels, rect.screenRect.yMin, 0.5f);
        }

        // Steady state: nothing to write and nothing allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) root.Apply();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        ads.HideBanner(true);
        GameFixture.Step();
        Assert.Equal(0f, ads.GetBannerHeight());
        Assert.Equal(0f, rect.offsetMin.Y);

        // A screen shown after a change picks the change up at once.
        f.game.menuLose.Hide();
        ads.HideBanner(false);
        ScreenTour.SetWindow(540, 1170);
        f.game.menuLose.Display();
        Assert.Equal(ads.GetBannerHeight() / canvas.scaleFactor, rect.offsetMin.Y, 0.01f);
        Assert.True(rect.offsetMin.Y > 0f);
    }
}
