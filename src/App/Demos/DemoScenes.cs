using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>The scenes the executable can start by name with --scene.</summary>
internal static class DemoScenes
{
    public static readonly (string name, string description, Action<Scene> build)[] All =
    [
        ("placeholder", "a lit ground, a turning cube and a caption", PlaceholderScene.Build),
        ("ui-demo", "the widget gallery: every widget, the icon set and the flags", UiDemoScene.Build),
    ];

    public static Action<Scene>? Find(string name)
    {
        foreach (var s in All)
            if (s.name == name) return s.build;
        return null;
    }
}
