using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kestrin;
using Kestrin.Engine;
using Kestrin.LevelDrawBench;
using Kestrin.Solver;
using RL = Raylib_cs;

// Draws shipped levels through the whole game and through a bare raylib program on the same frames.
// Each level is played in a window with an input script (the gauge left alone, the world held still at a few
// moments); at each chosen frame the world is frozen (time scale 0) and that frame is taken as the card saw it.
// Then, alternating blocks of frames, the game runs its full frame on it (update, draw, interface) and the bare
// program draws the taken frame with plain raylib calls; fps and main-thread processor time per frame are
// compared as medians of the blocks. `--repeat 1,10,100` instead lays `lanterns` out that many times along the
// track and reports draw calls and the cost of working out what is in view. `--profile` breaks the game's frame on
// a frozen frame of each `--levels` level into the step's phases, each system, each behaviour and the draw, timed in
// place, beside the bare program's draw and its interface quads.
// Before the table, the first level is played and measured once unreported, so every row runs on warmed code
// (`--no-warm-up` leaves that out).
//   xvfb-run -a -s "-screen 0 2200x2400x24" dotnet run -c Release --project bench/LevelDrawBench -- [--all]
if (args.Length == 3 && args[0] == "--compare")
{
    RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
    PictureDiff.Run(args[1], args[2]);
    return 0;
}
var o = Options.Parse(args);
if (!WindowHost.HasDisplay())
{
    Console.Error.WriteLine("No display: run the benchmark under xvfb-run or a desktop session.");
    return 2;
}
Log.toConsole = false;
RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
RL.Raylib.SetConfigFlags(RL.ConfigFlags.AlwaysRunWindow);
RL.Raylib.InitWindow(o.sizes[0].w, o.sizes[0].h, "Level draw bench");
RenderBackend.Startup();
try
{
    if (o.profile) FrameProfile.Run(o);
    else if (o.repeats.Count > 0) Growth.Run(o);
    else Comparison.Run(o);
}
finally
{
    RenderBackend.Shutdown();
    GpuTextures.UnloadAll();
    RL.Raylib.CloseWindow();
}
return 0;

