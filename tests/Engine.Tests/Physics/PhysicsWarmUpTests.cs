namespace Kestrin.Engine.Tests.PhysicsLayer;

/// <summary>
/// The private world the physics warm-up plays: every pair of shapes and motions the engine's world meets really
/// touches in it (a pair that never touches compiles none of the contact code it stands for), its joints, ray,
/// query and overlap test run, and the warm-up finishes on its thread without a warning.
/// </summary>
public sealed class PhysicsWarmUpTests : IDisposable
{
    public void Dispose()
    {
        PhysicsWarmUp.on = true;
        PhysicsWarmUp.inHeadless = false;
    }

    [Theory]
    // Each primitive resting on a static body.
    [InlineData("box/floor")]
    [InlineData("floor/sphere")]
    [InlineData("capsule/floor")]
    [InlineData("cloud/floor")]
    [InlineData("hull/upright")]
    // Two dynamic bodies, and a kinematic body pushing a dynamic one.
    [InlineData("box/stacked")]
    [InlineData("ball/pusher")]
    // Joined limbs landing on the floor.
    [InlineData("arm/floor")]
    [InlineData("crate/floor")]
    public void Every_kind_of_pair_touches_in_the_private_world(string pair)
    {
        using var scene = PhysicsWarmUp.Scene.Build();
        scene.Play(PhysicsWarmUp.Scene.Steps);

        Assert.Contains(pair, scene.touched);
    }

    [Fact]
    public void The_joints_ray_query_and_overlap_test_all_run_and_the_body_taken_out_leaves()
    {
        using var scene = PhysicsWarmUp.Scene.Build();
        int bodiesBefore = scene.world.RigidBodies.Count;
        scene.Play(PhysicsWarmUp.Scene.Steps);

        Assert.Equal(5, scene.joints);
        Assert.Equal(1, scene.rayHits);
        Assert.True(scene.queryHits >= 4, $"the box query found {scene.queryHits} shapes");
        Assert.Equal(1, scene.overlaps);
        // The sphere thrown up has left the floor by the end.
        Assert.True(scene.sphereHeight > 1f, $"the sphere is at {scene.sphereHeight}");
        // The stacked box and the chest (with its joints) are taken out.
        Assert.Equal(bodiesBefore - 2, scene.world.RigidBodies.Count);
    }

    [Fact]
    public void Start_plays_once_on_its_own_thread_and_finishes_without_a_warning()
    {
        var sink = new WarningSink();
        Log.AddSink(sink);
        try
        {
            PhysicsWarmUp.inHeadless = true;
            PhysicsWarmUp.pending = true;
            PhysicsWarmUp.Start();
            Assert.False(PhysicsWarmUp.pending);
            Assert.True(SpinWait.SpinUntil(() => PhysicsWarmUp.done, TimeSpan.FromSeconds(30)), "the warm-up never finished");

            // A second call starts nothing: done stays as it is.
            PhysicsWarmUp.Start();
            Assert.True(PhysicsWarmUp.done);
            Assert.Empty(sink.warnings);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Switched_off_it_starts_nothing()
    {
        PhysicsWarmUp.on = false;
        PhysicsWarmUp.inHeadless = true;
        PhysicsWarmUp.pending = true;
        PhysicsWarmUp.Start();

        Assert.True(PhysicsWarmUp.pending);
    }

    sealed class WarningSink : ILogSink
    {
        public readonly List<string> warnings = new();
        public void Write(in LogEntry entry)
        {
            if (entry.level >= LogLevel.Warning) lock (warnings) warnings.Add(entry.message);
        }
    }
}
