using System.Numerics;

namespace Kestrin;

/// <summary>
/// The plain message screen of a game with no playable map: a title, the reason and a Quit button. Its texts are
/// left in English (a fault screen for whoever installed the game, not part of play), so they need no translation.
/// </summary>
public static class NoMapScreenBuilder
{
    public static NoMapScreen Build()
    {
        var canvas = UiFactory.Canvas("Canvas", 0, GameScene.ScreenMatch());
        UiFactory.Picture(canvas.transform, "Shade", null, ScreenKit.Dark).rectTransform.Stretch();
        var root = ScreenKit.FullScreen(canvas.transform, "NoMap");
        var screen = root.gameObject.AddComponent<NoMapScreen>();
        var title = UiFactory.Label(root.transform, "Title", "No level to play", 110, Color.white, TextAnchor.MiddleCenter, new Vector2(1150, 180));
        title.fontStyle = FontStyle.Bold;
        ScreenKit.Place(title, new Vector2(0.5f, 0.5f), new Vector2(0, 520));
        var text = UiFactory.Label(root.transform, "Message", NoMapScreen.Message, 56, Color.white, size: new Vector2(1050, 600));
        ScreenKit.Place(text, new Vector2(0.5f, 0.5f), new Vector2(0, 80));
        screen.bQuit = ScreenKit.Place(UiFactory.Button(root.transform, "Quit", "QUIT", new Vector2(760, 210), ScreenKit.Orange, 78), new Vector2(0.5f, 0.5f), new Vector2(0, -420));
        UiFactory.EventSystem();
        return screen;
    }
}
