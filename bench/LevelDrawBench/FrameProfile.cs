using System.Globalization;
using Kestrin.Engine;
using RL = Raylib_cs;

namespace Kestrin.LevelDrawBench;

/// <summary>
/// `--profile`: where the game's frame goes on a frozen frame of each chosen level. Each part is run on its own many
/// times (main-thread processor time, median of blocks): the whole frame step, every system's steps, each behaviour
/// type's frame and late-frame steps, the interface layout walk, and the draw.
/// </summary>
internal static class FrameProfile
{
    const int Reps = 200;

    public static void Run(Options o)
    {
        var (w, h) = o.sizes[0];
        GameFrames.Resize(w, h);
        Console.WriteLine($"Frame profile at {w}x{h}, frame {o.captureFrames[0]} of the run, world frozen; processor ms per call, median of 5 blocks of {Reps}.");
        foreach (var name in o.levels)
        {
            var list = "{\"ordinary\":[\"" + name + "\"],\"seasonal\":[]}";
            var game = GameFrames.Start(1, list);
            try
            {
                for (int i = 0; i < o.captureFrames[0]; i++) GameFrames.Frame();
                Kestrin.Engine.Time.timeScale = 0f;
                for (int i = 0; i < 10; i++) GameFrames.Frame();
                var rows = new List<(string part, double ms)>();
                Instrumented(rows, 300);
                Bare(rows, 300);
                rows.AddRange(new List<(string part, double ms)>
                {
                    ("frame step", Time(() => EngineRuntime.Step(GameFrames.FrameSeconds))),
                    ("interface walk", Time(() => UiSystem.Instance.Walk())),
                    ("frame step + draw", Time(() => GameFrames.Frame())),
                });
                foreach (var s in EngineSystems.All)
                {
                    var sys = s;
                    rows.Add((sys.GetType().Name + ".AfterUpdate", Time(() => sys.AfterUpdate())));
                    rows.Add((sys.GetType().Name + ".AfterLateUpdate", Time(() => sys.AfterLateUpdate())));
                }
                rows.Add(("Lifecycle.RunUpdate", Time(Lifecycle.RunUpdate)));
                rows.Add(("Lifecycle.RunLateUpdate", Time(Lifecycle.RunLateUpdate)));
                rows.Add(("Coroutines.Tick", Time(Coroutines.Tick)));
                ByType(rows, Lifecycle.UpdateList, "Update", b => b.CallUpdate());
                ByType(rows, Lifecycle.LateList, "LateUpdate", b => b.CallLateUpdate());
                int items = 0, invisible = 0;
                foreach (var l in UiSystem.Instance.layers)
                    foreach (var it in l.items)
                    {
                        items++;
                        if (it.tint.a <= 0f || it.graphic.color.a <= 0f)
                        {
                            invisible++;
                            Console.Error.WriteLine($"  invisible: {it.graphic.gameObject.name} ({it.graphic.GetType().Name}), raycast {it.raycast}");
                        }
                    }
                var anim = EngineSystems.Get<AnimationSystem>();
                Console.WriteLine();
                Console.WriteLine($"### {name}");
                Console.WriteLine();
                Console.WriteLine($"{Lifecycle.UpdateList.liveCount} frame steps, {Lifecycle.LateList.liveCount} late-frame steps, {anim.animatorCount} animators ({anim.posedAnimatorCount} posed), {anim.playerCount} clip players, {UiSystem.Instance.layers.Count} interface layers with {items} items, {invisible} of them fully transparent.");
                Console.WriteLine();
                Console.WriteLine("| part | ms |");
                Console.WriteLine("|---|---:|");
                foreach (var (part, ms) in rows.Where(r => r.ms >= 0.002).OrderByDescending(r => r.ms))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {part} | {ms:F4} |"));
            }
            finally
            {
                GameFrames.Stop(game);
            }
        }
    }

