/*
 * Drives a run to defeat and checks what Skip and Retry do to the stored level, the bonus level,
 * the map and the game state. Each test builds its own GameFixture, loses through LoseTheRun, then
 * clicks a button and reads the outcome from f.game and f.data. The rewardedFills argument decides
 * whether Skip becomes pressable, so the advert tests wait for that before clicking.
 */
extern alias game;

using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Screens;

/// <summary>The lose screen's two ways on: retry the same level, or skip it for a rewarded advert.</summary>
public sealed class LoseScreenTests
{
    static MenuLose LoseTheRun(GameFixture f)
    {
        f.Play();
        f.game.Lose();
        GameFixture.Step();
        Assert.True(f.game.menuLose.gameObject.activeSelf);
        return f.game.menuLose;
    }

    /// <summary>
    /// Skipping level 2 leaves the bonus level at 1, while skipping level 3 also moves it from 1 to
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 3, 1)]
    [InlineData(3, 1, 4, 2)]
    public void Skip_paid_by_a_rewarded_advert_advances_the_level_once_and_returns_home(int level, int bonusLevel, int levelAfter, int bonusAfter)
    {
        using var f = new GameFixture(level, bonusLevel, rewardedFills: true);
        var screen = LoseTheRun(f);
        Assert.True(GameFixture.StepUntil(() => screen.bSkip.interactable, 2f), "a rewarded advert is ready");
        var entered = new List<GameStates>();
        // Subscribed after the loss, so the list holds just the states entered because of the
        // click.
        f.game.onStateChanged += entered.Add;

        GameFixture.Click(screen.bSkip);
        Assert.True(GameFixture.StepUntil(() => f.game.state == GameStates.Home, 3f));
        // A further second after reaching Home gives a repeated advance or state change time to
        // show up in the asserts below.
        GameFixture.Seconds(1f);

        Assert.Equal([GameStates.Home], entered);
        Assert.Equal(levelAfter, f.data.GetLevel());
        Assert.Equal(bonusAfter, f.data.GetLevelBonus());
        Assert.Equal(f.catalogue.GetMap()!.name + "(Clone)", f.map.name);
        f.AssertNoExceptions();
    }

    [Fact]
    public void Without_a_rewarded_advert_skip_is_greyed_out_and_the_player_stays_on_the_lose_screen()
    {
        using var f = new GameFixture(level: 2);
        var screen = LoseTheRun(f);
        GameFixture.Seconds(0.5f);
        Assert.False(screen.bSkip.interactable);

        GameFixture.Click(screen.bSkip);
        GameFixture.Seconds(0.5f);

        Assert.Equal(GameStates.Lose, f.game.state);
        Assert.Equal(2, f.data.GetLevel());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Retry_returns_home_on_the_same_level_with_a_new_copy_of_its_map(int level)
    {
        using var f = new GameFixture(level, rewardedFills: true);
        var before = f.map;
        var template = f.catalogue.GetMap()!;
        var screen = LoseTheRun(f);

        GameFixture.Click(screen.bRetry);

        Assert.Equal(GameStates.Home, f.game.state);
        Assert.Equal(level, f.data.GetLevel());
        Assert.Equal(1, f.data.GetLevelBonus());
        // The local still holds the old map, so this equality is the engine type's own and holds
        // once the object is destroyed.
        Assert.True(before == null);
        Assert.Equal(template.name + "(Clone)", f.map.name);
        Assert.Equal(0f, f.player.transform.position.Z, 1e-3f);
        f.AssertNoExceptions();
    }
}
