using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>Writes each change of the game's state to the log ("[Game] state Playing (level 2)"), so a run can be followed afterwards.</summary>
internal static class GameStateLog
{
    static Game? s_watched;

    /// <summary>Follows the scene's game, once it exists (called after the scene loads and after every frame).</summary>
    public static void Watch()
    {
        var game = KSBehaviour.GAME;
        if (ReferenceEquals(game, s_watched) || game is null) return;
        s_watched = game;
        game.onStateChanged += Write;
    }

    /// <summary>What the game is doing, for the frame-time file: its state, or "dead" once the runner has fallen in a run.</summary>
    public static string Label()
    {
        var game = KSBehaviour.GAME;
        if (game is null) return "-";
        if (game.state == Game.States.Playing && KSBehaviour.PLAYER is { lose: true }) return "dead";
        return game.state switch
        {
            Game.States.Home => "Home",
            Game.States.Playing => "Playing",
            Game.States.Win => "Win",
            Game.States.Lose => "Lose",
            _ => "None",
        };
    }

    static void Write(Game.States state) =>
        Log.Info($"[Game] state {state} (level {KSBehaviour.DATAMANAGER?.GetLevel() ?? 0})");
}
