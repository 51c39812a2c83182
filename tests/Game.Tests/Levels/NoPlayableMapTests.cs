extern alias game;

using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// A level list that leaves nothing or little to play: its bad entries are refused with one line each and the game
/// starts on what is left; with no map at all the game shows a plain message, logs why and ends; a designer's level
/// file that is refused leaves the game running at home, where nothing breaks.
/// </summary>
public sealed class NoPlayableMapTests
{
    [Theory]
    // Level list, the line it must log, whether a map is left to play.
    [InlineData("{ \"ordinary\": null, \"seasonal\": [\"frozen-lake\"] }", "refused: ordinary:", true)]
    [InlineData("{ \"ordinary\": [\"tutorial\"], \"seasonal\": null }", "refused: seasonal:", true)]
    [InlineData("{ \"ordinary\": [null, \"\", \"tutorial\"], \"seasonal\": [] }", "refused: ordinary[0]:", true)]
    [InlineData("{ \"ordinary\": [], \"seasonal\": [] }", "No level can be played", false)]
    [InlineData("{ \"ordinary\": [\"missing\"] }", "No level can be played", false)]
    [InlineData("[1, 2]", "No level can be played", false)]
    [InlineData("{ \"ordinary\": null, \"seasonal\": null }", "No level can be played", false)]
    public void A_level_list_with_bad_entries_starts_on_what_is_left_or_says_there_is_nothing_to_play(string list, string line, bool playable)
    {
        using var f = new GameFixture(levelList: list);
        GameFixture.Step(2);

        Assert.Contains(f.log.Entries, e => e.level == LogLevel.Error && e.message.Contains(line, StringComparison.Ordinal));
        f.AssertNoExceptions();
        if (playable)
        {
            Assert.Equal(GameStates.Home, f.game.state);
            Assert.NotNull(f.game.map);
            Assert.False(EngineRuntime.quitRequested);
        }
        else
        {
            Assert.Null(KSBehaviour.GAME);
            var screen = EngineObject.FindObjectOfType<NoMapScreen>();
            Assert.NotNull(screen);
            Assert.True(screen.bQuit!.gameObject.activeInHierarchy);
            Assert.True(EngineRuntime.quitRequested, "the game did not end");
            // The message is the only error besides the refusals: the screen's own texts need nothing the game lacks.
            Assert.DoesNotContain(f.log.Entries, e => e.message.Contains("translation", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_refused_level_file_leaves_the_game_at_home_where_play_does_not_break_it()
    {
        var file = Path.Combine(Path.GetTempPath(), "kestrin-level-file-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, LevelFileKit.With(LevelFileKit.Shipped("tutorial"), "pieces", "null"));
        LevelCatalogue.levelFile = file;
        try
        {
            using var f = new GameFixture(level: 3);
            Assert.Equal(GameStates.Home, f.game.state);
            Assert.Null(f.game.map);
            Assert.Contains("pieces:", LevelCatalogue.levelFileError);

            GameFixture.Click(f.game.menuHome.bPlay.gameObject.activeInHierarchy ? f.game.menuHome.bPlay : f.game.menuHome.bonuses.bNo);
            GameFixture.Seconds(1f);
            f.game.state = GameStates.Playing;
            GameFixture.Step(5);

            Assert.Equal(GameStates.Home, f.game.state);
            Assert.False(EngineRuntime.quitRequested);
            f.AssertNoExceptions();
        }
        finally
        {
            LevelCatalogue.levelFile = null;
            File.Delete(file);
        }
    }
}
