using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kestrin;
using Kestrin.Bench.FrameTime;
using Kestrin.Engine;
using Kestrin.Toolhouse;

// Frame times of the shipped levels played in a window: each level once with an input script that wins it and
// once with none (the runner dies on the first obstacle), at 540 × 1170 with the game's fixed 0.02 s step.
// Each frame's wall time is measured in-process; the table gives, per run, the slowest frame after the first
// second, the 99th percentile, the frames of the first death and of the first win or lose screen, and the
// bytes the main thread allocated per frame (median, and the share of frames that allocate).
//
//   FrameTimeBench --scripts DIR [--all | --levels all | --levels a,b,...] [--one-process] [--size WxH] [--spikes]
//                  [--game NAME=PATH ...] [--runs wins|dies|wins,dies]
//   FrameTimeBench --first-death [processes] [level]    headless: the first fall of a process with and without
//                                                       the fall played out of sight at home first
//
// DIR holds the winning scripts, one <level>.json per level (the level solver writes them:
// dotnet run --project tools/LevelSolver -c Release -- --all --script DIR). By default a fresh process plays each
// run (the first run of a process, with cold code); --one-process plays them all in this process after one
// warm-up run, so later runs show what a warm process costs. --spikes lists the slowest frames of each run, then breaks down
// every frame over 15 ms, or whose own work (the frame less its present, where the software rasteriser draws) is over
// 6 ms, by phase, engine system and one-off cause (font atlas, sound, map template) from the engine's frame probe,
// with the main thread's compiling and collector pauses and the methods compiled in the frame, and sums the
// own-work spikes of all runs by part. The default levels are the first of each kind of
// the road; --all (or --levels all) plays all of them. --game plays each run in a built game instead, as a child
// process of its own (PATH is the plain build's kestrin.dll or the published executable, e.g. out/play/kestrin),
// with the same level file, script, seed, size and fixed step; the game writes its frame times when
// KESTRIN_FRAME_TIMES names a file. Given several times, the builds take turns run by run (A, B, A, B, ...), and a
// summary per build follows the table. --runs dies plays only the runs without input (the first death), e.g.
// for a sweep of every level. Run under xvfb-run -a -s "-screen 0 1920x1200x24" without a display.
if (args.Length > 0 && args[0] == "--first-death-child") return FirstDeath.Child(args[1], args[2] == "warm");
if (args.Length > 0 && args[0] == "--first-death")
{
    FirstDeath.Table(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7, args.Length > 2 ? args[2] : "1");
    return 0;
}
var opts = Options.Parse(args);
if (opts.child is { } child) return ChildRun.Run(child, opts);

var levels = LevelList.Load();
var chosen = opts.levels ?? (opts.all ? levels : LevelList.Default(levels));
var rows = new List<RunResult>();
var total = Stopwatch.StartNew();
if (opts.games.Count > 0)
{
    foreach (var level in chosen)
        foreach (var kind in opts.kinds)
            foreach (var game in opts.games)
                rows.Add(GameProcess.Play(new RunSpec(level, kind, opts.ScriptOf(level, kind)), game, opts));
}
else if (opts.oneProcess)
{
    // A run first that is not counted, so every counted run is a later run of a warm process.
    ChildRun.Play(new RunSpec(chosen[0], "dies", null), opts);
    foreach (var level in chosen)
        foreach (var kind in opts.kinds)
            rows.Add(ChildRun.Play(new RunSpec(level, kind, opts.ScriptOf(level, kind)), opts));
}
else
{
    foreach (var level in chosen)
        foreach (var kind in opts.kinds)
            rows.Add(ChildProcess.Play(new RunSpec(level, kind, opts.ScriptOf(level, kind)), opts));
}

