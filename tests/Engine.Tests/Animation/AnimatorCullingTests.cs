using System.Numerics;

namespace Kestrin.Engine.Tests.Animations;

/// <summary>
/// Animators that write their pose only inside the animation system's culling bounds: outside, playback goes on
/// and the pose is left alone; back inside (even when the bounds move late in the frame), the pose is exactly that
/// of a twin that was posed every frame.
/// </summary>
public sealed class AnimatorCullingTests
{
    const float Frame = 0.02f;

    public AnimatorCullingTests() => EngineRuntime.Reset();

    /// <summary>A walk that swings the child "Arm" around its parent over one second, cross-fading into a wave on "Wave".</summary>
    static AnimatorController Walker()
    {
        var swing = new AnimationClip("Swing") { wrapMode = WrapMode.Loop };
        swing.AddLocalPosition("Arm", (0f, new Vector3(0, 1, 0)), (0.5f, new Vector3(1, 0.5f, 0)), (1f, new Vector3(0, 1, 0)));
        var wave = new AnimationClip("Wave") { wrapMode = WrapMode.Loop };
        wave.AddLocalPosition("Arm", (0f, new Vector3(0, 2, 0)), (0.3f, new Vector3(0, 2.5f, 1)), (0.6f, new Vector3(0, 2, 0)));
        var c = new AnimatorController("Walker");
        c.AddTrigger("Wave");
        var walk = c.AddState("Walk", swing);
        var hello = c.AddState("Wave", wave);
        c.AddTransition(walk, hello, 0.25f).When("Wave");
        return c;
    }

    static (Animator animator, Transform arm) Character(string name, Vector3 at, AnimatorCullingMode mode)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var arm = new GameObject("Arm");
        arm.transform.SetParent(go.transform, false);
        var animator = go.AddComponent<Animator>();
        animator.controller = Walker();
        animator.cullingMode = mode;
        return (animator, arm.transform);
    }

    static AnimationSystem System => EngineSystems.Get<AnimationSystem>();

    static Bounds Slab(float zMin, float zMax) => new(new Vector3(0, 0, (zMin + zMax) / 2), new Vector3(1e6f, 1e6f, zMax - zMin));

    [Theory]
    [InlineData(7, 30)]     // comes back mid-walk
    [InlineData(20, 13)]    // the wave is triggered while culled; back mid-cross-fade
    [InlineData(30, 40)]
    public void Back_inside_the_bounds_the_pose_is_that_of_a_twin_posed_every_frame(int culledFrames, int waveAt)
    {
        var (culled, arm) = Character("Culled", new Vector3(0, 0, 50), AnimatorCullingMode.CullUpdateTransforms);
        var (always, twinArm) = Character("Always", new Vector3(0, 0, 50), AnimatorCullingMode.AlwaysAnimate);
        System.cullingBounds = Slab(-10, 10);
        EngineRuntime.StepFrames(1, Frame);
        var frozen = arm.localPosition;
        for (int f = 1; f < culledFrames; f++)
        {
            if (f == waveAt) { culled.SetTrigger("Wave"); always.SetTrigger("Wave"); }
            EngineRuntime.StepFrames(1, Frame);
            Assert.Equal(frozen, arm.localPosition);
        }
        Assert.NotEqual(frozen, twinArm.localPosition);
        Assert.Equal(always.GetCurrentAnimatorStateInfo(0).normalizedTime, culled.GetCurrentAnimatorStateInfo(0).normalizedTime);

        System.cullingBounds = Slab(40, 60);
        EngineRuntime.StepFrames(1, Frame);
        Assert.Equal(twinArm.localPosition, arm.localPosition);
        Assert.Equal(2, System.posedAnimatorCount);   // both posed: the twin always, the culled one now inside
    }

    /// <summary>Late-frame steps that move the bounds onto a culled character (a camera cut, a runner carried ahead).</summary>
    sealed class MoveBoundsLate : ScriptBehaviour
    {
        public Bounds? to;

        protected override void LateUpdate()
        {
            if (to is { } b) EngineSystems.Get<AnimationSystem>().cullingBounds = b;
            to = null;
        }
    }

    [Fact]
    public void Bounds_moved_in_a_late_frame_step_pose_what_they_now_hold_in_the_same_frame()
    {
        var (_, arm) = Character("Culled", new Vector3(0, 0, 50), AnimatorCullingMode.CullUpdateTransforms);
        var (_, twinArm) = Character("Always", new Vector3(0, 0, 50), AnimatorCullingMode.AlwaysAnimate);
        var mover = new GameObject("Mover").AddComponent<MoveBoundsLate>();
        System.cullingBounds = Slab(-10, 10);
        EngineRuntime.StepFrames(12, Frame);
        Assert.NotEqual(twinArm.localPosition, arm.localPosition);

        mover.to = Slab(45, 55);
        EngineRuntime.StepFrames(1, Frame);
        Assert.Equal(twinArm.localPosition, arm.localPosition);
    }

    [Fact]
    public void Without_bounds_or_set_to_always_animate_every_animator_is_posed()
    {
        var (_, arm) = Character("Culled", new Vector3(0, 0, 50), AnimatorCullingMode.CullUpdateTransforms);
        var (_, twinArm) = Character("Always", new Vector3(0, 0, 500), AnimatorCullingMode.AlwaysAnimate);
        var (_, reference) = Character("Reference", Vector3.Zero, AnimatorCullingMode.CullUpdateTransforms);
        EngineRuntime.StepFrames(10, Frame);
        Assert.Equal(reference.localPosition, arm.localPosition);

        System.cullingBounds = Slab(-10, 10);
        EngineRuntime.StepFrames(10, Frame);
        Assert.Equal(reference.localPosition, twinArm.localPosition);
        Assert.NotEqual(reference.localPosition, arm.localPosition);

        System.cullingBounds = null;
        EngineRuntime.StepFrames(1, Frame);
        Assert.Equal(reference.localPosition, arm.localPosition);
    }
}
