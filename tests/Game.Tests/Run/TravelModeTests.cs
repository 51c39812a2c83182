extern alias game;

using System.Numerics;
using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Run;


/// <summary>
/// The runner on foot, on the hang-glider and swimming, on the shipped maps of each mode: what it wears and
/// shows, how its height is held, the death sound, and the push of an absorbed hit.
/// </summary>
public sealed class TravelModeTests
{
    /// <summary>Reads the runner body's velocity after the scripts' physics step, before the physics world moves it.</summary>
    [ExecutionPriority(100)]
    sealed class VelocityProbe : ScriptBehaviour
    {
        public Rigidbody? body;
        public Vector3 commanded;
        public float highestUp = float.NegativeInfinity, lowestUp = float.PositiveInfinity;
        public float highestY = float.NegativeInfinity, lowestZ = float.PositiveInfinity;

        protected override void FixedUpdate()
        {
            commanded = body!.velocity;
            highestUp = MathF.Max(highestUp, commanded.Y);
            lowestUp = MathF.Min(lowestUp, commanded.Y);
            var at = body.transform.position;
            highestY = MathF.Max(highestY, at.Y);
            lowestZ = MathF.Min(lowestZ, at.Z);
        }
    }

    static VelocityProbe Watch(Player runner)
    {
        var probe = new GameObject("Velocity probe").AddComponent<VelocityProbe>();
        probe.body = runner.rb;
        return probe;
    }

    static AnimationEventPlayer Parts(Player runner) => runner.GetComponentInChildren<AnimationEventPlayer>()!;

    const RigidbodyConstraints HeightAndTurnsFrozen = (RigidbodyConstraints)116;

