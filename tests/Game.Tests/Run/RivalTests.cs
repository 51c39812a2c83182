/*
 * Steps the race level frame by frame and compares the rival's state with the runner's. Tests that
 * drive the gauge go through a RunDriver, which holds a fixture, while the others build that
 * fixture with RaceLevel. Bonuses, boxes and start positions are set before Play, so they already
 * count in the first frame of the run. The rival's touchSomething turns true when its run ends,
 * either by a fall or at the finish. Its KillHim sign tells the two apart: it stays active on a
 * winner and goes off on a fall.
 */
extern alias game;

using System.Numerics;
using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Run;

/// <summary>The rival runner on the shipped race level: its running model, its contacts and how it decides the run.</summary>
public sealed class RivalTests
{
    /// <summary>
    /// Two frame lengths, so that the slowdown test also runs at a step other than the fixture's
    /// own.
    /// </summary>
    const float Fifty = GameFixture.Frame, Sixty = 1f / 60f;

    static GameFixture RaceLevel()
    {
        int level = Levels.RunDriver.LevelOfMap["rival"];
        // The second argument comes from an integer division, so three consecutive levels share a
        // value: levels 1 to 3 give 1, 4 to 6 give 2.
        return new GameFixture(level, 1 + (level - 1) / 3);
    }

    static EnemyDemon RivalOf(GameFixture f) => f.map.GetComponentInChildren<EnemyDemon>()!;

    /// <summary>
    /// Takes the ragdoll's hip body, not the rival's root body rb; the push of a fall is read from
    /// the hips.
    /// </summary>
    static Rigidbody Hips(EnemyDemon rival) => rival.transform.FindDeep(Ragdoll.Hips)!.GetComponent<Rigidbody>()!;

    [Theory]
    [InlineData(Fifty)]
    [InlineData(Sixty)]
    public void Holding_and_dragging_time_slows_the_rival_exactly_as_the_runner(float frame)
    {
        using var run = new Levels.RunDriver("rival", frame);
        run.fixture.ClearTrack();
        run.StartRun();
        var rival = RivalOf(run.fixture);
        run.Wait(1f);
        // The lead is measured before the hold, once both have run for a second, and must come out
        // unchanged at the end.
        float gap = rival.transform.position.Z - run.runnerZ;

        run.PressGauge();
        // Thirty frames outlast the slowdown at both rates: at 3 per second, the drop from 1 to
        // 0.1 takes 15 frames of 0.02 s or 18 of 1/60 s. The factors are compared after every
        // frame, so a rival lagging by a single frame fails here and not only at the end.
        for (int i = 0; i < 30; i++)
        {
            run.Step();
            Assert.True(rival.isPaused);
            Assert.Equal(run.runner.moveForward, rival.moveForward);
        }
        Assert.Equal(0.1f, rival.moveForward);
        run.DragGaugeTo(0.05f);
        run.Wait(0.5f);
        run.ReleaseGauge();
        run.Wait(1f);

        Assert.False(rival.isPaused);
        Assert.Equal(run.runner.moveForward, rival.moveForward);
        // Equal to two decimals: if the two had slowed or recovered differently at any moment, the
        // distance lost would still show in the gap.
        Assert.Equal(gap, rival.transform.position.Z - run.runnerZ, 2);
        run.fixture.AssertNoExceptions();
    }

    public static TheoryData<string, float> Boosts() => new()
    {
        // The runner's bonus, the rival's forward speed after 2 s of running (units per second).
        { "", 5f },
        { "Roller", 7.5f },
        // Two seconds of charge: a = 2/3, factor 1 + 1.5 a = 2.
        { "ChargeAuto", 10f },
    };

    [Theory]
    [MemberData(nameof(Boosts))]
    public void The_rival_runs_with_the_runners_roller_and_charge(string bonus, float expectedSpeed)
    {
        using var f = RaceLevel();
        f.ClearTrack();
        if (bonus == "Roller") f.player.SetRoller();
        if (bonus == "ChargeAuto") f.player.SetChargeAuto();
        f.Play();
        GameFixture.Seconds(2f);

        var rival = RivalOf(f);
        // The two speeds must agree to three decimals, while the absolute speed below gets 3 %
        // either way, for example 9.7 to 10.3 for an expected 10.
        Assert.Equal(f.player.rb!.velocity.Z, rival.rb!.velocity.Z, 3);
        Assert.InRange(rival.rb.velocity.Z, 0.97f * expectedSpeed, 1.03f * expectedSpeed);
        Assert.Equal(f.player.chargeRamp, rival.chargeRamp);
        bool roller = bonus == "Roller";
        Assert.Equal(roller, rival.enemyAnim!.GetBool("Roller"));
        Assert.All(rival._animEventPlayer!.roller, skate => Assert.Equal(roller, skate.activeSelf));
        f.AssertNoExceptions();
    }

