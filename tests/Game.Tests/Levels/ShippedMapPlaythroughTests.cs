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
            // Autumn clears each spring hedge, spring clears the heap of fallen leaves between them.
            ("hedge", "at 10; season 1; at 31; season 0; at 48.5; season 1"),
            // The spring flood floats the raft up to the road; summer drains the ford the flood covers.
            ("spring-flood", "at 10; season 1; at 37.5; season 0; at 56; season 1"),
            // Autumn strips the boughs hanging over the road; summer rolls the apple carts off it.
            ("orchard", "at 9; season 1; at 25; season 0; at 39; season 1; at 50; season 0; at 64; season 1"),
            // Winter freezes each creek; spring melts the icefall between two creeks.
            ("icefall", "at 10; season 1; at 28.4; season 0; at 34.5; season 1; at 45.4; season 0; at 51.5; season 1; at 62.7; season 0"),
            // Spring opens lily pads across each pond, and its brambles must be let wither in summer between them.
            ("lily-pond", "at 10; season 1; at 34; season 0; at 45.5; season 1"),
            // Winter freezes the creeks and clears the leaf heaps; autumn thaws each snowdrift.
            ("first-frost", "at 8; season 1; at 30; season 0; at 37.9; season 1; at 56; season 0; at 63.4; season 1"),
            // Summer clears the hay bales, autumn harvests the maize: row after row, faster and faster.
            ("maize", "at 8; season 1; at 22.6; season 0; at 31.1; season 1; at 39.8; season 0; at 47.5; season 1; at 55.4; season 0; at 62.3; season 1; at 69.4; season 0; at 75.5; season 1"),
            // Spring floats each raft and floods the ford; autumn drains the ford and bares the hedges.
            ("willow-creek", "at 8; season 1; at 31; season 0; at 52.2; season 1; at 66.5; season 0"),
            // Winter over every lake, summer through every snowdrift and icefall between them.
            ("glacier", "at 7.8; season 1; at 23.8; season 0; at 29.1; season 1; at 39.9; season 0; at 44.5; season 1; at 53.6; season 0; at 58.4; season 1; at 67.7; season 0; at 72.3; season 1"),
            // Freeze each hammer across the road as its samurai charges in, then let it swing clear.
            ("samurai", "at 13.3; press; wait 1.0; release; at 39.2; press; wait 1.4; release"),
            // Shut the gate in the rival's face, then rewind it open for the runner.
            ("rival", "at 20; press; drag 0.6; release; at 26; press; drag 0.3; release"),
            // Hang-glider: freeze each pillar while it is sunk below the flight path and drift over it.
            ("canyon-glide", "at 13; press; wait 2.8; release; at 29; press; wait 2.8; release; at 45; press; wait 2.8; release"),
            // Swimming: each log boom has swung shut across the river: rewind it open before its reach.
            ("river-swim", "at 12; press; drag 0.057; release; at 28; press; drag 0.15; release; at 44; press; drag 0.25; release"),
            // Pontoons: rewind the first back before it drifts off, scrub the second up out of the water.
            ("harbour", "at 20; press; drag 0.05; release; at 42; press; drag 0.8; release"),
            // The crusher lifts late and the gate behind it is open early: forward for one, back for the other, forward for the shutter.
            ("foundry", "at 22; press; drag 0.58; release; at 31; press; drag 0.25; release; at 50; press; drag 0.72; release"),
            // Bring each crusher down on its charging samurai, then lift it for the runner.
            ("dojo", "at 15; press; drag 0.6; wait 1.5; drag 0.2; release; at 36; press; drag 0.35; wait 1.5; drag 0.55; release"),
            // Swimming: each raft of logs lies across the channel when the swimmer comes; move it on or back.
            ("log-rafts", "at 13; press; drag 0.46; release; at 27; press; drag 0.3; release; at 41; press; drag 0.7; release"),
            // Each door keeps its own hours: back, forward, back.
            ("lanterns", "at 20; press; drag 0.05; release; at 36; press; drag 0.7; release; at 52; press; drag 0.2; release"),
            // Pull the pontoon from under the rival, then bring it back for the runner.
            ("demon-moat", "at 23; press; drag 0.5; wait 1.0; drag 0.2; release"),
            // Scrub the boulder through the crate wall, then rewind the crusher up.
            ("quarry", "at 22; press; drag 0.82; release; at 34; press; drag 0.37; release"),
            // Hang-glider: the first gate opens late, the second closes early, the third opens at the end.
            ("sky-gates", "at 12; press; drag 0.42; release; at 19; press; drag 0.1; release; at 38; press; drag 0.76; release"),
            // Back for the hammer, forward for the sluice, back for the pontoon just behind it, forward for the door.
            ("mill", "at 15; press; drag 0.06; release; at 28; press; drag 0.7; release; at 34.5; press; drag 0.28; release; at 50; press; drag 0.69; release"),
            // Three hammers hang across the road in turn: back, forward, back.
            ("hammer-hall", "at 17; press; drag 0.05; release; at 31; press; drag 0.62; release; at 46; press; drag 0.4; release"),
            // Gate, crusher, pontoon and door: back, forward, back, forward.
            ("clockworks", "at 11; press; drag 0; release; at 23; press; drag 0.59; release; at 30.5; press; drag 0.19; release; at 48; press; drag 0.78; release"),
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

    /// <summary>
    /// Each winning run of a seasonal map cut short just before one of its season switches: the map, and the
    /// moves before that switch. Stopping there must lose, so every switch of the run meets a hazard of its own.
    /// </summary>
    public static TheoryData<string, string> RunsCutBeforeASwitch()
    {
        var data = new TheoryData<string, string>();
        foreach (var row in Wins())
        {
            if ((float)row[2] != Fifty) continue;
            var steps = ((string)row[1]).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            for (int i = 0; i < steps.Length; i++)
                if (steps[i].StartsWith("season", StringComparison.Ordinal)) data.Add((string)row[0], string.Join("; ", steps[..i]));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RunsCutBeforeASwitch))]
    public void Every_season_switch_of_a_winning_run_is_needed(string map, string movesBeforeTheSwitch)
    {
        using var run = new RunDriver(map);
        run.StartRun();
        run.Play(movesBeforeTheSwitch);

        Assert.Equal(GameStates.Lose, run.Finish());
        run.fixture.AssertNoExceptions();
        Assert.NotNull(run.deathZ);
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
        { "hedge", 20.5f, 22.5f },        // spring: the hedge at z 22 stands
        { "spring-flood", 24f, 31f },     // summer: the river from z 24 to 31 runs low and its raft lies sunk
        { "orchard", 18.5f, 20.5f },      // summer: the bough at z 20 hangs across the road
        { "icefall", 20f, 26f },          // spring: the creek from z 20 to 26 is open water
        { "lily-pond", 20f, 29f },        // summer: the pond from z 20 to 29 has no pads
        { "first-frost", 16.5f, 18.5f },  // autumn: the leaf heap at z 18 lies on the road
        { "maize", 16.5f, 18.5f },        // autumn: the hay bale at z 18 lies on the road
        { "willow-creek", 20f, 27f },     // autumn: the river from z 20 to 27 runs low and its raft lies sunk
        { "glacier", 16f, 22f },          // summer: the lake from z 16 to 22 is open water
        { "samurai", 20f, 23f },          // the first samurai gets past the hammer at z 26 and cuts the runner down
        { "canyon-glide", 14.5f, 16.5f }, // the first pillar at z 16 rises into the flight path
        { "river-swim", 16.5f, 18f },     // the first boom at z 18 has swung shut
        { "wrecking-yard", 22.5f, 24f },  // the first crate wall at z 24 still stands
        { "harbour", 24f, 30f },          // the first pontoon at z 24 to 30 has drifted off
        { "foundry", 26f, 28f },          // the crusher at z 28 is down
        { "dojo", 21f, 26f },             // the first samurai runs under the raised crusher at z 26
        { "log-rafts", 15.5f, 18f },      // the first raft at z 18 lies across the channel
        { "lanterns", 22.5f, 24f },       // the first door at z 24 has shut
        { "demon-moat", 28f, 34f },       // the pontoon at z 28 to 34 has drifted off behind the rival
        { "quarry", 28.5f, 30.5f },       // the crate wall at z 30 still stands
        { "sky-gates", 14.5f, 16.5f },    // the first gate at z 16 is shut
        { "mill", 18.5f, 20.5f },         // the hammer at z 20 hangs across the road
        { "hammer-hall", 20.5f, 22.5f },  // the first hammer at z 22 hangs across the road
        { "clockworks", 14.5f, 16.5f },   // the gate at z 16 has shut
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
