using System.Numerics;

namespace Kestrin;

/// <summary>
/// The designer's play-a-file mode on the game's canvas: a red strip across the top that shows why the level file
/// cannot be used. It is drawn over every screen and does not take presses.
/// </summary>
public static class LevelFileScreenBuilder
{
    public static LevelFileSession Build(Transform canvas, string path)
    {
        var panel = UiFactory.Panel(canvas, "LevelFileError", Color.FromBytes(176, 32, 40, 230), new Vector2(1000, 260));
        var rt = panel.rectTransform;
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0f, 260f);
        rt.anchoredPosition = Vector2.Zero;
        panel.raycastTarget = false;
        var text = UiFactory.Label(rt.transform, "Text", "", 34, Color.white, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        text.rectTransform.sizeDelta = new Vector2(-60f, -30f);
        text.raycastTarget = false;
        panel.gameObject.SetActive(false);

        var session = canvas.gameObject.AddComponent<LevelFileSession>();
        session.path = path;
        session.errorPanel = rt;
        session.errorText = text;
        return session;
    }
}
