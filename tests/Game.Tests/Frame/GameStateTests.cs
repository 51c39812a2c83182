/*
 * Drives the game's state property and checks what follows inside the assignment itself: listeners
 * are called first, then the screens switch and, on the way home, the map is replaced. Each test
 * makes its own GameFixture, moves it along a path of states with Drive or Play, and compares the
 * stored level, the map and the visible screens before and after. ScreensShown turns the four menu
 * objects into a list of states, so one comparison shows both which screen is on and that no other
 * is. DisplayProbe catches the stored level at the moment a screen is enabled, which a check made
 * after the assignment could not tell apart from a later update.
 */
extern alias game;

using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;
using StateMachine = game::Kestrin.Game;

namespace Kestrin.Game.Tests.Frame;

/// <summary>The state machine: who hears of a change and when, what a repeated value does, and what a win or a loss does to the stored level.</summary>
public sealed class GameStateTests
{
    /// <summary>What a listener saw at the moment it was told of a change.</summary>
    sealed record Seen(GameStates state, GameStates[] screensShown, Map? map, bool mapAlive, int level);

    /// <summary>Records the stored level each time the screen it sits on is shown.</summary>
    sealed class DisplayProbe : ScriptBehaviour
    {
        public readonly List<int> levels = new();

        /// <summary>
        /// Runs whenever the object becomes active, so each entry in levels stands for one showing
        /// of the screen.
        /// </summary>
        protected override void OnEnable() => levels.Add(KSBehaviour.DATAMANAGER!.GetLevel());
    }

    /// <summary>
    /// States without an arm of their own fall through to the win screen, so a new state needs an
    /// arm here as well as a place in s_screenStates.
    /// </summary>
    static AMenu Screen(StateMachine g, GameStates s) => s switch
    {
        GameStates.Home => g.menuHome,
        GameStates.Playing => g.menuGame,
        GameStates.Lose => g.menuLose,
        _ => g.menuWin,
    };

    static readonly GameStates[] s_screenStates = [GameStates.Home, GameStates.Playing, GameStates.Lose, GameStates.Win];

    /// <summary>
    /// Lists the shown states in the order of s_screenStates, whatever order the screens were
    /// switched in.
    /// </summary>
    static GameStates[] ScreensShown(StateMachine g)
    {
        var shown = new List<GameStates>();
        foreach (var s in s_screenStates)
            if (Screen(g, s).gameObject.activeSelf) shown.Add(s);
        return shown.ToArray();
    }

    static void Drive(GameFixture f, GameStates[] path)
    {
        foreach (var s in path)
        {
            f.game.state = s;
            // A frame runs after every change, so the state under test is set on a game that has
            // settled.
            GameFixture.Step();
        }
    }

    [Theory]
    [InlineData(new GameStates[0], GameStates.Playing)]
    [InlineData(new[] { GameStates.Playing }, GameStates.Lose)]
    [InlineData(new[] { GameStates.Playing }, GameStates.Win)]
    [InlineData(new[] { GameStates.Playing, GameStates.Lose }, GameStates.Home)]
    [InlineData(new[] { GameStates.Playing, GameStates.Win }, GameStates.Home)]
    public void Listeners_hear_of_a_change_before_the_screens_change(GameStates[] path, GameStates to)
    {
        using var f = new GameFixture();
        Drive(f, path);
        var g = f.game;
        var from = g.state;
        var mapBefore = g.map;
        int levelBefore = f.data.GetLevel();
        var seen = new List<Seen>();
        // The last g.map but one is kept as a reference, while the next converts to bool and
        // records whether the map was still alive during the call; checked later, a destroyed map
        // could not be told from one destroyed in time.
        g.onStateChanged += s => seen.Add(new Seen(g.state, ScreensShown(g), g.map, g.map, f.data.GetLevel()));

        g.state = to;

        var at = Assert.Single(seen);
        Assert.Equal(to, at.state);
        // The old screen, and only that one, is still showing while listeners run.
        Assert.Equal([from], at.screensShown);
        Assert.Same(mapBefore, at.map);
        Assert.True(at.mapAlive);
        Assert.Equal(levelBefore, at.level);
        Assert.Equal([to], ScreensShown(g));
        // Only the way home swaps the map; a win or a loss keeps the one that was played.
        if (to == GameStates.Home) Assert.NotSame(mapBefore, g.map);
        else Assert.Same(mapBefore, g.map);
    }

