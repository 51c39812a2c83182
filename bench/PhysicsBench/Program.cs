using System.Diagnostics;
using Kestrin.Engine;
using Kestrin.PhysicsBench;

// Physics benchmark: ms per fixed step and GC bytes per step. Single-threaded with the deterministic solver by
// default; "--mt" steps on several threads, "--fast-solver" uses the world's faster, unordered solver.
// Each scene runs 3000 fixed steps (60 s of game time), reported in three phases: the first 100 steps (bodies
// falling and piling up), steps 100-1000 (a pile kept stirred by two kinematic bars, the world's internal
// collections still growing to their working size) and steps 1000-3000 (the same, at working size).
bool multiThreaded = args.Contains("--mt");
bool deterministic = !args.Contains("--fast-solver");
bool traceAllocations = args.Contains("--trace-allocations");
Log.toConsole = false;

var scenes = new (string label, int primitives, int ragdolls)[]
{
    ("100 bodies (boxes, spheres, capsules)", 100, 0),
    ("300 bodies (boxes, spheres, capsules)", 300, 0),
    ("300 bodies (190 primitives + 10 ragdolls x 11)", 190, 10),
    ("410 bodies (300 primitives + 10 ragdolls x 11)", 300, 10),
};

RunScene(scenes[2].primitives, scenes[2].ragdolls, 300, null); // warm up the JIT

if (traceAllocations)
{
    // Where the per-step bytes come from: the runtime's allocation samples (one per ~100 KB) over steps
    // 100-1000 of the largest scene, by allocated type.
    BuildScene(scenes[3].primitives, scenes[3].ragdolls);
    Steps(100, null);
    using var trace = new AllocationTrace();
    Steps(900, null);
    trace.Print();
    return;
}

Console.WriteLine($"Physics step benchmark, {(multiThreaded ? "multi" : "single")}-threaded, {(deterministic ? "deterministic" : "fast")} solver, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
Console.WriteLine($"{"scene",-50} {"steps",-10} {"mean ms",8} {"p95 ms",8} {"max ms",8} {"GC B/step",10}");
foreach (var (label, primitives, ragdolls) in scenes)
{
    var times = new double[3000];
    var bytes = new long[3000];
    var bodies = BuildScene(primitives, ragdolls);
    Steps(3000, (i, ms, b) => { times[i] = ms; bytes[i] = b; });
    Report(label, "0-100", times.AsSpan(0, 100), bytes.AsSpan(0, 100));
    Report(label, "100-1000", times.AsSpan(100, 900), bytes.AsSpan(100, 900));
    Report(label, "1000-3000", times.AsSpan(1000), bytes.AsSpan(1000));
    Console.WriteLine($"{"",-50} {Escaped(bodies)} of {bodies.Count} bodies left the arena or went non-finite");
}

void RunScene(int primitives, int ragdolls, int steps, Action<int, double, long>? record)
{
    BuildScene(primitives, ragdolls);
    Steps(steps, record);
}

List<Rigidbody> BuildScene(int primitives, int ragdolls)
{
    EngineRuntime.Reset();
    Physics.multiThreaded = multiThreaded;
    Physics.deterministic = deterministic;
    var bodies = BenchScene.Build(primitives, ragdolls);
    EngineRuntime.Step(0f);   // bring the scene alive (first-frame steps) without a physics step
    GC.Collect();
    GC.WaitForPendingFinalizers();
    return bodies;
}

static int Escaped(List<Rigidbody> bodies)
{
    int n = 0;
    foreach (var rb in bodies)
    {
        var p = rb.transform.position;
        bool finite = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
        if (!finite || MathF.Abs(p.X) > 12.5f || MathF.Abs(p.Z) > 12.5f || p.Y < -1f) n++;
    }
    return n;
}

static void Steps(int steps, Action<int, double, long>? record)
{
    var clock = new Stopwatch();
    for (int i = 0; i < steps; i++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        EngineRuntime.Step(Time.fixedDeltaTime);   // one frame = exactly one fixed step
        clock.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        record?.Invoke(i, clock.Elapsed.TotalMilliseconds, after - before);
    }
}

static void Report(string label, string phase, ReadOnlySpan<double> times, ReadOnlySpan<long> bytes)
{
    var sorted = times.ToArray();
    Array.Sort(sorted);
    double mean = 0;
    foreach (var t in times) mean += t;
    mean /= times.Length;
    long total = 0;
    foreach (var b in bytes) total += b;
    double p95 = sorted[(int)(sorted.Length * 0.95)];
    Console.WriteLine($"{label,-50} {phase,-10} {mean,8:F3} {p95,8:F3} {sorted[^1],8:F3} {total / (double)bytes.Length,10:F1}");
}
