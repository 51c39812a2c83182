using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>The scenes the executable can start by name with --scene.</summary>
internal static class DemoScenes
{
    /// <summary>Each scene, and whether it runs with the SDK hub (adverts, analytics, sound) alive.</summary>
    public static readonly (string name, string description, Action<Scene> build, bool withSdk)[] All =
    [
        ("game", "the game: home screen of the stored level", Kestrin.GameScene.Build, true),
        ("placeholder", "a lit ground, a turning cube and a caption", PlaceholderScene.Build, false),
        ("ui-demo", "the widget gallery: every widget, the icon set and the flags", UiDemoScene.Build, false),
        (WorldUiDemoScene.Name, "a world canvas in the 3D scene: panel, title, a button the mouse presses, a cube in front", WorldUiDemoScene.Build, false),
        ("ads-demo", "test adverts over a game view; KESTRIN_ADS_DEMO=interstitial, rewarded, banner, consent or debugger", AdsDemoScene.Build, true),
        ("settings", "the SDK settings window walked through its pages and the debug window", SettingsDemoScene.Build, true),
        .. RenderDemoScene.Scenes,
        .. CharacterScenes(),
        .. ScreenScenes(),
        .. ChestScenes(),
    ];

    /// <summary>The reward screens' scenes (src/Game/content/Screens), with the SDK hub.</summary>
    static IEnumerable<(string, string, Action<Scene>, bool)> ChestScenes()
    {
        foreach (var (name, description, build) in Kestrin.ChestShowcase.Scenes) yield return (name, description, build, true);
    }

    /// <summary>The character kit's showcase scenes (src/Game/content/Characters), without the SDK hub.</summary>
    static IEnumerable<(string, string, Action<Scene>, bool)> CharacterScenes()
    {
        foreach (var (name, description, build) in CharacterShowcase.Scenes) yield return (name, description, build, false);
    }

    /// <summary>The game started on one of its screens (src/Game/content/Screens), with the SDK hub.</summary>
    static IEnumerable<(string, string, Action<Scene>, bool)> ScreenScenes()
    {
        foreach (var (name, description, build) in Kestrin.ScreenScenes.Scenes) yield return (name, description, build, true);
    }

    public static (Action<Scene> build, bool withSdk)? Find(string name)
    {
        foreach (var s in All)
            if (s.name == name) return (s.build, s.withSdk);
        return null;
    }
}