    /// <summary>Map, glider, swim, the animator state while running.</summary>
    public static TheoryData<string, bool, bool, string> Modes => new()
    {
        { "hammers", false, false, "Run" },
        { "canyon-glide", true, false, "Glide" },
        { "river-swim", false, true, "Swim" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_level_mode_dresses_the_runner_and_holds_its_height(string map, bool glider, bool swim, string runningState)
    {
        using var run = new Levels.RunDriver(map);
        var runner = run.runner;
        var parts = Parts(runner);
        var anim = runner.heroAnim!;

        // Waiting at home: the bools, the glider, the run effect off, the body's freeze.
        Assert.Equal((glider, swim), (runner.deltaplane, runner.swim));
        Assert.Equal(glider, anim.GetBool("Deltaplane"));
        Assert.Equal(swim, anim.GetBool("Swim"));
        Assert.Equal(glider, parts.deltaplaneObject!.activeSelf);
        Assert.False(parts.psRun!.activeSelf);
        Assert.Equal(glider || swim ? HeightAndTurnsFrozen : RigidbodyConstraints.FreezeRotation, runner.rb!.constraints);

        run.fixture.ClearTrack();
        float startY = runner.transform.position.Y;
        run.StartRun();
        var probe = Watch(runner);
        run.Wait(1.5f);

        Assert.Equal(runningState, anim.GetCurrentAnimatorStateInfo().name);
        Assert.Equal(5f, new Vector2(probe.commanded.X, probe.commanded.Z).Length(), 0.001f);
        if (glider)
        {
            Assert.Equal(0f, probe.highestUp);
            Assert.Equal(0f, probe.lowestUp);
        }
        if (glider || swim) Assert.Equal(startY, runner.transform.position.Y);
        Assert.Equal(glider, parts.deltaplaneObject.activeSelf);
        Assert.Equal(glider, parts.psDeltaplane!.activeInHierarchy);
        // The run effect: never under the glider; splashes all along a swim; on foot only when charged.
        Assert.Equal(swim, parts.psRun.activeSelf);
        if (swim)
        {
            var effect = parts.psRun.GetComponent<TravelEffect>()!;
            Assert.True(effect.splashing);
            Assert.False(effect.dust!.activeSelf);
            Assert.True(effect.splash!.GetComponent<ParticleSystem>()!.particleCount > 0, "no splash is flying");
        }
        run.fixture.AssertNoExceptions();
    }

    /// <summary>
    /// With the body's vertical freeze lifted and gravity on, only the runner's own step holds its height: a
    /// glider's vertical speed is set to 0 every step; a swimmer keeps the body's, so it sinks.
    /// </summary>
    [Theory]
    [InlineData("canyon-glide", true)]
    [InlineData("river-swim", false)]
    public void A_glider_is_held_at_its_height_by_the_runner_itself(string map, bool held)
    {
        using var run = new Levels.RunDriver(map);
        var runner = run.runner;
        run.fixture.ClearTrack();
        run.StartRun();
        runner.rb!.constraints = RigidbodyConstraints.FreezeRotation;
        runner.rb.useGravity = true;
        float y = runner.transform.position.Y;
        var probe = Watch(runner);
        run.Wait(0.5f);

        if (held)
        {
            Assert.Equal(0f, probe.lowestUp);
            // Gravity still acts within each physics step (a few millimetres per step), nothing more.
            Assert.Equal(y, runner.transform.position.Y, 0.15f);
        }
        else
        {
            Assert.True(probe.lowestUp < -1f, $"lowest vy {probe.lowestUp:0.00}");
            Assert.True(runner.transform.position.Y < y - 0.5f);
        }
    }

    /// <summary>Map, the rig's place under the runner, the framed part of the runner (glider wing tips, a swimmer's head, hips on foot).</summary>
    public static TheoryData<string, float, float, string> Framings => new()
    {
        { "hammers", 0f, 0f, "hips" },
        { "canyon-glide", Cam.GliderHeight - Cam.FootHeight, -Cam.GliderPullBack, "wings" },
        { "river-swim", Cam.SwimHeight - Cam.FootHeight, 0f, "head" },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void The_camera_frames_the_runner_the_way_it_travels(string map, float rigHeight, float rigBack, string framed)
    {
        using var run = new Levels.RunDriver(map);
        run.fixture.ClearTrack();
        run.StartRun();
        run.Wait(1f);
        var runner = run.runner;
        var camera = run.fixture.camera;
        Assert.Equal(new Vector3(0f, rigHeight, rigBack), KSBehaviour.CAM!.transform.localPosition);

        var parts = Parts(runner);
        var points = framed switch
        {
            "wings" => new[]
            {
                parts.deltaplaneObject!.transform.TransformPoint(new Vector3(-1.8f, 0f, -0.6f)),
                parts.deltaplaneObject.transform.TransformPoint(new Vector3(1.8f, 0f, -0.6f)),
                runner.transform.FindDeep("mixamorig:Hips")!.position,
            },
            "head" => new[] { runner.transform.FindDeep("mixamorig:Head")!.position },
            _ => new[] { runner.transform.FindDeep("mixamorig:Hips")!.position },
        };
        // Inside the picture, clear of the buttons at the top and of the gauge at the bottom.
        foreach (var p in points)
        {
            var v = camera.WorldToViewportPoint(p);
            Assert.True(v.Z > 2f, $"{framed}: {p} is {v.Z:0.0} ahead of the camera");
            Assert.InRange(v.X, 0.04f, 0.96f);
            Assert.InRange(v.Y, 0.25f, 0.75f);
        }
        // The runner is seen from behind and above, the way ahead above it on the screen.
        var ahead = camera.WorldToViewportPoint(runner.transform.position + runner.transform.forward * 20f);
        Assert.True(ahead.Y > camera.WorldToViewportPoint(points[^1]).Y);
    }

    [Theory]
    [InlineData("hammers", "Victory")]
    [InlineData("canyon-glide", "GlideVictory")]
    [InlineData("river-swim", "SwimVictory")]
    public void The_finish_is_celebrated_the_way_the_runner_travels(string map, string celebration)
    {
        using var run = new Levels.RunDriver(map);
        run.fixture.ClearTrack();
        run.StartRun();
        run.Wait(0.5f);

        run.runner.AnimationWin();
        run.Wait(0.5f);

        Assert.Equal(celebration, run.runner.heroAnim!.GetCurrentAnimatorStateInfo().name);
    }

    [Fact]
    public void The_glider_trail_shows_exactly_while_time_is_not_held()
    {
        using var run = new Levels.RunDriver("canyon-glide");
        run.fixture.ClearTrack();
        var trail = Parts(run.runner).psDeltaplane!;
        Assert.False(trail.activeInHierarchy);  // the glider hangs still at home: nothing is flying yet
        run.StartRun();
        run.Wait(0.5f);
        Assert.True(trail.activeSelf);
        var tip = trail.transform.Find(SkinVisuals.TrailLeftName)!.GetComponent<ParticleSystem>()!;
        Assert.True(tip.particleCount > 0, "the wing tip leaves no trail");

        // The press and the release take effect at the next physics step.
        run.PressGauge();
        run.Step();
        for (int i = 0; i < 40; i++)
        {
            Assert.False(trail.activeSelf, $"frame {i} of the hold");
            run.Step();
        }
        run.DragGaugeTo(0.02f);
        Assert.False(trail.activeSelf);
        run.ReleaseGauge();
        run.Step();
        Assert.True(trail.activeSelf);
        run.Wait(0.3f);
        Assert.True(trail.activeSelf);
        run.fixture.AssertNoExceptions();
    }

    [Fact]
    public void After_a_crash_in_the_air_the_glider_stays_at_its_height_and_the_pilot_falls()
    {
        using var run = new Levels.RunDriver("canyon-glide");
        var runner = run.runner;
        float startY = runner.transform.position.Y;
        run.StartRun();
        var probe = Watch(runner);
        var hips = runner.transform.FindDeep("mixamorig:Hips")!;

        Assert.True(GameFixture.StepUntil(() => runner.lose, 10f), "a runner left alone hits the first pillar");
        float hipsAtDeath = hips.position.Y, lowestHips = hipsAtDeath;
        probe.highestUp = float.NegativeInfinity;
        probe.lowestUp = float.PositiveInfinity;
        for (int i = 0; i < 400; i++)
        {
            run.Step();
            lowestHips = MathF.Min(lowestHips, hips.position.Y);
        }

        Assert.Equal(Vector3.Zero, probe.commanded);
        Assert.Equal(0f, probe.highestUp);
        Assert.Equal(0f, probe.lowestUp);
        Assert.Equal(startY, runner.transform.position.Y);
        Assert.True(Parts(runner).deltaplaneObject!.activeSelf);
        // Thrown high by the death push, the pilot then drops past the glider into the canyon.
        Assert.True(lowestHips < startY - 3f, $"the pilot's hips went from {hipsAtDeath:0.00} down to {lowestHips:0.00} at the lowest");
        Assert.Equal(GameStates.Lose, run.state);
    }

    /// <summary>Map and the death sound it must play (the other one must stay silent).</summary>
    public static TheoryData<string, string, string> DeathSounds => new()
    {
        { "hammers", "LoseHit", "LoseNoHit" },
        { "canyon-glide", "LoseNoHit", "LoseHit" },
        { "river-swim", "LoseNoHit", "LoseHit" },
    };

    [Theory]
    [MemberData(nameof(DeathSounds))]
    public void Death_sounds_a_hit_on_foot_and_a_fall_gliding_or_swimming(string map, string played, string silent)
    {
        using var run = new Levels.RunDriver(map);
        var sounds = run.fixture.hub.soundManager!;
        run.StartRun();
        Assert.True(GameFixture.StepUntil(() => run.runner.lose, 10f));
        run.Step();

        Assert.NotNull(sounds.transform.Find("AudioSourceEffects-" + played));
        Assert.Null(sounds.transform.Find("AudioSourceEffects-" + silent));
        run.fixture.AssertNoExceptions();
    }

    /// <summary>
    /// Map, whether the test lifts the body's vertical freeze (so that a vertical push, were there one, would
    /// show in the velocity), and whether the hit must lift the runner.
    /// </summary>
    public static TheoryData<string, bool, bool> Pushes => new()
    {
        { "hammers", false, true },
        { "canyon-glide", false, false },
        { "canyon-glide", true, false },
        { "river-swim", false, false },
        { "river-swim", true, false },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void An_absorbed_hit_knocks_back_and_up_on_foot_and_only_back_gliding_or_swimming(string map, bool liftFreeze, bool lifted)
    {
        using var run = new Levels.RunDriver(map);
        var runner = run.runner;
        run.fixture.ClearTrack();
        runner.SetProtection();
        run.StartRun();
        run.Wait(0.5f);
        if (liftFreeze)
        {
            runner.rb!.constraints = RigidbodyConstraints.FreezeRotation;
            runner.rb.useGravity = false;
        }
        float y = runner.transform.position.Y;
        var block = run.fixture.PlaceBox("Block", "Obstacle", 2f, trigger: false);
        var contact = runner.GetComponent<ContactPlayer>()!;
        Assert.True(GameFixture.StepUntil(() => contact.life == 0, 2f), "the block was not met");
        float zAtHit = runner.transform.position.Z;
        var probe = Watch(runner);
        run.Step(3);

        Assert.False(runner.lose);
        Assert.True(runner.touchSomething);
        Assert.True(probe.commanded.Z < -1f, $"the hit did not push the runner back (vz {probe.commanded.Z:0.00})");
        Assert.True(runner.transform.position.Z < zAtHit);

        // The stumble ends and the runner runs on, at its height (past the block, taken away).
        block.SetActive(false);
        Assert.True(GameFixture.StepUntil(() => !runner.touchSomething, 3f), "the hit animation lets the runner run on");
        // Knocked back a few metres: a stumble, not a throw down the road.
        float back = zAtHit - probe.lowestZ;
        Assert.True(back > 1f && back < 8f, $"knocked back {back:0.00} m");
        if (lifted)
        {
            Assert.True(probe.highestUp > 0.5f, $"no upward push on foot (highest vy {probe.highestUp:0.00})");
            Assert.True(probe.highestY > y + 0.05f, $"the runner did not leave the ground (rose {probe.highestY - y:0.000} m)");
        }
        else
        {
            Assert.Equal(0f, probe.highestUp, 1e-4f);
            Assert.Equal(0f, probe.lowestUp, 1e-4f);
            Assert.Equal(y, probe.highestY, 1e-4f);
        }
        run.Step(3);
        Assert.Equal(5f, new Vector2(probe.commanded.X, probe.commanded.Z).Length(), 0.001f);
        if (!lifted) Assert.Equal(y, runner.transform.position.Y, 1e-4f);
        run.fixture.AssertNoExceptions();
    }
}
