/*
 * Checks that physics runs are repeatable and that each tested stepping mode gives sound results.
 * ScriptedRun builds one busy scene from a fixed seed, steps it 200 times and returns final poses
 * and contact events; the first test calls it twice and compares the two results. The second test
 * leaves exact comparison aside and checks, under three mode settings, that balls land and enter a
 * trigger once. All of this works on global engine state, so a reset has to come before each scene
 * is built.
 */
using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

public sealed class DeterminismTests
{
    public DeterminismTests() => EngineRuntime.Reset();

    /// <summary>Pushes its body a little differently every physics step, from the shared seeded random.</summary>
    sealed class Shaker : ScriptBehaviour
    {
        /// <summary>
        /// Null until Start has run; FixedUpdate relies on Start coming first.
        /// </summary>
        Rigidbody? _rb;
        protected override void Start() => _rb = GetComponent<Rigidbody>();
        protected override void FixedUpdate() => _rb!.AddForce(new Vector3(Rng.Range(-20f, 20f), 0f, Rng.Range(-20f, 20f)));
    }

    static (List<Vector3> positions, List<Quaternion> rotations, List<string> events) ScriptedRun()
    {
        // The constructor resets only once per test, so without this the second run would start
        // with the first run's bodies still present.
        EngineRuntime.Reset();
        // Every Shaker draws from this one sequence, so the seed and the order in which they
        // update both shape the result.
        Rng.InitState(1234);
        var ground = Ground();
        var log = ground.gameObject.AddComponent<ContactLog>();
        var volume = Box("Volume", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var volumeLog = volume.gameObject.AddComponent<ContactLog>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            // A loose 5 by 3 grid that climbs 0.7 per body: i = 7 gives x = 0, y = 5.9, z = 0.
            var position = new Vector3(i % 5 - 2f, 1f + i * 0.7f, i / 5 % 3 - 1f);
            var rb = (i % 3) switch
            {
                0 => Body<BoxCollider>("Box" + i, position),
                1 => Body<SphereCollider>("Sphere" + i, position),
                _ => Body<CapsuleCollider>("Capsule" + i, position),
            };
            // Steps of 4 against shape steps of 3 put shakers on all three shapes: 0 is a box, 4 a
            // sphere, 8 a capsule.
            if (i % 4 == 0) rb.gameObject.AddComponent<Shaker>();
            bodies.Add(rb);
        }
        var upper = Body<CapsuleCollider>("Upper", new Vector3(4f, 6f, 0f));
        var lower = Body<CapsuleCollider>("Lower", new Vector3(4f, 4f, 0f));
        var joint = lower.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = upper;
        joint.anchor = new Vector3(0f, 1f, 0f);
        upper.AddForce(new Vector3(300f, 0f, 0f));
        bodies.Add(upper);
        bodies.Add(lower);

        var pusher = Box("Pusher", new Vector3(-6f, 0.5f, 0f), Vector3.One);
        pusher.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        for (int step = 0; step < 200; step++)
        {
            // Moved before each step, 0.04 at a time, so over 200 steps it travels 8 units, from x
            // = -6 to x = 2.
            pusher.transform.position += new Vector3(0.04f, 0f, 0f);
            Run(1);
        }

        var positions = new List<Vector3>();
        var rotations = new List<Quaternion>();
        foreach (var rb in bodies)
        {
            positions.Add(rb.transform.position);
            rotations.Add(rb.transform.rotation);
        }
        var events = new List<string>(log.entries);
        events.AddRange(volumeLog.entries);
        return (positions, rotations, events);
    }

    [Fact]
    public void The_same_scripted_run_twice_gives_identical_positions()
    {
        var first = ScriptedRun();
        var second = ScriptedRun();

        Assert.Equal(first.positions, second.positions);   // exact float equality
        Assert.Equal(first.rotations, second.rotations);
        Assert.Equal(first.events, second.events);
        // Two empty logs would also be equal, so this proves that events were really recorded.
        Assert.Contains(first.events, e => e.StartsWith("TriggerEnter", StringComparison.Ordinal));
        Assert.NotEqual(first.positions[0], new Vector3(-2f, 1f, -1f));   // things did move
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Every_stepping_mode_lands_bodies_and_reports_triggers(bool multiThreaded, bool deterministic)
    {
        Physics.multiThreaded = multiThreaded;
        Physics.deterministic = deterministic;
        Ground();
        var volume = Box("Volume", new Vector3(0f, 1f, 0f), new Vector3(12f, 2f, 12f), trigger: true);
        var log = volume.gameObject.AddComponent<ContactLog>();
        var balls = new List<Rigidbody>();
        // Each ball gets its own column, so none lands on another: i = 13 starts at (1, 4, -1).
        // The division is on integers, giving five rows.
        for (int i = 0; i < 40; i++) balls.Add(Body<SphereCollider>("Ball" + i, new Vector3(i % 8 - 4f, 3f + i / 8, i / 8 - 2f)));

        Run(200);

        Assert.All(balls, b => Assert.InRange(b.transform.position.Y, 0.4f, 0.51f));
        // A ball falls in and stays, so a second enter would mean the overlap was lost and
        // reported again.
        Assert.All(balls, b => Assert.Equal(1, log.Count("TriggerEnter:" + b.name)));
    }
}
