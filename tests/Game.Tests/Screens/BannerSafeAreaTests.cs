using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Game.Tests.Screens;

/// <summary>With the bottom banner showing, no button, gauge or toggle of any screen lies under it, in portrait and landscape windows.</summary>
public sealed class BannerSafeAreaTests
{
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
                var r = button.GetComponent<RectTransform>()!.screenRect;
                if (r.xMin < bannerRect.xMax && r.xMax > bannerRect.xMin && r.yMin < bannerRect.yMax && r.yMax > bannerRect.yMin)
                    faults.Add($"{screen.name}: '{ScreenTour.PathOf(button.transform)}' at y {r.yMin:0} to {r.yMax:0} px overlaps the banner's 0 to {bannerRect.yMax:0}");
            }
        }
        Assert.True(buttons > 5, $"only {buttons} active buttons and gauges were seen");
        Assert.True(faults.Count == 0, $"{width}×{height}, level {level}:\n" + string.Join("\n", faults));
    }
}
