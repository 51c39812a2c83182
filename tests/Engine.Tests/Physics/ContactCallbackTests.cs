/*
 * Checks the collision callbacks that physics sends to scripts: who receives them, in what order,
 * and what the Collision record holds. The helpers from PhysicsScene build bodies and advance the
 * simulation by a number of steps, while ContactLog components write down each callback as text
 * such as CollisionEnter:Ground and keep the enter records. A log has to be attached before the
 * steps that make the contact, because it holds only what it was sent. The constructor resets the
 * engine so that no body is left from another test.
 */
using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

public sealed class ContactCallbackTests
{
    public ContactCallbackTests() => EngineRuntime.Reset();

    [Fact]
    public void Landing_reports_one_enter_then_stays_to_both_sides_with_the_contact_record()
    {
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<ContactLog>();
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 2f, 0f));
        var ballLog = ball.gameObject.AddComponent<ContactLog>();

        Run(120);

        Assert.Equal(1, ballLog.Count("CollisionEnter:Ground"));
        Assert.Equal(1, groundLog.Count("CollisionEnter:Ball"));
        Assert.Equal(0, ballLog.Count("CollisionExit:Ground"));
        Assert.True(ballLog.Count("CollisionStay:Ground") > 50);
        Assert.Equal("CollisionEnter:Ground", ballLog.entries[0]);

        // The ball's record describes the ground, the ground's record describes the ball.
        var seenByBall = ballLog.enters[0];
        var seenByGround = groundLog.enters[0];
        Assert.Same(ground, seenByBall.collider);
        // The ground has no rigidbody, so the record names only its collider and object.
        Assert.Null(seenByBall.rigidbody);
        Assert.Same(ground.gameObject, seenByBall.gameObject);
        Assert.Same(ball, seenByGround.rigidbody);
        Assert.Same(ball.gameObject, seenByGround.gameObject);

        Assert.True(seenByBall.contactCount > 0);
        // The normal points towards the receiver of the record: up for the ball, down for the
        // ground.
        Assert.True(seenByBall.normal.Y > 0.99f, $"ball normal {seenByBall.normal}");
        Assert.True(seenByGround.normal.Y < -0.99f, $"ground normal {seenByGround.normal}");
        Assert.InRange(seenByBall.point.Y, -0.1f, 0.05f);
        // The velocity is the other side's minus the receiver's own. The ground is still and the
        // ball falls, so the ball sees a positive Y and the ground sees the exact opposite.
        Assert.True(seenByBall.relativeVelocity.Y > 4f, $"relative velocity {seenByBall.relativeVelocity}");   // the ground rushes up at the ball
        Assert.Equal(-seenByBall.relativeVelocity, seenByGround.relativeVelocity);
    }

    [Fact]
    public void Leaving_the_ground_reports_exit_once_and_landing_again_enters_again()
    {
        var ground = Ground();
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 0.5f, 0f));
        var log = ball.gameObject.AddComponent<ContactLog>();
        // The ball starts at rest height, so these steps produce the first enter before it is
        // thrown up.
        Run(20);

        ball.AddForce(new Vector3(0f, 4f, 0f), ForceMode.VelocityChange);
        Run(100);

        Assert.Equal(1, log.Count("CollisionExit:Ground"));
        Assert.Equal(2, log.Count("CollisionEnter:Ground"));
        int exit = log.entries.IndexOf("CollisionExit:Ground");
        // Enter directly after exit means no stay was reported while the ball was in the air.
        Assert.Equal("CollisionEnter:Ground", log.entries[exit + 1]);
    }

    [Fact]
    public void Many_pairs_at_once_each_enter_once_and_stay()
    {
        Ground();
        var logs = new List<ContactLog>();
        for (int i = 0; i < 150; i++)
        {
            // Integer division lays the balls out in 10 rows of 15. Ball 149 gets x = 14 - 7 = 7
            // and z = 9 - 5 = 4, and each row starts 0.001 higher than the one before.
            var ball = Body<SphereCollider>("Ball" + i, new Vector3(i % 15 - 7f, 0.5f + i / 15 * 0.001f, i / 15 - 5f));
            logs.Add(ball.gameObject.AddComponent<ContactLog>());
        }

        Run(20);

        foreach (var log in logs)
        {
            Assert.Equal("CollisionEnter:Ground", log.entries[0]);
            // Neighbours stand one unit apart, and any contact between two balls would show up
            // here as an entry other than the ground.
            Assert.All(log.entries.Skip(1), e => Assert.Equal("CollisionStay:Ground", e));
            // A log gains at most one ground entry per step, so 20 is the ceiling and 17 allows up
            // to three steps without contact.
            Assert.InRange(log.entries.Count, 17, 20);   // touching from the first steps on
        }
    }

    [Fact]
    public void A_collider_sweeping_sideways_across_a_moving_body_reports_the_contact()
    {
        // A swinging blade: the box crosses the runner's path sideways while the runner runs into it. The
        // solver pushes the runner, but each step's contacts are broken again by the sideways slide, so the
        // pair counts as touching because its contacts acted in the step.
        Ground();
        var blade = Box("Blade", new Vector3(-3f, 1f, 2f), new Vector3(1.6f, 1.4f, 0.8f));
        var go = new GameObject("Runner");
        go.transform.position = new Vector3(0f, 0.05f, 0f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        var runner = go.AddComponent<Rigidbody>();
        // Keeps the capsule upright when the blade hits it.
        runner.constraints = RigidbodyConstraints.FreezeRotation;
        var log = go.AddComponent<ContactLog>();
        // The runner starts 0.05 above the ground, and these steps let it come down before the
        // blade moves.
        Run(2);

        for (int i = 0; i < 50; i++)
        {
            // Set anew before every step because the blade's push changes it. Y is kept so that
            // falling and ground contact go on as simulated.
            runner.velocity = new Vector3(0f, runner.velocity.Y, 5f);
            blade.transform.position += new Vector3(0.16f, 0f, 0f);   // 8 units per second across the path
            Run(1);
        }

        // 50 steps of 0.16 carry the blade 8 units, from -3 to about 5, so it has passed right
        // across the runner's path.
        Assert.True(blade.transform.position.X > 3f);
        var seen = log.entries.FindAll(e => e.EndsWith(":Blade", StringComparison.Ordinal));
        Assert.NotEmpty(seen);
        Assert.Equal("CollisionEnter:Blade", seen[0]);
        Assert.True(log.Count("CollisionStay:Blade") > 5, string.Join(",", seen));   // touching for as long as it pushes
    }

    /// <summary>
    /// The collider sits on the child and the rigidbody on the root, and both objects get the
    /// callback. The disabled log counts one enter as well: turning a script off does not stop its
    /// collision callbacks.
    /// </summary>
    [Fact]
    public void Callbacks_reach_the_colliders_object_and_the_bodys_object()
    {
        Ground();
        var root = new GameObject("Root");
        root.transform.position = new Vector3(0f, 2f, 0f);
        var rootLog = root.AddComponent<ContactLog>();
        root.AddComponent<Rigidbody>();
        var child = new GameObject("Foot");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<SphereCollider>();
        var childLog = child.AddComponent<ContactLog>();
        var disabledLog = child.AddComponent<ContactLog>();
        disabledLog.enabled = false;

        Run(100);

        Assert.Equal(1, rootLog.Count("CollisionEnter:Ground"));
        Assert.Equal(1, childLog.Count("CollisionEnter:Ground"));
        Assert.Equal(1, disabledLog.Count("CollisionEnter:Ground"));
    }

    [Fact]
    public void Callbacks_of_one_step_come_in_the_same_order_on_every_run()
    {
        static string Run3()
        {
            EngineRuntime.Reset();
            var ground = Ground();
            // One log on the ground hears every ball, so its entries show the order across pairs.
            var log = ground.gameObject.AddComponent<ContactLog>();
            // The balls drop from the same height and so land together; only the engine's ordering
            // decides who is reported first.
            for (int i = 0; i < 6; i++) Body<SphereCollider>("Ball" + i, new Vector3(i * 1.5f - 4f, 1f, 0f));
            Run(40);
            return string.Join(",", log.entries.FindAll(e => e.StartsWith("CollisionEnter", StringComparison.Ordinal)));
        }

        string first = Run3();
        Assert.Equal(first, Run3());
        // Comparing two runs shows the order repeats; this literal also fixes it to the order in
        // which the balls were created.
        Assert.Equal("CollisionEnter:Ball0,CollisionEnter:Ball1,CollisionEnter:Ball2,CollisionEnter:Ball3,CollisionEnter:Ball4,CollisionEnter:Ball5", first);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        using var sink = new CapturingLogSink();
        Ground();
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 1f, 0f));
        // Shares the ball's object with the log, so the log's single enter shows that the
        // exception did not stop delivery to the other script.
        ball.gameObject.AddComponent<ThrowsOnContact>();
        var log = ball.gameObject.AddComponent<ContactLog>();

        Run(60);

        Assert.Equal(1, log.Count("CollisionEnter:Ground"));
        Assert.Contains(sink.Entries, e => e.message.Contains("boom", StringComparison.Ordinal));
    }

    sealed class ThrowsOnContact : ScriptBehaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
