using Kestrin.Engine;

namespace Kestrin.Platform.Tests.Ads;

/// <summary>The banner's place in windows of every shape: a phone-sized strip centred at the bottom, never a slab.</summary>
public sealed class BannerLayoutTests
{
    [Theory]
    [InlineData(360, 640, 50f)]     // the phone layout itself
    [InlineData(540, 1170, 75f)]    // a tall portrait window: scaled with its width
    [InlineData(1280, 720, 56.25f)] // landscape: scaled with the height, not the width
    [InlineData(1920, 1080, 84.375f)]
    [InlineData(3840, 600, 46.875f)]
    [InlineData(300, 300, 25f)]     // a small window: half the phone size at the least
    [InlineData(800, 200, 20f)]     // a letterbox: at most a tenth of its height
    public void The_banner_keeps_its_shape_and_stays_a_thin_strip(int width, int height, float expectedHeight)
    {
        var b = AdOverlayLayout.Banner(width, height);
        Assert.Equal(expectedHeight, b.height, 0.01f);
        Assert.True(b.height <= height * AdOverlayLayout.MaxBannerHeightShare + 0.01f);
        Assert.Equal(MathF.Min(width, b.height * 320f / 50f), b.width, 0.01f);
        Assert.Equal((width - b.width) / 2f, b.x, 0.01f);
        Assert.Equal(height - b.height, b.y, 0.01f);
        var strip = AdOverlayLayout.BannerStrip(width, height);
        Assert.Equal((0f, b.y, (float)width, b.height), (strip.x, strip.y, strip.width, strip.height));
    }

    [Fact]
    public void The_banner_layout_follows_the_window_size()
    {
        AdTestRig.Start();
        AdTestRig.Initialise();
        MediationSdk.CreateBanner(AdTestRig.Banner, new BannerConfiguration(BannerPosition.BottomCenter, false));
        var (width, height) = (Screen.width, Screen.height);
        try
        {
            Screen.width = 540;
            Screen.height = 1170;
            Assert.Equal(AdOverlayLayout.Banner(540, 1170), MediationSdk.GetBannerLayout(AdTestRig.Banner));
            Screen.width = 1280;
            Screen.height = 720;
            Assert.Equal(AdOverlayLayout.Banner(1280, 720), MediationSdk.GetBannerLayout(AdTestRig.Banner));
            Assert.Equal(default, MediationSdk.GetBannerLayout("no-such-unit"));
        }
        finally
        {
            (Screen.width, Screen.height) = (width, height);
        }
    }
}
