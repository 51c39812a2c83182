using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrin.Render.Tests.App;

namespace Kestrin.Render.Tests.Game;

/// <summary>
/// The game played in its window by an input script, with a fixed frame clock, a fresh data folder and adverts
/// that never fill (so every interstitial's continuation runs at once). Keeps the exit code, the output, the
/// game's state changes from the log and the screenshots the script saved. Each named run happens once per
/// test run; tests of the same run share it.
/// </summary>
internal sealed partial class ScriptedGameRun
{
    public const int Width = 360;
    public const int Height = 640;
    const string NoAdverts = """{"fillRate": 0}""";

    static readonly ConcurrentDictionary<string, Lazy<ScriptedGameRun>> s_runs = new();

    ScriptedGameRun(string folder) => this.folder = folder;

    public string folder { get; }
    public int exitCode { get; private set; }
    public string output { get; private set; } = "";
    public string log { get; private set; } = "";

    /// <summary>The game's states in order, with the stored level at each change ("Home 1", "Playing 1", …).</summary>
    public List<string> states { get; } = new();

    public static ScriptedGameRun Of(string name, string script, params string[] options) =>
        s_runs.GetOrAdd(name, _ => new Lazy<ScriptedGameRun>(() => Start(name, script, options))).Value;

    static ScriptedGameRun Start(string name, string script, string[] options)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrin-render-tests", $"{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var scriptPath = Path.Combine(folder, name + ".json");
        File.WriteAllText(scriptPath, script);
        var data = Path.Combine(folder, "data");
        string[] args =
        [
            "--input-script", scriptPath, "--frame-time", "0.0166667",
            "--size", $"{Width}x{Height}", "--data-dir", data, .. options,
        ];
        var result = GameProcess.RunInWindow(args, new Dictionary<string, string?> { ["KESTRIN_AD_TEST_SETTINGS"] = NoAdverts }, timeoutSeconds: 120);
        var run = new ScriptedGameRun(folder) { exitCode = result.exitCode, output = result.stdout + result.stderr };
        var logFile = Path.Combine(data, "kestrin.log");
        if (File.Exists(logFile)) run.log = File.ReadAllText(logFile);
        foreach (Match m in StateLine().Matches(run.log)) run.states.Add(m.Groups[1].Value + " " + m.Groups[2].Value);
        return run;
    }

    [GeneratedRegex(@"\[Game\] state (\w+) \(level (\d+)\)")]
    private static partial Regex StateLine();

    public Picture Picture(string file)
    {
        var path = Path.Combine(folder, file);
        Assert.True(File.Exists(path), $"The run left no picture '{file}': {this}");
        var picture = Tests.Picture.Load(path);
        Assert.Equal((Width, Height), (picture.width, picture.height));
        return picture;
    }

    /// <summary>The window point of an interface point placed at <paramref name="anchor"/> of the screen plus an offset in reference pixels (y up).</summary>
    public static (float x, float y) Ui(float anchorX, float anchorY, float offsetX, float offsetY)
    {
        // Portrait windows scale the 1248-wide reference canvas to the window's width. The screens lay out above
        // the banner's strip, which holds its place at the bottom even while no banner has loaded.
        float scale = Width / 1248f;
        float banner = Kestrin.Platform.AdOverlayLayout.Banner(Width, Height).height;
        return (anchorX * Width + offsetX * scale, Height - (banner + anchorY * (Height - banner) + offsetY * scale));
    }

    /// <summary>The window rectangle (x0, y0, x1, y1) of a widget of the given reference size at an interface point.</summary>
    public static (int x0, int y0, int x1, int y1) UiRect(float anchorX, float anchorY, float offsetX, float offsetY, float width, float height, float inset = 0.15f)
    {
        var (cx, cy) = Ui(anchorX, anchorY, offsetX, offsetY);
        float scale = Width / 1248f;
        float hw = width * scale * (0.5f - inset), hh = height * scale * (0.5f - inset);
        return ((int)(cx - hw), (int)(cy - hh), (int)(cx + hw), (int)(cy + hh));
    }

    /// <summary>Exit code, states and the errors the run logged (the log is in <see cref="folder"/>).</summary>
    public override string ToString()
    {
        var errors = log.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).OrderBy(l => !l.Contains("[Input script]", StringComparison.Ordinal)).Take(10);
        return $"exit code {exitCode}, states [{string.Join(", ", states)}], run folder {folder}\n{string.Join('\n', errors)}";
    }
}