Console.WriteLine();
Console.WriteLine($"Frame times at {opts.width}×{opts.height}, {(opts.games.Count > 0 ? "a fresh process of the built game per run" : opts.oneProcess ? "one warm process for every run" : "a fresh process per run")} ({total.Elapsed.TotalSeconds:0} s)");
Console.WriteLine();
Console.WriteLine("| level | run | build | frames | worst after 1 s (ms) | p99 (ms) | median (ms) | first death (ms) | win/lose screen (ms) | frames over 20 ms | worst own work (ms) | own work over 6 ms | B/frame median | frames allocating | CPU ms/frame, all threads |");
Console.WriteLine("|---|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (var r in rows) Console.WriteLine(r.Row());
if (opts.spikes)
{
    Console.WriteLine();
    Console.WriteLine("Slowest five frames of each run after the first second (time into the run, length, game state):");
    Console.WriteLine();
    foreach (var r in rows) Console.WriteLine($"- {r.level} {r.kind} ({r.build}): {r.spikes}");
    SpikeTable.Print(rows);
}
var valid = rows.Where(r => r.frames > 0).ToList();
if (opts.games.Count > 1 || (opts.games.Count == 1 && valid.Count > 0)) BuildSummary.Print(valid, opts.games);
if (valid.Count > 0)
{
    Console.WriteLine();
    Console.WriteLine($"Worst frame after 1 s over all runs: {valid.Max(r => r.worst):0.0} ms ({valid.MaxBy(r => r.worst)!.level} {valid.MaxBy(r => r.worst)!.kind}); " +
        $"worst first death: {valid.Where(r => !double.IsNaN(r.death)).Select(r => r.death).DefaultIfEmpty(double.NaN).Max():0.0} ms; " +
        $"runs with a frame over 20 ms: {valid.Count(r => r.over20 > 0)} of {valid.Count}");
}
return 0;

internal sealed class SlowFrame
{
    public double at, ms;
    public string what = "";
    public Dictionary<string, double> parts = new();
    /// <summary>Methods compiled during the frame.</summary>
    public string compiled = "";

    /// <summary>The frame less its present: the main thread's own work.</summary>
    public double own => ms - parts.GetValueOrDefault(RunRecorder.PresentName);

    /// <summary>The parts of 0.5 ms or more, longest first.</summary>
    public string Parts() => string.Join(", ", parts.Where(p => p.Value >= 0.5).OrderByDescending(p => p.Value)
        .Select(p => FormattableString.Invariant($"{p.Key} {p.Value:0.0}")));
}

internal sealed record RunSpec(string level, string kind, string? script);

internal sealed class RunResult
{
    public string level = "", kind = "";
    /// <summary>The build that played the run ("in process": this program hosting the game).</summary>
    public string build = "in process";
    public int frames;
    public double worst, p99, median, death = double.NaN, screen = double.NaN;
    public int over20;
    /// <summary>Processor time of the whole run, every thread of the game's process (built games only; NaN otherwise).</summary>
    public double cpuSeconds = double.NaN;

    /// <summary>That time per frame, in milliseconds.</summary>
    public double CpuPerFrame => frames > 0 ? cpuSeconds * 1000 / frames : double.NaN;
    public long bytesMedian;
    public double allocatingShare;
    public string? error;
    /// <summary>The slowest frames after the first second: time into the run, length, what the game was doing.</summary>
    public string spikes = "";
    /// <summary>Every frame after the first second over <see cref="RunRecorder.SlowMs"/>, with where its time went.</summary>
    public List<SlowFrame> slow = new();

    public string Row() => error is not null
        ? $"| {level} | {kind} | {build} | — | {error} | | | | | | | | | | |"
        : $"| {level} | {kind} | {build} | {frames} | {worst:0.0} | {p99:0.0} | {median:0.0} | {Ms(death)} | {Ms(screen)} | {over20} | {OwnWorst:0.0} | {slow.Count(f => f.own >= RunRecorder.OwnWorkMs)} | {bytesMedian} | {allocatingShare:P0} | {Ms(CpuPerFrame)} |";

    /// <summary>The longest own work of a frame after the first second (frames under the listing bound count as 0).</summary>
    public double OwnWorst => slow.Count == 0 ? 0 : slow.Max(f => f.own);

    static string Ms(double v) => double.IsNaN(v) ? "—" : v.ToString("0.0", CultureInfo.InvariantCulture);

    public static RunResult Of(RunSpec spec, RunRecorder rec, List<(DateTime at, string method)>? jit = null)
    {
        var r = new RunResult { level = spec.level, kind = spec.kind, frames = rec.ms.Count };
        var after = rec.After(1000);
        if (after.Count == 0) return r;
        var times = after.Select(i => rec.ms[i]).OrderBy(v => v).ToList();
        r.worst = times[^1];
        r.p99 = times[(int)Math.Min(times.Count - 1, Math.Ceiling(times.Count * 0.99) - 1)];
        r.median = times[times.Count / 2];
        r.over20 = times.Count(v => v > 20);
        r.spikes = string.Join(", ", after.OrderByDescending(i => rec.ms[i]).Take(5).OrderBy(i => i)
            .Select(i => $"{rec.at[i] / 1000:0.00} s {rec.ms[i]:0.0} ms {rec.what[i]}"));
        foreach (int i in after)
            if (rec.parts.TryGetValue(i, out var parts))
                r.slow.Add(new SlowFrame
                {
                    at = rec.at[i] / 1000, ms = rec.ms[i], what = rec.what[i], parts = parts,
                    compiled = jit is null ? "" : JitLog.Between(jit, rec.startedAt.AddMilliseconds(rec.at[i] - rec.ms[i]), rec.startedAt.AddMilliseconds(rec.at[i]), 12),
                });
        r.death = rec.Around(rec.deathFrame);
        r.screen = rec.Around(rec.winFrame >= 0 ? rec.winFrame : rec.loseFrame);
        var b = after.Select(i => rec.bytes[i]).OrderBy(v => v).ToList();
        r.bytesMedian = b[b.Count / 2];
        r.allocatingShare = (double)b.Count(v => v > 0) / b.Count;
        return r;
    }
}

internal sealed class Options
{
    public string scripts = "";
    public bool all, oneProcess, spikes;
    public List<string>? levels;
    public int width = 540, height = 1170;
    public string[]? child;
    public List<GameBuild> games = new();
    /// <summary>The runs of each level: "wins" (its winning script) and "dies" (no input).</summary>
    public string[] kinds = ["wins", "dies"];

    public string? ScriptOf(string level, string kind) => kind == "wins" ? Path.Combine(scripts, level + ".json") : null;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scripts": o.scripts = args[++i]; break;
                case "--all": o.all = true; break;
                case "--one-process": o.oneProcess = true; break;
                case "--spikes": o.spikes = true; break;
                case "--levels":
                    o.levels = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                    if (o.levels is ["all"]) (o.levels, o.all) = (null, true);
                    break;
                case "--game": o.games.Add(GameBuild.Parse(args[++i])); break;
                case "--runs":
                    o.kinds = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (o.kinds.Length == 0 || o.kinds.Any(k => k is not ("wins" or "dies"))) throw new ArgumentException("--runs takes wins, dies or wins,dies");
                    break;
                case "--size":
                    var wh = args[++i].Split('x');
                    o.width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    o.height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                case "--child": o.child = args[(i + 1)..(i + 4)]; i += 3; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return o;
    }
}

