using System.Diagnostics;
using Kestrin;
using Kestrin.Engine;
using Kestrin.Solver;

// Return-home benchmark: the game headless on a level list naming one long copy of "lanterns" (its pieces laid
// out 1, 10 and 100 times along the track). Each round plays three returns home on the same session:
//
//   restart  a run of 1 s, then the back button (home on the same level)
//   lose     a run of 1 s, the lose screen for 1.5 s, then retry
//   win      a run of 1 s, the win screen for 1.5 s, then continue (home on the next level)
//
// For each it measures the worst frame on the screen before the return (where a build ahead of time runs),
// the frame of the return itself (the button's call and the frame stepped after it) and the worst of the
// 60 frames after it, the time and bytes spent from the screen's first frame to a second after the return
// beyond the steady home frame's cost, the worst frame from 1 s to 4 s after the return (where the next maps
// are copied ahead), the garbage collections from the screen's first frame to 4 s after the return
// (GC.CollectionCount of each generation: a gen-1 collection counts in gen 0 too), and the steady home frame
// (mean time and bytes per frame over 120 frames, 2 s after the return). The template build of the long level
// (read, check, build) is timed alone.
//
//   RebuildBench [rounds] [copies,copies,...]     default: 3 rounds of 1,10,100, interleaved by size
//   REBUILD_PHASES=1 also prints, on stderr, the button's call and the frame after it (wall clock and the main thread's own
//   processor time, which a busy machine inflates less) and the frame probe's largest
//   buckets for each return.
const float Dt = Roads.Dt;
int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
int[] sizes = args.Length > 1 ? Array.ConvertAll(args[1].Split(','), int.Parse) : [1, 10, 100];

Log.toConsole = false;
var lanterns = File.ReadAllText(Path.Combine(HeadlessGame.ContentFolder, "levels", "lanterns.json"));
var results = new Dictionary<(int size, string road), List<Sample>>();
var builds = new Dictionary<int, List<double>>();
foreach (var n in sizes)
{
    Resources.Register($"levels/lanterns-x{n}", new TextAsset($"lanterns-x{n}", LevelRepeat.Repeat(lanterns, n)));
    builds[n] = new List<double>();
}

for (int round = 0; round < rounds; round++)
{
    foreach (var n in sizes)
    {
        var id = $"lanterns-x{n}";
        using (var session = new HeadlessGame(levelList: $"{{\"ordinary\":[\"{id}\"],\"seasonal\":[]}}"))
        {
            EngineRuntime.StepFrames(30, Dt);
            if (!KSBehaviour.GAME!.map) throw new InvalidOperationException($"{id}: no map was built.");
            foreach (var road in Roads.All)
            {
                var s = Roads.Measure(road);
                if (!results.TryGetValue((n, road), out var list)) results[(n, road)] = list = new List<Sample>();
                list.Add(s);
            }
            var t = Stopwatch.StartNew();
            var template = LevelCatalogue.LoadOne(id);
            builds[n].Add(t.Elapsed.TotalMilliseconds);
            if (template) GameObject.DestroyImmediate(template!.gameObject);
        }
        Console.Error.WriteLine($"round {round + 1}/{rounds}, {n}x done");
    }
}

