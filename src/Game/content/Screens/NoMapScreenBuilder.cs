using System.Numerics;

namespace Kestrin;

/// <summary>The plain message screen of a game with no playable map: a title, the reason and a Quit button.</summary>
public static class NoMapScreenBuilder
{
    public static NoMapScreen Build()
    {
        var canvas = UiFactory.Canvas("Canvas", 0, GameScene.ScreenMatch());
        var root = ScreenKit.FullScreen(canvas.transform, "NoMap");
        UiFactory.Picture(root.transform, "Shade", null, ScreenKit.Dark).rectTransform.Stretch();
        var screen = root.gameObject.AddComponent<NoMapScreen>();
        ScreenKit.Place(ScreenKit.Title(root.transform, "Title", "No level to play", 110), new Vector2(0.5f, 0.5f), new Vector2(0, 520));
        var text = UiFactory.Label(root.transform, "Message", NoMapScreen.Message, 56, Color.white, size: new Vector2(1050, 600));
        ScreenKit.Place(text, new Vector2(0.5f, 0.5f), new Vector2(0, 80));
        screen.bQuit = ScreenKit.Place(ScreenKit.BigButton(root.transform, "Quit", "QUIT", ScreenKit.Orange), new Vector2(0.5f, 0.5f), new Vector2(0, -420));
        UiFactory.EventSystem();
        return screen;
    }
}