internal static class LevelList
{
    public static string ContentFolder => Kestrin.Solver.HeadlessGame.ContentFolder;

    /// <summary>The shipped levels in play order: two ordinary levels, then a seasonal one.</summary>
    public static List<string> Load()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, "levels", "levels.json")));
        var ordinary = doc.RootElement.GetProperty("ordinary").EnumerateArray().Select(e => e.GetString()!).ToList();
        var seasonal = doc.RootElement.GetProperty("seasonal").EnumerateArray().Select(e => e.GetString()!).ToList();
        var road = new List<string>();
        int o = 0, s = 0;
        while (o < ordinary.Count || s < seasonal.Count)
        {
            for (int k = 0; k < 2 && o < ordinary.Count; k++) road.Add(ordinary[o++]);
            if (s < seasonal.Count) road.Add(seasonal[s++]);
        }
        return road;
    }

    /// <summary>A short set: the tutorial, a time level, a seasonal one and the levels with characters and travel modes.</summary>
    public static List<string> Default(List<string> road)
    {
        string[] wanted = ["tutorial", "walls", "frozen-lake", "samurai", "rival", "canyon-glide", "river-swim"];
        return wanted.Where(road.Contains).ToList();
    }
}

internal static class ChildProcess
{
    /// <summary>Runs this program with <paramref name="args"/> and returns its last line of output (null when it fails).</summary>
    public static string? Run(string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
    }

