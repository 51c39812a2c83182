using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Shown instead of the game when no level map could be loaded: it says so, and the game ends when the player
/// presses Quit, Escape or Enter, after <see cref="closeSeconds"/> of real time, or at once without a window.
/// </summary>
public sealed class NoMapScreen : KSBehaviour
{
    public const string Message = "No level can be played: the level list names no map that loads. The log in the data folder says which files were refused.";

    public Button? bQuit;
    public float closeSeconds = 30f;

    float _closeAt;

    protected override void Start()
    {
        Log.Error("[Game] " + Message + " The game ends.");
        _closeAt = Time.realtimeSinceStartup + closeSeconds;
        if (bQuit) bQuit!.onClick.AddListener(Application.Quit);
        if (Application.isHeadless) Application.Quit();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Kestrin.Engine.Key.Escape) || Input.GetKeyDown(Kestrin.Engine.Key.Enter) || Time.realtimeSinceStartup >= _closeAt) Application.Quit();
    }
}
