/*
 * Checks that a LookAtConstraint turns its object's forward axis towards the weighted mean of its
 * source positions. Each test places a sign at the origin, adds sources, steps one frame so that
 * the constraint runs, and reads the resulting rotation. Changes to sources or flags show up only
 * after another step.
 */
using System.Numerics;

namespace Kestrin.Engine.Tests.Animations;

public class LookAtConstraintTests
{
    public LookAtConstraintTests() => EngineRuntime.Reset();

    static Transform At(string name, Vector3 p)
    {
        var go = new GameObject(name);
        go.transform.position = p;
        return go.transform;
    }

    /// <summary>
    /// With weights 3 and 1 the mean x is (3 * 10 - 10) / 4 = 5 at z 10, and atan(5 / 10) is 26.565
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f)]    // mean of (10,0,10) and (-10,0,10): straight ahead
    [InlineData(3f, 1f, 26.565f)] // weighted towards the first: (5,0,10)
    [InlineData(1f, 0f, 45f)]   // only the first counts
    public void It_faces_the_weighted_mean_of_its_sources(float w0, float w1, float expectedYaw)
    {
        var sign = new GameObject("Sign");
        var look = sign.AddComponent<LookAtConstraint>();
        look.AddSource(new ConstraintSource(At("A", new Vector3(10, 0, 10)), w0));
        look.AddSource(new ConstraintSource(At("B", new Vector3(-10, 0, 10)), w1));

        EngineRuntime.StepFrames(1);

        var f = sign.transform.forward;
        // Yaw is measured from +Z towards +X, hence X comes first.
        float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        Assert.Equal(expectedYaw, yaw, 2);
    }

    [Fact]
    public void Replacing_a_source_transform_keeps_its_weight_and_follows_the_new_target()
    {
        var sign = new GameObject("Sign");
        var look = sign.AddComponent<LookAtConstraint>();
        look.AddSource(new ConstraintSource(null, 1f));
        look.AddSource(new ConstraintSource(null, 1f));
        EngineRuntime.StepFrames(1);
        Assert.Equal(Quaternion.Identity, sign.transform.rotation);   // no live source: untouched

        var rig = At("Rig", new Vector3(0, 0, -10));
        var cam = At("Camera", new Vector3(0, 10, -10));
        for (int i = 0; i < 2; i++)
        {
            // The source is read, given a transform and stored again with SetSource; its weight is
            // not touched on the way.
            var s = look.GetSource(i);
            s.sourceTransform = i == 0 ? rig : cam;
            look.SetSource(i, s);
        }
        EngineRuntime.StepFrames(1);

        Assert.Equal(1f, look.GetSource(1).weight);
        // Equal weights put the target midway between (0, 0, -10) and (0, 10, -10).
        var expected = Vector3.Normalize(new Vector3(0, 5, -10));
        Assert.True(Vector3.Distance(expected, sign.transform.forward) < 1e-4f, sign.transform.forward.ToString());
        Assert.Contains("Camera 1", look.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Rotation_offset_and_active_flag_apply()
    {
        var sign = new GameObject("Sign");
        var look = sign.AddComponent<LookAtConstraint>();
        look.AddSource(new ConstraintSource(At("Cam", new Vector3(0, 0, 10)), 1f));
        // The source lies straight ahead, so without the offset the sign would keep its identity
        // rotation. The half turn makes it face -Z, which also gives the inactive check below
        // something to tell apart.
        look.rotationOffset = new Vector3(0, 180, 0);
        EngineRuntime.StepFrames(1);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), sign.transform.forward) < 1e-4f);

        look.constraintActive = false;
        // An active constraint would turn the sign back to -Z in the next frame; identity survives
        // only if the flag is respected.
        sign.transform.rotation = Quaternion.Identity;
        EngineRuntime.StepFrames(1);
        Assert.Equal(Quaternion.Identity, sign.transform.rotation);
    }
}
