/*
 * Builds one listener and 200 speakers, warms them up, then steps the engine one frame at a time
 * with one stopwatch for the worst frame and another for the mean. Orbit supplies the load: it
 * moves its speaker, starts the one-shots and counts them.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrin.Engine;

// Audio benchmark (headless, no device): 200 positioned sources moving round a listener, each looping a
// clip and firing a one-shot four times a second. Prints the time per frame and the bytes allocated per
// frame in steady state.
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
Log.toConsole = false;
EngineRuntime.Reset();
SceneManager.RegisterScene("bench", _ => { });
SceneManager.LoadScene("bench");
EngineRuntime.Step(0f);

var loop = AudioClip.Create("loop", 44100, 1, 44100);
var shot = AudioClip.Create("shot", 11025, 1, 44100);
new GameObject("ears").AddComponent<AudioListener>();
for (int i = 0; i < 200; i++)
{
    var go = new GameObject("speaker" + i);
    var source = go.AddComponent<AudioSource>();
    source.clip = loop;
    source.loop = true;
    source.spatialBlend = 1f;
    // Cycles through the enum values 0, 1 and 2, so the speakers are split almost evenly between
    // them.
    source.rolloffMode = (AudioRolloffMode)(i % 3);
    source.customRolloff = RolloffCurve.SmoothFade();
    var mover = go.AddComponent<Orbit>();
    mover.source = source;
    mover.shot = shot;
    // Spaces neighbours 0.1 radian apart, about 63 speakers to a full circle.
    mover.phase = i * 0.1f;
}

EngineRuntime.StepFrames(600, 1f / 60f); // warm up: JIT, list growth

// Clears set-up garbage first, so that collecting it does not fall into a timed frame.
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
var sw = new Stopwatch();
double worst = 0;
var total = Stopwatch.StartNew();
for (int i = 0; i < frames; i++)
{
    sw.Restart();
    EngineRuntime.Step(1f / 60f);
    worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
}
total.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
Console.WriteLine($"frames: {frames}, sources: 200 (looping clip + 4 one-shots/s each, positioned)");
Console.WriteLine($"mean ms/frame: {total.Elapsed.TotalMilliseconds / frames:F4}");
Console.WriteLine($"worst ms/frame: {worst:F4}");
Console.WriteLine($"GC bytes/frame: {(double)bytes / frames:F2}");
Console.WriteLine($"one-shots started: {Orbit.Shots}");
return 0;

sealed class Orbit : ScriptBehaviour
{
    /// <summary>
    /// Shared by all speakers and not reset after the warm-up, so the printed total includes those
    /// 600 frames.
    /// </summary>
    public static long Shots;
    public AudioSource? source;
    public AudioClip? shot;
    public float phase;
    float _next;

    protected override void Update()
    {
        phase += Time.deltaTime;
        transform.position = new Vector3(MathF.Cos(phase) * 8f, 0f, MathF.Sin(phase) * 8f);
        if (Time.time < _next) return;
        // Counted from the current frame, not from the missed due time: a shot at 1.00 s allows
        // the next from 1.25 s.
        _next = Time.time + 0.25f;
        source!.PlayOneShot(shot);
        Shots++;
    }
}
