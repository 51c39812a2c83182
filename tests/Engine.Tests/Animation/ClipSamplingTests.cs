/*
 * Checks how an animation clip poses a small object tree at a given time, and how tightly a
 * channel bounds its values. Most clip tests build the same three-level rig, add channels
 * addressed by a path below the root, call SampleAnimation, then read the result off the posed
 * objects. No frame is stepped here: the time passed to SampleAnimation alone decides the pose.
 * The second class works below the clip, on a single ClipChannel, comparing the range it reports
 * with a dense sweep of the values it evaluates to.
 */
using System.Numerics;

namespace Kestrin.Engine.Tests.Animations;

public class ClipSamplingTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset runs before every one of them.
    /// </summary>
    public ClipSamplingTests() => EngineRuntime.Reset();

    /// <summary>
    /// Channel paths start below the sampled object, so the arm is reached as "Body/Arm", without
    /// the name of the root. The arm sits two levels down so that a path with more than one step is
    /// exercised.
    /// </summary>
    static (GameObject root, Transform arm) Rig()
    {
        var root = new GameObject("Root");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var arm = new GameObject("Arm");
        arm.transform.SetParent(body.transform, false);
        return (root, arm.transform);
    }

    public static TheoryData<Interpolation, float, float> PositionCases => new()
    {
        // Keys: x = 0 at 0 s, 2 at 1 s, 2 at 2 s, -2 at 4 s.
        { Interpolation.Linear, 0f, 0f },
        { Interpolation.Linear, 0.25f, 0.5f },
        { Interpolation.Linear, 1f, 2f },
        { Interpolation.Linear, 1.5f, 2f },
        { Interpolation.Linear, 3f, 0f },
        { Interpolation.Linear, 4f, -2f },
        { Interpolation.Linear, 9f, -2f },     // clamped past the end
        { Interpolation.Linear, -1f, 0f },     // clamped before the start
        { Interpolation.Step, 0.99f, 0f },
        { Interpolation.Step, 1f, 2f },
        { Interpolation.Step, 3.9f, 2f },
        { Interpolation.Smooth, 0f, 0f },
        { Interpolation.Smooth, 1f, 2f },      // passes through every key
        { Interpolation.Smooth, 2f, 2f },
        { Interpolation.Smooth, 4f, -2f },
        // Flat at the first key, slope 1 at the second (its neighbours): 0.5*2 - 0.125*1 = 0.875, below the straight line.
        { Interpolation.Smooth, 0.5f, 0.875f },
    };

    /// <summary>
    /// The linear case at 3 s lies half-way between 2 and -2, giving 0. The step cases show that a
    /// key takes effect at its own time: 0.99 s still gives the first key, 1 s already the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(PositionCases))]
    public void A_clip_sampled_at_a_time_gives_the_keyed_pose(Interpolation interpolation, float time, float expectedX)
    {
        var (root, arm) = Rig();
        var clip = new AnimationClip("Move") { interpolation = interpolation };
        clip.AddLocalPosition("Body/Arm", (0f, Vector3.Zero), (1f, new Vector3(2, 0, 0)), (2f, new Vector3(2, 0, 0)), (4f, new Vector3(-2, 0, 0)));

        clip.SampleAnimation(root, time);

        Assert.Equal(expectedX, arm.localPosition.X, 4);
        // The length is the time of the last key, whatever time was sampled.
        Assert.Equal(4f, clip.length);
    }

    /// <summary>
    /// The clip lasts 2 s and x equals clip time, so the expected value is the wrapped time itself.
    /// Loop takes the remainder, 4.25 - 2 * 2 = 0.25; PingPong runs backwards on the second pass, 4
    /// - 2.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.Loop, 4.25f, 0.25f)]
    [InlineData(WrapMode.Clamp, 2.5f, 2f)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 3.5f, 0.5f)]
    public void Wrap_mode_maps_playback_time_onto_the_clip(WrapMode mode, float time, float expected)
    {
        var (root, arm) = Rig();
        var clip = new AnimationClip("Slide") { interpolation = Interpolation.Linear, wrapMode = mode };
        clip.AddLocalPosition("Body/Arm", (0f, Vector3.Zero), (2f, new Vector3(2, 0, 0)));

        clip.SampleAnimation(root, time);

        Assert.Equal(expected, arm.localPosition.X, 4);
    }

    [Fact]
    public void Rotation_keys_interpolate_the_short_way_round()
    {
        var (root, arm) = Rig();
        var clip = new AnimationClip("Turn") { interpolation = Interpolation.Linear };
        // From 350 to 10 degrees the short way is 20 degrees through 0. Averaging the raw angles
        // would give 180, the opposite heading, so the half-way pose tells the two apart.
        clip.AddLocalEuler("Body/Arm", (0f, new Vector3(0, 350, 0)), (1f, new Vector3(0, 10, 0)));

        clip.SampleAnimation(root, 0.5f);

        Assert.True(Vec.Angle(arm.localRotation, Quaternion.Identity) < 0.01f, $"half-way should be yaw 0, got {arm.localEulerAngles}");
    }

    [Fact]
    public void Scale_and_active_channels_pose_their_objects()
    {
        var (root, arm) = Rig();
        var clip = new AnimationClip("Pop") { interpolation = Interpolation.Linear };
        clip.AddLocalScale("Body", (0f, Vector3.One), (1f, new Vector3(3, 3, 3)));
        // The middle key lies exactly on the first sampled time, so the arm must already be off at
        // 0.5 s.
        clip.AddActive("Body/Arm", (0f, true), (0.5f, false), (1f, true));

        clip.SampleAnimation(root, 0.5f);
        Assert.Equal(new Vector3(2, 2, 2), root.transform.Find("Body")!.localScale);
        Assert.False(arm.gameObject.activeSelf);

        // The arm is inactive by now, so this also needs the path lookup to reach inactive
        // objects; otherwise nothing could switch it back on.
        clip.SampleAnimation(root, 1f);
        Assert.True(arm.gameObject.activeSelf);
    }

    [Fact]
    public void Float_and_colour_channels_write_through_a_registered_binder()
    {
        var (root, arm) = Rig();
        var tint = arm.gameObject.AddComponent<TintProbe>();
        // A binder takes the target object and returns a setter for it, or null when the object
        // has no TintProbe to write to.
        AnimatedProperties.RegisterColor("test.tint", go => go.GetComponent<TintProbe>() is { } p ? c => p.tint = c : null);
        AnimatedProperties.RegisterFloat("test.glow", go => go.GetComponent<TintProbe>() is { } p ? v => p.glow = v : null);
        var clip = new AnimationClip("Flash") { interpolation = Interpolation.Linear };
        clip.AddColor("Body/Arm", "test.tint", (0f, Color.black), (1f, Color.white));
        clip.AddFloat("Body/Arm", "test.glow", (0f, 0f), (1f, 10f));

        clip.SampleAnimation(root, 0.25f);

        Assert.Equal(0.25f, tint.tint.r, 4);
        // Black and white both have alpha 1, so alpha must stay 1 while red moves a quarter of the
        // way.
        Assert.Equal(1f, tint.tint.a, 4);
        Assert.Equal(2.5f, tint.glow, 4);
    }

    [Fact]
    public void Material_colours_and_floats_animate_on_the_renderers_own_material()
    {
        var (root, arm) = Rig();
        // This reference is kept so that the original material can be checked after the renderer
        // has been animated.
        var shared = Material.CreateLit(Color.white, "Shared");
        var renderer = arm.gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = shared;
        var clip = new AnimationClip("Glow") { interpolation = Interpolation.Linear };
        clip.AddColor("Body/Arm", "material._Color", (0f, Color.black), (1f, Color.red));
        clip.AddFloat("Body/Arm", "material._Rotation", (0f, 0f), (1f, 30f));

        // Half-way from black to red is 0.5 red at alpha 1, and half-way from 0 to 30 is 15. Both
        // are read back through the renderer, which must by then hold a material other than the
        // shared one.
        clip.SampleAnimation(root, 0.5f);

        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), renderer.sharedMaterial!.color);
        Assert.Equal(15f, renderer.sharedMaterial.GetFloat("_Rotation"), 4);
        Assert.Equal(Color.white, shared.color);   // the shared material is left alone
    }

    [Fact]
    public void Missing_paths_and_unknown_properties_are_skipped()
    {
        var (root, arm) = Rig();
        using var log = new CapturingLogSink();
        var clip = new AnimationClip("Partly") { interpolation = Interpolation.Linear };
        clip.AddLocalPosition("Body/Leg", (0f, Vector3.Zero), (1f, Vector3.One));
        clip.AddFloat("Body/Arm", "nobody.registered.this", (0f, 0f), (1f, 1f));
        // The valid channel comes after the two that can't be bound, so giving up at either of
        // them would leave Y at 0 instead of 4.
        clip.AddLocalPosition("Body/Arm", (0f, Vector3.Zero), (1f, new Vector3(0, 4, 0)));

        clip.SampleAnimation(root, 1f);

        Assert.Equal(4f, arm.localPosition.Y, 4);
        Assert.True(log.Contains("nobody.registered.this", LogLevel.Warning));
    }

    [Fact]
    public void Curves_reject_keys_out_of_order()
    {
        // The first argument of a key is its time, so these two run from 1 back to 0.
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1, 0), new Keyframe(0, 1)));
        // The line rises from 0 at time 0 to 10 at time 2: time 1 gives 5, and time 3 is past the
        // end and holds 10.
        var curve = AnimationCurve.Linear(0, 0, 2, 10);
        Assert.Equal(5f, curve.Evaluate(1f), 4);
        Assert.Equal(10f, curve.Evaluate(3f), 4);
    }

    /// <summary>
    /// Target for the registered binders; it only stores what their setters write.
    /// </summary>
    sealed class TintProbe : ScriptBehaviour
    {
        public Color tint;
        public float glow;
    }
}

