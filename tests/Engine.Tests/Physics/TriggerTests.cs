/*
 * Checks when trigger volumes report enter, stay and exit, and which pairs report at all. A
 * ContactLog on an object records its callbacks as strings in order of arrival, and the tests
 * count entries or look at the first and last. Scenes are stepped with Run, so stay counts can be
 * compared with the number of steps an overlap lasts.
 */
using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

public sealed class TriggerTests
{
    public TriggerTests() => EngineRuntime.Reset();

    [Fact]
    public void A_body_passing_through_a_volume_enters_once_stays_and_exits_once()
    {
        var volume = Box("Volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var volumeLog = volume.gameObject.AddComponent<ContactLog>();
        var ball = Body<SphereCollider>("Ball", new Vector3(-4f, 0f, 0f));
        ball.useGravity = false;
        ball.velocity = new Vector3(4f, 0f, 0f);
        var ballLog = ball.gameObject.AddComponent<ContactLog>();

        // Two seconds at 4 units per second take the ball from x = -4 to about 4. It overlaps the
        // volume between -1.5 and 1.5, so both the enter and the exit fall inside the run.
        Run(100);

        Assert.Equal(1, volumeLog.Count("TriggerEnter:Ball"));
        Assert.Equal(1, volumeLog.Count("TriggerExit:Ball"));
        Assert.Equal(1, ballLog.Count("TriggerEnter:Volume"));
        Assert.Equal(1, ballLog.Count("TriggerExit:Volume"));
        // Three units of overlap (width 2 plus the ball's diameter) at 4 units per second take about 37 steps.
        Assert.InRange(volumeLog.Count("TriggerStay:Ball"), 33, 38);
        Assert.Equal("TriggerEnter:Ball", volumeLog.entries[0]);
        Assert.Equal("TriggerExit:Ball", volumeLog.entries[^1]);
        Assert.Empty(ballLog.enters);                       // a trigger never collides
        Assert.True(ball.transform.position.X > 3f);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_volume_never_exits()
    {
        Ground();
        var volume = Box("Water", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var log = volume.gameObject.AddComponent<ContactLog>();
        var crate = Body<BoxCollider>("Crate", new Vector3(0f, 1.5f, 0f));

        Run(300);

        // Sleep is the premise of the test, so it is asserted first. The last entry being a stay
        // then shows that nothing closed the overlap when the crate came to rest.
        Assert.True(crate.IsSleeping());
        Assert.Equal(1, log.Count("TriggerEnter:Crate"));
        Assert.Equal(0, log.Count("TriggerExit:Crate"));
        Assert.Equal("TriggerStay:Crate", log.entries[^1]);
    }

    public enum Mover { StaticCollider, DynamicBody, KinematicBody, KinematicTriggerOntoStatic, TriggerOnDynamicBody }

    // A trigger reports only when one side of the pair has a body (kinematic counts).
    [Theory]
    [InlineData(Mover.StaticCollider, 0)]
    [InlineData(Mover.DynamicBody, 1)]
    [InlineData(Mover.KinematicBody, 1)]
    [InlineData(Mover.KinematicTriggerOntoStatic, 1)]
    [InlineData(Mover.TriggerOnDynamicBody, 1)]
    public void A_trigger_needs_a_body_on_one_side(Mover mover, int expectedEnters)
    {
        // In the last two cases the roles swap: the volume is solid and the moving thing is the
        // trigger. The log stays on the volume, so those rows also show that the solid side gets
        // the callback.
        bool volumeIsTrigger = mover is not Mover.KinematicTriggerOntoStatic and not Mover.TriggerOnDynamicBody;
        var volume = Box("Volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: volumeIsTrigger);
        var log = volume.gameObject.AddComponent<ContactLog>();

        var thing = Box("Thing", new Vector3(-3f, 0f, 0f), Vector3.One, trigger: !volumeIsTrigger);
        Rigidbody? rb = null;
        if (mover != Mover.StaticCollider)
        {
            rb = thing.gameObject.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.isKinematic = mover is Mover.KinematicBody or Mover.KinematicTriggerOntoStatic;
        }
        // Dynamic things move by velocity and the others by their transform, both at 0.1 units per
        // step. After 40 steps each is near x = 1, still inside the volume, having begun to
        // overlap it at about -1.5.
        if (rb is { isKinematic: false }) rb.velocity = new Vector3(5f, 0f, 0f);

        for (int i = 0; i < 40; i++)
        {
            if (rb is null || rb.isKinematic) thing.transform.position += new Vector3(0.1f, 0f, 0f);
            Run(1);
        }

        Assert.Equal(expectedEnters, log.Count("TriggerEnter:Thing"));
    }

    [Fact]
    public void Disabling_a_volumes_collider_ends_the_overlap_without_an_exit_and_enabling_it_enters_again()
    {
        var volume = Box("Finish", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = volume.gameObject.AddComponent<ContactLog>();
        var ball = Body<SphereCollider>("Ball", Vector3.Zero);
        ball.useGravity = false;
        Run(5);

        volume.enabled = false;
        Run(5);
        // The count is taken after five steps with the collider off, and five more must add
        // nothing to it.
        int staysWhileOff = log.Count("TriggerStay:Ball");
        Run(5);
        Assert.Equal(staysWhileOff, log.Count("TriggerStay:Ball"));

        volume.enabled = true;
        Run(5);

        Assert.Equal(0, log.Count("TriggerExit:Ball"));
        // The ball never moves, so the second enter can only come from enabling the collider
        // again.
        Assert.Equal(2, log.Count("TriggerEnter:Ball"));
    }
}
