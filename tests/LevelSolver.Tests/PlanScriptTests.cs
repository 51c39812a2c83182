namespace Kestrin.Solver.Tests;

/// <summary>The input script written for a plan: the game's script reader reads it back as the steps the solver plays.</summary>
public sealed class PlanScriptTests
{
    public static TheoryData<string> Plans() => new() { "none", "hold", "scrub", "seasons", "mixed" };

    static Plan Make(string name) => name switch
    {
        "none" => Plan.Empty,
        "hold" => new Plan([PlanAction.Hold(40, 90)]),
        "scrub" => new Plan([PlanAction.Hold(1, 20, 0.25f), PlanAction.Hold(21, 40, 0.9f)]),
        "seasons" => new Plan([PlanAction.Season(5, 1), PlanAction.Season(7, 0)]),
        "mixed" => new Plan([PlanAction.Season(3, 1), PlanAction.Hold(10, 17, 0f), PlanAction.Hold(60, 61)]),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void The_written_script_reads_back_as_the_played_steps(string name)
    {
        var plan = Make(name);
        var played = PlanScript.Steps(plan, LevelTrial.FrameSeconds, 60f);

        Assert.True(InputScript.TryParse(PlanScript.Json(plan, LevelTrial.FrameSeconds), "/tmp", out var read, out var error), error);

        Assert.Equal(played.Count, read.Count);
        for (int i = 0; i < played.Count; i++)
        {
            Assert.Equal(played[i].kind, read[i].kind);
            Assert.Equal(played[i].target, read[i].target);
            Assert.Equal(played[i].seconds, read[i].seconds, 5);
            Assert.Equal(played[i].at.X, read[i].at.X, 4);
        }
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
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Overlapping_moves_are_refused(string moves, bool ordered)
    {
        var actions = new List<PlanAction>();
        foreach (var m in moves.Split(", "))
        {
            var parts = m.Split(' ');
            var frames = parts[1].Split('-').Select(int.Parse).ToArray();
            actions.Add(parts[0] switch
            {
                "hold" => PlanAction.Hold(frames[0], frames[1]),
                "scrub" => PlanAction.Hold(frames[0], frames[1], 0.5f),
                _ => PlanAction.Season(frames[0], 1),
            });
        }
        var plan = new Plan(actions);

        Assert.Equal(ordered, plan.IsOrdered);
        if (ordered) Assert.NotEmpty(PlanScript.Steps(plan, LevelTrial.FrameSeconds, 10f));
        else Assert.Throws<ArgumentException>(() => PlanScript.Steps(plan, LevelTrial.FrameSeconds, 10f));
    }
}