Console.WriteLine($"Return home on lanterns repeated 1x/10x/100x, headless, {rounds} rounds; medians, [min-max] over rounds.");
Console.WriteLine();
Console.WriteLine("| size | road | first run frame (ms) | worst frame before return (ms) | return frame (ms) | return frame over steady (ms) | worst frame after (ms) | worst frame 1-4 s after (ms) | gen0/gen1/gen2 collections | extra work (ms) | allocated (KB) | steady home frame (ms) | steady B/frame |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var n in sizes)
{
    foreach (var road in Roads.All)
    {
        var l = results[(n, road)];
        Console.WriteLine($"| {n}x | {road} | {Stat(l, x => x.firstRunFrame)} | {Stat(l, x => x.worstBefore)} | {Stat(l, x => x.returnFrame)} | {Stat(l, x => x.returnFrame - x.steadyMs)} | {Stat(l, x => x.worstAfter)} | {Stat(l, x => x.worstLater)} | {Stat(l, x => x.gen0, "F0")}/{Stat(l, x => x.gen1, "F0")}/{Stat(l, x => x.gen2, "F0")} | {Stat(l, x => x.extraMs)} | {Stat(l, x => x.allocatedKb, "F0")} | {Stat(l, x => x.steadyMs, "F3")} | {Stat(l, x => x.steadyBytes, "F0")} |");
    }
}
Console.WriteLine();
Console.WriteLine("| size | pieces | template build (ms) |");
Console.WriteLine("|---|---|---|");
foreach (var n in sizes)
    Console.WriteLine($"| {n}x | {154 * n} | {Stat(builds[n], x => x)} |");
return 0;

static string Stat<T>(List<T> list, Func<T, double> f, string format = "F2")
{
    var v = list.Select(f).OrderBy(x => x).ToArray();
    double median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    return v.Length == 1 ? median.ToString(format) : $"{median.ToString(format)} [{v[0].ToString(format)}-{v[^1].ToString(format)}]";
}

record struct Sample(double firstRunFrame, double worstBefore, double returnFrame, double worstAfter, double worstLater, double gen0, double gen1, double gen2, double extraMs, double allocatedKb, double steadyMs, double steadyBytes);

static class Roads
{
    public static readonly string[] All = ["restart", "lose", "win"];

    public const float Dt = 1f / 60f;
    /// <summary>Prints where the return frame's time went (the frame probe's buckets) for each return, on stderr.</summary>
    public static bool Phases = Environment.GetEnvironmentVariable("REBUILD_PHASES") == "1";
    static double[] s_buckets = [];
    const int RunFrames = 60;
    const int ScreenFrames = 90;
    const int AfterFrames = 60;
    const int SettleFrames = 60;
    const int SteadyFrames = 120;

    public static Sample Measure(string road)
    {
        var game = KSBehaviour.GAME!;
        var watch = Stopwatch.StartNew();
        // The run's first frame: the run's screens find what they follow on the map shown.
        game.state = Game.States.Playing;
        EngineRuntime.Step(Dt);
        double firstRunFrame = watch.Elapsed.TotalMilliseconds;
        Step(RunFrames - 1);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long startBytes = GC.GetAllocatedBytesForCurrentThread();
        double worstBefore = 0;
        int frames = 0;
        var total = Stopwatch.StartNew();
        // The screen before the return (the run itself for a restart).
        if (road == "win") game.Win();
        else if (road == "lose") game.Lose();
        for (int i = 0; i < ScreenFrames; i++)
        {
            watch.Restart();
            EngineRuntime.Step(Dt);
            worstBefore = Math.Max(worstBefore, watch.Elapsed.TotalMilliseconds);
            frames++;
        }
        // The return: the button's call and the frame after it.
        int gcBefore = GC.CollectionCount(0);
        if (Phases) { FrameProbe.enabled = true; FrameProbe.Take(ref s_buckets); }
        double cpuStart = ThreadClock.Milliseconds();
        watch.Restart();
        switch (road)
        {
            case "restart": game.menuGame.bBack.onClick.Invoke(); break;
            case "lose": game.menuLose.bRetry.onClick.Invoke(); break;
            default: game.menuWin.ReturnHome(); break;
        }
        double call = watch.Elapsed.TotalMilliseconds;
        double callCpu = ThreadClock.Milliseconds() - cpuStart;
        EngineRuntime.Step(Dt);
        double returnFrame = watch.Elapsed.TotalMilliseconds;
        double frameCpu = ThreadClock.Milliseconds() - cpuStart - callCpu;
        if (Phases)
        {
            FrameProbe.Take(ref s_buckets);
            FrameProbe.enabled = false;
            var line = new System.Text.StringBuilder($"{road}: call {call:F2} ms, frame {returnFrame - call:F2} ms, thread time call {callCpu:F2} ms, frame {frameCpu:F2} ms, collections {GC.CollectionCount(0) - gcBefore};");
            var names = FrameProbe.names;
            var order = Enumerable.Range(0, names.Count).OrderByDescending(i => s_buckets[i]).Take(8);
            foreach (var i in order) if (s_buckets[i] > 0.05) line.Append($" {names[i]} {s_buckets[i]:F2}");
            Console.Error.WriteLine(line);
        }
        frames++;
        if (game.state != Game.States.Home) throw new InvalidOperationException($"{road}: the game is in {game.state}, not at home.");
        double worstAfter = 0;
        for (int i = 0; i < AfterFrames; i++)
        {
            watch.Restart();
            EngineRuntime.Step(Dt);
            worstAfter = Math.Max(worstAfter, watch.Elapsed.TotalMilliseconds);
            frames++;
        }
        double spent = total.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        double worstLater = 0;
        for (int i = 0; i < SettleFrames; i++)
        {
            watch.Restart();
            EngineRuntime.Step(Dt);
            worstLater = Math.Max(worstLater, watch.Elapsed.TotalMilliseconds);
        }
        long steadyStart = GC.GetAllocatedBytesForCurrentThread();
        double steadyTotal = 0;
        for (int i = 0; i < SteadyFrames; i++)
        {
            watch.Restart();
            EngineRuntime.Step(Dt);
            double ms = watch.Elapsed.TotalMilliseconds;
            steadyTotal += ms;
            worstLater = Math.Max(worstLater, ms);
        }
        double steadyMs = steadyTotal / SteadyFrames;
        double steadyBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - steadyStart) / SteadyFrames;
        return new Sample(firstRunFrame, worstBefore, returnFrame, worstAfter, worstLater,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2,
            spent - frames * steadyMs, bytes / 1024.0, steadyMs, steadyBytes);
    }

    static void Step(int frames)
    {
        for (int i = 0; i < frames; i++) EngineRuntime.Step(Dt);
    }
}

/// <summary>
/// The calling thread's own processor time (Linux), which other processes on a busy machine do not inflate as they
/// do the wall clock; NaN where it cannot be read.
/// </summary>
static class ThreadClock
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long seconds; public long nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ThreadCpuTime = 3;
    static bool s_failed;

    public static double Milliseconds()
    {
        if (s_failed || !OperatingSystem.IsLinux()) return double.NaN;
        try
        {
            return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.seconds * 1e3 + t.nanoseconds / 1e6 : double.NaN;
        }
        catch (Exception)
        {
            s_failed = true;
            return double.NaN;
        }
    }
}
