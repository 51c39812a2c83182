/*
 * Plays shipped maps with one bonus at a time and checks both how it looks on the runner and what
 * it does to the run. Run sets the bonus and starts the run; a test then moves the game on by
 * time, by z position or until a condition holds, and reads the runner, the map and the driver.
 * Stepping is static, so GameFixture.StepUntil advances the same scene the driver holds. Each test
 * disposes its driver through using, and ends with AssertNoExceptions because the engine logs an
 * exception in a step and carries on.
 */
extern alias game;

using System.Numerics;
using Kestrin.Engine;
using Bonus = game::Kestrin.BonusManager.Bonus;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// Each bonus granted as the home screen grants it (the bonus effects copy it onto the runner when the run
/// starts) and played on a shipped map: what the player sees it do.
/// </summary>
public sealed class BonusRunTests
{
    /// <summary>
    /// SetBonus has to come before StartRun: a bonus set later would miss the moment it is copied
    /// onto the runner. The caller owns the returned driver and must dispose it.
    /// </summary>
    static RunDriver Run(string map, Bonus bonus, bool clearTrack = false)
    {
        var run = new RunDriver(map);
        if (clearTrack) run.fixture.ClearTrack();
        run.fixture.game.bonusManager.SetBonus(bonus);
        run.StartRun();
        return run;
    }

    /// <summary>
    /// Speed over the ground: Y is dropped, so falling or bouncing does not count. A velocity of
    /// (3, -9, 4) gives 5.
    /// </summary>
    static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// Holds the runner's switchable parts that the tests look at: roller, helmet, Canon and psRun.
    /// </summary>
    static AnimationEventPlayer Parts(Player p) => p.GetComponentInChildren<AnimationEventPlayer>()!;

    [Fact]
    public void Roller_skates_show_and_the_runner_runs_one_and_a_half_times_as_fast()
    {
        using var run = Run("tutorial", Bonus.Roller);
        var p = run.runner;
        Assert.True(p.GetIsRoller());
        Assert.All(Parts(p).roller, s => Assert.True(s.activeInHierarchy));
        Assert.NotNull(Parts(p).roller[0].GetComponent<Roller>());
        Assert.True(p.heroAnim!.GetBool("Roller"));
        run.Wait(1f);
        // One and a half times a plain speed of 5 units per second is 7.5; the tolerance lets 7.3
        // to 7.7 pass.
        Assert.Equal(7.5f, Horizontal(p.rb!.velocity), 0.2f);
        run.fixture.AssertNoExceptions();
    }

    [Fact]
    public void Protection_the_shield_takes_the_first_hammer_and_bursts()
    {
        using var run = Run("hammers", Bonus.Protection);
        var p = run.runner;
        var shield = p.transform.Find("Shield(Clone)")!.gameObject;
        Assert.True(shield.activeSelf);
        Assert.Equal(1f, shield.transform.position.Y - p.transform.position.Y, 0.05f);

        var contact = p.GetComponent<ContactPlayer>()!;
        // StepUntil tests the condition before each step, so it stops on the very frame life
        // reaches 0 and the z range below is where the hit happened. Six seconds are at most 300
        // frames.
        Assert.True(GameFixture.StepUntil(() => contact.life == 0, 6f), "the first hammer never hit");
        Assert.InRange(p.transform.position.Z, 20f, 23f);
        Assert.False(shield.activeSelf);
        Assert.NotNull(run.fixture.map.transform.Find("ShieldPouf(Clone)"));
        Assert.False(p.lose);
        // Getting past the hammer's stretch shows that the run goes on after the shield is spent.
        run.RunToZ(25f);
        run.fixture.AssertNoExceptions();
    }

    [Fact]
    public void Crowd_six_copies_follow_and_the_first_hammer_costs_one_of_them()
    {
        using var run = Run("hammers", Bonus.Crowd);
        var p = run.runner;
        Assert.Equal(6, p.nbClone);
        // The starting positions are copied out as numbers, since the transforms move on during
        // the wait. At about 5 units per second each copy should gain some 5 units in that second,
        // hence the 4.5 threshold.
        var start = p.clone.Select(c => c.transform.position.Z).ToArray();
        run.Wait(1f);
        for (int i = 0; i < 6; i++)
            Assert.True(p.clone[i].transform.position.Z - start[i] > 4.5f, $"{p.clone[i].name} moved from z {start[i]} to {p.clone[i].transform.position.Z}");

        run.RunToZ(25f);
        // The counter and the list are checked separately, as losing a copy must lower both.
        Assert.Equal(5, p.nbClone);
        Assert.Equal(5, p.clone.Count);
        run.fixture.AssertNoExceptions();
    }

    [Fact]
    public void StopTime_the_gauge_never_fills_so_the_hammers_stay_where_they_start_and_the_map_is_won_without_input()
    {
        using var run = Run("hammers", Bonus.StopTime);
        float start = run.gauge;
        var hammer = run.fixture.map.transform.Find("Hammer1")!;
        var pose = hammer.localRotation;
        run.RunToZ(40f);
        // Compared without a tolerance: even a tiny drift of the gauge or the hammer's rotation
        // over these 40 units fails the test.
        Assert.Equal(start, run.gauge);
        Assert.Equal(pose, hammer.localRotation);

        Assert.Equal(GameStates.Win, run.Finish());
        Assert.Null(run.deathZ);
        run.fixture.AssertNoExceptions();
    }

