namespace Kestrin.Solver.Tests;

/// <summary>
/// The slack of each move, checked by playing the moves at the edges of their windows: a summer wall at z 12 and a
/// winter wall at z 26, so winter must come before the runner reaches the first wall and summer between the two.
/// </summary>
public sealed class SlackTests
{
    [Fact]
    public void Each_moves_slack_is_the_window_in_which_the_plan_still_wins()
    {
        var path = Fixtures.Path("two-seasons");
        var r = LevelSolver.Solve(path, Fixtures.Small);
        Assert.True(r.solved, r.status + " " + r.bestAttempt);
        var plan = r.winningPlan!;
        float dt = LevelTrial.FrameSeconds;

        using var trial = new LevelTrial(path);
        bool WinsShifted(int index, int frames)
        {
            var moved = plan.Replace(index, plan.actions[index].Shifted(frames));
            return moved.IsOrdered && trial.Play(moved).won;
        }
        for (int i = 0; i < plan.actions.Count; i++)
        {
            var s = r.slack[i];
            int early = (int)MathF.Round(s.earlier / dt), late = (int)MathF.Round(s.later / dt);
            Assert.True(WinsShifted(i, -early), $"move {i} {early} frames earlier should still win");
            Assert.True(WinsShifted(i, late), $"move {i} {late} frames later should still win");
            if (!s.earlierCapped) Assert.False(WinsShifted(i, -early - 1), $"move {i} {early + 1} frames earlier should lose");
            if (!s.laterCapped) Assert.False(WinsShifted(i, late + 1), $"move {i} {late + 1} frames later should lose");
        }

        // Summer again must come once the runner (5 m/s) has passed the summer wall at z 12 and before it reaches
        // the winter wall at z 26: a window of about two and a half seconds at most.
        var back = r.slack[1];
        Assert.False(back.earlierCapped || back.laterCapped);
        float opens = plan.actions[1].frame * dt - back.earlier, closes = plan.actions[1].frame * dt + back.later;
        Assert.InRange(opens, 1.8f, 3.2f);
        Assert.InRange(closes, 3.6f, 5.4f);
    }

    /// <summary>
    /// A hold with two drags on the shipped demon moat: at 4.82 s drag the pontoon from under the rival, wait, and
    /// bring it back for the runner. The wait has a window too: the second drag, moved alone (the rest of the hold
    /// with it), still wins at the edges of its slack and loses one frame past them.
    /// </summary>
    [Fact]
    public void A_later_drags_slack_is_the_window_of_the_wait_before_it()
    {
        var path = Path.Combine(HeadlessGame.ContentFolder, "levels", "demon-moat.json");
        var plan = new Plan([PlanAction.HoldWithDrags(241, 306, [new GaugeDrag(242, 0.55f), new GaugeDrag(298, 0.25f)])]);
        float dt = LevelTrial.FrameSeconds;
        using var trial = new LevelTrial(path);
        Assert.True(trial.Play(plan).won);

        var slack = LevelSolver.MeasureSlack(trial, plan);

        var wait = Assert.Single(Assert.Single(slack).drags);
        bool WinsShifted(int frames)
        {
            var moved = plan.Replace(0, plan.actions[0].DragsShifted(1, frames));
            return moved.IsOrdered && trial.Play(moved).won;
        }
        int early = (int)MathF.Round(wait.earlier / dt), late = (int)MathF.Round(wait.later / dt);
        Assert.True(WinsShifted(-early));
        Assert.True(WinsShifted(late));
        if (!wait.earlierCapped) Assert.False(WinsShifted(-early - 1));
        if (!wait.laterCapped) Assert.False(WinsShifted(late + 1));
        // Brought back too soon, the pontoon is under the rival again: the wait cannot shrink to nothing.
        Assert.False(wait.earlierCapped);
        Assert.StartsWith("drag 2 (to 0.25 at 5.96 s)", wait.action, StringComparison.Ordinal);
    }
}
