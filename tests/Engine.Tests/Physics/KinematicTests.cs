/*
 * Checks that kinematic bodies, and a collider without a body, follow their transforms, push
 * dynamic bodies and hand over their motion on turning dynamic. Each test builds a small scene
 * with the PhysicsScene helpers, changes a transform or body, and calls Run, which advances one
 * 0.02 s physics step per frame. The assertions then read the body, the transform or both, since
 * the two are brought together by stepping. The engine's world is shared static state, so the
 * constructor resets it before each case.
 */
using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

public sealed class KinematicTests
{
    public KinematicTests() => EngineRuntime.Reset();

    [Theory]
    [InlineData(true)]    // a kinematic body
    [InlineData(false)]   // a collider without a body, moved by animation
    public void A_box_moved_each_step_pushes_a_dynamic_sphere(bool kinematicBody)
    {
        // The ten steps let the ball settle on the floor before the pusher, whose near face starts
        // one unit from it, begins to move.
        Ground();
        var pusher = Box("Pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        if (kinematicBody) pusher.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 0.5f, 0f));
        Run(10);

        for (int i = 0; i < 60; i++)
        {
            pusher.transform.position += new Vector3(0.05f, 0f, 0f); // 2.5 units per second
            Run(1);
        }

        float pusherX = pusher.transform.position.X;
        Assert.Equal(1f, pusherX, 4);                                  // the pusher goes where its transform goes
        // Sixty moves of 0.05 take the pusher from x = -2 to 1. Its half width plus the ball's
        // radius is 1, so 0.9 allows a slight overlap, while a ball that was never pushed would
        // still be near 0.
        Assert.True(ball.transform.position.X > pusherX + 0.9f, $"ball at {ball.transform.position.X}, pusher at {pusherX}");
        Assert.True(ball.transform.position.X < pusherX + 3f, "the ball was flung, not pushed");
    }

    [Fact]
    public void A_kinematic_child_follows_its_moving_parent_and_falls_when_it_becomes_dynamic()
    {
        var runner = new GameObject("Runner");
        var limb = new GameObject("Limb");
        limb.transform.SetParent(runner.transform, false);
        limb.transform.localPosition = new Vector3(0f, 1f, 0f);
        limb.AddComponent<SphereCollider>().radius = 0.2f;
        var rb = limb.AddComponent<Rigidbody>();
        rb.isKinematic = true;

        for (int i = 0; i < 25; i++)
        {
            runner.transform.position += new Vector3(0f, 0f, 0.1f); // 5 units per second
            Run(1);
        }
        Assert.Equal(2.5f, rb.worldCenterOfMass.Z, 3);
        Assert.Equal(1f, rb.worldCenterOfMass.Y, 3);

        rb.isKinematic = false;
        // With no floor, half a second of gravity drops the limb about 1.2 units from y = 1, to
        // below zero. At 5 units per second it also travels from z = 2.5 to about 5, so the limit
        // of 4 leaves room for some loss.
        Run(25);

        Assert.True(limb.transform.position.Y < 0f, "falls once dynamic");
        Assert.True(limb.transform.position.Z > 4f, "keeps the speed it had while following");
    }

    [Fact]
    public void A_kinematic_body_turns_to_its_transforms_rotation()
    {
        var paddle = Box("Paddle", Vector3.Zero, new Vector3(4f, 0.2f, 0.2f));
        var rb = paddle.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;

        for (int i = 1; i <= 30; i++)
        {
            paddle.transform.rotation = Vec.Euler(0f, 3f * i, 0f);
            Run(1);
        }
        Run(1);

        Assert.True(Vec.Angle(Vec.Euler(0f, 90f, 0f), rb.rotation) < 0.1f, $"body at {rb.rotation}");
    }

    [Fact]
    public void Setting_the_velocity_of_a_kinematic_body_does_not_move_it()
    {
        var rb = Body<BoxCollider>("Fallen", new Vector3(0f, 1f, 0f));
        rb.isKinematic = true;
        Run(1);

        // If the velocity acted, 20 steps at 5 units per second would carry the body 2 units along
        // x.
        for (int i = 0; i < 20; i++)
        {
            rb.velocity = new Vector3(5f, 0f, 0f);
            Run(1);
        }

        Assert.Equal(0f, rb.worldCenterOfMass.X, 4);
        Assert.Equal(0f, rb.transform.position.X, 4);
    }

    [Fact]
    public void A_force_given_just_before_a_body_turns_dynamic_still_acts()
    {
        var rb = FreeBody();
        rb.isKinematic = true;
        Run(1);

        // The order matters: the force is given while the body is still kinematic and has to
        // survive the switch. 1000 on a mass of 1 for 0.02 s gives 20 units per second, and no
        // gravity alters it.
        rb.AddForce(new Vector3(0f, 1000f, 0f));
        rb.isKinematic = false;
        Run(1);

        Assert.Equal(20f, rb.velocity.Y, 3);
    }

    [Fact]
    public void MovePosition_carries_a_kinematic_body_and_its_transform()
    {
        var rb = FreeBody();
        rb.isKinematic = true;

        rb.MovePosition(new Vector3(0.5f, 0f, 0f));
        Assert.Equal(Vector3.Zero, rb.transform.position);   // not before the step
        Run(1);

        Assert.Equal(0.5f, rb.transform.position.X, 4);
        // The velocity comes from the move itself: 0.5 units in 0.02 s is 25 units per second.
        Assert.Equal(25f, rb.velocity.X, 2);
    }

    [Fact]
    public void A_jump_further_than_the_teleport_distance_places_the_body_without_flinging_its_neighbours()
    {
        Ground();
        var pusher = Box("Pusher", new Vector3(-5f, 0.5f, 0f), Vector3.One);
        pusher.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 0.5f, 0f));
        Run(10);

        // Taken as motion, this would be 220 units per second. The pusher's near face lands at x =
        // -0.1, about 0.4 inside the ball, so the two must also be separated without a violent
        // push.
        pusher.transform.position = new Vector3(-0.6f, 0.5f, 0f);   // 4.4 units in one step
        Run(30);

        Assert.True(ball.velocity.Length() < 5f, $"flung at {ball.velocity}");
    }
}