    /// <summary>
    /// Whole frames as the window draws them, the step's phases and each system's draw timed in place (so with the
    /// caches as a real frame leaves them), summed over <paramref name="frames"/> frames; rows are "in frame: ...".
    /// </summary>
    static void Instrumented(List<(string, double)> rows, int frames)
    {
        var sums = new Dictionary<string, double>();
        void Add(string k, double t0) => sums[k] = sums.GetValueOrDefault(k) + ThreadClock.Milliseconds() - t0;
        // The draw's own parts (draw list, opaque, transparent...) come from the engine's frame probe, in wall time.
        FrameProbe.enabled = true;
        FrameProbe.OnMainThread();
        double[] probe = [];
        FrameProbe.Take(ref probe);
        for (int f = 0; f < frames; f++)
        {
            Screen.width = RL.Raylib.GetScreenWidth();
            Screen.height = RL.Raylib.GetScreenHeight();
            double start = ThreadClock.Milliseconds();
            Lifecycle.InFrame = true;
            double t = ThreadClock.Milliseconds();
            Kestrin.Engine.Time.BeginFrame(GameFrames.FrameSeconds);
            Input.BeginFrame();
            Add("time+input", t);
            t = ThreadClock.Milliseconds(); Lifecycle.RunStarts(); Add("starts", t);
            t = ThreadClock.Milliseconds(); EachScript(Lifecycle.UpdateList, "Update", b => b.CallUpdate(), Add); Add("scripts Update", t);
            t = ThreadClock.Milliseconds(); Coroutines.Tick(); DelayedCalls.Tick(); Add("timed tasks", t);
            foreach (var s in EngineSystems.All) { t = ThreadClock.Milliseconds(); s.AfterUpdate(); Add(s.GetType().Name + ".AfterUpdate", t); }
            t = ThreadClock.Milliseconds(); EachScript(Lifecycle.LateList, "LateUpdate", b => b.CallLateUpdate(), Add); Add("scripts LateUpdate", t);
            foreach (var s in EngineSystems.All) { t = ThreadClock.Milliseconds(); s.AfterLateUpdate(); Add(s.GetType().Name + ".AfterLateUpdate", t); }
            t = ThreadClock.Milliseconds(); Lifecycle.RunDeferredDestroys(); SceneManager.ProcessPendingLoad(); Lifecycle.InFrame = false; Add("destroys+loads", t);
            Add("step (sum)", start);
            RL.Raylib.BeginDrawing();
            if (!RenderSystem.ClearsWindow()) RL.Raylib.ClearBackground(new RL.Color(135, 190, 235, 255));
            double d0 = ThreadClock.Milliseconds();
            // Odd frames paint the interface worked out afresh, even ones with the painter's kept paints.
            UiPainter.keepPaints = f % 2 == 0;
            foreach (var s in EngineSystems.All)
            {
                t = ThreadClock.Milliseconds();
                s.Render();
                Add(s.GetType().Name + ".Render", t);
                if (s is not UiSystem) continue;
                string half = UiPainter.keepPaints ? "UiSystem.Render, paints kept" : "UiSystem.Render, worked out afresh";
                sums[half] = sums.GetValueOrDefault(half) + 2 * (ThreadClock.Milliseconds() - t);
            }
            UiPainter.keepPaints = true;
            Add("draw (sum)", d0);
            t = ThreadClock.Milliseconds(); RL.Raylib.EndDrawing(); Add("EndDrawing", t);
            Add("frame (sum)", start);
            // Every third frame, a frame step after the swap and a spin of pure arithmetic: a step slow for want of
            // cached data stays slow, one slow because the thread has just woken does not.
            if (f % 3 == 2)
            {
                double spin0 = ThreadClock.Milliseconds();
                double x = 1;
                while (ThreadClock.Milliseconds() - spin0 < 0.3) for (int k = 0; k < 200; k++) x = x * 1.0000001 + 1e-9;
                if (x < 0) Console.Write("");
                t = ThreadClock.Milliseconds();
                EngineRuntime.Step(GameFrames.FrameSeconds);
                sums["frame step after a swap and a 0.3 ms spin"] = sums.GetValueOrDefault("frame step after a swap and a 0.3 ms spin") + 3 * (ThreadClock.Milliseconds() - t);
            }
            else if (f % 3 == 1)
            {
                t = ThreadClock.Milliseconds();
                EngineRuntime.Step(GameFrames.FrameSeconds);
                sums["frame step straight after a swap"] = sums.GetValueOrDefault("frame step straight after a swap") + 3 * (ThreadClock.Milliseconds() - t);
            }
            // Every other frame, one extra interface walk straight after the swap, as cold as the next frame's step.
            if (f % 2 == 1) { t = ThreadClock.Milliseconds(); UiSystem.Instance.Walk(); sums["interface walk after a swap"] = sums.GetValueOrDefault("interface walk after a swap") + 2 * (ThreadClock.Milliseconds() - t); }
        }
        FrameProbe.Take(ref probe);
        FrameProbe.enabled = false;
        for (int i = 0; i < FrameProbe.names.Count; i++)
            if (FrameProbe.names[i].StartsWith("3D:", StringComparison.Ordinal)) rows.Add(("in frame, wall: " + FrameProbe.names[i], probe[i] / frames));
        foreach (var (k, v) in sums) rows.Add(("in frame: " + k, v / frames));
    }

