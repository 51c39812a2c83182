using System.Numerics;

namespace Kestrin;

/// <summary>The home screen: level title, play button, settings.</summary>
public static class HomeScreenBuilder
{
    public static MenuHome Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuHome");
        var home = root.gameObject.AddComponent<MenuHome>();
        var title = ScreenKit.Place(UiFactory.Label(root.transform, "Title", "KESTRIN", 150, Color.white, TextAnchor.MiddleCenter, new Vector2(1150, 240)), new Vector2(0.5f, 1f), new Vector2(0, -420));
        title.fontStyle = FontStyle.Bold;
        title.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.55f);
        ScreenKit.Place(ScreenKit.Title(root.transform, "Subtitle", "Hold to stop time", 64), new Vector2(0.5f, 1f), new Vector2(0, -560));
        home.bPlay = ScreenKit.Place(ScreenKit.BigButton(root.transform, "Play", "PLAY", ScreenKit.Green, ScreenKit.Icon("play")), new Vector2(0.5f, 0f), new Vector2(0, 520));
        home.bSetting = ScreenKit.Place(ScreenKit.IconButton(root.transform, "Settings", ScreenKit.Icon("settings"), ScreenKit.Dark), new Vector2(1f, 1f), new Vector2(-140, -200));
        return home;
    }
}
