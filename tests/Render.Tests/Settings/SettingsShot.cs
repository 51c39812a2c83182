using System.Collections.Concurrent;
using Kestrin.Render.Tests.App;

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

    static readonly ConcurrentDictionary<string, Lazy<SettingsShot>> s_shots = new();

    readonly Picture _picture;

    SettingsShot(Picture picture, string file)
    {
        _picture = picture;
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
        var picture = Picture.Load(file);
        Assert.Equal((Width, Height), (picture.width, picture.height));
        return new SettingsShot(picture, file);
    }

    /// <summary>The colour at a pixel, rows from the top.</summary>
    public (int r, int g, int b) At(int x, int y) => _picture[x, y];

    public static bool Near((int r, int g, int b) c, (int r, int g, int b) expected, int tolerance = 24) =>
        Math.Abs(c.r - expected.r) <= tolerance && Math.Abs(c.g - expected.g) <= tolerance && Math.Abs(c.b - expected.b) <= tolerance;

    /// <summary>Pixels of the box [x0, x1) × [y0, y1) near <paramref name="colour"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, (int r, int g, int b) colour, int tolerance = 24) =>
        (int)Math.Round(_picture.Fraction(x0, y0, x1, y1, c => Near(c, colour, tolerance)) * (x1 - x0) * (y1 - y0));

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