    [Theory]
    [InlineData(GameStates.Home)]
    [InlineData(GameStates.Playing)]
    [InlineData(GameStates.Lose)]
    [InlineData(GameStates.Win)]
    public void Setting_the_state_it_already_has_notifies_nobody_and_changes_nothing(GameStates state)
    {
        using var f = new GameFixture();
        // Win and Lose are reached through Playing; Home needs no step because a new fixture
        // already stands there.
        if (state != GameStates.Home) Drive(f, state == GameStates.Playing ? [GameStates.Playing] : [GameStates.Playing, state]);
        var g = f.game;
        var hub = f.hub;
        // Re-arm the hub's own guard against double starts and ends, so a second call would show.
        if (hub.HasGameStarted) hub.OnGameFinished(false);
        else hub.OnGameStarted(f.data.GetLevel());
        // Read after the re-arming above, which itself changes these values; taken earlier, the
        // comparison would fail for the wrong reason.
        bool hubStarted = hub.HasGameStarted;
        int gamesCounted = hub.dataManager!.GetPlayerGameCount();
        var map = g.map;
        int level = f.data.GetLevel(), bonus = f.data.GetLevelBonus();
        var screens = ScreensShown(g);
        int calls = 0;
        g.onStateChanged += _ => calls++;

        g.state = state;
        GameFixture.Step();

        Assert.Equal(0, calls);
        Assert.Equal(hubStarted, hub.HasGameStarted);
        Assert.Equal(gamesCounted, hub.dataManager.GetPlayerGameCount());
        Assert.Same(map, g.map);
        Assert.Equal(level, f.data.GetLevel());
        Assert.Equal(bonus, f.data.GetLevelBonus());
        Assert.Equal(screens, ScreensShown(g));
    }

    [Theory]
    [InlineData(GameStates.Win, 1, 1, 2, 1)]
    [InlineData(GameStates.Win, 3, 1, 4, 2)]
    [InlineData(GameStates.Win, 5, 2, 6, 2)]
    [InlineData(GameStates.Lose, 1, 1, 1, 1)]
    [InlineData(GameStates.Lose, 3, 1, 3, 1)]
    public void A_win_advances_the_stored_level_before_its_screen_shows_and_a_loss_does_not(GameStates end, int level, int bonus, int levelAfter, int bonusAfter)
    {
        using var f = new GameFixture(level, bonus);
        var probe = Screen(f.game, end).gameObject.AddComponent<DisplayProbe>();
        f.Play();

        f.game.state = end;

        // Exactly one entry with the new level shows both that the screen was enabled once and
        // that the store had moved on by then. A win on level 3 with bonus 1 must record 4, not 3.
        Assert.Equal([levelAfter], probe.levels);
        Assert.Equal(levelAfter, f.data.GetLevel());
        Assert.Equal(bonusAfter, f.data.GetLevelBonus());
    }

    [Fact]
    public void Winning_through_the_shorthand_and_coming_home_builds_the_next_level()
    {
        using var f = new GameFixture(level: 2);
        var before = f.map;
        f.Play();
        f.game.Win();
        f.game.state = GameStates.Home;

        Assert.Equal(3, f.data.GetLevel());
        // The reference still exists; == null holds because the engine's comparison treats a
        // destroyed object as null.
        Assert.True(before == null);
        // Level 2 was won, so level 3 is built, and a multiple of three gets a seasonal map.
        Assert.Equal(Map.TypeMap.Seasons, f.map.typeMap);
    }
}
