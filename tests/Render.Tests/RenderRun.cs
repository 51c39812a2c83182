using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Kestrin.Render.Tests;

/// <summary>
/// Starts the game's executable under xvfb-run with a scene, a fixed frame clock and a fresh data folder, and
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
        var psi = new ProcessStartInfo(XvfbRun.Path!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "-a", "-s", "-screen 0 1280x1024x24",
            GameExecutable(), "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot", Path.Combine(folder, "final.png"), "--frame-time", "0.0166667",
            "--size", WindowSize, "--data-dir", run.dataFolder,
        })
        {
            psi.ArgumentList.Add(a);
        }
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The scene '{scene}' did not finish within 90 s.");
        }
        run.exitCode = process.ExitCode;
        run.output = stdout.Result + stderr.Result;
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

    /// <summary>src/App/bin/&lt;configuration&gt;/net10.0/kestrin of this checkout (built with the tests, which reference it).</summary>
    static string GameExecutable()
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrin.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The checkout (Kestrin.sln) was not found above the test folder.");
        var exe = Path.Combine(dir.FullName, "src", "App", "bin", configuration, "net10.0", "kestrin");
        if (!File.Exists(exe)) throw new FileNotFoundException("The game executable has not been built.", exe);
        return exe;
    }
}

/// <summary>Where xvfb-run is, if it is installed.</summary>
internal static class XvfbRun
{
    public static readonly string? Path = Find();

    static string? Find()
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

/// <summary>A test that needs a virtual display; skipped, saying why, when xvfb-run is not installed.</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        if (XvfbRun.Path is null) Skip = "xvfb-run is not installed (Debian package xvfb): render tests need a virtual display.";
    }
}