    [Fact]
    public void Invincible_the_runner_burns_and_knocks_the_hammers_out_of_the_timeline()
    {
        using var run = Run("hammers", Bonus.Invincible);
        var p = run.runner;
        Assert.True(p.heroAnim!.GetBool("Invincible"));
        Assert.Same(p.FireSkin, p.GetComponentInChildren<SkinnedBody>()!.material);
        var fire = p.transform.Find("FxInvincible(Clone)")!;
        Assert.NotNull(fire.GetComponent<Fire>());
        // Looked up before the run, so that the same head can be examined afterwards wherever the
        // knock has left it. Gaining a Rigidbody is the sign that it was hit.
        var head = run.fixture.map.transform.Find("Hammer1")!.FindDeep("Head1")!;

        Assert.Equal(GameStates.Win, run.Finish());
        Assert.Null(run.deathZ);
        Assert.NotNull(head.GetComponent<Rigidbody>());
        Assert.False(run.fixture.map.transform.Find("Hammer1")!.GetComponent<Animation>()!.enabled);
        run.fixture.AssertNoExceptions();
    }

    [Fact]
    public void ChargeAuto_the_helmet_shows_the_charge_builds_to_two_and_a_half_times_and_a_hold_resets_it()
    {
        using var run = Run("tutorial", Bonus.ChargeAuto, clearTrack: true);
        var p = run.runner;
        Assert.True(Parts(p).helmet!.activeInHierarchy);
        var charge = p.transform.Find("FxChargeAuto(Clone)")!;
        Assert.Equal(new Vector3(0, 0.5f, 0), charge.localPosition);
        // The charge takes about three seconds to fill, so after one second it is near a third,
        // under the half at which the dust appears. The next 2.2 seconds bring it to its cap of 1,
        // where the speed is 2.5 × 5 = 12.5.
        run.Wait(1f);
        Assert.False(Parts(p).psRun!.activeSelf);
        run.Wait(2.2f);
        Assert.Equal(1f, p.chargeRamp);
        Assert.True(Parts(p).psRun!.activeSelf, "the run dust shows once the charge is half full");
        Assert.Equal(12.5f, Horizontal(p.rb!.velocity), 0.3f);

        run.PressGauge();
        Assert.Equal(0f, p.chargeRamp);
        run.ReleaseGauge();
        run.Wait(0.6f);
        // At a third per second, 0.6 seconds rebuild about 0.2 of the charge, so the speed is only
        // a little above the plain 5.
        Assert.InRange(p.chargeRamp, 0.15f, 0.25f);
        Assert.InRange(Horizontal(p.rb!.velocity), 5f, 7f);
        run.fixture.AssertNoExceptions();
    }

    [Fact]
    public void ChargeAuto_the_helmet_takes_a_crusher_and_bursts()
    {
        using var run = Run("crushers", Bonus.ChargeAuto);
        var p = run.runner;
        // Kept from before the hit, so the later check is on the helmet that was worn.
        var helmet = Parts(p).helmet!;
        var contact = p.GetComponent<ContactPlayer>()!;
        Assert.True(GameFixture.StepUntil(() => contact.life == 0, 6f), $"no crusher hit; the runner is at z {run.runnerZ}, {run.state}");
        // Charged, the runner is under the first crusher (z 18) early, while it is lifted; the second (z 36) comes down on it.
        Assert.InRange(run.runnerZ, 33f, 37f);
        Assert.False(helmet.activeSelf);
        Assert.False(p.transform.Find("FxChargeAuto(Clone)")!.gameObject.activeSelf);
        Assert.NotNull(run.fixture.map.transform.Find("HelmetPouf(Clone)"));
        Assert.False(p.lose);
        run.fixture.AssertNoExceptions();
    }

    [Fact]
    public void RamboMode_the_rifle_shows_and_its_bullets_fly_ahead_of_the_runner()
    {
        using var run = Run("hammers", Bonus.RamboMode);
        var p = run.runner;
        Assert.True(Parts(p).Canon!.activeInHierarchy);
        Assert.True(p.heroAnim!.GetBool("Riffle"));
        run.Wait(1.6f);
        var map = run.fixture.map.transform;
        var bullets = new List<Transform>();
        // Looks at direct children of the map only. The pattern skips children without a Bullet as
        // well as bullets that are not flying.
        for (int i = 0; i < map.childCount; i++)
            if (map.GetChild(i).GetComponent<Bullet>() is { flying: true }) bullets.Add(map.GetChild(i));
        Assert.True(bullets.Count >= 2, $"{bullets.Count} bullets");
        Assert.All(bullets, b => Assert.True(b.position.Z > p.transform.position.Z + 1f, $"bullet at {b.position}"));
        Assert.True(bullets.Count(b => b.GetComponent<Rigidbody>()!.velocity.Z > 15f) >= 1, "no bullet in flight");
        var head = run.fixture.map.transform.Find("Hammer1")!.FindDeep("Head1")!;
        // A Rigidbody on the head marks the hit, as in the Invincible test, but here a bullet has
        // to cause it within three seconds.
        Assert.True(GameFixture.StepUntil(() => head.GetComponent<Rigidbody>() is not null, 3f), "no bullet knocked the first hammer's head");
        run.fixture.AssertNoExceptions();
    }
}
