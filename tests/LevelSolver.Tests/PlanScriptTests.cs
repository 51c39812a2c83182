/*
 * Checks plans of timed moves from three sides: the script written for a plan reads back as the
 * same steps, plans whose moves collide are refused, and moves compare and shift by value. Plans
 * are built from short strings or names, turned into steps by PlanScript.Steps or into script text
 * by PlanScript.Json, and the two results are compared. Frames become seconds through
 * LevelTrial.FrameSeconds, so both sides have to use the same value.
 */
namespace Kestrin.Solver.Tests;

/// <summary>The input script written for a plan: the game's script reader reads it back as the steps the solver plays.</summary>
public sealed class PlanScriptTests
{
    public static TheoryData<string> Plans() => new() { "none", "hold", "scrub", "seasons", "mixed", "drag and back" };

    static Plan Make(string name) => name switch
    {
        "none" => Plan.Empty,
        "hold" => new Plan([PlanAction.Hold(40, 90)]),
        "scrub" => new Plan([PlanAction.Hold(1, 20, 0.25f), PlanAction.Hold(21, 40, 0.9f)]),
        "seasons" => new Plan([PlanAction.Season(5, 1), PlanAction.Season(7, 0)]),
        "mixed" => new Plan([PlanAction.Season(3, 1), PlanAction.Hold(10, 17, 0f), PlanAction.Hold(60, 61)]),
        // A drag right after the press, a wait, a second drag back, a pause before the release; then a single drag.
        "drag and back" => new Plan([PlanAction.HoldWithDrags(30, 100, [new GaugeDrag(31, 0.6f), new GaugeDrag(80, 0.2f)]), PlanAction.Hold(101, 108, 0.5f)]),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void The_written_script_reads_back_as_the_played_steps(string name)
    {
        var plan = Make(name);
        var played = PlanScript.Steps(plan, LevelTrial.FrameSeconds, 60f);
        // Each drag becomes exactly one Move step; a plain hold or a season tap adds none.
        Assert.Equal(plan.actions.Sum(a => a.drags.Count), played.Count(s => s.kind == InputStepKind.Move));

        Assert.True(InputScript.TryParse(PlanScript.Json(plan, LevelTrial.FrameSeconds), "/tmp", out var read, out var error), error);

        Assert.Equal(played.Count, read.Count);
        for (int i = 0; i < played.Count; i++)
        {
            Assert.Equal(played[i].kind, read[i].kind);
            Assert.Equal(played[i].target, read[i].target);
            // Times and positions pass through text in the script, so they are compared to a few
            // decimals and not exactly.
            Assert.Equal(played[i].seconds, read[i].seconds, 5);
            Assert.Equal(played[i].at.X, read[i].at.X, 4);
        }
        // After the last move the script waits for the win screen, so playing it also shows
        // whether the plan wins.
        Assert.Equal(InputStepKind.WaitFor, read[^1].kind);
        Assert.Equal(PlanScript.WinScreen, read[^1].target);
    }

    /// <summary>A plan whose moves overlap or run backwards cannot be played.</summary>
    public static TheoryData<string, bool> Orders() => new()
    {
        { "hold 10-20, hold 21-30", true },
        { "hold 10-20, hold 20-30", false },
        { "hold 10-20, season 15", false },
        { "season 10, season 11", false },
        { "season 10, season 12", true },
        { "scrub 10-13", false },
        { "scrub 10-17", true },
        { "hold 0-5", false },
        // Drags within a hold: each starts once the press (a frame) and the drag before it (six frames) are done,
        // and the release comes after the last.
        { "drags 10-30 11 17", true },
        { "drags 10-30 11 16", false },
        { "drags 10-30 10 20", false },
        { "drags 10-23 11 17", true },
        { "drags 10-22 11 17", false },
        { "drags 10-40 20 30, hold 41-45", true },
    };

    /// <summary>
    /// In "drags 10-23 11 17" the press at 10 is done by 11, the first drag runs from 11 to 17 and
    /// the second from 17 to 23, so 23 is the earliest release and 22 is refused. A new move needs
    /// a later frame than the last release: after 10-20 the next hold may start at 21 but not at
    /// 20. Season taps need two frames between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Overlapping_moves_are_refused(string moves, bool ordered)
    {
        var actions = new List<PlanAction>();
        foreach (var m in moves.Split(", "))
        {
            var parts = m.Split(' ');
            // A season has a single frame, so its array has one entry and only the first may be
            // read.
            var frames = parts[1].Split('-').Select(int.Parse).ToArray();
            actions.Add(parts[0] switch
            {
                "hold" => PlanAction.Hold(frames[0], frames[1]),
                "scrub" => PlanAction.Hold(frames[0], frames[1], 0.5f),
                "drags" => PlanAction.HoldWithDrags(frames[0], frames[1], parts.Skip(2).Select(f => new GaugeDrag(int.Parse(f), 0.5f)).ToArray()),
                _ => PlanAction.Season(frames[0], 1),
            });
        }
        var plan = new Plan(actions);

        Assert.Equal(ordered, plan.IsOrdered);
        // Steps must agree with IsOrdered: it throws for a plan that is out of order and does not
        // return steps that cannot be played.
        if (ordered) Assert.NotEmpty(PlanScript.Steps(plan, LevelTrial.FrameSeconds, 10f));
        else Assert.Throws<ArgumentException>(() => PlanScript.Steps(plan, LevelTrial.FrameSeconds, 10f));
    }

    /// <summary>Moves are compared by value, their drags included: the search's record of moves already tried depends on it.</summary>
    public static TheoryData<string, string, bool> Pairs() => new()
    {
        { "30 60 31:0.6 45:0.2", "30 60 31:0.6 45:0.2", true },
        { "30 60 31:0.6 45:0.2", "30 60 31:0.6 45:0.3", false },
        { "30 60 31:0.6 45:0.2", "30 60 31:0.6 46:0.2", false },
        { "30 60 31:0.6 45:0.2", "30 60 31:0.6", false },
        { "30 60", "30 60", true },
        { "30 60", "30 61", false },
    };

    /// <summary>
    /// Reads "press release frame:position ...", so "30 60 31:0.6" is a hold from frame 30 to 60
    /// with one drag to 0.6 at frame 31. Each call builds a new drag array, so equal texts never
    /// share one.
    /// </summary>
    static PlanAction Hold(string text)
    {
        var p = text.Split(' ');
        var drags = p.Skip(2).Select(d => d.Split(':')).Select(d => new GaugeDrag(int.Parse(d[0]), float.Parse(d[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        return PlanAction.HoldWithDrags(int.Parse(p[0]), int.Parse(p[1]), drags);
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Moves_with_the_same_drags_are_equal(string a, string b, bool equal)
    {
        var set = new HashSet<PlanAction> { Hold(a) };

        // The set lookup also needs equal hash codes, which the == below does not test.
        Assert.Equal(equal, set.Contains(Hold(b)));
        Assert.Equal(equal, Hold(a) == Hold(b));
    }

    [Fact]
    public void A_shifted_hold_moves_its_drags_with_it()
    {
        var hold = Hold("30 60 31:0.6 45:0.2");

        Assert.Equal(Hold("40 70 41:0.6 55:0.2"), hold.Shifted(10));
        // Shifts the drags from index 1 onwards by 5 frames, and the release with them: 45 becomes
        // 50 and 60 becomes 65, while the press at 30 and the drag at 31 stay.
        Assert.Equal(Hold("30 65 31:0.6 50:0.2"), hold.DragsShifted(1, 5));
        // A frame is 0.02 s here, so 45 reads as 0.90 s and 60 as 1.20 s. A drag right after the
        // press is told as part of it, at 0.60 s for frame 30 and not 0.62 s for frame 31.
        Assert.Equal("at 0.60 s scrub to 0.60, at 0.90 s to 0.20, let go at 1.20 s", hold.Describe(LevelTrial.FrameSeconds));
    }
}
