/*
 * Lays out the lose screen around the middle of its root and stores the two buttons in a MenuLose
 * component, which Build returns without deactivating the root itself.
 */
using System.Numerics;

namespace Kestrin;

/// <summary>The lose screen: retry, or skip the level for a rewarded advert.</summary>
public static class LoseScreenBuilder
{
    public static MenuLose Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuLose");
        UiFactory.Picture(root.transform, "Shade", null, ScreenKit.Shade).rectTransform.Stretch();
        var lose = root.gameObject.AddComponent<MenuLose>();
        ScreenKit.Place(ScreenKit.Title(root.transform, "Title", "Level failed", 130), new Vector2(0.5f, 0.5f), new Vector2(0, 600));
        lose.bRetry = ScreenKit.Place(ScreenKit.BigButton(root.transform, "Retry", "RETRY", ScreenKit.Green, ScreenKit.Icon("back")), new Vector2(0.5f, 0.5f), new Vector2(0, -80));
        // Retry's lower edge is at -80 - 105 = -185 and this button's upper edge at -360 + 90 =
        // -270, which leaves 85 units between them.
        lose.bSkip = ScreenKit.Place(ScreenKit.BigButton(root.transform, "Skip", "SKIP LEVEL", ScreenKit.Orange, ScreenKit.Icon("advert"), new Vector2(760, 180)), new Vector2(0.5f, 0.5f), new Vector2(0, -360));
        return lose;
    }
}
