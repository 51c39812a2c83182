namespace Kestrin;

/// <summary>
/// The game scene started on one of its screens, for looking at the screens in a window and for the render
/// tests: the skin shop opened over the home screen, or the win screen of the stored level.
/// </summary>
public static class ScreenScenes
{
    public static readonly (string name, string description, Action<Scene> build)[] Scenes =
    [
        ("game-shop", "the game with the skin shop opened over the home screen", scene => Build(scene, OpenShop)),
        ("game-win", "the game with the stored level won at once: the win screen", scene => Build(scene, WinAtOnce)),
    ];

    static void Build(Scene scene, Action open)
    {
        GameScene.Build(scene);
        new GameObject("ScreenOpener").AddComponent<ScreenOpener>().open = open;
    }

    static void OpenShop()
    {
        var game = KSBehaviour.GAME!;
        game.menuSkins.Display();
        game.menuSkins.UpdateCoin();
    }

    static void WinAtOnce()
    {
        var game = KSBehaviour.GAME!;
        game.state = Game.States.Playing;
        game.Win();
    }
}

/// <summary>Runs its action once, on the first frame after the game has entered its home state.</summary>
public sealed class ScreenOpener : KSBehaviour
{
    public Action? open;

    protected override void Update()
    {
        if (open is null || !GAME || GAME!.state == Game.States.None) return;
        var action = open;
        open = null;
        action();
    }
}
