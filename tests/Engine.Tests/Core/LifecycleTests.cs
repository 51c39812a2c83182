/*
 * Tests when lifecycle steps run and in what order: within a frame, across objects of different
 * priority, on activation, on scene loads, at quit and after an exception. Behaviours derived from
 * Recorder append the object's name and the step to the static Journal, and the tests compare
 * those lines with the expected sequence. The constructor resets the runtime before it clears the
 * Journal, so lines written during the reset are dropped as well.
 */
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Core;

/// <summary>Records every step in one shared journal so the order across objects can be checked.</summary>
internal static class Journal
{
    public static readonly List<string> Lines = new();
}

/// <summary>
/// Overrides the lifecycle steps once for all its subclasses, which differ only in their priority.
/// </summary>
internal abstract class Recorder : ScriptBehaviour
{
    void Note(string step) => Journal.Lines.Add($"{gameObject.name}.{step}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>
/// Lower numbers run earlier, and a type without the attribute runs after those with negative ones,
/// so the order is HubLike, ManagerLike, StoreLike, PlainLike.
/// </summary>
[ExecutionPriority(-20)] internal sealed class HubLike : Recorder { }
[ExecutionPriority(-15)] internal sealed class ManagerLike : Recorder { }
[ExecutionPriority(-1)] internal sealed class StoreLike : Recorder { }
internal sealed class PlainLike : Recorder { }

public sealed class LifecycleTests
{
    public LifecycleTests()
    {
        EngineRuntime.Reset();
        Journal.Lines.Clear();
    }

    /// <summary>
    /// A walk down the tree meets plain, store, manager and then hub, the exact reverse of the
    /// priority order, so a run in hierarchy order cannot pass by chance.
    /// </summary>
    static GameObject BuildTemplate()
    {
        // Hierarchy order deliberately differs from priority order.
        var root = GameObject.CreateTemplate("plain");
        root.AddComponent<PlainLike>();
        var a = GameObject.CreateTemplate("store");
        a.transform.SetParent(root.transform);
        a.AddComponent<StoreLike>();
        var b = GameObject.CreateTemplate("manager");
        b.transform.SetParent(root.transform);
        b.AddComponent<ManagerLike>();
        var hub = GameObject.CreateTemplate("hub");
        hub.transform.SetParent(b.transform);
        hub.AddComponent<HubLike>();
        return root;
    }

    /// <summary>
    /// The dot is part of the match: without it, asking for Update would also pick up the
    /// LateUpdate lines.
    /// </summary>
    static List<string> Steps(string step) => Journal.Lines.Where(l => l.EndsWith("." + step, StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void Objects_instantiated_together_run_each_step_in_priority_order(string step)
    {
        var template = BuildTemplate();
        Assert.Empty(Journal.Lines); // templates never run

        EngineObject.Instantiate(template);
        // Instantiate alone brings Awake and OnEnable; Start and the update steps need frames to
        // run.
        EngineRuntime.StepFrames(2);

        var expected = new[] { "hub", "manager", "store", "plain" };
        // Cuts a line such as plain(Clone).Awake down to plain. Taking four keeps one entry per
        // object, since the second frame repeats the update steps.
        var seen = Steps(step).Select(l => l.Replace("(Clone)", "", StringComparison.Ordinal)).Select(l => l[..l.IndexOf('.', StringComparison.Ordinal)]).Take(4).ToArray();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Steps_follow_the_frame_order_and_start_comes_before_the_first_update()
    {
        var go = new GameObject("p");
        go.AddComponent<PlainLike>();
        // Adding the component to an active object wakes and enables it at once, while Start waits
        // for the next frame.
        Assert.Equal(["p.Awake", "p.OnEnable"], Journal.Lines);

        EngineRuntime.Step(0.016f);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], Journal.Lines);

        EngineObject.Destroy(go);
        Assert.True(go); // destruction waits for the end of the frame
        EngineRuntime.Step(0.016f);
        // Skips the five lines of the first frame. The doomed object still gets its full update
        // before it is disabled and destroyed.
        Assert.Equal(["p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"], Journal.Lines.Skip(5));
    }

    [Fact]
    public void An_inactive_object_runs_nothing_until_activated_and_deactivation_disables()
    {
        var go = new GameObject("s");
        go.SetActive(false);
        go.AddComponent<PlainLike>();
        EngineRuntime.StepFrames(2);
        // Even Awake is held back while the object is inactive, so activation later gives the full
        // sequence from the beginning.
        Assert.Empty(Journal.Lines);

        go.SetActive(true);
        EngineRuntime.Step(0.016f);
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "s.LateUpdate"], Journal.Lines);

        go.SetActive(false);
        EngineRuntime.Step(0.016f);
        // A frame has run since the deactivation, so OnDisable being the last line also proves
        // that no update followed it.
        Assert.Equal("s.OnDisable", Journal.Lines[^1]);
    }

    [Fact]
    public void Quit_runs_every_quit_step_before_any_destroy_step()
    {
        new GameObject("a").AddComponent<PlainLike>();
        new GameObject("b").AddComponent<PlainLike>();
        EngineRuntime.Step(0.016f);
        Journal.Lines.Clear();

        EngineRuntime.Quit();

        int lastQuit = Journal.Lines.FindLastIndex(l => l.EndsWith(".Quit", StringComparison.Ordinal));
        int firstDestroy = Journal.Lines.FindIndex(l => l.EndsWith(".OnDestroy", StringComparison.Ordinal));
        Assert.Equal(2, Journal.Lines.Count(l => l.EndsWith(".Quit", StringComparison.Ordinal)));
        // With no destroy line at all, firstDestroy would be -1 and this would fail, so it also
        // proves that quitting destroys the objects.
        Assert.True(lastQuit < firstDestroy);
    }

    [Fact]
    public void A_scene_load_brings_its_objects_alive_together_and_unloads_the_old_ones()
    {
        // x is created first, yet hub must wake first: components added during a load are held
        // until the scene is built and then woken by priority, instead of one at a time as they
        // are added.
        SceneManager.RegisterScene("first", _ =>
        {
            new GameObject("x").AddComponent<PlainLike>();
            new GameObject("hub").AddComponent<HubLike>();
        });
        SceneManager.RegisterScene("second", _ => new GameObject("y").AddComponent<PlainLike>());
        var keeper = new GameObject("keeper");
        keeper.AddComponent<PlainLike>();
        // Moves keeper out of reach of the unloading, so it must live through both loads while x
        // is destroyed by the second.
        EngineObject.DontDestroyOnLoad(keeper);
        Journal.Lines.Clear();

        SceneManager.LoadScene("first");
        Assert.Equal(["hub.Awake", "hub.OnEnable", "x.Awake", "x.OnEnable"], Journal.Lines);

        Journal.Lines.Clear();
        SceneManager.LoadScene("second");
        Assert.Contains("x.OnDestroy", Journal.Lines);
        Assert.DoesNotContain("keeper.OnDestroy", Journal.Lines);
        Assert.True(keeper);
        Assert.NotNull(GameObject.Find("y"));
        Assert.Null(GameObject.Find("x"));
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_keep_running()
    {
        // Catches what the engine logs, so the test can check that the exception was reported as
        // an error and not lost.
        using var log = new CapturingLogSink();
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<PlainLike>();
        EngineRuntime.StepFrames(2);
        // Thrower writes nothing to the journal, so both lines come from good, one per frame,
        // although bad throws in each of them.
        Assert.Equal(2, Steps("Update").Count);
        Assert.True(log.Contains("boom", LogLevel.Error));
    }

    sealed class Thrower : ScriptBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
