/*
 * Runs five scenarios in turn through Report, which resets the engine, lets one Build function
 * fill the scene, warms it up and then measures a fixed number of 1/60 s steps. The Build
 * functions only create objects. The load comes from the engine and from the small behaviours at
 * the end, which change their inputs every frame so that nothing settles: Driver moves animator
 * parameters, MapPoser sets clip times and Orbit moves the look-at target.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrin.Engine;

// Measures what the animation and tween systems cost per frame in steady play: bytes allocated on the main
// thread and time, for a crowd of animated characters, legacy clip players, look-at constraints and running tweens.
// Usage: dotnet run -c Release --project bench/Animation.Bench [frames]

int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
Log.toConsole = false;

// The other rows include this idle cost too, so subtract it to see what a system itself adds.
Report("idle engine (baseline)", () => { }, frames);
Report("60 animators (blend, cross-fades, events)", () => BuildAnimators(60), frames);
Report("100 legacy clip players, time set every frame", () => BuildPlayers(100), frames);
Report("400 looping tweens (scale, rotation, colour, jump)", () => BuildTweens(400), frames);
Report("40 look-at constraints", () => BuildLookAts(40), frames);

static void Report(string label, Action build, int frames)
{
    EngineRuntime.Reset();
    build();
    EngineRuntime.StepFrames(200, 1f / 60f); // warm up: bindings, first transitions, JIT
    // The counters are read after the warm-up, and the byte difference is taken before the result
    // line is formatted, so neither set-up nor printing counts as allocation. A run of 1500 ms
    // over 3000 frames prints as 500 us/frame.
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    int gcs = GC.CollectionCount(0);
    var sw = Stopwatch.StartNew();
    EngineRuntime.StepFrames(frames, 1f / 60f);
    sw.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine($"{label,-52} {bytes / (double)frames,8:0.0} B/frame  {sw.Elapsed.TotalMilliseconds * 1000 / frames,8:0.0} us/frame  gen0 GCs {GC.CollectionCount(0) - gcs}");
}

// The last key repeats the first, so the loop closes without a jump, and the legs swing opposite
// ways. With length 2 and amplitude 3 the spine goes from -3 at 0 s to 3 at 1 s and back. The
// paths must match the child names made in BuildAnimators.
static AnimationClip Swing(string name, float length, float amplitude)
{
    var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
    clip.AddLocalEuler("Hips/Spine", (0f, new Vector3(0, 0, -amplitude)), (length / 2, new Vector3(0, 0, amplitude)), (length, new Vector3(0, 0, -amplitude)));
    clip.AddLocalEuler("Hips/LegL", (0f, new Vector3(amplitude, 0, 0)), (length / 2, new Vector3(-amplitude, 0, 0)), (length, new Vector3(amplitude, 0, 0)));
    clip.AddLocalEuler("Hips/LegR", (0f, new Vector3(-amplitude, 0, 0)), (length / 2, new Vector3(amplitude, 0, 0)), (length, new Vector3(-amplitude, 0, 0)));
    clip.AddLocalPosition("Hips", (0f, new Vector3(0, 1, 0)), (length / 2, new Vector3(0, 1.1f, 0)), (length, new Vector3(0, 1, 0)));
    return clip;
}

static void BuildAnimators(int count)
{
    // All characters share this one controller; their differing Driver.phase values spread them
    // over the cycle Idle, Move, Alt and back to Idle.
    var c = new AnimatorController("Bench");
    c.AddFloat("Run").AddBool("Alt");
    var idle = c.AddState("Idle", Swing("Idle", 2f, 3f));
    var move = c.AddState("Move", new BlendTree1D("Move", "Run").Add(0f, Swing("Walk", 1f, 20f)).Add(1f, Swing("Sprint", 0.6f, 40f)));
    var alt = c.AddState("Alt", Swing("Alt", 0.8f, 10f).AddEvent(0.4f, "Footstep"));
    c.AddTransition(idle, move, 0.2f).WhenGreater("Run", 0.1f);
    c.AddTransition(move, alt, 0.2f).When("Alt");
    c.AddTransition(alt, idle, 0.2f).WhenNot("Alt");
    for (int i = 0; i < count; i++)
    {
        var root = new GameObject("Character" + i);
        var hips = new GameObject("Hips");
        hips.transform.SetParent(root.transform, false);
        foreach (var n in new[] { "Spine", "LegL", "LegR" }) new GameObject(n).transform.SetParent(hips.transform, false);
        var a = root.AddComponent<Animator>();
        a.controller = c;
        root.AddComponent<Driver>().phase = i;
    }
}

static void BuildPlayers(int count)
{
    var clip = new AnimationClip("Gate") { interpolation = Interpolation.Linear };
    clip.AddLocalPosition("", (0f, Vector3.Zero), (4f, new Vector3(0, 5, 0)));
    clip.AddLocalEuler("", (0f, Vector3.Zero), (4f, new Vector3(0, 180, 0)));
    var poser = new GameObject("Map").AddComponent<MapPoser>();
    // The slots stay null until the loop below fills them, which is done before Report steps the
    // first frame and LateUpdate reads them.
    poser.players = new Kestrin.Engine.Animation[count];
    for (int i = 0; i < count; i++)
    {
        var a = new GameObject("Gate" + i).AddComponent<Kestrin.Engine.Animation>();
        a.AddClip(clip, "Gate");
        poser.players[i] = a;
    }
}

static void BuildTweens(int count)
{
    var panel = new Panel();
    for (int i = 0; i < count; i++)
    {
        var t = new GameObject("T" + i).transform;
        switch (i % 4)
        {
            // Durations run from 1.0 to 1.6 s, so these tweens do not all turn round on the same
            // frame; i = 4 gives 1.4 s.
            case 0: t.TweenScale(2f, 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBounce); break;
            case 1: t.TweenRotation(new Vector3(0, 170, 0), 1.3f).SetLoops(-1, LoopType.Yoyo); break;
            // These tweens all write the same panel. It is passed as the target, so the static
            // lambdas capture nothing.
            case 2: Tweens.To(panel, static p => p.color, static (p, c) => p.color = c, new Color(0, 1, 0, 1), 0.7f).SetLoops(-1, LoopType.Yoyo); break;
            default: t.TweenLocalJump(new Vector3(3, 0, 0), 1f, 2, 0.9f).SetLoops(-1, LoopType.Restart).SetUnscaledTime(); break;
        }
    }
}

static void BuildLookAts(int count)
{
    var cam = new GameObject("Camera");
    cam.AddComponent<Orbit>();
    for (int i = 0; i < count; i++)
    {
        var sign = new GameObject("Sign" + i);
        sign.transform.position = new Vector3(i, 0, 0);
        var look = sign.AddComponent<LookAtConstraint>();
        // Both sources are the same transform, so their weighted mean is still the camera's
        // position while the constraint has two sources to combine.
        look.AddSource(new ConstraintSource(cam.transform, 1f));
        look.AddSource(new ConstraintSource(cam.transform, 0.5f));
    }
}

/// <summary>
/// Must stay a class: the tween setter would change only its own copy of a struct.
/// </summary>
sealed class Panel
{
    public Color color = Color.white;
}

sealed class Driver : ScriptBehaviour
{
    public int phase;
    Animator? _a;
    int _frame;

    protected override void Start() => _a = GetComponent<Animator>();

    protected override void Update()
    {
        _frame++;
        // Run climbs from 0 to 239/240 and drops back every 240 frames, while Alt is true for
        // remainders 151 to 299 of every 300. The unequal periods keep changing how the two line
        // up.
        _a!.SetFloat("Run", ((_frame + phase) % 240) / 240f);
        _a.SetBool("Alt", (_frame + phase) % 300 > 150);
    }

    public void Footstep() { }
}

sealed class MapPoser : ScriptBehaviour
{
    public Kestrin.Engine.Animation[] players = [];
    float _slide;

    protected override void LateUpdate()
    {
        // A fraction that wraps at 1 after 14 s of game time; at 0.5 a 4 s clip is posed at 2 s.
        _slide = (_slide + Time.deltaTime / 14f) % 1f;
        for (int i = 0; i < players.Length; i++)
        {
            players[i].Play("Gate");
            // The lookup relies on BuildPlayers having added the clip under this same name.
            var s = players[i]["Gate"]!;
            s.time = _slide * s.length;
        }
    }
}

sealed class Orbit : ScriptBehaviour
{
    protected override void Update() =>
        transform.position = new Vector3(MathF.Sin(Time.time) * 10, 5, MathF.Cos(Time.time) * 10);
}
