/*
 * Runs LevelSolver.Solve on small fixture levels and on files that cannot be loaded, and checks
 * each result from two sides. For levels, the result's fields are compared with a table row and
 * the plan is then replayed through LevelTrial.PlayOnce, so the solver's word is not taken alone.
 * For refused files, the expected line is read from LevelCatalogue.LoadFile on the same path, so
 * the solver must repeat the game's message exactly.
 */
namespace Kestrin.Solver.Tests;

/// <summary>The solver on small levels whose answer is known, each answer checked again in a freshly started game.</summary>
public sealed class SolverFixtureTests
{
    /// <summary>Fixture, whether a runner left alone loses, and what the winning plan must be ("" when none is found).</summary>
    public static TheoryData<string, bool, string> Levels() => new()
    {
        { "open-road", false, "no input" },
        { "one-hold", true, "one hold" },
        { "scrub-back", true, "one drag back" },
        { "two-seasons", true, "season 1 then season 0" },
        // The wall of "impossible", with the invincibility bonus allowed.
        { "needs-bonus", true, "bonus Invincible" },
        { "impossible", true, "" },
    };

    /// <summary>
    /// The answer string also selects the checks: "" stops after the unsolved ones, a "bonus "
    /// prefix is cut off to give the bonus name, and the whole string picks the switch case. A row
    /// with a new answer needs its own case, or the default throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solver_finds_the_levels_answer(string fixture, bool lostWithoutInput, string answer)
    {
        var path = Fixtures.Path(fixture);
        var r = LevelSolver.Solve(path, Fixtures.Small);

        Assert.Null(r.error);
        Assert.Equal(lostWithoutInput, r.lostWithoutInput);
        // Playing the empty plan tests the solver's claim independently: lostWithoutInput true
        // must go with won false.
        Assert.Equal(lostWithoutInput, !LevelTrial.PlayOnce(path, Plan.Empty).won);
        if (answer.Length == 0)
        {
            Assert.Equal("not solved within budget", r.status);
            Assert.False(r.solved);
            Assert.Null(r.plan);
            Assert.Null(r.script);
            Assert.NotNull(r.bestAttempt);
            // Even the best attempt has to make some headway and still end at least 5 short of the
            // finish.
            Assert.InRange(r.reached, 1f, r.finishDistance - 5f);
            return;
        }
        Assert.Equal("solved", r.status);
        var plan = r.winningPlan!;
        Assert.Equal(plan.bonus, r.bonus);
        if (answer.StartsWith("bonus ", StringComparison.Ordinal))
        {
            Assert.Equal(answer["bonus ".Length..], plan.bonus);
            // The same actions must lose once the bonus is taken away, which proves that the win
            // depends on it.
            Assert.False(LevelTrial.PlayOnce(path, plan with { bonus = null }).won);
        }
        else Assert.Null(plan.bonus);
        Assert.Equal(plan.actions.Count, r.actions);
        // Slack has one entry per action, so a plan without actions has none, and its
        // tightestWindow is null below.
        Assert.Equal(plan.actions.Count, r.slack.Count);
        Assert.True(LevelTrial.PlayOnce(path, plan).won, $"The plan '{r.plan}' does not win a fresh game.");
        Assert.Equal(r.finishDistance, r.reached);
        var a = plan.actions;
        switch (answer)
        {
            case "no input" or "bonus Invincible":
                Assert.Empty(a);
                Assert.Null(r.tightestWindow);
                break;
            case "one hold":
                Assert.Single(a);
                Assert.Equal(PlanActionKind.Hold, a[0].kind);
                Assert.Null(a[0].scrubTo);
                break;
            case "one drag back":
                Assert.Single(a);
                Assert.Equal(PlanActionKind.Hold, a[0].kind);
                // Left alone the gauge reads the run's seconds / 14 at the press: the drag takes it back below that.
                Assert.True(a[0].scrubTo < a[0].frame * LevelTrial.FrameSeconds / 14f, $"'{r.plan}' does not drag the gauge back.");
                break;
            case "season 1 then season 0":
                // Compares kind and button in plan order, so the same two presses the other way
                // round would fail. Their frames are left open.
                Assert.Equal([(PlanActionKind.Season, 1), (PlanActionKind.Season, 0)], a.Select(x => (x.kind, x.button)));
                break;
            default:
                throw new ArgumentException(answer);
        }
    }

    /// <summary>The game's files and mistakes in them: the solver refuses each with the game's own line.</summary>
    public static TheoryData<string, string> Malformed() => new()
    {
        { "kind.json", Fixtures.Text("open-road").Replace("\"kind\": \"Time\"", "\"kind\": \"Walk\"", StringComparison.Ordinal) },
        { "syntax.json", Fixtures.Text("open-road").Replace("\"pieces\":", "\"pieces\"", StringComparison.Ordinal) },
        { "no-finish.json", Fixtures.Text("open-road").Replace("\"Finish\"", "\"\"", StringComparison.Ordinal) },
        { "unknown-field.json", Fixtures.Text("open-road").Replace("\"gauge\":", "\"gauges\":", StringComparison.Ordinal) },
        { "empty.json", "" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_gets_the_games_error_line(string fileName, string text)
    {
        var path = Fixtures.Write(fileName, text);
        // This guards the table as well: Replace returns the text unchanged when its pattern is
        // absent, and the intact level would then load and fail here.
        Assert.Null(LevelCatalogue.LoadFile(path, out var expected));

        var r = LevelSolver.Solve(path, Fixtures.Small);

        Assert.Equal("error", r.status);
        Assert.Equal(expected, r.error);
        Assert.Contains("refused", r.error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', r.error!);
        // Null rather than false: no run was played, so nothing is known about a runner left
        // alone.
        Assert.Null(r.lostWithoutInput);
        Assert.Equal(0, r.runs);
    }

    [Fact]
    public void A_missing_file_gets_the_games_error_line()
    {
        // The test relies on no file of this name being in the temporary folder.
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrin-solver-tests", "no-such-level.json");
        Assert.Null(LevelCatalogue.LoadFile(path, out var expected));

        var r = LevelSolver.Solve(path, Fixtures.Small);

        Assert.Equal("error", r.status);
        Assert.Equal(expected, r.error);
    }
}