namespace Kestrin.LevelDrawBench
{
    internal sealed class Options
    {
        public readonly List<(int w, int h)> sizes = [(540, 1170), (1080, 2340)];
        public readonly List<string> levels = ["tutorial", "lanterns", "clockworks", "frozen-lake"];
        public bool all;
        public int rounds = 5;
        public int blockFrames = 20;
        public int[] captureFrames = [40, 160];
        public readonly List<int> repeats = new();
        public string? shots;
        public bool detail;
        public bool profile;
        public bool warmUp = true;

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--all": o.all = true; break;
                    case "--shots": o.shots = Next(); break;
                    case "--detail": o.detail = true; break;
                    case "--profile": o.profile = true; break;
                    case "--no-warm-up": o.warmUp = false; break;
                    case "--levels": o.levels.Clear(); o.levels.AddRange(Next().Split(',')); break;
                    case "--rounds": o.rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--block": o.blockFrames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--frames": o.captureFrames = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                    case "--repeat": o.repeats.AddRange(Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))); break;
                    case "--sizes":
                        o.sizes.Clear();
                        foreach (var s in Next().Split(','))
                        {
                            var p = s.Split('x');
                            o.sizes.Add((int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)));
                        }
                        break;
                    default: throw new ArgumentException("Unknown option " + args[i]);
                }
            }
            return o;
        }
    }

    /// <summary>Steps and draws the game's frames in the bench's window, as the window host does.</summary>
    internal static class GameFrames
    {
        public const float FrameSeconds = 1f / 50f;

        /// <summary>Main-thread processor time spent in the engine's frame step (scripts, animation, interface layout), summed.</summary>
        public static double stepMilliseconds;

        public static void Frame() => Frame(null);

        public static void Frame(string? screenshot)
        {
            Screen.width = RL.Raylib.GetScreenWidth();
            Screen.height = RL.Raylib.GetScreenHeight();
            double cpu0 = ThreadClock.Milliseconds();
            EngineRuntime.Step(FrameSeconds);
            stepMilliseconds += ThreadClock.Milliseconds() - cpu0;
            RL.Raylib.BeginDrawing();
            if (!RenderSystem.ClearsWindow()) RL.Raylib.ClearBackground(new RL.Color(135, 190, 235, 255));
            EngineRuntime.Render();
            if (screenshot is not null) Save(screenshot);
            RL.Raylib.EndDrawing();
        }

        public static void Save(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            RL.Rlgl.DrawRenderBatchActive();
            var image = RL.Raylib.LoadImageFromScreen();
            RL.Raylib.ExportImage(image, path);
            RL.Raylib.UnloadImage(image);
        }

        public static void Resize(int w, int h)
        {
            RL.Raylib.SetWindowSize(w, h);
            for (int i = 0; i < 3; i++)
            {
                RL.Raylib.BeginDrawing();
                RL.Raylib.EndDrawing();
            }
        }

        /// <summary>A game on <paramref name="levelList"/> (or the shipped list) at <paramref name="level"/>, in the run, its script started.</summary>
        public static HeadlessGame Start(int level, string? levelList = null)
        {
            var game = new HeadlessGame(level: level, levelList: levelList);
            Application.isHeadless = false;
            Frame();
            KSBehaviour.GAME!.state = Game.States.Playing;
            Input.source = new ScriptedInput(PlanScript.Steps(Plan.Empty, FrameSeconds, 60f));
            return game;
        }

        public static void Stop(HeadlessGame game)
        {
            Input.source = null;
            Time.timeScale = 1f;
            game.Dispose();
        }
    }

    /// <summary>Processor time of the calling thread.</summary>
    internal static class ThreadClock
    {
        [StructLayout(LayoutKind.Sequential)]
        struct TimeSpec { public long sec; public long nsec; }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        static extern int ClockGetTime(int clock, out TimeSpec t);

        const int ThreadCpuTime = 3;

        public static double Milliseconds()
        {
            ClockGetTime(ThreadCpuTime, out var t);
            return t.sec * 1000.0 + t.nsec / 1e6;
        }
    }

    internal static class Stats
    {
        public static double Median(IEnumerable<double> values)
        {
            var a = values.Order().ToArray();
            if (a.Length == 0) return double.NaN;
            return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }
    }

    internal static class Comparison
    {
        sealed record Row(string level, string size, int frame, double gameFps, double bareFps, double gameCpu, double bareCpu, double gameStep, int gameDraws, int bareDraws, int visible, int opaqueBatches);

        public static void Run(Options o)
        {
            var names = LevelNames();
            var chosen = o.all ? names.Select(n => n.name).ToList() : o.levels;
            var rows = new List<Row>();
            var clock = Stopwatch.StartNew();
            // The first level measured would otherwise run partly on code not yet recompiled by the runtime's later
            // tiers (its game step comes out about twice the same level's later rows): it is played once first,
            // game and bare program alike, and that pass is not reported.
            if (o.warmUp && chosen.Count > 0)
            {
                GameFrames.Resize(o.sizes[0].w, o.sizes[0].h);
                int first = names.FindIndex(n => n.name == chosen[0]);
                if (first >= 0) Level(o, chosen[0], names[first].seasonal, "warm-up");
            }
            foreach (var (w, h) in o.sizes)
            {
                GameFrames.Resize(w, h);
                foreach (var name in chosen)
                {
                    int index = names.FindIndex(n => n.name == name);
                    if (index < 0) throw new ArgumentException("No shipped level named " + name);
                    rows.AddRange(Level(o, name, names[index].seasonal, $"{w}x{h}"));
                }
            }
            Console.WriteLine($"Game frame against a bare raylib program drawing the same captured frame; {o.rounds} rounds of {o.blockFrames} frames each side, interleaved; medians. ({clock.Elapsed.TotalSeconds:F0} s)");
            Console.WriteLine();
            Console.WriteLine("| level | size | frame | game fps | bare fps | fps ratio | game CPU ms | bare CPU ms | CPU ratio | of which game step ms | game draws | bare draws | visible | opaque batches |");
            Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var r in rows)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {r.level} | {r.size} | {r.frame} | {r.gameFps:F1} | {r.bareFps:F1} | {r.gameFps / r.bareFps:F3} | {r.gameCpu:F2} | {r.bareCpu:F2} | {r.gameCpu / r.bareCpu:F3} | {r.gameStep:F2} | {r.gameDraws} | {r.bareDraws} | {r.visible} | {r.opaqueBatches} |"));
            Console.WriteLine();
            Console.WriteLine("| size | levels | median fps ratio | worst fps ratio | median CPU ratio | worst CPU ratio | median CPU ratio leaving out the game's frame step |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
            foreach (var g in rows.GroupBy(r => r.size))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {g.Key} | {g.Select(r => r.level).Distinct().Count()} | {Stats.Median(g.Select(r => r.gameFps / r.bareFps)):F3} | {g.Min(r => r.gameFps / r.bareFps):F3} | {Stats.Median(g.Select(r => r.gameCpu / r.bareCpu)):F3} | {g.Max(r => r.gameCpu / r.bareCpu):F3} | {Stats.Median(g.Select(r => (r.gameCpu - r.gameStep) / r.bareCpu)):F3} |"));
        }

        /// <summary>The shipped levels, ordinary then seasonal, each with whether it is seasonal.</summary>
        static List<(string name, bool seasonal)> LevelNames()
        {
            var text = File.ReadAllText(Path.Combine(HeadlessGame.ContentFolder, "levels", "levels.json"));
            var m = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, List<string>>>(text)!;
            return [.. m["ordinary"].Select(n => (n, false)), .. m["seasonal"].Select(n => (n, true))];
        }

        static IEnumerable<Row> Level(Options o, string name, bool seasonal, string size)
        {
            // A list of this level alone: the game's first level plays it.
            var list = seasonal ? "{\"ordinary\":[],\"seasonal\":[\"" + name + "\"]}" : "{\"ordinary\":[\"" + name + "\"],\"seasonal\":[]}";
            var game = GameFrames.Start(1, list);
            var cache = new BareFrame.Cache();
            var rows = new List<Row>();
            try
            {
                string mapName = KSBehaviour.GAME!.map?.name ?? "?";
                if (!mapName.Contains(name, StringComparison.Ordinal))
                    Console.Error.WriteLine($"warning: the level played is '{mapName}', expected '{name}'");
                int played = 0;
                foreach (int at in o.captureFrames)
                {
                    for (; played < at; played++) GameFrames.Frame();
                    Time.timeScale = 0f;
                    GameFrames.Frame();
                    var ui = new ScreenQuadRecorder();
                    ScreenQuadRecorder.current = ui;
                    GameFrames.Frame();
                    ScreenQuadRecorder.current = null;
                    int gameDraws = RenderStats.drawCalls, visible = RenderStats.visibleRenderers;
                    int batches = EngineSystems.Get<RenderSystem>().drawList.opaque.Count;
                    var bare = BareFrame.Take(Camera.main!, ui, cache);
                    var gameFps = new List<double>();
                    var bareFps = new List<double>();
                    var gameCpu = new List<double>();
                    var bareCpu = new List<double>();
                    var gameStep = new List<double>();
                    for (int i = 0; i < 5; i++) { GameFrames.Frame(); BareFrameOnce(bare, cache, null); }
                    if (o.shots is not null)
                    {
                        string stem = Path.Combine(o.shots, $"{name}-{size}-{at}");
                        GameFrames.Frame(stem + "-game.png");
                        BareFrameOnce(bare, cache, stem + "-bare.png");
                    }
                    for (int r = 0; r < o.rounds; r++)
                    {
                        GameFrames.stepMilliseconds = 0;
                        Block(o.blockFrames, GameFrames.Frame, gameFps, gameCpu);
                        gameStep.Add(GameFrames.stepMilliseconds / o.blockFrames);
                        Block(o.blockFrames, () => BareFrameOnce(bare, cache, null), bareFps, bareCpu);
                    }
                    Time.timeScale = 1f;
                    rows.Add(new Row(name, size, at, Stats.Median(gameFps), Stats.Median(bareFps), Stats.Median(gameCpu), Stats.Median(bareCpu), Stats.Median(gameStep),
                        gameDraws, bare.drawCalls, visible, batches));
                }
            }
            finally
            {
                cache.Release();
                GameFrames.Stop(game);
            }
            return rows;
        }

        static void BareFrameOnce(BareFrame frame, BareFrame.Cache cache, string? screenshot)
        {
            RL.Raylib.BeginDrawing();
            frame.Render(cache);
            if (screenshot is not null) GameFrames.Save(screenshot);
            RL.Raylib.EndDrawing();
        }

        static void Block(int frames, Action frame, List<double> fps, List<double> cpu)
        {
            double cpu0 = ThreadClock.Milliseconds();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) frame();
            double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            fps.Add(frames / seconds);
            cpu.Add((ThreadClock.Milliseconds() - cpu0) / frames);
        }
    }

    /// <summary>Draw calls and view-test cost with the largest level laid out many times along the track.</summary>
    internal static class Growth
    {
        public static void Run(Options o)
        {
            var (w, h) = o.sizes[0];
            GameFrames.Resize(w, h);
            var text = File.ReadAllText(Path.Combine(HeadlessGame.ContentFolder, "levels", "lanterns.json"));
            Console.WriteLine($"`lanterns` repeated along the track, {w}x{h}; frame {o.captureFrames[0]} of the run, world held still; view test timed over 200 builds of the main camera's draw list.");
            Console.WriteLine();
            Console.WriteLine("| copies | renderers | visible | culled | tested one by one | draw calls | opaque batches | transparent items | view test ms (median of 5) |");
            Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (int n in o.repeats)
            {
                string id = "lanterns-x" + n.ToString(CultureInfo.InvariantCulture);
                Resources.Register("levels/" + id, new TextAsset(id, LevelRepeat.Repeat(text, n)));
                var list = "{\"ordinary\":[\"" + id + "\"],\"seasonal\":[]}";
                var game = GameFrames.Start(1, list);
                try
                {
                    for (int i = 0; i < o.captureFrames[0]; i++) GameFrames.Frame();
                    Time.timeScale = 0f;
                    // Long enough for what stands still to settle into the view-test grid.
                    for (int i = 0; i < 40; i++) GameFrames.Frame();
                    var system = EngineSystems.Get<RenderSystem>();
                    int draws = RenderStats.drawCalls, visible = RenderStats.visibleRenderers, culled = RenderStats.culledRenderers, tested = RenderStats.testedRenderers;
                    int batches = system.drawList.opaque.Count, transparent = system.drawList.transparentCount;
                    var times = new List<double>();
                    var camera = Camera.main!;
                    float aspect = (float)Screen.width / Screen.height;
                    for (int k = 0; k < 5; k++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        for (int i = 0; i < 200; i++) DrawListBuild.Run(system, camera, aspect);
                        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 200);
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {n} | {system.renderers.Count} | {visible} | {culled} | {tested} | {draws} | {batches} | {transparent} | {Stats.Median(times):F3} |"));
                    if (o.detail)
                        foreach (var b in system.drawList.opaque.OrderBy(b => b.count))
                            Console.Error.WriteLine($"  {n}x batch {b.mesh.name} v{b.mesh.vertexCount} / {b.material.name}: {b.count}");
                }
                finally
                {
                    GameFrames.Stop(game);
                    Resources.Unregister("levels/" + id);
                }
            }
        }
    }
}
