using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>Look and building helpers shared by the settings window and the debug window templates.</summary>
internal static class SettingsUi
{
    public static readonly Color Backdrop = new(0.03f, 0.04f, 0.08f, 0.62f);
    public static readonly Color CardColour = new(0.97f, 0.97f, 0.99f, 1f);
    public static readonly Color Header = new(0.16f, 0.42f, 0.92f, 1f);
    public static readonly Color Ink = new(0.13f, 0.14f, 0.2f, 1f);
    public static readonly Color Muted = new(0.45f, 0.47f, 0.55f, 1f);
    public static readonly Color Row = new(0.9f, 0.92f, 0.96f, 1f);
    public static readonly Color Accent = new(0.16f, 0.42f, 0.92f, 1f);
    public static readonly Color Secondary = new(0.55f, 0.58f, 0.66f, 1f);
    public static readonly Color Off = new(0.9f, 0.2f, 0.22f, 1f);
    public static readonly Color Warning = new(0.85f, 0.16f, 0.16f, 1f);

    /// <summary>An icon of the set by name; null when the set does not have it.</summary>
    public static Sprite? Icon(string name) => Resources.Load(IconSet.IconFolder + name) as Sprite;

    /// <summary>A rectangle under <paramref name="parent"/> anchored and pivoted at <paramref name="anchor"/>, moved by <paramref name="position"/>.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Fills the parent, leaving the given margins (left, bottom, right, top).</summary>
    public static RectTransform Fill(RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rt.Stretch();
        rt.offsetMin = new Vector2(left, bottom);
        rt.offsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>A label whose text is a translation key.</summary>
    public static Text Translated(Transform parent, string name, string key, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null)
    {
        var label = UiFactory.Label(parent, name, key, fontSize, color, alignment, size);
        label.gameObject.AddComponent<I18nElement>();
        return label;
    }

    /// <summary>A coloured push button whose label is a translation key.</summary>
    public static Button TextButton(Transform parent, string name, string key, Vector2 size, Color color, int fontSize = 52)
    {
        var button = UiFactory.Button(parent, name, key, size, color, fontSize);
        var label = button.GetComponentInChildren<Text>(includeInactive: true);
        label?.gameObject.AddComponent<I18nElement>();
        return button;
    }

    /// <summary>A round icon button (the cross of a window); a drawn glyph stands in when the icon set lacks the icon.</summary>
    public static Button IconButton(Transform parent, string name, string icon, string glyph, Vector2 size, Color background, Color foreground)
    {
        var bg = UiFactory.Picture(parent, name, UiFactory.buttonSprite, background, size);
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        var sprite = Icon(icon);
        if (sprite is not null)
        {
            var img = UiFactory.Picture(bg.transform, "Icon", sprite, foreground, size * 0.55f);
            img.raycastTarget = false;
        }
        else
        {
            var t = UiFactory.Label(bg.transform, "Glyph", glyph, (int)(size.Y * 0.5f), foreground);
            t.rectTransform.Stretch();
            t.fontStyle = FontStyle.Bold;
        }
        return button;
    }

    /// <summary>A clear picture that takes presses (so a label or an area can carry a button).</summary>
    public static Image HitArea(Transform parent, string name, Vector2 size)
    {
        var img = UiFactory.Picture(parent, name, null, Color.clear, size);
        img.raycastTarget = true;
        return img;
    }

    /// <summary>An Ok / Cancel pair side by side at the bottom of a card.</summary>
    public static (Button cancel, Button ok) CancelOk(Transform card, float bottom)
    {
        var cancel = TextButton(card, "Cancel", "Cancel", new Vector2(400, 150), Secondary);
        Place(cancel.rectTransform, new Vector2(0.5f, 0f), new Vector2(-215, bottom), new Vector2(400, 150));
        cancel.rectTransform.pivot = new Vector2(0.5f, 0f);
        var ok = TextButton(card, "Ok", "OK", new Vector2(400, 150), Accent);
        Place(ok.rectTransform, new Vector2(0.5f, 0f), new Vector2(215, bottom), new Vector2(400, 150));
        ok.rectTransform.pivot = new Vector2(0.5f, 0f);
        return (cancel, ok);
    }

    /// <summary>A card with a coloured title band; returns the card.</summary>
    public static Image Card(Transform parent, string name, Vector2 size, string titleKey, out Text title)
    {
        var card = UiFactory.Panel(parent, name, CardColour, size);
        card.raycastTarget = true;
        var band = UiFactory.Picture(card.transform, "Header", UiFactory.buttonSprite, Header);
        Place(band.rectTransform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X, 200));
        band.raycastTarget = false;
        title = Translated(band.transform, "Title", titleKey, 76, Color.white, TextAnchor.MiddleCenter, new Vector2(size.X - 320, 200));
        title.fontStyle = FontStyle.Bold;
        return card;
    }
}
