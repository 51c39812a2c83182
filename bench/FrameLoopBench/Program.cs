/*
 * Fills a scene with Mover and Ticker behaviours, warms it up, then times single engine steps and
 * prints the totals. Mover gives each object work in both frame phases, and Ticker keeps a
 * coroutine waiting and resuming.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Kestrin.Engine;

// Frame-loop benchmark: 1,000 behaviours with frame and late-frame steps and 100 timed tasks.
// Prints the mean and worst time per frame and the bytes allocated per frame in steady state.
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
Log.toConsole = false;
EngineRuntime.Reset();

for (int i = 0; i < 1000; i++)
{
    var go = new GameObject("Mover" + i);
    go.AddComponent<Mover>();
    // The first 100 objects carry both behaviours, so the timed tasks come on top of the 1000
    // movers.
    if (i < 100) go.AddComponent<Ticker>();
}

// Warm up: JIT, first-frame steps, list growth.
EngineRuntime.StepFrames(600, 1f / 60f);

GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
// Read after the forced collections above, so those are left out of the printed count.
int gen0Before = GC.CollectionCount(0);
var sw = new Stopwatch();
double worst = 0;
var total = Stopwatch.StartNew();
for (int i = 0; i < frames; i++)
{
    sw.Restart();
    EngineRuntime.Step(1f / 60f);
    double ms = sw.Elapsed.TotalMilliseconds;
    if (ms > worst) worst = ms;
}
total.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

Console.WriteLine($"frames: {frames}, behaviours: 1000 (frame + late-frame steps), timed tasks: 100");
Console.WriteLine($"mean ms/frame: {total.Elapsed.TotalMilliseconds / frames:F4}");
Console.WriteLine($"worst ms/frame: {worst:F4}");
Console.WriteLine($"GC bytes/frame: {(double)bytes / frames:F2}");
Console.WriteLine($"gen0 collections: {GC.CollectionCount(0) - gen0Before}");
Console.WriteLine($"ticks counted: {Ticker.Ticks}");
return 0;

sealed class Mover : ScriptBehaviour
{
    float _phase;

    protected override void Update()
    {
        _phase += Time.deltaTime;
        transform.localPosition = new Vector3(MathF.Sin(_phase), 0, _phase);
    }

    /// <summary>
    /// Uses the phase that Update advanced earlier in the same frame.
    /// </summary>
    protected override void LateUpdate() => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _phase);
}

sealed class Ticker : ScriptBehaviour
{
    public static long Ticks;
    /// <summary>
    /// One wait object shared by all tickers, so the loop does not allocate a new one for each
    /// wait.
    /// </summary>
    static readonly WaitForSeconds Tenth = new(0.1f);

    protected override void Start() => StartCoroutine(Loop());

    IEnumerator Loop()
    {
        while (true)
        {
            // Adds a one-frame wait to each round, so a tick comes a little less often than every
            // 0.1 s.
            yield return null;
            Ticks++;
            yield return Tenth;
        }
    }
}