    /// <summary>Plays one run in a new process of this program and reads its result line.</summary>
    public static RunResult Play(RunSpec spec, Options opts)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in new[] { "--size", $"{opts.width}x{opts.height}", "--child", spec.level, spec.kind, spec.script ?? "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); return new RunResult { level = spec.level, kind = spec.kind, error = "timed out" }; }
        var line = stdout.Result.Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (line is null) return new RunResult { level = spec.level, kind = spec.kind, error = "no result: " + stderr.Result.Split('\n').FirstOrDefault() };
        var r = JsonSerializer.Deserialize<RunResult>(line[7..], ChildRun.Json)!;
        Console.Error.WriteLine($"{spec.level} {spec.kind}: worst {r.worst:0.0} ms, death {r.death:0.0} ms");
        return r;
    }
}

internal static class ChildRun
{
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public static int Run(string[] child, Options opts)
    {
        var spec = new RunSpec(child[0], child[1], child[2] == "-" ? null : child[2]);
        var r = Play(spec, opts);
        Console.WriteLine("RESULT " + JsonSerializer.Serialize(r, Json));
        return 0;
    }

    /// <summary>Plays one run in this process's window, as the game's executable does in its level-file mode.</summary>
    public static RunResult Play(RunSpec spec, Options opts)
    {
        var steps = Script(spec);
        var data = Path.Combine(Path.GetTempPath(), "kestrin-frametime-" + Environment.ProcessId);
        try
        {
            EngineRuntime.Reset();
            Kestrin.Solver.HeadlessGame.ForgetRegistry();
            Log.toConsole = false;
            if (Directory.Exists(data)) Directory.Delete(data, true);
            Directory.CreateDirectory(data);
            DataFolder.path = data;
            PlayerPrefs.path = Path.Combine(data, PlayerPrefs.FileName);
            PlayerPrefs.Reload();
            Resources.contentRoot = LevelList.ContentFolder;
            Rng.InitState(1234);
            LevelCatalogue.levelFile = Path.Combine(LevelList.ContentFolder, "levels", spec.level + ".json");
            GameContent.Register();
            KSBootstrapper.ExecuteKSManager();
            SceneManager.RegisterScene(GameScene.Name, GameScene.Build);
            SceneManager.LoadScene(GameScene.Name);
            using var jit = new JitLog();
            var rec = new RunRecorder();
            EngineRuntime.frameEnded += rec.OnFrameEnded;
            var input = new ScriptedInput(steps);
            int code = WindowHost.Run(new WindowHostOptions
            {
                title = "Frame time bench",
                width = opts.width,
                height = opts.height,
                fixedFrameSeconds = 0.02f,
                inputSource = input,
            });
            var r = RunResult.Of(spec, rec, jit.methods.ToList());
            if (code != 0) r.error = "window exit code " + code;
            else if (input.failure is { } failure) r.error = "script stopped: " + failure;
            return r;
        }
        finally
        {
            LevelCatalogue.levelFile = null;
            EngineRuntime.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Seconds a run is left alone: enough for the runner to fall, or the rival to win, and the lose screen to show
    /// a while on every shipped level. Plain waiting, so the script looks nothing up while the frames are measured.
    /// </summary>
    const string DyingSeconds = "18";

    /// <summary>The winning script with a look at the win screen after it, or a run left alone until the lose screen has shown a while.</summary>
    public static string ScriptText(RunSpec spec) => spec.script is { } file
        ? File.ReadAllText(file).TrimEnd().TrimEnd(']') + ", { \"do\": \"wait\", \"seconds\": 4 } ]"
        : "[ { \"do\": \"waitFor\", \"object\": \"Canvas/MenuGame\", \"seconds\": 30 }, { \"do\": \"wait\", \"seconds\": " + DyingSeconds + " } ]";

    static List<InputStep> Script(RunSpec spec)
    {
        string text = ScriptText(spec);
        var path = Path.Combine(Path.GetTempPath(), $"kestrin-frametime-{Environment.ProcessId}.json");
        File.WriteAllText(path, text);
        try
        {
            if (!InputScript.TryLoad(path, out var steps, out var error)) throw new InvalidDataException(error);
            return steps;
        }
        finally { File.Delete(path); }
    }
}
