using System.Collections.Concurrent;
using Kestrin.Render.Tests.App;
using Raylib_cs;

namespace Kestrin.Render.Tests.Settings;

/// <summary>
/// One frame of the "settings" demo scene, saved by the game in a window (under xvfb-run) for a given system
/// locale and frame, with its pixels read back. The window is half the reference layout, so one screen pixel
/// is two layout units. Each (locale, frame) pair runs the game once per test run.
/// </summary>
internal sealed class SettingsShot
{
    public const int Width = 624;
    public const int Height = 1344;
    public const float FrameSeconds = 0.05f;

    static readonly ConcurrentDictionary<string, Lazy<SettingsShot>> s_shots = new();

    readonly Color[] _pixels;

    SettingsShot(Color[] pixels, string file)
    {
        _pixels = pixels;
        this.file = file;
    }

    /// <summary>Where the PNG was written (kept in the temporary folder for inspection).</summary>
    public string file { get; }

    public static SettingsShot Of(string locale, int frame) =>
        s_shots.GetOrAdd($"{locale}@{frame}", _ => new Lazy<SettingsShot>(() => Take(locale, frame))).Value;

    static SettingsShot Take(string locale, int frame)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "render tests run with a display (run-tests.sh starts them under xvfb-run)");
        var folder = GameProcess.NewDataDir();
        var file = Path.Combine(folder, $"settings-{locale.Split('.')[0]}-{frame}.png");
        var r = GameProcess.Run(
            ["--scene", "settings", "--screenshot", file, "--frames", frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--frame-time", "0.05", "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(folder, "data")],
            new Dictionary<string, string?> { ["LC_ALL"] = locale });
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var image = Raylib.LoadImage(file);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var pixels = new Color[Width * Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    pixels[y * Width + x] = Raylib.GetImageColor(image, x, y);
            return new SettingsShot(pixels, file);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The colour at a pixel, rows from the top.</summary>
    public (int r, int g, int b) At(int x, int y)
    {
        var c = _pixels[y * Width + x];
        return (c.R, c.G, c.B);
    }

    public static bool Near((int r, int g, int b) c, (int r, int g, int b) expected, int tolerance = 24) =>
        Math.Abs(c.r - expected.r) <= tolerance && Math.Abs(c.g - expected.g) <= tolerance && Math.Abs(c.b - expected.b) <= tolerance;

    /// <summary>Pixels of the box [x0, x1) × [y0, y1) near <paramref name="colour"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, (int r, int g, int b) colour, int tolerance = 24)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Near(At(x, y), colour, tolerance)) n++;
        return n;
    }

    /// <summary>Pixels of the box that differ from the same pixels of <paramref name="other"/> by more than a few levels.</summary>
    public int Differences(SettingsShot other, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (!Near(At(x, y), other.At(x, y), 6)) n++;
        return n;
    }
}
