extern alias game;

using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// Each shipped map played headless through the real game scene: its intended moves win it, and a runner
/// left alone meets the map's first obstacle (on a race map, the rival gets to the finish first).
/// </summary>
public sealed class ShippedMapPlaythroughTests
{
    const float Fifty = GameFixture.Frame, Sixty = 1f / 60f;

    /// <summary>Map, the player's moves (see <see cref="RunDriver.Play"/>), frame length.</summary>
    public static TheoryData<string, string, float> Wins()
    {
        var scripts = new (string map, string script)[]
        {
            // Freeze the closing gate while it is still open, crawl through, let go once past it: a press anywhere
            // on the stretch where the level says to hold, a release where it says to let go.
            ("tutorial", "at 30.8; press; at 34.9; release"),
            ("tutorial", "at 32; press; at 34.9; release"),
            // Each gate has slid shut before the runner gets there: rewind it open.
            ("walls", "at 18; press; drag 0; release; at 42; press; drag 0.15; release"),
            // Each drawbridge is still up: fast-forward until it is down.
            ("drawbridge", "at 18; press; drag 0.55; release; at 36; press; drag 0.98; release"),
            ("drawbridge", "at 18; press; drag 1; release"),
            // Freeze each hammer while it swings in from the side and crawl past it.
            ("hammers", "at 20.5; press; at 22.7; release; at 42.4; press; at 44.7; release"),
            // Each crusher is down on the road: scrub forward to its next lift and dash under.
            ("crushers", "at 16; press; drag 0.32; release; at 34; press; drag 0.66; release; at 48; press; drag 0.95; release"),
            // Rewind the shut gate open, then fast-forward the drawbridge down.
            ("switchback", "at 16; press; drag 0; release; at 36; press; drag 0.93; release"),
            // Freeze the hammer across the road as the samurai charges into it.
            ("first-blade", "at 13.3; press; wait 1.0; release"),
            // Fast-forward each wrecking ball through its crate wall.
            ("crate-smash", "at 18; press; drag 0.6; release; at 32; press; drag 1; release"),
            // Scrub each bobbing raft to where it is afloat as the runner crosses.
            ("bobbing-rafts", "at 12; press; drag 0.28; release; at 32; press; drag 0.68; release"),
            // Fast-forward the crusher onto the demon ahead; it has lifted again when the runner gets there.
            ("demon-dash", "at 20; press; drag 0.46; release"),
            // Hang-glider: rewind each risen pillar back under the sea.
            ("sky-glide", "at 10; press; drag 0; release; at 30; press; drag 0.15; release"),
            // Freeze the hammer aside, rewind the gate open, fast-forward the crusher up.
            ("lantern-night", "at 20.5; press; at 22.7; release; at 30; press; drag 0.1; release; at 44; press; drag 0.75; release"),
            // Rewind the gate, then fast-forward the drawbridge all the way down.
            ("orchard-gates", "at 16; press; drag 0; release; at 40; press; drag 1; release"),
            // Hammer on the samurai, rewind the gate, fast-forward the ball through the crates.
            ("gauntlet", "at 13.3; press; wait 1.0; release; at 34; press; drag 0.25; release; at 50; press; drag 0.9; release"),
            // Scrub each wrecking ball through its crate wall before the runner gets there.
            ("wrecking-yard", "at 16; press; drag 0.5; release; at 38; press; drag 0.99; release"),
            // Winter freezes the lake into a bridge, summer melts the snowdrift after it.
            ("frozen-lake", "at 20; season 1; at 40; season 0"),
            // Autumn clears each spring hedge, spring clears the leaves and rolls the boulder off the road.
            ("hedge", "at 15; season 1; at 30; season 0; at 47; season 1; at 53; season 0"),
            // Freeze each hammer across the road as its samurai charges in, then let it swing clear.
            ("samurai", "at 13.3; press; wait 1.0; release; at 39.2; press; wait 1.4; release"),
            // Shut the gate in the rival's face, then rewind it open for the runner.
            ("rival", "at 20; press; drag 0.6; release; at 26; press; drag 0.3; release"),
            // Hang-glider: freeze each pillar while it is sunk below the flight path and drift over it.
            ("canyon-glide", "at 13; press; wait 2.8; release; at 29; press; wait 2.8; release; at 45; press; wait 2.8; release"),
            // Swimming: each log boom has swung shut across the river: rewind it open before its reach.
            ("river-swim", "at 12; press; drag 0.057; release; at 28; press; drag 0.15; release; at 44; press; drag 0.25; release"),
        };
        var data = new TheoryData<string, string, float>();
        foreach (var (map, script) in scripts)
        {
            data.Add(map, script, Fifty);
            data.Add(map, script, Sixty);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_intended_moves_win_the_map(string map, string script, float frameSeconds)
    {
        using var run = new RunDriver(map, frameSeconds);
        run.StartRun();
        run.Play(script);

        Assert.Equal(GameStates.Win, run.Finish());
        run.fixture.AssertNoExceptions();
        Assert.True(run.runner.win);
        Assert.Null(run.deathZ);
        Assert.True(run.runnerZ > 67f, $"the runner stopped at z {run.runnerZ:0.0}, short of the finish");
    }

    /// <summary>Map and the stretch of road (z) where a runner left alone must die: on its first obstacle.</summary>
    public static TheoryData<string, float, float> Losses() => new()
    {
        { "tutorial", 32.5f, 34f },       // the gate at z 34 has slid shut
        { "drawbridge", 24f, 30f },       // the first drawbridge over z 24 to 30 is still up: into the moat
        { "switchback", 20.5f, 22.5f },   // the gate at z 22 has slid shut
        { "first-blade", 20f, 23f },      // the samurai gets past the hammer at z 26 and cuts the runner down
        { "crate-smash", 24.5f, 26.5f },  // the crate wall at z 26 still stands
        { "bobbing-rafts", 20f, 24f },          // the first raft, over z 20 to 24, is under water
        { "sky-glide", 14f, 16.5f },      // the first pillar at z 16 has risen into the flight path
        { "lantern-night", 20.5f, 22.5f },// the hammer at z 22 swings into its path
        { "orchard-gates", 22.5f, 24.5f },      // the gate at z 24 has slid shut
        { "gauntlet", 20f, 23f },         // the samurai gets past the hammer at z 26
        { "hammers", 20.5f, 22.5f },      // the first hammer at z 22 swings into its path
        { "walls", 26.5f, 28.5f },        // the first gate at z 28 has shut
        { "crushers", 16.5f, 18.5f },     // the first crusher at z 18 is down
        { "frozen-lake", 28f, 36f },      // summer: the lake from z 28 to 36 is open water
        { "hedge", 22f, 24f },            // spring: the hedge at z 24 stands
        { "samurai", 20f, 23f },          // the first samurai gets past the hammer at z 26 and cuts the runner down
        { "canyon-glide", 14.5f, 16.5f }, // the first pillar at z 16 rises into the flight path
        { "river-swim", 16.5f, 18f },     // the first boom at z 18 has swung shut
        { "wrecking-yard", 22.5f, 24f },  // the first crate wall at z 24 still stands
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void Without_input_the_runner_dies_on_the_first_obstacle(string map, float fromZ, float toZ)
    {
        using var run = new RunDriver(map);
        run.StartRun();

        Assert.Equal(GameStates.Lose, run.Finish());
        run.fixture.AssertNoExceptions();
        Assert.NotNull(run.deathZ);
        Assert.InRange(run.deathZ.Value, fromZ, toZ);
    }

    [Theory]
    [InlineData("rival", Fifty)]
    [InlineData("rival", Sixty)]
    [InlineData("demon-dash", Fifty)]
    [InlineData("demon-dash", Sixty)]
    public void Without_input_the_rival_wins_the_race(string map, float frameSeconds)
    {
        using var run = new RunDriver(map, frameSeconds);
        run.StartRun();
        var rival = run.fixture.map.GetComponentInChildren<EnemyDemon>()!;

        Assert.Equal(GameStates.Lose, run.Finish());
        run.fixture.AssertNoExceptions();
        // The rival got there alive, ahead of the runner, which stopped short of the finish without falling.
        Assert.True(rival.touchSomething && rival.KillHim!.gameObject.activeSelf);
        Assert.True(rival.transform.position.Z > 68f);
        Assert.False(run.runner.win);
        Assert.True(run.runner.heroAnim!.enabled);
        Assert.InRange(run.runnerZ, 60f, 67f);
    }
}
