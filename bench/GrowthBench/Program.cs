using System.Diagnostics;
using System.Globalization;
using Kestrin;
using Kestrin.Solver;

// How the simulation's cost grows with a level's size: a level's pieces repeated 1×, 10× and 100× along the
// track, each played headless in a run. Measures the engine's frame step (fixed steps, frame and late-frame
// steps, animation; no drawing) per frame while the runner runs, and while the gauge is held and dragged back
// and forth, with the bytes allocated per frame. Rounds interleave the sizes (1×, 10×, 100×, 1×, ...) and the
// table shows medians over the rounds with their spread. A run that ends (the runner falls) is built again and
// measuring goes on, so every figure covers the same number of live frames; the frame in which the runner falls
// (the ragdoll switch, a one-off spike measured by other benchmarks) is left out and counted under "falls".
//
//   GrowthBench [rounds] [frames] [level,level,...] [copies,copies,...]
//   defaults:    5        240      lanterns,clockworks  1,10,100
//   GrowthBench --write level copies FILE     writes the long level, to play it in the game (--level-file FILE)
if (args.Length == 4 && args[0] == "--write")
{
    var source = File.ReadAllText(Path.Combine(HeadlessGame.ContentFolder, "levels", args[1] + ".json"));
    File.WriteAllText(args[3], LevelRepeat.Repeat(source, int.Parse(args[2], CultureInfo.InvariantCulture)));
    return 0;
}
int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 240;
string[] levels = args.Length > 2 ? args[2].Split(',') : ["lanterns", "clockworks"];
int[] sizes = args.Length > 3 ? Array.ConvertAll(args[3].Split(','), s => int.Parse(s, CultureInfo.InvariantCulture)) : [1, 10, 100];

var results = new Dictionary<(string level, int copies), List<Growth.Figures>>();
for (int round = 0; round < rounds; round++)
    foreach (var level in levels)
        foreach (var copies in sizes)
        {
            var fig = Growth.Measure(level, copies, frames);
            if (!results.TryGetValue((level, copies), out var list)) results[(level, copies)] = list = new();
            list.Add(fig);
            Console.Error.WriteLine($"round {round + 1}/{rounds} {level} ×{copies}: {fig}");
        }

Console.WriteLine();
Console.WriteLine($"Medians of {rounds} rounds ({frames} live frames per phase, 60 fps frames); [min–max] over the rounds.");
Console.WriteLine();
Console.WriteLine("| level | copies | pieces | running ms/frame | held+dragged ms/frame | running B/frame | held B/frame | falls |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
foreach (var level in levels)
    foreach (var copies in sizes)
    {
        var list = results[(level, copies)];
        Console.WriteLine($"| {level} | {copies} | {list[0].pieces} | {Growth.Spread(list, x => x.runMs)} | {Growth.Spread(list, x => x.holdMs)} | " +
                          $"{Growth.Median(list, x => x.runBytes):F0} | {Growth.Median(list, x => x.holdBytes):F0} | {Growth.Median(list, x => x.falls):F0} |");
    }
return 0;

static class Growth
{
    public readonly record struct Figures(int pieces, double runMs, double holdMs, double runBytes, double holdBytes, int falls)
    {
        public override string ToString() =>
            $"{pieces} pieces, running {runMs:F3} ms {runBytes:F0} B, held {holdMs:F3} ms {holdBytes:F0} B, {falls} falls";
    }

    const string LevelId = "growth";
    const float Frame = 1f / 60f;

    public static Figures Measure(string level, int copies, int frames)
    {
        var text = File.ReadAllText(Path.Combine(HeadlessGame.ContentFolder, "levels", level + ".json"));
        var repeated = LevelRepeat.Repeat(text, copies);
        Resources.Register("levels/" + LevelId, new TextAsset(LevelId, repeated));
        int pieces = CountPieces(repeated);
        int falls = 0;
        HeadlessGame? session = null;
        try
        {
            var run = Phase(ref session, ref falls, frames, hold: false);
            var held = Phase(ref session, ref falls, frames, hold: true);
            return new Figures(pieces, run.ms, held.ms, run.bytes, held.bytes, falls);
        }
        finally
        {
            session?.Dispose();
            Resources.Unregister("levels/" + LevelId);
        }
    }

    static int CountPieces(string levelText)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(levelText);
        return doc.RootElement.GetProperty("pieces").GetArrayLength();
    }

    /// <summary>A fresh run on the long level, a second into play.</summary>
    static HeadlessGame Start()
    {
        var session = new HeadlessGame(levelList: $"{{\"ordinary\":[\"{LevelId}\"],\"seasonal\":[]}}");
        EngineRuntime.StepFrames(30, Frame);
        KSBehaviour.GAME!.state = Game.States.Playing;
        EngineRuntime.StepFrames(60, Frame);
        return session;
    }

    static bool Live()
    {
        var game = KSBehaviour.GAME;
        var player = KSBehaviour.PLAYER;
        return game && game!.state == Game.States.Playing && player && !player!.lose && !player.win;
    }

    static (double ms, double bytes) Phase(ref HeadlessGame? session, ref int falls, int frames, bool hold)
    {
        var watch = new Stopwatch();
        double ms = 0;
        long bytes = 0;
        int measured = 0, inRun = 0;
        while (measured < frames)
        {
            if (session is null || !Live())
            {
                session?.Dispose();
                session = Start();
                inRun = 0;
                if (!Live()) throw new InvalidOperationException("The run ended during its first second.");
            }
            var game = KSBehaviour.GAME!;
            var player = KSBehaviour.PLAYER!;
            if (hold != player.isPaused)
            {
                if (hold) game.menuGame.HandlePress();
                else game.menuGame.HandleUp();
            }
            if (hold)
            {
                // Drag the gauge back and forth around where it was taken, a little every frame.
                var gauge = game.menuGame.Gauge;
                gauge.value = Math.Clamp(gauge.value + ((inRun / 30) % 2 == 0 ? 0.004f : -0.004f), 0f, 1f);
            }
            long start = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            EngineRuntime.Step(Frame);
            watch.Stop();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - start;
            inRun++;
            // The frame in which the run ends is not a frame of steady play.
            if (!Live()) { falls++; continue; }
            ms += watch.Elapsed.TotalMilliseconds;
            bytes += frameBytes;
            measured++;
        }
        if (hold) KSBehaviour.GAME?.menuGame.HandleUp();
        return (ms / measured, (double)bytes / measured);
    }

    public static double Median(List<Figures> list, Func<Figures, double> pick)
    {
        var values = list.Select(pick).OrderBy(v => v).ToArray();
        int n = values.Length;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    public static string Spread(List<Figures> list, Func<Figures, double> pick) =>
        $"{Median(list, pick):F3} [{list.Min(pick):F3}–{list.Max(pick):F3}]";
}
