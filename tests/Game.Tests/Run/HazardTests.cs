/*
 * Plays the wrecking yard map and checks which stacks of pieces have come loose and how far they
 * moved. Piece positions are recorded before the run, and a piece counts as burst once its body is
 * no longer kinematic. The run driver is steered by short scripts, by waits or by single key taps.
 * Tests also check the stacks that should still be standing, so the order of actions and checks
 * matters.
 */
extern alias game;

using System.Numerics;
using Kestrin.Engine;
using EngineKey = Kestrin.Engine.Key;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Run;

/// <summary>The breakable stacks, the keyboard push and blast, on the wrecking yard map.</summary>
public sealed class HazardTests
{
    /// <summary>
    /// Collects the direct children of a named stack. The positions are copied as values, so they
    /// still hold the starting places after the pieces fly off.
    /// </summary>
    static (Transform[] pieces, Vector3[] start) Stack(GameFixture f, string name)
    {
        var root = f.map.transform.Find(name)!;
        var pieces = new Transform[root.childCount];
        var start = new Vector3[root.childCount];
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i] = root.GetChild(i);
            start[i] = pieces[i].position;
        }
        return (pieces, start);
    }

    /// <summary>
    /// A kinematic body stays where it is put; bursting a stack hands its pieces over to physics by
    /// clearing that flag.
    /// </summary>
    static bool Loose(Transform piece) => !piece.GetComponent<Rigidbody>()!.isKinematic;

    /// <summary>
    /// Takes three stacks in turn: the first drag bursts wall one only, the second bursts wall two,
    /// and the finish crates wait for the runner.
    /// </summary>
    [Fact]
    public void The_wrecking_ball_scrubbed_through_a_crate_wall_throws_its_pieces_off_the_road_and_the_runner_bursts_the_last_crates()
    {
        using var run = new Levels.RunDriver("wrecking-yard");
        var (wall1, start1) = Stack(run.fixture, "CrateWall1");
        var (wall2, _) = Stack(run.fixture, "CrateWall2");
        var (gate, startGate) = Stack(run.fixture, "FinishCrates");
        run.StartRun();

        // Waits for position 16, then drags halfway. The checks that follow must come before the
        // second drag, because wall two has to be seen intact first.
        run.Play("at 16; press; drag 0.5; release");
        Assert.All(wall1, p => Assert.True(Loose(p), p.name));
        Assert.All(wall2, p => Assert.False(Loose(p), p.name));
        Assert.True(run.fixture.map.transform.Find("CrateWall1")!.GetComponent<Collider>()!.isTrigger);
        run.Wait(1.5f);
        for (int i = 0; i < wall1.Length; i++)
        {
            // Burst from below the left of the road: every piece goes right, and off the 7-unit road.
            Assert.True(wall1[i].position.X - start1[i].X > 1f, $"{wall1[i].name} moved {wall1[i].position - start1[i]}");
        }
        // Half of the 7-unit road is 3.5, so a piece is clear if it lies beyond that on either
        // side or has dropped more than 1 unit below zero.
        Assert.All(wall1, p => Assert.True(MathF.Abs(p.position.X) > 3.5f || p.position.Y < -1f, $"{p.name} still on the road at {p.position}"));
        Assert.All(gate, p => Assert.False(Loose(p), p.name));

        run.Play("at 38; press; drag 0.99; release");
        Assert.All(wall2, p => Assert.True(Loose(p), p.name));
        Assert.Equal(GameStates.Win, run.Finish());
        // These crates were still fixed after the first drag, and here they are loose after the
        // runner has gone through to the win.
        Assert.All(gate, p => Assert.True(Loose(p), p.name));
        for (int i = 0; i < gate.Length; i++)
            Assert.True(Vector3.Distance(gate[i].position, startGate[i]) > 1f, $"{gate[i].name} stayed at {gate[i].position}");
        run.fixture.AssertNoExceptions();
    }

    /// <summary>
    /// The crates react to one particular object, not to anything that looks like the runner.
    /// </summary>
    [Fact]
    public void A_crowd_copy_entering_the_runner_s_crates_does_not_burst_them()
    {
        using var run = new Levels.RunDriver("wrecking-yard");
        var f = run.fixture;
        var (gate, _) = Stack(f, "FinishCrates");
        var fracture = f.map.transform.Find("FinishCrates")!.GetComponent<ActivateFractureOnCollision>()!;
        Assert.Same(f.player.gameObject, fracture.collision);
        // Chosen before the run starts, so that the list of copies is filled when the first one is
        // taken below.
        f.game.bonusManager.SetBonus(BonusManager.Bonus.Crowd);
        run.StartRun();
        // Put a copy, not the runner, into the crates' volume.
        var copy = f.player.clone[0];
        copy.transform.position = f.map.transform.Find("FinishCrates")!.position + new Vector3(0, 0.05f, -0.5f);
        // The copy was moved by setting its position, so a few steps are needed for physics to
        // notice the overlap.
        run.Step(3);
        Assert.All(gate, p => Assert.False(Loose(p), p.name));
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Each key is checked against the state left by the one before: the boulder must first be
    /// thrown for the reset to prove anything.
    /// </summary>
    [Fact]
    public void The_E_key_bursts_the_barrel_pile_and_I_throws_the_boulder_that_O_puts_back()
    {
        using var run = new Levels.RunDriver("wrecking-yard");
        var f = run.fixture;
        var pile = f.map.transform.Find("BarrelPile")!;
        var barrels = new List<Transform>();
        // The barrels sit one level further down than the crates, as children of the pile's own
        // children, so the helper for direct children does not fit.
        for (int i = 0; i < pile.childCount; i++)
            for (int j = 0; j < pile.GetChild(i).childCount; j++) barrels.Add(pile.GetChild(i).GetChild(j));
        var barrelStart = barrels.Select(b => b.position).ToArray();
        var boulder = f.map.transform.Find("Boulder")!;
        var boulderBody = boulder.GetComponent<Rigidbody>()!;
        var boulderStart = boulder.position;
        run.StartRun();
        run.Wait(0.5f);
        Assert.True(boulderBody.isKinematic);
        Assert.All(barrels, b => Assert.False(Loose(b)));

        Tap(run, EngineKey.E);
        run.Wait(0.5f);
        Assert.All(barrels, b => Assert.True(Loose(b), b.name));
        for (int i = 0; i < barrels.Count; i++)
            Assert.True(Vector3.Distance(barrels[i].position, barrelStart[i]) > 0.5f, $"{barrels[i].name} stayed at {barrels[i].position}");

        Tap(run, EngineKey.I);
        run.Wait(0.5f);
        Assert.False(boulderBody.isKinematic);
        Assert.True(Vector3.Distance(boulder.position, boulderStart) > 1f, $"the boulder is at {boulder.position}");

        Tap(run, EngineKey.O);
        Assert.True(boulderBody.isKinematic);
        // Velocity is checked along with position, since leftover speed would carry the boulder
        // off again once it was released.
        Assert.Equal(Vector3.Zero, boulderBody.velocity);
        Assert.True(Vector3.Distance(boulder.position, boulderStart) < 1e-3f, $"the boulder is at {boulder.position}");
        // Looks again half a second later to show that the boulder is held in place and not just
        // passing through its start.
        run.Wait(0.5f);
        Assert.True(Vector3.Distance(boulder.position, boulderStart) < 1e-3f, "a reset boulder stays put");
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Holds a key for one step, then steps once more with it released, so a following tap is seen
    /// as a new press. The finally block clears the shared key set even if the step throws.
    /// </summary>
    static void Tap(Levels.RunDriver run, EngineKey key)
    {
        Input.Injected.keysDown.Add(key);
        try
        {
            run.Step(1);
        }
        finally
        {
            Input.Injected.keysDown.Remove(key);
        }
        run.Step(1);
    }
}
