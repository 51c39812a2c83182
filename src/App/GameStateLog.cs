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

    static void Write(Game.States state) =>
        Log.Info($"[Game] state {state} (level {KSBehaviour.DATAMANAGER?.GetLevel() ?? 0})");
}