    /// <summary>The bare program on the same frame: its whole frame and its interface quads, per frame.</summary>
    static void Bare(List<(string, double)> rows, int frames)
    {
        var ui = new ScreenQuadRecorder();
        ScreenQuadRecorder.current = ui;
        GameFrames.Frame();
        ScreenQuadRecorder.current = null;
        var cache = new BareFrame.Cache();
        try
        {
            var bare = BareFrame.Take(Camera.main!, ui, cache);
            for (int i = 0; i < 5; i++) { RL.Raylib.BeginDrawing(); bare.Render(cache); RL.Raylib.EndDrawing(); }
            BareFrame.interfaceMilliseconds = BareFrame.opaqueMilliseconds = BareFrame.transparentMilliseconds = 0;
            double draw = 0, swap = 0;
            for (int f = 0; f < frames; f++)
            {
                RL.Raylib.BeginDrawing();
                double t = ThreadClock.Milliseconds();
                bare.Render(cache);
                draw += ThreadClock.Milliseconds() - t;
                t = ThreadClock.Milliseconds();
                RL.Raylib.EndDrawing();
                swap += ThreadClock.Milliseconds() - t;
            }
            rows.Add(("bare: draw", draw / frames));
            rows.Add(("bare: interface quads", BareFrame.interfaceMilliseconds / frames));
            rows.Add(("bare: opaque", BareFrame.opaqueMilliseconds / frames));
            rows.Add(("bare: shadows, transparent, particles", BareFrame.transparentMilliseconds / frames));
            rows.Add(("bare: EndDrawing", swap / frames));

            // The game's interface painter on top of the bare program's frame (so after the same 3D calls and state):
            // how much of its lead over the bare quads is its own work.
            double painter = 0;
            var interfaceSystem = UiSystem.Instance;
            for (int f = 0; f < frames; f++)
            {
                RL.Raylib.BeginDrawing();
                bare.Render(cache);
                interfaceSystem.BeforeSceneDraw();
                double t = ThreadClock.Milliseconds();
                interfaceSystem.Render();
                painter += ThreadClock.Milliseconds() - t;
                RL.Raylib.EndDrawing();
            }
            rows.Add(("game interface painter after the bare frame", painter / frames));
        }
        finally { cache.Release(); }
    }

    /// <summary>One step of every started behaviour in the list, in order, each timed on its own.</summary>
    static void EachScript(SafeList<ScriptBehaviour> list, string step, Action<ScriptBehaviour> call, Action<string, double> add)
    {
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b is null || !b._started) continue;
                double t = ThreadClock.Milliseconds();
                try { call(b); }
                catch (Exception e) { Log.Exception(e, b); }
                add($"{b.GetType().Name}.{step}", t);
            }
        }
        finally { list.EndWalk(); }
    }

    static void ByType(List<(string, double)> rows, SafeList<ScriptBehaviour> list, string step, Action<ScriptBehaviour> call)
    {
        var groups = new Dictionary<Type, List<ScriptBehaviour>>();
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null || !b._started) continue;
            if (!groups.TryGetValue(b.GetType(), out var g)) groups[b.GetType()] = g = new();
            g.Add(b);
        }
        foreach (var (type, members) in groups)
            rows.Add(($"{type.Name}.{step} ×{members.Count}", Time(() => { foreach (var b in members) call(b); })));
    }

    static double Time(Action a)
    {
        for (int i = 0; i < 20; i++) a();
        var blocks = new List<double>();
        for (int k = 0; k < 5; k++)
        {
            double t0 = ThreadClock.Milliseconds();
            for (int i = 0; i < Reps; i++) a();
            blocks.Add((ThreadClock.Milliseconds() - t0) / Reps);
        }
        return Stats.Median(blocks);
    }
}
