/*
 * Checks that joints hold bodies together, limit their movement, stop joined bodies from colliding
 * and survive a body being switched off. Limb makes the capsule bodies, and each test adds a joint
 * to one of them, sets its anchor in that body's local space and then steps the scene. The two
 * motion tests step one at a time and keep the worst values seen, so a brief opening between
 * checks cannot go unnoticed.
 */
using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

public sealed class JointTests
{
    public JointTests() => EngineRuntime.Reset();

    /// <summary>
    /// An upright capsule 0.9 tall. Joint points 0.5 from its centre lie 0.05 beyond its ends, so
    /// two limbs placed 1 apart start without touching.
    /// </summary>
    static Rigidbody Limb(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.15f;
        capsule.height = 0.9f;
        return go.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_two_body_ball_and_socket_chain_stays_connected_while_falling()
    {
        Ground();
        var upper = Limb("Upper", new Vector3(0f, 4f, 0f));
        var lower = Limb("Lower", new Vector3(0f, 3f, 0f));
        var joint = lower.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = upper;
        joint.anchor = new Vector3(0f, 0.5f, 0f);     // the point between the two limbs
        joint.axis = Vector3.UnitY;
        joint.swingAxis = Vector3.UnitX;
        // Only the upper limb gets a push; moving both alike would leave the chain straight.
        upper.velocity = new Vector3(3f, 0f, 0f);     // so the chain bends on the way down

        float worstGap = 0f, widestBend = 0f;
        for (int i = 0; i < 150; i++)
        {
            Run(1);
            // The upper limb's end and the lower limb's anchor both start at (0, 3.5, 0), so the
            // distance between them is how far the joint has opened.
            var top = upper.transform.TransformPoint(new Vector3(0f, -0.5f, 0f));
            var bottom = lower.transform.TransformPoint(joint.anchor);
            worstGap = MathF.Max(worstGap, Vector3.Distance(top, bottom));
            widestBend = MathF.Max(widestBend, Vec.Angle(upper.rotation, lower.rotation));
        }

        Assert.True(joint.isConnected);
        Assert.True(worstGap < 0.05f, $"the joint opened by {worstGap}");
        Assert.True(upper.transform.position.Y < 1f, "the chain fell");
        // A joint that locked the limbs rigidly would also show no gap, so the bend proves that it
        // can turn.
        Assert.True(widestBend > 5f, $"the chain never bent (at most {widestBend} degrees)");
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, -20f, 20f)]
    public void A_hinge_on_the_world_swings_about_its_axis_only(bool useLimits, float min, float max)
    {
        var bob = Limb("Bob", new Vector3(1f, 5f, 0f));
        bob.transform.rotation = Vec.Euler(0f, 0f, 90f);   // lying along x, pinned at its far end
        // No connected body is set, so the hinge is fixed to the world. The turn by 90 degrees
        // sends local +y to world -x, which puts the anchor at (0.5, 5, 0).
        var hinge = bob.gameObject.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(0f, 0.5f, 0f);
        hinge.axis = new Vector3(0f, 0f, 1f);               // swings in the x-y plane
        hinge.useLimits = useLimits;
        // The row without limits passes 0 and 0, which must have no effect or the bob could not
        // swing at all.
        hinge.limits = new JointLimits(min, max);
        var pivot = new Vector3(0.5f, 5f, 0f);
        Run(1);
        var pinned = bob.transform.TransformPoint(hinge.anchor);
        Assert.True(Vector3.Distance(pinned, pivot) < 1e-3f, $"anchor at {pinned}");

        float lowest = float.MaxValue, worstZ = 0f, worstGap = 0f;
        for (int i = 0; i < 100; i++)
        {
            Run(1);
            lowest = MathF.Min(lowest, bob.worldCenterOfMass.Y);
            worstZ = MathF.Max(worstZ, MathF.Abs(bob.worldCenterOfMass.Z));
            worstGap = MathF.Max(worstGap, Vector3.Distance(bob.transform.TransformPoint(hinge.anchor), pivot));
        }

        Assert.True(worstGap < 0.05f, $"the hinge opened by {worstGap}");
        Assert.True(worstZ < 0.01f, $"left the swing plane by {worstZ}");
        // Angles count from the level starting pose, and the bob's centre is 0.5 from the pivot.
        // The 20 degree limit is given 5 degrees of slack, so the centre must stay above about
        // 4.79; a free swing has to drop below 4.6.
        if (useLimits) Assert.True(lowest > 5f - 0.5f * MathF.Sin(25f * MathF.PI / 180f), $"swung past the limit to {lowest}");
        else Assert.True(lowest < 4.6f, $"never swung down (lowest {lowest})");
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked()
    {
        var a = Limb("A", new Vector3(0f, 5f, 0f));
        var b = Limb("B", new Vector3(0f, 5f, 0f));       // both in the same place
        // Without gravity, any speed measured later could only come from the overlapping capsules
        // or the joint pushing.
        a.useGravity = b.useGravity = false;
        var joint = b.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = a;

        Run(30);

        Assert.True(a.velocity.Length() < 0.01f && b.velocity.Length() < 0.01f, "overlapping joined bodies pushed apart");
    }

    [Fact]
    public void A_joint_waits_for_its_bodies_and_comes_back_with_them()
    {
        var upper = Limb("Upper", new Vector3(0f, 4f, 0f));
        // Kinematic, so the upper limb stays in place and the lower one has something to hang
        // from.
        upper.isKinematic = true;
        var lower = Limb("Lower", new Vector3(0f, 3f, 0f));
        var joint = lower.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = upper;
        joint.anchor = new Vector3(0f, 0.5f, 0f);
        Run(1);
        Assert.True(joint.isConnected);

        upper.gameObject.SetActive(false);
        // The collider leaves the world at once, while the joint is checked only after the next
        // step.
        Assert.False(upper.GetComponent<Collider>()!.isInWorld);
        Run(1);
        Assert.False(joint.isConnected);

        upper.gameObject.SetActive(true);
        // One second: had the joint not come back, the lower limb would have fallen about 5 m by
        // now.
        Run(50);
        Assert.True(joint.isConnected);
        Assert.Equal(3f, lower.transform.position.Y, 1);   // hangs from the kinematic upper limb again
    }
}
