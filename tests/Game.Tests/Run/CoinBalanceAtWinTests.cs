extern alias game;

using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Run;

/// <summary>
/// The coin balance is stored again at the finish. Coins spent or won on the home screen after the level was
/// built (a skin bought in the shop, coins from the key chests) must survive the win, and coins picked up in
/// the run are added on top.
/// </summary>
public sealed class CoinBalanceAtWinTests
{
    [Theory]
    [InlineData(900, -750, 0, 150)]   // a skin bought while the home screen showed
    [InlineData(900, 61, 0, 961)]     // key-chest coins won while the home screen showed
    [InlineData(900, 0, 3, 903)]      // three coins picked up in the run
    [InlineData(100, -100, 2, 2)]     // everything spent, then two picked up
    public void The_finish_keeps_changes_made_after_the_level_was_built(int atBuild, int changeAtHome, int pickedUp, int expected)
    {
        using var f = new GameFixture(level: 1);
        f.data.SetCoins(atBuild);
        f.game.state = GameStates.Lose; // leave and come back home so the map reads the balance as it is built
        f.game.state = GameStates.Home;
        GameFixture.Step();

        f.data.SetCoins(f.data.GetCoins() + changeAtHome);
        f.Play();
        for (int i = 0; i < pickedUp; i++) f.map.CoinsPickup();
        f.ClearTrack();
        f.PlaceBox("Goal", "Finish", 2f, trigger: true);
        Assert.True(GameFixture.StepUntil(() => f.game.state == GameStates.Win, 6f), "the runner did not win");

        Assert.Equal(expected, f.data.GetCoins());
        f.AssertNoExceptions();
    }
}
