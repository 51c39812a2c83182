using System.Collections.Concurrent;
using Kestrin.Render.Tests.App;

namespace Kestrin.Render.Tests.Game;

/// <summary>
/// The skin shop and the win screen in the window, tall and wide and in several languages: the skins' pictures
/// are the rendered models (shaded, many colours), not flat busts; the win screen shows the next skin as a dark
/// silhouette on a pale disc, its lower part filled in colour; labels follow the language.
/// </summary>
public sealed class SkinScreenRenderTests
{
    const string NoAdverts = """{"fillRate": 0}""";
    static readonly ConcurrentDictionary<string, Lazy<string>> s_shots = new();

    /// <summary>The picture of frame 90 of a scene at a window size, with preferences written before the start.</summary>
    static Picture Shot(string scene, int width, int height, string language, string extraPrefs = "")
    {
        string key = $"{scene}-{width}x{height}-{language}";
        var path = s_shots.GetOrAdd(key, _ => new Lazy<string>(() =>
        {
            var folder = Path.Combine(Path.GetTempPath(), "kestrin-render-tests", $"{key}-{Guid.NewGuid():N}");
            var data = Path.Combine(folder, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), $$$"""
                {"format": 1, "entries": {
                  "LANGUAGE1": {"type": "string", "value": "{{{language}}}"},
                  "COINS1": {"type": "int", "value": 1200}{{{extraPrefs}}}
                }}
                """);
            var file = Path.Combine(folder, key + ".png");
            var result = GameProcess.RunInWindow(
                ["--scene", scene, "--size", $"{width}x{height}", "--frame-time", "0.0166667", "--data-dir", data, "--screenshots", "90:" + file],
                new Dictionary<string, string?> { ["KESTRIN_AD_TEST_SETTINGS"] = NoAdverts }, timeoutSeconds: 120);
            Assert.True(result.exitCode == 0, $"{key}: exit code {result.exitCode}\n{result.stderr}");
            return file;
        })).Value;
        Assert.True(File.Exists(path), $"{key} left no picture");
        var picture = Picture.Load(path);
        Assert.Equal((width, height), (picture.width, picture.height));
        return picture;
    }

    static bool Near((int r, int g, int b) c, (int r, int g, int b) t, int tolerance) =>
        Math.Abs(c.r - t.r) <= tolerance && Math.Abs(c.g - t.g) <= tolerance && Math.Abs(c.b - t.b) <= tolerance;

    /// <summary>Bounding box of the pixels near a colour in a part of the picture.</summary>
    static (int x0, int y0, int x1, int y1) Box(Picture p, (int r, int g, int b) colour, int tolerance, int minX = 0, int maxX = int.MaxValue)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < p.height; y++)
        {
            for (int x = minX; x < Math.Min(maxX, p.width); x++)
            {
                if (!Near(p[x, y], colour, tolerance)) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        }
        Assert.True(x1 >= 0, $"no pixel near {colour}");
        return (x0, y0, x1, y1);
    }

    /// <summary>How many colours a rectangle holds, at 5 bits a channel; flat pictures have few, shaded models many.</summary>
    static int Colours(Picture p, int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = p[x, y];
                seen.Add((c.r >> 3) << 10 | (c.g >> 3) << 5 | c.b >> 3);
            }
        return seen.Count;
    }

    /// <summary>
    /// Share of the pixels in a rectangle that differ from their right-hand neighbour by a small step (1 to 10 in
    /// a channel): the smooth shading of a lit model. Flat fills have none; their edges step in one or two pixels.
    /// </summary>
    static double Shading(Picture p, int x0, int y0, int x1, int y1)
    {
        int n = 0, smooth = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1 - 1; x++)
            {
                var a = p[x, y];
                var b = p[x + 1, y];
                int d = Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
                n++;
                if (d >= 1 && d <= 10) smooth++;
            }
        return n == 0 ? 0 : (double)smooth / n;
    }

    // The selected skin's button is tinted this yellow; its picture fills the left 340 of its 540 units.
    static readonly (int, int, int) Selected = (255, 206, 64);

    /// <summary>The selected button: the first row with a long run of its tint, down as far as its empty right part stays tinted.</summary>
    static (int x0, int y0, int x1, int y1) SelectedCell(Picture p)
    {
        for (int y = 0; y < p.height; y++)
        {
            int run = 0;
            for (int x = 0; x < p.width; x++)
            {
                run = Near(p[x, y], Selected, 12) ? run + 1 : 0;
                if (run < p.width / 8) continue;
                int x1 = x;
                while (x1 + 1 < p.width && Near(p[x1 + 1, y], Selected, 12)) x1++;
                int x0 = x - run + 1;
                // The top row is shortened by the rounded corners; the right part of an owned skin's button is empty.
                int probe = x1 - (x1 - x0) / 5, y1 = y;
                while (y1 + 1 < p.height && Near(p[probe, y1 + 1], Selected, 30)) y1++;
                return (x0 - 6, y - 2, x1 + 6, y1);
            }
        }
        Assert.Fail("no selected skin button found");
        return default;
    }

    [RenderTheory]
    [InlineData(540, 1170, "EN")]
    [InlineData(540, 1170, "DE")]
    [InlineData(540, 1170, "RU")]
    [InlineData(1280, 720, "EN")]
    [InlineData(1280, 720, "DE")]
    [InlineData(1280, 720, "RU")]
    public void The_shop_shows_each_skin_as_its_rendered_model(int width, int height, string language)
    {
        var p = Shot("game-shop", width, height, language);
        var (x0, y0, x1, y1) = SelectedCell(p);
        int cellWidth = x1 - x0, cellHeight = y1 - y0;
        Assert.True(cellWidth > 120 && cellHeight > 70, $"selected skin's button {cellWidth}×{cellHeight} px");
        Assert.InRange(cellWidth / (double)cellHeight, 1.4, 1.9);

        // The runner's portrait: its face and shirt shaded by the light. The flat bust of a run that cannot draw
        // measures about 260 colours and 8 % smooth steps here, the rendered model about 500 and 24 %.
        int px1 = x0 + cellWidth * 340 / 540;
        int colours = Colours(p, x0 + 6, y0 + 6, px1, y1 - 6);
        double shading = Shading(p, x0 + 6, y0 + 6, px1, y1 - 6);
        Assert.True(colours > 380 && shading > 0.15, $"{colours} colours and {shading:P0} smooth steps in the selected skin's picture");
        double red = p.Fraction(x0, y0, px1, y1, c => c.r > 150 && c.g < 90 && c.b < 90);
        Assert.True(red > 0.03, $"the runner's red shirt covers {red:P1} of its picture");
    }

    [RenderTheory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    public void The_unlock_label_follows_the_language(int width, int height)
    {
        var en = Shot("game-shop", width, height, "EN");
        var de = Shot("game-shop", width, height, "DE");
        var ru = Shot("game-shop", width, height, "RU");
        // The orange button carries the only long label of the shop.
        var (x0, y0, x1, y1) = Box(en, (255, 149, 0), 6);
        int Diff(Picture a, Picture b)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (!Near(a[x, y], b[x, y], 40)) n++;
            return n;
        }
        Assert.True(Diff(en, de) > 200, "German label differs from English");
        Assert.True(Diff(en, ru) > 200, "Russian label differs from English");
        Assert.True(y1 < height * 0.9, $"the unlock button ends at row {y1}, above the banner's strip");
    }

    [RenderTheory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    public void The_win_screen_shows_the_next_skin_as_a_dark_silhouette_filling_in_colour_on_a_pale_disc(int width, int height)
    {
        // The ninja is owned, so the pirate (white and red stripes, brown) is the next skin; 0.4 + 0.2 fills 60 %.
        var p = Shot("game-win", width, height, "EN", """, "CHARACTERNinja1": {"type": "int", "value": 1}, "CHARACTERUNLOCK1": {"type": "float", "value": "0.4"}""");
        var (x0, y0, x1, _) = Box(p, (226, 234, 246), 6);
        int size = x1 - x0, y1 = y0 + size;
        Assert.True(size > 150, $"disc {size} px wide");

        // Over the disc, the upper part is still silhouette: dark, clearly apart from the disc itself.
        int cx = (x0 + x1) / 2, top = y0 + size / 8, middle = (y0 + y1) / 2;
        double dark = p.Fraction(cx - size / 6, top, cx + size / 6, middle - size / 8, c => Math.Max(c.r, Math.Max(c.g, c.b)) < 110);
        Assert.True(dark > 0.25, $"{dark:P0} of the upper middle of the disc is dark");
        // The filled lower part shows the skin's own shaded colours (the flat bust: about 60 colours, 2 % smooth
        // steps; the rendered model about 270 and 27 %).
        int colours = Colours(p, cx - size / 4, middle + size / 10, cx + size / 4, y1 - size / 10);
        double shading = Shading(p, cx - size / 4, middle + size / 10, cx + size / 4, y1 - size / 10);
        Assert.True(colours > 160 && shading > 0.12, $"{colours} colours and {shading:P0} smooth steps in the filled part");
        double pale = p.Fraction(x0 + size / 12, middle - 4, x0 + size / 6, middle + 4, c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(pale > 0.8, $"{pale:P0} of the disc's left edge is pale");
    }
}
