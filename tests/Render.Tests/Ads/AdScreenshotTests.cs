using Kestrin.Platform;
using Kestrin.Render.Tests.App;
using Raylib_cs;

namespace Kestrin.Render.Tests.Ads;

/// <summary>
/// Screenshots of the advert demo scene (540 × 960, frame 300 at 60 frames per second: the adverts load within
/// the first second, so an interstitial has shown its close button and a 15-second rewarded countdown is
/// about a third through), with pixels checked where the overlay layout puts each part.
/// </summary>
public sealed class AdScreenshotTests
{
    const int W = 540, H = 960;

    static Shot Take(string mode)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "render tests run with a display (run-tests.sh starts them under xvfb-run)");
        var folder = GameProcess.NewDataDir();
        var file = Path.Combine(folder, mode + ".png");
        var r = GameProcess.Run(
            ["--scene", "ads-demo", "--screenshot", file, "--frames", "300", "--frame-time", "0.016666668", "--size", $"{W}x{H}", "--data-dir", folder],
            new Dictionary<string, string?> { ["KESTRIN_ADS_DEMO"] = mode, [MediationTestSettings.EnvironmentVariable] = null });
        Assert.True(r.exitCode == 0, r.stderr);
        return new Shot(file);
    }

    [Fact]
    public void The_interstitial_covers_the_game_and_the_banner_and_shows_its_close_button()
    {
        using var shot = Take("interstitial");
        var close = AdOverlayLayout.CloseButton(W, H);
        shot.Near(close.center.X, close.y + 5, 255, 255, 255);          // the white disc
        shot.Near(close.center.X, close.center.Y, 28, 30, 40, 60);      // the cross in its middle
        shot.Near(22, 30, 255, 214, 0);                                  // the TEST AD badge
        shot.Near(W / 2, 2, 64, 30, 140, 12);                            // top of the creative's gradient
        shot.Near(W / 2, H - 4, 236, 112, 70, 12);                       // its bottom, where the banner would be
        shot.Near(120, 808, 40, 200, 110);                               // the call to action
    }

    [Fact]
    public void The_rewarded_advert_counts_down_with_a_progress_bar_and_a_dimmed_close_button()
    {
        using var shot = Take("rewarded");
        shot.Near(10, 3, 255, 214, 0);                                   // progress so far
        Assert.False(shot.IsNear(W - 20, 3, 255, 214, 0, 40));           // the rest of the bar is still empty
        var close = AdOverlayLayout.CloseButton(W, H);
        Assert.True(shot.At(close.center.X, close.y + 5).R < 120);       // not yet the white close button
        shot.Near(200, 317, 255, 206, 60);                               // the coin
        shot.Near(170, 317, 214, 150, 20);                               // its rim
    }

    [Fact]
    public void The_banner_sits_at_the_bottom_centre_over_the_game_on_its_white_strip()
    {
        using var shot = Take("banner");
        var b = AdOverlayLayout.Banner(W, H);
        shot.Near(W / 2 + 30, b.y + 3, 250, 250, 252);                   // banner background
        shot.Near(b.x + 15, b.center.Y, 236, 112, 70);                   // the app icon
        shot.Near(b.x + b.width - 9 - 87 + 6, b.center.Y, 40, 120, 230); // the OPEN button
        shot.Near(10, b.center.Y, 255, 255, 255);                        // the strip beside the banner
        var above = shot.At(W / 2, b.y - 25);
        Assert.False(above.R > 240 && above.G > 240 && above.B > 240, "the game shows above the banner");
    }

    [Fact]
    public void The_consent_form_dims_the_game_and_offers_reject_and_accept()
    {
        using var shot = Take("consent");
        var sky = shot.At(10, 10);
        Assert.InRange(sky.R, 20, 110);                                  // the sky, dimmed
        Assert.InRange(sky.B, 40, 130);
        var panel = AdOverlayLayout.ConsentPanel(W, H);
        shot.Near(panel.x + 12, panel.center.Y + 60, 255, 255, 255);
        var accept = AdOverlayLayout.ConsentAccept(W, H);
        var reject = AdOverlayLayout.ConsentReject(W, H);
        shot.Near(accept.x + 10, accept.center.Y, 30, 110, 230);
        shot.Near(reject.x + 10, reject.center.Y, 228, 230, 238);
    }

    [Fact]
    public void The_mediation_debugger_lists_the_ready_units_in_green()
    {
        using var shot = Take("debugger");
        shot.Near(W / 2, H - 40, 18, 20, 26);                            // the debugger's background
        shot.Near(W / 2, 5, 34, 38, 50);                                 // its header
        int green = 0;
        for (int y = 120; y < 700; y++)
            for (int x = 0; x < W; x++)
                if (shot.IsNear(x, y, 90, 220, 120, 30)) green++;
        Assert.True(green > 300, $"{green} pixels in the colour of ready units");
    }

    /// <summary>A decoded screenshot.</summary>
    sealed class Shot : IDisposable
    {
        readonly Image _image;

        public Shot(string file)
        {
            _image = Raylib.LoadImage(file);
            Assert.Equal((W, H), (_image.Width, _image.Height));
        }

        public Color At(float x, float y) => Raylib.GetImageColor(_image, (int)x, (int)y);

        public bool IsNear(float x, float y, int r, int g, int b, int tolerance)
        {
            var c = At(x, y);
            return Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
        }

        public void Near(float x, float y, int r, int g, int b, int tolerance = 8)
        {
            var c = At(x, y);
            Assert.True(IsNear(x, y, r, g, b, tolerance), $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected about ({r}, {g}, {b})");
        }

        public void Dispose() => Raylib.UnloadImage(_image);
    }
}