/// <summary>The bounds a channel gives for every time hold every value the channel takes.</summary>
public sealed class ChannelRangeTests
{
    /// <summary>
    /// The uneven key times make smooth curves overshoot. In the third case the slopes at the two
    /// middle keys are 5 and -5 over 1.9 s, so the curve peaks at 10 + 0.125 * 1.9 * 10 = 12.375,
    /// above its highest key.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, new[] { 0f, 1f, 2f, 3f }, new[] { 0f, 5f, -2f, 1f })]
    [InlineData(Interpolation.Smooth, new[] { 0f, 1f, 2f, 3f }, new[] { 0f, 5f, -2f, 1f })]
    [InlineData(Interpolation.Smooth, new[] { 0f, 0.1f, 2f, 2.1f }, new[] { 0f, 10f, 10f, 0f })]
    [InlineData(Interpolation.Smooth, new[] { 0f, 1f, 1.05f, 4f }, new[] { 0f, 0f, 8f, 8f })]
    [InlineData(Interpolation.Step, new[] { 0f, 1f }, new[] { 3f, -3f })]
    public void Every_sampled_value_lies_within_the_range(Interpolation interpolation, float[] times, float[] values)
    {
        var channel = new ClipChannel("", ClipProperty.Float, "x", times, values, interpolation);
        var (min, max) = channel.Range(0);
        // Linear and step channels never leave the span of their keys, so their bounds must match
        // it exactly. For a smooth channel Max returns the lowest key only if min is at or below
        // it, so this line allows a wider range but not a narrower one.
        Assert.Equal(values.Min(), interpolation == Interpolation.Smooth ? MathF.Max(min, values.Min()) : min);
        Assert.Equal(values.Max(), interpolation == Interpolation.Smooth ? MathF.Min(max, values.Max()) : max);
        // One float is enough, as a Float channel has a single component.
        Span<float> v = stackalloc float[1];
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        // One range has to hold for both ways of evaluating, so lo and hi gather over the two
        // passes together.
        foreach (bool looping in new[] { false, true })
            for (int i = 0; i <= 3000; i++)
            {
                // Sweeps from 0 to the last key time, both ends included.
                channel.Evaluate(times[^1] * i / 3000f, v, looping);
                lo = MathF.Min(lo, v[0]);
                hi = MathF.Max(hi, v[0]);
                Assert.InRange(v[0], min, max);
            }
        // Not so wide as to be useless: within a third of the keys' spread of what the curve reaches.
        float spread = values.Max() - values.Min();
        // For the third case the spread is 10, so the lower bound may lie at most 3.33 below the
        // lowest value seen.
        Assert.InRange(lo - min, 0f, spread / 3f);
        Assert.InRange(max - hi, 0f, spread / 3f);
    }
}
