/*
 * Places tagged boxes in the path of a running player and checks both the immediate effect and the
 * later change of game state. Run prepares a cleared track and starts play, StepUntil waits for
 * the contact to show in the player's flags, and ExpectAfter then times the outcome from that
 * frame. The flags change at the contact while the game state stays Playing until the delay ends,
 * so ExpectAfter has to be called straight after the contact is seen.
 */
extern alias game;

using System.Numerics;
using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Run;

/// <summary>What the runner's contacts mean, and when the run's outcome follows: a loss 1 s after death, a win 2.5 s after the finish.</summary>
public sealed class ContactTests
{
    /// <summary>
    /// Matches the fixture's frame of 0.02 s; the frame counts below depend on it.
    /// </summary>
    const int Frames1s = 50;

    /// <summary>Steps the seconds before <paramref name="delay"/> runs out (two frames short), checking the state stays <paramref name="meanwhile"/>, then four frames more.</summary>
    static void ExpectAfter(GameFixture f, float delay, GameStates meanwhile, GameStates then)
    {
        // For a delay of 1 s this gives 48 frames that must keep the old state, and the four after
        // them must bring the new one, so the change has to fall between frames 49 and 52.
        // Rounding matters because the delay can be a computed fraction.
        int before = (int)MathF.Round(delay * Frames1s) - 2;
        for (int i = 0; i < before; i++)
        {
            Assert.Equal(meanwhile, f.game.state);
            GameFixture.Step();
        }
        Assert.Equal(meanwhile, f.game.state);
        GameFixture.Step(4);
        Assert.Equal(then, f.game.state);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Bonuses are applied before Play, so the runner already has them when the run starts. The
    /// caller owns the returned fixture and must dispose of it.
    /// </summary>
    static GameFixture Run(Action<Player>? bonuses = null)
    {
        var f = new GameFixture();
        f.ClearTrack();
        bonuses?.Invoke(f.player);
        f.Play();
        return f;
    }

    [Theory]
    [InlineData("Obstacle", false)]
    [InlineData("Obstacle", true)]
    [InlineData("DieInstant", false)]
    [InlineData("DieInstant", true)]
    public void A_fatal_contact_turns_the_runner_into_a_ragdoll_and_the_run_is_lost_1_s_later(string tag, bool trigger)
    {
        using var f = Run();
        f.PlaceBox("Hazard", tag, 3f, trigger);

        Assert.True(GameFixture.StepUntil(() => f.player.lose, 2f));
        Assert.True(f.player.touchSomething);
        // With its collider off, the fallen runner's main body can make no further contacts.
        Assert.False(f.player.GetComponent<Collider>()!.enabled);
        ExpectAfter(f, 1f, GameStates.Playing, GameStates.Lose);
    }

    [Fact]
    public void Touching_the_finish_wins_2_5_s_later()
    {
        using var f = Run();
        var finish = f.PlaceBox("Goal", "Finish", 3f, trigger: true);

        Assert.True(GameFixture.StepUntil(() => f.player.win, 2f));
        // The finish switches its own collider off once touched, while the runner's stays on,
        // which is why a later obstacle can still hit.
        Assert.False(finish.GetComponent<Collider>()!.enabled);
        ExpectAfter(f, 2.5f, GameStates.Playing, GameStates.Win);
    }

    [Fact]
    public void An_obstacle_after_the_finish_makes_a_ragdoll_but_the_run_is_still_won()
    {
        using var f = Run();
        f.PlaceBox("Goal", "Finish", 3f, trigger: true);
        Assert.True(GameFixture.StepUntil(() => f.player.win, 2f));
        // Counts the frames used up since the finish, because the win is timed from there and not
        // from the late hit. If the hit takes 3 frames, 2.44 s remain. The limit of 50 frames
        // makes a missed contact fail the assertion instead of looping for ever.
        int sinceFinish = 0;

        f.PlaceBox("Late hazard", "Obstacle", 0f, trigger: true);
        while (!f.player.lose && sinceFinish < Frames1s)
        {
            GameFixture.Step();
            sinceFinish++;
        }
        Assert.True(f.player.lose);
        Assert.False(f.player.GetComponent<Collider>()!.enabled);

        // At least 1.5 s of waiting remains, longer than the 1 s after which a death would bring a
        // loss, so a loss not held back would show here as a wrong state.
        ExpectAfter(f, 2.5f - sinceFinish / (float)Frames1s, GameStates.Playing, GameStates.Win);
        GameFixture.Seconds(1.5f);
        Assert.Equal(GameStates.Win, f.game.state);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_protected_runner_absorbs_one_obstacle_then_the_next_one_kills(bool trigger)
    {
        using var f = Run(p => p.SetProtection());
        var contact = f.player.GetComponent<ContactPlayer>()!;
        f.PlaceBox("First", "Obstacle", 10f, trigger);
        f.PlaceBox("Second", "Obstacle", 16f, trigger);

        // Life reaching 0 marks the absorbed hit. touchSomething is also set by a fatal contact,
        // so only lose tells the two apart.
        Assert.True(GameFixture.StepUntil(() => contact.life == 0, 3f));
        Assert.False(f.player.lose);
        Assert.True(f.player.touchSomething);
        // One more frame with life already at 0 shows that the same contact is not counted again
        // as a fatal one.
        GameFixture.Step();
        Assert.False(f.player.lose);

        Assert.True(GameFixture.StepUntil(() => !f.player.touchSomething, 3f), "the hit animation lets the runner run on");
        Assert.True(GameFixture.StepUntil(() => f.player.lose, 5f));
        ExpectAfter(f, 1f, GameStates.Playing, GameStates.Lose);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_invincible_runner_knocks_obstacles_away_without_slowing_but_a_deadly_volume_still_kills(bool deadlyIsTrigger)
    {
        using var f = Run(p => p.SetInvincible());
        var runner = f.player;
        var block = f.PlaceBox("Block", "Obstacle", 3f, trigger: false, size: new Vector3(2f, 2f, 0.5f));
        var blockStart = block.transform.position;
        f.PlaceBox("Pit", "DieInstant", 12f, deadlyIsTrigger);

        // The block gaining a Rigidbody is the sign that it was hit; its start position had to be
        // stored before that.
        Assert.True(GameFixture.StepUntil(() => block.GetComponent<Rigidbody>() != null, 2f));
        GameFixture.Seconds(0.4f);
        Assert.False(runner.lose);
        // Checked 0.4 s after the hit, so a runner slowed by the block would show a forward speed
        // below 5.
        Assert.Equal(5f, runner.rb!.velocity.Z, 0.2f);
        Assert.True(runner.transform.position.Z > blockStart.Z, "the runner goes on past the obstacle");
        Assert.True(Vector3.Distance(block.transform.position, blockStart) > 1f, "the obstacle flies off");

        // Invincibility covers the Obstacle tag but not DieInstant, whether that box is solid or a
        // trigger.
        Assert.True(GameFixture.StepUntil(() => runner.lose, 3f));
        ExpectAfter(f, 1f, GameStates.Playing, GameStates.Lose);
    }
}
