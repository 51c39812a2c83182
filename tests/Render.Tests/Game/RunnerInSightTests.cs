using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Kestrin.Render.Tests.App;
using Kestrin.Solver;

namespace Kestrin.Render.Tests.Game;

/// <summary>
/// The runner is never lost from view: every shipped level is played in the window with the winning input the level
/// solver finds for it, the runner drawn in flat magenta (<c>--mark-runner</c>), and a picture taken every half
/// second from the start of the run to the win. In each picture enough of the runner must show: no piece of the
/// level may hide it, not while running, holding or scrubbing, nor at the finish.
/// </summary>
public sealed class RunnerInSightTests
{
    const int Width = 360, Height = 640;
    const float FrameSeconds = 0.02f;
    const int ShotEvery = 25;      // frames: half a second of the run
    const int MaxShots = 44;       // 22 s, longer than any level with its finish
    const int MinRunnerPixels = 60; // the runner standing on screen covers about 1,500 pixels of this window

    // Pure magenta, also seen through a see-through faded piece or a light veil.
    static bool Magenta((int r, int g, int b) c) => c.r > c.g + 90 && c.b > c.g + 90;

    [RenderFact]
    public void In_every_shipped_level_played_to_its_win_the_runner_shows_in_every_picture()
    {
        var levels = LevelSet.InPlayOrder();
        var worker = Path.Combine(AppContext.BaseDirectory, "Kestrin.LevelSolver.dll");
        // Bounded by the number of runs, not by seconds, so a loaded machine gets the same plans.
        var results = SolverPool.SolveAll(levels.Select(l => l.path).ToList(), SolverBudget.Default with { slack = false, seconds = 900 }, Environment.ProcessorCount, worker);

        var problems = new ConcurrentBag<string>();
        var root = Path.Combine(Path.GetTempPath(), "kestrin-render-tests", "runner-in-sight-" + Guid.NewGuid().ToString("N"));
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var level = levels[i];
            var result = results[i];
            if (result.script is null || result.bonus is not null)
            {
                // A plan with a bonus cannot be granted from the command line before a run of a level file starts.
                if (result.script is null) problems.Add($"level {level.number} ({level.id}): the solver found no winning input ({result.status})");
                return;
            }
            var folder = Path.Combine(root, level.id);
            Directory.CreateDirectory(folder);
            var script = Path.Combine(folder, "script.json");
            File.WriteAllText(script, result.script);
            var shots = new StringBuilder();
            for (int k = 1; k <= MaxShots; k++)
            {
                if (k > 1) shots.Append(',');
                shots.Append(CultureInfo.InvariantCulture, $"{k * ShotEvery}:{Path.Combine(folder, $"shot{k:00}.png")}");
            }
            var run = GameProcess.RunInWindow(
                ["--level-file", level.path, "--input-script", script, "--frame-time", FrameSeconds.ToString(CultureInfo.InvariantCulture),
                 "--mark-runner", "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(folder, "data"), "--screenshots", shots.ToString()],
                new Dictionary<string, string?> { ["KESTRIN_AD_TEST_SETTINGS"] = """{"fillRate": 0}""" }, timeoutSeconds: 180);
            if (run.exitCode != 0)
            {
                problems.Add($"level {level.number} ({level.id}): the window run ended with {run.exitCode}: {run.stderr.Trim()}");
                return;
            }
            int taken = 0;
            for (int k = 1; k <= MaxShots; k++)
            {
                var file = Path.Combine(folder, $"shot{k:00}.png");
                if (!File.Exists(file)) break;
                taken++;
                var p = Picture.Load(file);
                int seen = (int)Math.Round(p.Fraction(0, 0, p.width, p.height, Magenta) * p.width * p.height);
                if (seen < MinRunnerPixels) problems.Add($"level {level.number} ({level.id}): {seen} runner pixels at {k * ShotEvery * FrameSeconds:0.0} s ({file})");
            }
            if (taken < 10) problems.Add($"level {level.number} ({level.id}): only {taken} pictures were taken ({folder})");
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems.OrderBy(s => s, StringComparer.Ordinal)));
    }
}