    [Fact]
    public void The_rival_at_the_finish_first_stops_the_runner_and_the_run_is_lost_two_seconds_later()
    {
        using var run = new Levels.RunDriver("rival");
        run.StartRun();
        var rival = RivalOf(run.fixture);
        // Holding time on the last stretch: the rival's win lets go of it.
        run.RunToZ(61f);
        run.PressGauge();
        Assert.True(GameFixture.StepUntil(() => rival.touchSomething, 15f));

        var runner = run.runner;
        Assert.True(rival.KillHim!.gameObject.activeSelf, "the winner keeps its sign");
        Assert.True(runner.lose && runner.touchSomething && !runner.win);
        // The gauge is never released in this test, so only the rival's arrival can have ended the
        // hold.
        Assert.False(runner.isPaused);
        Assert.True(runner.heroAnim!.enabled, "the runner is beaten, not dead");

        int frames = 0;
        // The cap of 200 frames ends the loop if the state never changes; the assertions below
        // then report it.
        while (run.state == GameStates.Playing && frames < 200)
        {
            run.Step();
            frames++;
        }
        Assert.Equal(GameStates.Lose, run.state);
        // Two seconds at 0.02 s a frame are 100 frames, with one frame of tolerance on each side.
        Assert.InRange(frames, 99, 101);
        Assert.True(runner.heroAnim.GetCurrentAnimatorStateInfo(0).IsName("Fail"));
        Assert.True(rival.enemyAnim!.GetCurrentAnimatorStateInfo(0).IsName("Victory"));
        run.fixture.AssertNoExceptions();
    }

    [Fact]
    public void The_rival_at_the_finish_after_the_runner_has_won_still_gives_the_win()
    {
        using var f = RaceLevel();
        // The runner's own finish survives the clearing: the win awaited below depends on it.
        f.ClearTrack();
        var rival = RivalOf(f);
        // The rival starts behind in the next lane, and a finish volume of its own waits beyond the runner's.
        rival.rb!.position = f.player.transform.position + new Vector3(2f, 0, -3f);
        f.PlaceBox("RivalFinish", "Finish", 76f, trigger: true, new Vector3(7f, 3f, 1f));
        f.Play();

        Assert.True(GameFixture.StepUntil(() => f.player.win, 20f));
        Assert.True(GameFixture.StepUntil(() => rival.touchSomething, 5f));
        // The rival's arrival marks the runner as beaten even after its win, so lose and win are
        // both true here. The run's result must therefore follow the win that came first.
        Assert.True(f.player.lose);
        Assert.True(GameFixture.StepUntil(() => f.game.state != GameStates.Playing, 3f));
        Assert.Equal(GameStates.Win, f.game.state);
        // Three seconds outlast the two-second delay of a defeat, so a loss still pending would
        // show by now.
        GameFixture.Seconds(3f);
        Assert.Equal(GameStates.Win, f.game.state);
        f.AssertNoExceptions();
    }

    [Fact]
    public void The_runner_passes_through_a_fallen_rival()
    {
        using var f = RaceLevel();
        f.ClearTrack();
        f.Play();
        GameFixture.Seconds(1f);
        var rival = RivalOf(f);
        // Fells the rival directly, without any collider, so that nothing but the fallen body lies
        // in the runner's way.
        rival.GetComponent<ContactEnemy>()!.enemyDie(null);
        float fallenAt = rival.transform.position.Z;
        Assert.False(rival.KillHim!.gameObject.activeSelf);

        var own = f.player.GetComponent<Collider>()!;
        // Inactive colliders are included, so a part of the body that is switched on later is
        // covered too.
        foreach (var c in rival.GetComponentsInChildren<Collider>(true)) Assert.True(Physics.GetIgnoreCollision(own, c), c.name);
        // The lowest speed is gathered inside the condition, which sees the run as it is stepped.
        // Reading the speed only at the end would miss a brief bump.
        float slowest = float.MaxValue;
        bool passed = GameFixture.StepUntil(() =>
        {
            slowest = MathF.Min(slowest, f.player.rb!.velocity.Z);
            return f.player.transform.position.Z > fallenAt + 3f;
        }, 3f);
        Assert.True(passed, $"the runner is at z {f.player.transform.position.Z:0.0}, the rival fell at z {fallenAt:0.0}");
        // On foot the full speed is 5, so the runner may lose at most a tenth of it while passing.
        Assert.True(slowest > 4.5f, $"the runner slowed to {slowest:0.00}");
        Assert.False(f.player.lose);
        f.AssertNoExceptions();
    }

