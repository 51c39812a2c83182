using System.Collections.Concurrent;
using Kestrin.Platform;
using Kestrin.Render.Tests.App;

namespace Kestrin.Render.Tests.Game;

/// <summary>
/// The in-game and lose screens in the window in German and Russian, in a portrait and a landscape window, with the
/// bottom banner showing (and a rewarded advert ready, so the skip buttons are lit): the banner is a thin strip,
/// the buttons and the time gauge lie above it, and the button labels stay inside their buttons.
/// </summary>
public sealed class BannerAndLabelScreenshotTests
{
    // Level 2 opens with the bonus offer, whose decline button starts the run; left alone it is lost a few seconds later.
    const string Script = """
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/Bonuses/No", "seconds": 10 },
          { "do": "wait", "seconds": 2.5 },
          { "do": "screenshot", "file": "home.png" },
          { "do": "press", "object": "Canvas/MenuHome/Bonuses/No" },
          { "do": "wait", "seconds": 1.5 },
          { "do": "screenshot", "file": "game.png" },
          { "do": "waitFor", "object": "Canvas/MenuLose/Retry", "seconds": 30 },
          { "do": "wait", "seconds": 0.5 },
          { "do": "screenshot", "file": "lose.png" }
        ]
        """;

    const string Adverts = """{"fillRate": 0, "adUnits": {"kt-banner-0001": {"fill": "Always"}, "kt-rewarded-0001": {"fill": "Always"}}}""";

    static readonly ConcurrentDictionary<string, Lazy<string>> s_runs = new();

