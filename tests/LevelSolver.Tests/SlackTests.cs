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
}
