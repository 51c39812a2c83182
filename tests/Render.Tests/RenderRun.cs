using System.Collections.Concurrent;
using System.Globalization;
using Kestrin.Render.Tests.App;

namespace Kestrin.Render.Tests;

/// <summary>
/// Starts the game's executable (under xvfb-run when the tests have no display) with a scene, a fixed frame clock and a fresh data folder, and
/// keeps what it left: the final screenshot, the pictures the scene saved and its probe points. Each scene runs
/// once per test run; tests of the same scene share the result.
/// </summary>
internal sealed class RenderRun
{
    public const string WindowSize = "360x640";
    static readonly ConcurrentDictionary<string, Lazy<RenderRun>> s_runs = new();

    RenderRun(string folder) => this.folder = folder;

    public string folder { get; }
    public string dataFolder => Path.Combine(folder, "data");
    public int exitCode { get; private set; }
    public string output { get; private set; } = "";

    public static RenderRun Of(string scene, int frames) =>
        s_runs.GetOrAdd($"{scene}:{frames}", _ => new Lazy<RenderRun>(() => Start(scene, frames))).Value;

    static RenderRun Start(string scene, int frames)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrin-render-tests", $"{scene}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var run = new RenderRun(folder);
        string[] args =
        [
            "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot", Path.Combine(folder, "final.png"), "--frame-time", "0.0166667",
            "--size", WindowSize, "--data-dir", run.dataFolder,
        ];
        var result = GameProcess.RunInWindow(args, timeoutSeconds: 90);
        run.exitCode = result.exitCode;
        run.output = result.stdout + result.stderr;
        return run;
    }

    public Picture Picture(string file)
    {
        var path = Path.Combine(file == "final.png" ? folder : dataFolder, file);
        Assert.True(File.Exists(path), $"The run left no picture '{file}' (exit code {exitCode}). Output:\n{output}");
        return Tests.Picture.Load(path);
    }

    /// <summary>Named screen points the scene wrote (pixels from the top-left).</summary>
    public Dictionary<string, (float x, float y)> Probes()
    {
        var path = Path.Combine(dataFolder, "probes.txt");
        Assert.True(File.Exists(path), $"The run left no probes (exit code {exitCode}). Output:\n{output}");
        var probes = new Dictionary<string, (float, float)>();
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split(' ');
            probes[parts[0]] = (float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        return probes;
    }
}

/// <summary>Whether the tests run under a display, and where xvfb-run is (for making one when they do not).</summary>
internal static class Display
{
    public static readonly bool available =
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static readonly string? xvfbRun = FindXvfbRun();

    static string? FindXvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = System.IO.Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that opens the game's window: under the display the tests run in, else under xvfb-run; skipped, saying why, when there is neither.</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        if (!Display.available && Display.xvfbRun is null)
            Skip = "No display and xvfb-run is not installed (Debian package xvfb): the render tests need a window.";
    }
}

/// <summary>A table of cases that open the game's window, skipped like <see cref="RenderFactAttribute"/> when no window can be made.</summary>
public sealed class RenderTheoryAttribute : TheoryAttribute
{
    public RenderTheoryAttribute()
    {
        if (!Display.available && Display.xvfbRun is null)
            Skip = "No display and xvfb-run is not installed (Debian package xvfb): the render tests need a window.";
    }
}
