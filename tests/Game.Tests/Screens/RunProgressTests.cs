extern alias game;

using game::Kestrin;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Screens;

/// <summary>The in-run progress bar: the level's title, and a fill that follows the runner from the start line to the finish.</summary>
public sealed class RunProgressTests
{
    static RunProgress Progress(GameFixture f) => f.game.menuGame.GetComponentInChildren<RunProgress>(true)!;

    [Theory]
    [InlineData(1, "Level 1")]
    [InlineData(2, "Level 2")]
    public void The_bar_fills_with_the_runner_and_stands_full_at_the_finish(int level, string title)
    {
        using var f = new GameFixture(level);
        f.Play();
        f.ClearTrack();
        var progress = Progress(f);
        Assert.Equal(title, progress.title.label.text);
        Assert.True(progress.fraction < 0.05f, $"at the start line the bar is empty, not {progress.fraction}");

        float last = 0f;
        Assert.True(GameFixture.StepUntil(() =>
        {
            Assert.True(progress.fraction >= last, "the bar never runs back");
            last = progress.fraction;
            return f.game.state == GameStates.Win;
        }, 60f), "the cleared level is won");

        Assert.True(progress.fraction > 0.9f, $"at the finish the bar is full, not {progress.fraction}");
        Assert.InRange(progress.fill.anchorMax.X, 0.9f, 1f);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_new_run_starts_the_bar_empty_again()
    {
        using var f = new GameFixture(level: 2);
        f.Play();
        GameFixture.Seconds(3f);
        Assert.True(Progress(f).fraction > 0.05f);
        f.game.state = GameStates.Home;
        GameFixture.Step();
        f.Play();
        Assert.True(Progress(f).fraction < 0.05f);
        Assert.Equal(0f, Progress(f).fill.anchorMax.X, 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void After_a_restart_the_bar_reads_the_finish_of_the_map_shown_found_without_a_search(int level)
    {
        using var f = new GameFixture(level);
        f.Play();
        GameFixture.Seconds(1f);
        f.game.menuGame.bBack.onClick.Invoke();
        GameFixture.Step();

        // Before the run starts (and the bar looks for its line), the map shown already knows its own finish from
        // when it was built or copied: the first in hierarchy order, and not the template's (outside the scene).
        var map = f.game.map!;
        Engine.Transform? first = null;
        foreach (var t in map.GetComponentsInChildren<Engine.Transform>(true))
            if (t.CompareTag("Finish")) { first = t; break; }
        Assert.NotNull(first);
        Assert.Same(first, map.finish);

        f.Play();
        GameFixture.Seconds(2f);
        Assert.Same(map, f.game.map);
        Assert.InRange(Progress(f).fraction, 0.01f, 0.9f);
        f.AssertNoExceptions();
    }
}
