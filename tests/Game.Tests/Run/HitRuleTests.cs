/*
 * Checks which protection answers a hit when several bonuses are active at once. Bonuses are
 * granted by name before play starts, then obstacles are met one at a time and each meeting is
 * reduced to a single word. Comparing the joined words with the expected list tests both the
 * outcome and the order in which protections are used up. Later cases look at the visible effects
 * of an absorbed hit and at volumes that ignore bonuses.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Run;

/// <summary>
/// The order of the hit rules with bonuses combined: invincibility first, then the one extra life that the
/// shield and the charge share, then a crowd copy, then death; a deadly volume kills whatever the bonuses.
/// </summary>
public sealed class HitRuleTests
{
    /// <summary>
    /// Maps the names used in the test data to the calls that grant them. A name missing here makes
    /// the lookup throw, so a misspelt case fails at once.
    /// </summary>
    static readonly Dictionary<string, Action<Player>> Grants = new()
    {
        ["Roller"] = p => p.SetRoller(),
        ["Protection"] = p => p.SetProtection(),
        ["Crowd"] = p => p.SetAllies(),
        ["StopTime"] = p => p.SetStopTime(),
        ["Invincible"] = p => p.SetInvincible(),
        ["ChargeAuto"] = p => p.SetChargeAuto(),
        ["RamboMode"] = p => p.SetRamboMode(),
    };

    /// <summary>
    /// Grants the listed bonuses in the order written, then starts the run. RemoveEmptyEntries
    /// drops blank entries, so a list without names grants nothing. The caller must dispose the
    /// fixture.
    /// </summary>
    static GameFixture Run(string bonuses)
    {
        var f = new GameFixture();
        f.ClearTrack();
        foreach (var b in bonuses.Split(',', StringSplitOptions.RemoveEmptyEntries)) Grants[b](f.player);
        f.Play();
        return f;
    }

    /// <summary>What one obstacle did: "knock" (flew off), "absorb" (the extra life), "copy" (a copy fell), "die".</summary>
    static string Meet(GameFixture f, float ahead, bool trigger)
    {
        var runner = f.player;
        var contact = runner.GetComponent<ContactPlayer>()!;
        var box = f.PlaceBox("Obstacle", "Obstacle", ahead, trigger, new Vector3(6f, 2f, 0.4f));
        // Taken before any stepping, because absorbing a hit and losing a copy are both recognised
        // as a drop from these values.
        int life = contact.life, copies = runner.nbClone;
        string? outcome = null;
        bool met = GameFixture.StepUntil(() =>
        {
            // Death is tested first, so it wins over any other change in the same step. A knocked
            // obstacle is recognised by the Rigidbody it has gained, since the box starts without
            // one.
            if (runner.lose) outcome = "die";
            else if (box.GetComponent<Rigidbody>() is not null) outcome = "knock";
            else if (contact.life < life) outcome = "absorb";
            else if (runner.nbClone < copies) outcome = "copy";
            return outcome is not null;
        }, 4f);
        Assert.True(met, $"nothing happened at the obstacle {ahead} units ahead");
        GameFixture.Step();
        // Removed after a single hit, so one obstacle gives one outcome and cannot strike again
        // while the runner recovers.
        box.SetActive(false);
        // A stunned runner runs on once its hit animation ends.
        Assert.True(GameFixture.StepUntil(() => runner.lose || !runner.touchSomething, 3f));
        return outcome!;
    }

    /// <summary>
    /// The number of expected words sets the number of obstacles. With Protection and Crowd, the
    /// first hit uses the extra life and the next two cost a copy each, giving absorb, copy, copy.
    /// </summary>
    [Theory]
    [InlineData("", "die", false)]
    [InlineData("Protection", "absorb,die", false)]
    [InlineData("ChargeAuto", "absorb,die", true)]
    [InlineData("Invincible,Protection", "knock,knock,knock", false)]
    [InlineData("Invincible,ChargeAuto", "knock,knock", true)]
    [InlineData("Invincible,Crowd", "knock,knock", false)]
    [InlineData("Protection,ChargeAuto", "absorb,die", false)]
    [InlineData("Protection,ChargeAuto", "absorb,die", true)]
    [InlineData("Protection,Crowd", "absorb,copy,copy", false)]
    [InlineData("ChargeAuto,Crowd", "absorb,copy", true)]
    [InlineData("Crowd", "copy,copy", true)]
    public void Obstacles_in_a_row_meet_the_rules_in_order(string bonuses, string expected, bool trigger)
    {
        using var f = Run(bonuses);
        var outcomes = new List<string>();
        foreach (var _ in expected.Split(','))
        {
            outcomes.Add(Meet(f, 4f, trigger));
            // A dead runner meets nothing more. Stopping early leaves the joined list short, so an
            // unexpected death fails the comparison.
            if (f.player.lose) break;
        }
        Assert.Equal(expected, string.Join(",", outcomes));
        f.AssertNoExceptions();
    }

    /// <summary>
    /// The two bonuses share one life, so the single hit must show just one burst: the shield goes
    /// and the helmet stays.
    /// </summary>
    [Fact]
    public void With_both_the_shield_and_the_charge_the_one_absorbed_hit_bursts_the_shield_and_leaves_the_helmet_on()
    {
        using var f = Run("Protection,ChargeAuto");
        var parts = f.player.GetComponentInChildren<AnimationEventPlayer>()!;
        var shield = f.player.transform.Find("Shield(Clone)")!.gameObject;
        Assert.True(shield.activeSelf);
        Assert.True(parts.helmet!.activeSelf);

        Assert.Equal("absorb", Meet(f, 4f, trigger: false));
        Assert.False(shield.activeSelf);
        Assert.NotNull(f.map.transform.Find("ShieldPouf(Clone)"));
        Assert.Null(f.map.transform.Find("HelmetPouf(Clone)"));
        Assert.True(parts.helmet.activeSelf);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Without a shield the same absorbed hit falls to the charge, which loses its helmet and its
    /// effect together.
    /// </summary>
    [Fact]
    public void The_charge_alone_absorbs_a_hit_with_the_helmet_bursting_and_its_burst_is_gone_3_s_later()
    {
        using var f = Run("ChargeAuto");
        var parts = f.player.GetComponentInChildren<AnimationEventPlayer>()!;
        var charge = f.player.transform.Find("FxChargeAuto(Clone)")!.gameObject;

        Assert.Equal("absorb", Meet(f, 4f, trigger: true));
        Assert.False(parts.helmet!.activeSelf);
        Assert.False(charge.activeSelf);
        var pouf = f.map.transform.Find("HelmetPouf(Clone)");
        Assert.NotNull(pouf);
        GameFixture.Seconds(3.1f);
        // The variable still holds the reference found above, so this relies on the engine's own
        // equality, which reports a destroyed object as null. Assert.Null would look at the
        // reference itself and fail.
        Assert.True(pouf == null);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Grants all the bonuses in the table, then uses the DieInstant tag in place of Obstacle, both
    /// as a solid box and as a trigger.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_deadly_volume_kills_through_every_bonus(bool trigger)
    {
        using var f = Run("Roller,Protection,Crowd,StopTime,Invincible,ChargeAuto,RamboMode");
        f.PlaceBox("Pit", "DieInstant", 4f, trigger);
        Assert.True(GameFixture.StepUntil(() => f.player.lose, 3f));
        // The extra life is still 1 and all six copies remain, which shows that the death skipped
        // those protections and did not use them up first.
        Assert.Equal(1, f.player.GetComponent<ContactPlayer>()!.life);
        Assert.Equal(6, f.player.nbClone);
        f.AssertNoExceptions();
    }
}
