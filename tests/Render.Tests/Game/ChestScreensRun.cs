using System.Collections.Concurrent;
using System.Globalization;
using Kestrin.Render.Tests.App;

namespace Kestrin.Render.Tests.Game;

/// <summary>
/// One of the reward screens' scenes played in the window by an input script, at a chosen window size and
/// language, with rewarded adverts that always fill and close by themselves after half a second and no
/// interstitials. Keeps the screenshots, the log and the screen rectangles the scene wrote. Each run happens
/// once per test run; tests of the same run share it.
/// </summary>
internal sealed class ChestScreensRun
{
    const string Adverts = """
        {"initDelaySeconds": 0, "loadLatencySeconds": 0, "fillRate": 0, "rewardedSeconds": 0.5, "autoCloseSeconds": 0.2,
         "adUnits": {"kt-rewarded-0001": {"fill": "Always"}}}
        """;

    static readonly ConcurrentDictionary<string, Lazy<ChestScreensRun>> s_runs = new();

    ChestScreensRun(string folder, int width, int height)
    {
        this.folder = folder;
        this.width = width;
        this.height = height;
    }

    public string folder { get; }
    public int width { get; }
    public int height { get; }
    public int exitCode { get; private set; }
    public string output { get; private set; } = "";
    public string log { get; private set; } = "";
    string dataFolder => Path.Combine(folder, "data");

    public static ChestScreensRun Of(string scene, string script, string size, string language) =>
        s_runs.GetOrAdd($"{scene}-{size}-{language}", key => new Lazy<ChestScreensRun>(() => Start(key, scene, script, size, language))).Value;

    static ChestScreensRun Start(string name, string scene, string script, string size, string language)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrin-render-tests", $"{name}-{Guid.NewGuid():N}");
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // The player's language as the settings window stores it.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"format\": 1, \"entries\": {\"LANGUAGE1\": {\"type\": \"string\", \"value\": \"" + language + "\"}}}");
        var scriptPath = Path.Combine(folder, "script.json");
        File.WriteAllText(scriptPath, script);
        var parts = size.Split('x');
        var run = new ChestScreensRun(folder, int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        string[] args = ["--scene", scene, "--input-script", scriptPath, "--frame-time", "0.0166667", "--size", size, "--data-dir", data];
        var result = GameProcess.RunInWindow(args, new Dictionary<string, string?> { ["KESTRIN_AD_TEST_SETTINGS"] = Adverts }, timeoutSeconds: 150);
        run.exitCode = result.exitCode;
        run.output = result.stdout + result.stderr;
        var logFile = Path.Combine(data, "kestrin.log");
        if (File.Exists(logFile)) run.log = File.ReadAllText(logFile);
        var shots = Environment.GetEnvironmentVariable("KESTRIN_SHOTS_DIR");
        if (!string.IsNullOrEmpty(shots))
        {
            Directory.CreateDirectory(shots);
            foreach (var png in Directory.GetFiles(folder, "*.png"))
                File.Copy(png, Path.Combine(shots, $"{name}-{Path.GetFileName(png)}"), overwrite: true);
        }
        return run;
    }

    public Picture Picture(string file)
    {
        var path = Path.Combine(folder, file);
        Assert.True(File.Exists(path), $"The run left no picture '{file}': {this}");
        var picture = Tests.Picture.Load(path);
        Assert.Equal((width, height), (picture.width, picture.height));
        return picture;
    }

    /// <summary>The window rectangle (x0, y0, x1, y1, pixels from the top-left) of an object of a screen, as the scene wrote it.</summary>
    public (int x0, int y0, int x1, int y1) Rect(string screen, string path)
    {
        var file = Path.Combine(dataFolder, $"rects-{screen}.txt");
        Assert.True(File.Exists(file), $"The run wrote no rectangles for {screen}: {this}");
        foreach (var line in File.ReadAllLines(file))
        {
            var p = line.Split(' ');
            if (p[0] != path) continue;
            float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
            return ((int)F(1), (int)F(2), (int)F(3), (int)F(4));
        }
        throw new Xunit.Sdk.XunitException($"No rectangle for '{path}' in {file}");
    }

    public override string ToString()
    {
        var errors = log.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).Take(10);
        return $"exit code {exitCode}, run folder {folder}\n{string.Join('\n', errors)}";
    }
}
