/*
 * Drives animators by setting parameters, stepping engine frames and then reading the current
 * state, the pose and the events raised. The clips made by Hold keep a child named "Marker" at a
 * fixed x, so one number shows which clip, or which mix of clips, was written. Most tests use the
 * controller from RunnerLike and the object from Character; those on loops, fades, blends and
 * speed build a small controller of their own. Parameters take effect only when frames are
 * stepped, so each check follows a step. The engine's state is shared by the whole process and is
 * reset before each case.
 */
using System.Numerics;

namespace Kestrin.Engine.Tests.Animations;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per frame, so 50 frames make one second.
    /// </summary>
    const float Frame = 0.02f;

    public AnimatorTests() => EngineRuntime.Reset();

    /// <summary>Each state holds the child "Marker" at a distinct x, so the pose tells which state is shown.</summary>
    static AnimationClip Hold(string name, float x, float length = 1f, WrapMode wrap = WrapMode.Loop)
    {
        // Both keys have the same value, so x is the same at any time in the clip. The length
        // matters only for normalized time, events and exit times.
        var clip = new AnimationClip(name) { interpolation = Interpolation.Linear, wrapMode = wrap };
        clip.AddLocalPosition("Marker", (0f, new Vector3(x, 0, 0)), (length, new Vector3(x, 0, 0)));
        return clip;
    }

    /// <summary>
    /// Start works only from Idle, while Swim, Deltaplane and hit work from any state. The
    /// transitions have no duration, so one frame is enough to switch fully. Hit needs no parameter
    /// to end: it returns to Run after one full pass.
    /// </summary>
    static AnimatorController RunnerLike()
    {
        var c = new AnimatorController("RunnerLike");
        c.AddTrigger("Start").AddTrigger("hit").AddBool("Swim").AddBool("Deltaplane").AddFloat("Run", 1f);
        var idle = c.AddState("Idle", Hold("Idle", 0f));
        var run = c.AddState("Run", Hold("Run", 1f));
        var swim = c.AddState("Swim", Hold("Swim", 2f));
        var glide = c.AddState("Glide", Hold("Glide", 3f));
        // The event at 0.8 s comes before the exit at 1 s, so a full play raises it before the
        // state is left.
        var hitClip = Hold("Hit", 4f, 1f, WrapMode.Clamp).AddEvent(0.8f, "RunAgain");
        var hit = c.AddState("Hit", hitClip);
        c.AddTransition(idle, run, 0f).When("Start");
        c.AddAnyStateTransition(swim, 0f).When("Swim");
        c.AddAnyStateTransition(glide, 0f).When("Deltaplane");
        c.AddAnyStateTransition(hit, 0f).When("hit");
        c.AddTransition(hit, run, 0f).AfterExitTime(1f);
        return c;
    }

    /// <summary>
    /// The child's name must be the one used in the clips, or they would have nothing to move.
    /// </summary>
    static (Animator animator, Transform marker) Character(AnimatorController controller)
    {
        var go = new GameObject("Character");
        var marker = new GameObject("Marker");
        marker.transform.SetParent(go.transform, false);
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;
        return (animator, marker.transform);
    }

    [Fact]
    public void A_trigger_moves_idle_to_run_once_and_is_consumed()
    {
        var (animator, marker) = Character(RunnerLike());
        EngineRuntime.StepFrames(5, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.SetTrigger("Start");
        EngineRuntime.StepFrames(1, Frame);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // GetBool reads triggers too; false here means the transition used it up.
        Assert.False(animator.GetBool("Start"));
        Assert.Equal(1f, marker.localPosition.X, 4);

        // It stays in Run: its time keeps growing and is never restarted.
        float last = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        // 100 frames are 2 s, or two passes of the 1 s clip. Normalized time must go on past 1
        // without wrapping, and a restart would show as a drop.
        for (int i = 0; i < 100; i++)
        {
            EngineRuntime.StepFrames(1, Frame);
            var info = animator.GetCurrentAnimatorStateInfo(0);
            Assert.True(info.IsName("Run"));
            Assert.True(info.normalizedTime > last);
            last = info.normalizedTime;
        }
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_set()
    {
        var (animator, _) = Character(RunnerLike());
        // This first trigger is used up by the move from Idle to Run; only the second finds no
        // transition.
        animator.SetTrigger("Start");
        EngineRuntime.StepFrames(1, Frame);
        animator.SetTrigger("Start");   // Run has no transition on Start
        EngineRuntime.StepFrames(10, Frame);

        Assert.True(animator.GetBool("Start"));
        animator.ResetTrigger("Start");
        Assert.False(animator.GetBool("Start"));
    }

    /// <summary>
    /// The second row has different names for the parameter and the state, so the switch must
    /// follow the transition and not a matching name.
    /// </summary>
    [Theory]
    [InlineData("Swim", "Swim", 2f)]
    [InlineData("Deltaplane", "Glide", 3f)]
    public void Bools_switch_to_the_matching_clip(string parameter, string state, float markerX)
    {
        var (animator, marker) = Character(RunnerLike());
        animator.SetTrigger("Start");
        EngineRuntime.StepFrames(3, Frame);

        animator.SetBool(parameter, true);
        EngineRuntime.StepFrames(3, Frame);

        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName(state));
        Assert.Equal(markerX, marker.localPosition.X, 4);
        Assert.True(animator.GetBool(parameter));   // a bool is not consumed
    }

    [Fact]
    public void The_hit_clip_raises_its_event_once_per_play_on_the_animators_object_only()
    {
        var (animator, marker) = Character(RunnerLike());
        var receiver = animator.gameObject.AddComponent<EventCounter>();
        // The child gets the same receiver, so an event passed down the hierarchy would be counted
        // there.
        var childReceiver = marker.gameObject.AddComponent<EventCounter>();
        animator.SetTrigger("Start");
        EngineRuntime.StepFrames(2, Frame);

        animator.SetTrigger("hit");
        EngineRuntime.StepFrames(1, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Hit"));
        Assert.Equal(4f, marker.localPosition.X, 4);
        // One frame into the clip, the time is still far below 0.8 s.
        Assert.Equal(0, receiver.runAgain);

        // Two seconds cover the event at 0.8 s and the exit at 1 s, with time left over in which a
        // second event would show.
        EngineRuntime.StepSeconds(2f, Frame);
        Assert.Equal(1, receiver.runAgain);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Run"));

        animator.SetTrigger("hit");
        EngineRuntime.StepSeconds(2f, Frame);
        // Playing the clip again raises the event again, so the total goes from 1 to 2.
        Assert.Equal(2, receiver.runAgain);
        Assert.Equal(0, childReceiver.runAgain);
    }

    [Fact]
    public void Events_of_a_looping_clip_come_once_per_pass()
    {
        var c = new AnimatorController("Loop");
        // An event at time 0 is also raised on the very first pass. The run ends at 1.8 s, before
        // the fifth Step at 2.0 s and the fifth RunAgain at 2.25 s.
        c.AddState("Cycle", Hold("Cycle", 0f, 0.5f).AddEvent(0.25f, "RunAgain").AddEvent(0f, "Step"));
        var (animator, _) = Character(c);
        var receiver = animator.gameObject.AddComponent<EventCounter>();

        EngineRuntime.StepFrames(90, Frame); // 1.8 s: 3.6 passes

        Assert.Equal(4, receiver.runAgain);   // at 0.25, 0.75, 1.25 and 1.75 s
        Assert.Equal(4, receiver.steps);      // at 0, 0.5, 1.0 and 1.5 s
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_ignored_with_one_log_line_each()
    {
        var (animator, _) = Character(RunnerLike());
        // Must be in place before the first bad call, since only that one is logged.
        using var log = new CapturingLogSink();

        for (int i = 0; i < 3; i++)
        {
            animator.SetBool("Flying", true);
            animator.SetFloat("Flying", 2f);
            animator.SetTrigger("Run"); // a float, not a trigger
        }
        EngineRuntime.StepFrames(2, Frame);

        // Reading an unknown parameter gives false. The log is counted afterwards, so this read
        // must not add a line either: seven uses of 'Flying' give one.
        Assert.False(animator.GetBool("Flying"));
        Assert.Equal(1f, animator.GetFloat("Run"));
        Assert.Equal(1, log.Count("'Flying'"));
        Assert.Equal(1, log.Count("'Run'"));
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
    }

    [Fact]
    public void A_disabled_animator_leaves_the_pose_as_it_is()
    {
        var (animator, marker) = Character(RunnerLike());
        animator.SetTrigger("Start");
        EngineRuntime.StepFrames(2, Frame);
        animator.enabled = false;
        marker.localPosition = new Vector3(9, 9, 9); // as physics would move a limb

        // The parameter is kept while the animator is disabled, but no transition is taken. The
        // first frame after enabling acts on it and moves the marker to 2.
        animator.SetBool("Swim", true);
        EngineRuntime.StepFrames(20, Frame);

        Assert.Equal(new Vector3(9, 9, 9), marker.localPosition);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Run"));

        animator.enabled = true;
        EngineRuntime.StepFrames(1, Frame);
        Assert.Equal(2f, marker.localPosition.X, 4);
    }

    [Fact]
    public void A_cross_fade_mixes_the_two_poses_over_its_duration()
    {
        var c = new AnimatorController("Fade");
        c.AddTrigger("Go");
        var a = c.AddState("A", Hold("A", 0f));
        var b = c.AddState("B", Hold("B", 2f));
        c.AddTransition(a, b, 0.5f).When("Go");
        var (animator, marker) = Character(c);
        EngineRuntime.StepFrames(1, Frame);

        animator.SetTrigger("Go");
        EngineRuntime.StepFrames(1, Frame);  // transition begins
        EngineRuntime.StepFrames(5, 0.05f);  // half of it

        Assert.True(animator.IsInTransition(0));
        // 5 × 0.05 s is 0.25 s of the 0.5 s fade, so the weights are equal: 0.5 × 0 + 0.5 × 2 = 1.
        Assert.Equal(1f, marker.localPosition.X, 2);

        // Takes the fade past its 0.5 s, after which only B is left in the pose.
        EngineRuntime.StepSeconds(0.3f, Frame);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("B"));
        Assert.Equal(2f, marker.localPosition.X, 4);
    }

    /// <summary>
    /// Between two thresholds the mix is linear: 0.25 lies halfway from 0 to 0.5, so x is halfway
    /// from 0 to 2. Values below the first or above the last threshold use the end clip alone.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 6f)]
    [InlineData(3f, 6f)]
    public void A_blend_mixes_its_clips_by_the_parameter(float value, float expectedX)
    {
        var c = new AnimatorController("Blend");
        c.AddFloat("Run");
        // The clips differ in length, which must not affect the mix of their positions.
        c.AddState("Move", new BlendTree1D("Move", "Run")
            .Add(0f, Hold("Walk", 0f))
            .Add(0.5f, Hold("Jog", 2f, 0.5f))
            .Add(1f, Hold("Sprint", 6f, 0.25f)));
        var (animator, marker) = Character(c);
        animator.SetFloat("Run", value);

        EngineRuntime.StepFrames(2, Frame);

        Assert.Equal(expectedX, marker.localPosition.X, 4);
    }

    /// <summary>
    /// One second of a 2 s clip is 0.5 at normal speed. At double speed the result is 1, not
    /// wrapped to 0, and at speed 0 playback stands still.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0f)]
    public void Speed_scales_playback(float speed, float expectedNormalized)
    {
        var c = new AnimatorController("Speed");
        c.AddState("Cycle", Hold("Cycle", 0f, 2f));
        var (animator, _) = Character(c);
        animator.speed = speed;

        EngineRuntime.StepFrames(50, Frame); // 1 s

        Assert.Equal(expectedNormalized, animator.GetCurrentAnimatorStateInfo().normalizedTime, 3);
    }

    [Fact]
    public void A_copy_has_its_own_parameters_and_playback()
    {
        var (animator, _) = Character(RunnerLike());
        animator.SetBool("Swim", true);
        EngineRuntime.StepFrames(2, Frame);

        var copy = EngineObject.Instantiate(animator.gameObject).GetComponent<Animator>()!;
        copy.SetBool("Swim", false);
        // Start leads to Run only from Idle, so reaching Run shows that the copy began in the
        // default state and not in the original's Swim.
        copy.SetTrigger("Start");
        EngineRuntime.StepFrames(2, Frame);

        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Swim"));
        Assert.True(copy.GetCurrentAnimatorStateInfo().IsName("Run"));
        Assert.Equal(1f, copy.transform.Find("Marker")!.localPosition.X, 4);
        Assert.Equal(2f, animator.transform.Find("Marker")!.localPosition.X, 4);
    }

    [Fact]
    public void Building_a_controller_rejects_unknown_or_mistyped_parameters()
    {
        var c = new AnimatorController("Bad");
        c.AddBool("On").AddFloat("Speed");
        // States may be built without a clip, so the exceptions below come from the parameters
        // alone.
        var a = c.AddState("A", null);
        var b = c.AddState("B", null);
        var t = c.AddTransition(a, b);

        // In turn: an undeclared name, a bool compared as a number, a float used as a switch, a
        // blend driven by a bool, and a name declared twice.
        Assert.Throws<ArgumentException>(() => t.When("Off"));
        Assert.Throws<ArgumentException>(() => t.WhenGreater("On", 1f));
        Assert.Throws<ArgumentException>(() => t.When("Speed"));
        Assert.Throws<ArgumentException>(() => c.AddState("Blend", new BlendTree1D("Blend", "On")));
        Assert.Throws<ArgumentException>(() => c.AddBool("On"));
    }

    /// <summary>
    /// The method names must equal the strings given to AddEvent, since events are delivered by
    /// name.
    /// </summary>
    sealed class EventCounter : ScriptBehaviour
    {
        public int runAgain;
        public int steps;

        public void RunAgain() => runAgain++;
        public void Step() => steps++;
    }
}