    /// <summary>The folder holding the run's screenshots; each (locale, size) plays once per test run.</summary>
    static string Run(string locale, int width, int height) =>
        s_runs.GetOrAdd($"{locale}-{width}x{height}", name => new Lazy<string>(() =>
        {
            Assert.True(Display.available, "render tests run with a display (run-tests.sh starts them under xvfb-run)");
            var folder = Path.Combine(Path.GetTempPath(), "kestrin-render-tests", $"banner-{name}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(folder);
            var script = Path.Combine(folder, "script.json");
            File.WriteAllText(script, Script);
            var r = GameProcess.Run(
                ["--input-script", script, "--frame-time", "0.0166667", "--size", $"{width}x{height}", "--level", "2", "--data-dir", Path.Combine(folder, "data")],
                new Dictionary<string, string?> { ["LC_ALL"] = locale + ".UTF-8", [MediationTestSettings.EnvironmentVariable] = Adverts });
            Assert.True(r.exitCode == 0, $"exit {r.exitCode} in {folder}: {r.stderr}");
            return folder;
        })).Value;

    static Picture Shot(string folder, string file, int width, int height)
    {
        var picture = Picture.Load(Path.Combine(folder, file));
        Assert.Equal((width, height), (picture.width, picture.height));
        return picture;
    }

    static bool Near((int r, int g, int b) c, (int r, int g, int b) e, int tolerance) =>
        Math.Abs(c.r - e.r) <= tolerance && Math.Abs(c.g - e.g) <= tolerance && Math.Abs(c.b - e.b) <= tolerance;

    static bool White((int r, int g, int b) c) => c.r > 235 && c.g > 235 && c.b > 235;

    static readonly (int, int, int) Green = (52, 199, 89), Orange = (255, 149, 0), Track = (209, 217, 230);

    /// <summary>The box (x0, y0, x1, y1, rows from the top) of the rows holding at least <paramref name="minRun"/> pixels of a colour.</summary>
    static (int x0, int y0, int x1, int y1)? Box(Picture p, Func<(int r, int g, int b), bool> test, int minRun, int y0 = 0, int y1 = -1, int x0 = 0, int x1 = -1)
    {
        if (y1 < 0) y1 = p.height;
        if (x1 < 0) x1 = p.width;
        int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1;
        for (int y = y0; y < y1; y++)
        {
            int n = 0, first = -1, last = -1;
            for (int x = x0; x < x1; x++)
            {
                if (!test(p[x, y])) continue;
                n++;
                if (first < 0) first = x;
                last = x;
            }
            if (n < minRun) continue;
            top = Math.Min(top, y);
            bottom = Math.Max(bottom, y);
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }
        return bottom < 0 ? null : (left, top, right + 1, bottom + 1);
    }

    static int Count(Picture p, (int x0, int y0, int x1, int y1) box, Func<(int r, int g, int b), bool> test) =>
        (int)Math.Round(p.Fraction(box.x0, box.y0, box.x1, box.y1, test) * (box.x1 - box.x0) * (box.y1 - box.y0));

    /// <summary>The banner's top row, after checking that the banner and its strip fill a thin band at the bottom.</summary>
    static int BannerTop(Picture p, int width, int height)
    {
        var banner = AdOverlayLayout.Banner(width, height);
        Assert.InRange(banner.height, 20f, height * 0.1f);
        int top = (int)MathF.Ceiling(banner.y);
        double white = p.Fraction(0, top + 3, width, height - 3, c => c.r > 225 && c.g > 225 && c.b > 225);
        Assert.True(white > 0.6, $"the banner band is only {white:P0} light");
        return top;
    }

    [RenderTheory]
    [InlineData("de_DE", 540, 1170)]
    [InlineData("de_DE", 1280, 720)]
    [InlineData("ru_RU", 540, 1170)]
    [InlineData("ru_RU", 1280, 720)]
    public void The_lose_screen_keeps_its_buttons_and_their_labels_above_the_banner(string locale, int width, int height)
    {
        var folder = Run(locale, width, height);
        var p = Shot(folder, "lose.png", width, height);
        int bannerTop = BannerTop(p, width, height);
        foreach (var (name, colour) in new[] { ("retry", Green), ("skip", Orange) })
        {
            // Above the banner: a button partly under it would end right at its top.
            var box = Box(p, c => Near(c, colour, 40), 40, 0, bannerTop);
            Assert.True(box is not null, $"no {name} button in {folder}");
            var b = box!.Value;
            Assert.True(b.y1 < bannerTop - 4, $"the {name} button reaches row {b.y1}, the banner starts at {bannerTop} ({folder})");
            Assert.True(b.x0 > 0 && b.x1 < width, $"the {name} button is cut by the window's side ({folder})");
            Assert.True(Count(p, b, White) > 30, $"the {name} button has no label ({folder})");
            // Nothing of the label spills out of the button above or below it.
            int band = Math.Max(6, (b.y1 - b.y0) / 8);
            Assert.Equal(0, Count(p, (b.x0, Math.Max(0, b.y0 - band), b.x1, b.y0), White));
            Assert.Equal(0, Count(p, (b.x0, b.y1, b.x1, Math.Min(bannerTop, b.y1 + band)), White));
        }
    }

    [RenderTheory]
    [InlineData("de_DE", 540, 1170)]
    [InlineData("de_DE", 1280, 720)]
    [InlineData("ru_RU", 540, 1170)]
    [InlineData("ru_RU", 1280, 720)]
    public void The_in_game_screen_keeps_the_gauge_above_the_banner_and_the_skip_label_in_its_button(string locale, int width, int height)
    {
        var folder = Run(locale, width, height);
        var p = Shot(folder, "game.png", width, height);
        int bannerTop = BannerTop(p, width, height);
        // Above the banner: a gauge partly under it would end right at its top.
        var gauge = Box(p, c => Near(c, Track, 14), Math.Max(20, width / 20), height / 2, bannerTop);
        Assert.True(gauge is not null, $"no time gauge in {folder}");
        Assert.True(gauge!.Value.y1 < bannerTop - 4, $"the gauge reaches row {gauge.Value.y1}, the banner starts at {bannerTop} ({folder})");

        var skip = Box(p, c => Near(c, Orange, 40), 30, 0, height / 3, width / 2, width);
        Assert.True(skip is not null, $"no skip button in {folder}");
        var s = skip!.Value;
        Assert.True(s.x1 < width - 2 && s.y0 > 2, $"the skip button is cut by the window's edge ({folder})");
        Assert.True(Count(p, s, White) > 20, $"the skip button has no label ({folder})");
    }
}
