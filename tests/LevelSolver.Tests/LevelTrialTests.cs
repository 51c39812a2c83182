namespace Kestrin.Solver.Tests;

/// <summary>A reused game plays a plan the same whatever was played before it, and the same as a fresh game does.</summary>
public sealed class LevelTrialTests
{
    /// <summary>Fixture, a plan played first, and the plan then compared ("season F B" or "hold F R [scrub]").</summary>
    public static TheoryData<string, string, string> Sequences() => new()
    {
        // The first run ends right after a tap, while the season buttons are still tweening.
        { "two-seasons", "season 114 246", "season 72 255" },
        { "two-seasons", "season 72 255", "season 114 246" },
        { "one-hold", "hold 100 180 0.9", "hold 139 364" },
        { "scrub-back", "none", "hold 173 181 0.05" },
    };

    static Plan Parse(string text)
    {
        var p = text.Split(' ');
        return p[0] switch
        {
            "none" => Plan.Empty,
            "season" => new Plan([PlanAction.Season(int.Parse(p[1]), 1), PlanAction.Season(int.Parse(p[2]), 0)]),
            _ => new Plan([PlanAction.Hold(int.Parse(p[1]), int.Parse(p[2]), p.Length > 3 ? float.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture) : null)]),
        };
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_run_does_not_depend_on_the_run_before(string fixture, string before, string plan)
    {
        var path = Fixtures.Path(fixture);
        TrialOutcome alone, after;
        using (var trial = new LevelTrial(path)) alone = trial.Play(Parse(plan));
        using (var trial = new LevelTrial(path))
        {
            trial.Play(Parse(before));
            after = trial.Play(Parse(plan));
        }
        var fresh = LevelTrial.PlayOnce(path, Parse(plan));

        Assert.Equal((alone.won, alone.endFrame, alone.distance), (after.won, after.endFrame, after.distance));
        Assert.Equal(alone.won, fresh.won);
        Assert.InRange(fresh.distance - alone.distance, -0.05f, 0.05f);
        Assert.Null(alone.scriptFailure);
    }
}
