using System.Text.RegularExpressions;

namespace Kestrin.Render.Tests.App;

/// <summary>
/// A normal windowed run prints nothing a player would take for a fault: no native library chatter (ALSA on a
/// machine without a sound card, raylib's own lines, a font warning), no error line, and every line says what it
/// is about with a bracketed category. raylib's information lines are kept in the log file instead.
/// </summary>
public sealed class QuietConsoleTests
{
    const string Script = """
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 30 },
          { "do": "press", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": 2 },
          { "do": "down", "object": "Canvas/MenuGame/SliderTime/Gauge", "at": [0.62, 0.5] },
          { "do": "wait", "seconds": 0.5 },
          { "do": "up" },
          { "do": "wait", "seconds": 1 }
        ]
        """;

    static readonly Regex s_categorised = new(@"^\[(info|warn)\] \[[^\]]+\]", RegexOptions.CultureInvariant);

    [Fact]
    public void A_windowed_run_prints_only_categorised_lines_and_no_native_chatter()
    {
        var data = GameProcess.NewDataDir();
        var script = Path.Combine(data, "run.json");
        File.WriteAllText(script, Script);

        var r = GameProcess.RunInWindow(["--data-dir", data, "--size", "540x960", "--input-script", script],
            new Dictionary<string, string?> { ["KESTRIN_AD_TEST_SETTINGS"] = "{\"fillRate\": 0}", ["KESTRIN_FONT"] = null });

        Assert.True(r.exitCode == 0, r.stderr);
        var lines = (r.stdout + "\n" + r.stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.Contains("[Game] state Playing", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            Assert.False(line.StartsWith("ALSA", StringComparison.Ordinal) || line.StartsWith("WARNING:", StringComparison.Ordinal) || line.StartsWith("INFO:", StringComparison.Ordinal), line);
            Assert.True(s_categorised.IsMatch(line), "a line without a category: " + line);
        }
        var log = File.ReadAllText(Path.Combine(data, "kestrin.log"));
        Assert.Contains("[raylib] Initializing raylib", log, StringComparison.Ordinal);
        Directory.Delete(data, true);
    }
}
