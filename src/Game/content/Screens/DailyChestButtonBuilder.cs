/*
 * Builds the daily key-chest button under the given home screen root, as a holder carrying the
 * DailyChestButton component with the clickable button and its key badge inside.
 */
using System.Numerics;

namespace Kestrin;

/// <summary>Builds the daily key-chest button in the home screen's top-left corner.</summary>
public static class DailyChestButtonBuilder
{
    public static readonly Vector2 Anchor = new(0f, 1f);
    public static readonly Vector2 Offset = new(140f, -200f);
    public const float Size = 170f;

    public static DailyChestButton Build(Transform homeRoot)
    {
        var holder = UiFactory.Node(homeRoot, "DailyChest", new Vector2(Size, Size));
        // Kept inactive until the component has its button, so its start-up code does not run with
        // the field still empty.
        holder.gameObject.SetActive(false);
        ScreenKit.Place(holder, Anchor, Offset);
        var button = ScreenKit.IconButton(holder.transform, "Button", ScreenKit.Icon("chest_closed"), ScreenKit.Orange, Size);
        var badge = UiFactory.Picture(button.transform, "Key", ScreenKit.Icon("key"), Color.white, new Vector2(78, 78));
        // Lets taps on the badge reach the button beneath it.
        badge.raycastTarget = false;
        badge.rectTransform.anchorMin = badge.rectTransform.anchorMax = new Vector2(1f, 0f);
        badge.rectTransform.anchoredPosition = new Vector2(-12, 14);
        var daily = holder.gameObject.AddComponent<DailyChestButton>();
        daily.button = button;
        holder.gameObject.SetActive(true);
        return daily;
    }
}