    public static TheoryData<string, bool, bool> Contacts() => new()
    {
        // Tag of a box in the rival's way, whether it is a trigger volume, whether the rival falls.
        { "Obstacle", false, true },
        { "Obstacle", true, true },
        { "DieInstant", false, true },
        { "DieInstant", true, true },
        { "Bullet", false, true },
        { "Bullet", true, false },
        { "Water", true, false },
        { "", false, false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void What_the_rival_runs_into_decides_whether_it_falls(string tag, bool trigger, bool falls)
    {
        using var f = RaceLevel();
        f.ClearTrack();
        var rival = RivalOf(f);
        // The box's place is counted from the runner, so the rival's lead is added to put it 4
        // units in front of the rival.
        float ahead = rival.transform.position.Z - f.player.transform.position.Z + 4f;
        var box = f.PlaceBox("InTheWay", tag, ahead, trigger, new Vector3(2f, 2f, 0.5f));
        f.Play();
        var hips = Hips(rival);

        // At 5 units per second, 1.6 s cover about 8 units, enough to reach the box and to pass a
        // volume. The same wait serves the rows where no fall may happen.
        bool fell = GameFixture.StepUntil(() => rival.touchSomething, 1.6f);
        Assert.Equal(falls, fell);
        if (!falls)
        {
            // Only a volume can be run through. The solid box without a tag may hold the rival up,
            // so its position is not checked.
            if (trigger) Assert.True(rival.transform.position.Z > box.transform.position.Z, "the rival runs on through the volume");
            return;
        }
        Assert.True(rival.enemyAnim!.enabled == false && !rival.GetComponent<Collider>()!.enabled);
        Assert.False(rival.KillHim!.gameObject.activeSelf);
        // The push is given to the ragdoll's bodies, and two steps let it show in the hips'
        // velocity before it is read.
        GameFixture.Step(2);
        if (trigger)
        {
            // Stopped dead and thrown along +x whatever its heading.
            Assert.True(hips.velocity.X > 3f, $"hips velocity {hips.velocity}");
        }
        else
        {
            // Pushed up and back from the box in its own lane: nothing sideways.
            Assert.True(hips.velocity.Y > 0.5f && MathF.Abs(hips.velocity.X) < 1f, $"hips velocity {hips.velocity}");
        }
        f.AssertNoExceptions();
    }

    [Fact]
    public void Water_drags_the_rivals_limbs_but_not_its_head_until_it_leaves()
    {
        using var f = RaceLevel();
        f.ClearTrack();
        var rival = RivalOf(f);
        float ahead = rival.transform.position.Z - f.player.transform.position.Z + 3f;
        f.PlaceBox("Pond", "Water", ahead, trigger: true, new Vector3(3f, 2f, 2f));
        f.Play();
        // The root body is left out because it carries the running motion; its drag is checked
        // separately and must stay 0, or the water would slow the rival.
        var limbs = rival.GetComponentsInChildren<Rigidbody>(true).Where(b => !ReferenceEquals(b, rival.rb)).ToArray();
        var head = limbs.Single(b => b.name == Ragdoll.Head);

        Assert.True(GameFixture.StepUntil(() => limbs.Any(b => b.drag > 0f), 1.5f));
        Assert.All(limbs, b => Assert.Equal(ReferenceEquals(b, head) ? 0f : 10f, b.drag));
        Assert.Equal(0f, rival.rb!.drag);
        // The pond is 2 units long, so a rival at full speed is out of it well within 1.5 s, and
        // its limbs must then be back at zero drag.
        Assert.True(GameFixture.StepUntil(() => limbs.All(b => b.drag == 0f), 1.5f));
        Assert.False(rival.touchSomething);
        f.AssertNoExceptions();
    }

    [Fact]
    public void The_sign_looks_at_the_camera_through_its_two_sources()
    {
        using var f = RaceLevel();
        var rival = RivalOf(f);
        var look = rival.KillHim!.GetComponent<LookAtConstraint>()!;
        Assert.Equal(2, look.sourceCount);
        Assert.Same(KSBehaviour.CAM!.transform, look.GetSource(0).sourceTransform);
        Assert.Same(f.camera.transform, look.GetSource(1).sourceTransform);

        f.Play();
        GameFixture.Seconds(1f);
        // The board reads on its -Z side: that side faces the camera.
        var sign = rival.KillHim.transform;
        var toCamera = Vector3.Normalize(f.camera.transform.position - sign.position);
        // A dot product above 0.9 between unit vectors keeps the board within about 26 degrees of
        // facing the camera.
        Assert.True(Vector3.Dot(-sign.forward, toCamera) > 0.9f, $"sign forward {sign.forward}, camera direction {toCamera}");
        Assert.Contains(f.log.Entries, e => e.message.StartsWith("[EnemyDemon] LookAtConstraint 'KillHim'", StringComparison.Ordinal));
    }
}
