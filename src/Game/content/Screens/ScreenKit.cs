using System.Numerics;

namespace Kestrin;

/// <summary>Small layout helpers shared by the screen builders (reference canvas 1248 × 2688, y up from the anchor).</summary>
public static class ScreenKit
{
    public static readonly Color Green = Color.FromBytes(52, 199, 89);
    public static readonly Color Orange = Color.FromBytes(255, 149, 0);
    public static readonly Color Blue = Color.FromBytes(48, 140, 242);
    public static readonly Color Dark = Color.FromBytes(24, 28, 44, 235);
    public static readonly Color Shade = Color.FromBytes(10, 12, 24, 150);

    /// <summary>
    /// A full-screen node under <paramref name="parent"/>. Directly under a canvas it is a screen's root and keeps
    /// clear of the advert banner (<see cref="BannerSafeArea"/>): its lower edge sits on the banner's upper edge, so
    /// whatever the screen anchors at the bottom stays visible and pressable. Nested under a screen it just fills it.
    /// </summary>
    public static RectTransform FullScreen(Transform parent, string name)
    {
        var rt = UiFactory.Node(parent, name);
        rt.Stretch();
        if (parent.GetComponent<Canvas>() is not null) rt.gameObject.AddComponent<BannerSafeArea>();
        return rt;
    }

    /// <summary>Anchors <paramref name="rt"/> at a point of its parent (0..1 each way) with an offset in reference pixels.</summary>
    public static T Place<T>(T widget, Vector2 anchor, Vector2 offset) where T : Component
    {
        var rt = widget.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = offset;
        return widget;
    }

    /// <summary>Space kept between a big button's label and its ends, in reference pixels.</summary>
    public const float ButtonTextMargin = 30f;

    /// <summary>A big rounded button with a label, optionally with an icon at its left.</summary>
    public static Button BigButton(Transform parent, string name, string label, Color colour, Sprite? icon = null, Vector2? size = null)
    {
        var b = Translated(UiFactory.Button(parent, name, label, size ?? new Vector2(760, 210), colour, 78));
        if (icon is not null)
        {
            var img = UiFactory.Picture(b.transform, "Icon", icon, Color.white, new Vector2(120, 120));
            var rt = img.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
            rt.anchoredPosition = new Vector2(105, 4);
        }
        // The label keeps off the rounded ends (and off the icon); it shrinks to fit what is left.
        var text = b.transform.Find("Text")?.GetComponent<RectTransform>();
        if (text is not null)
        {
            text.offsetMin = new Vector2(icon is not null ? 150 : ButtonTextMargin, 0);
            text.offsetMax = new Vector2(-ButtonTextMargin, 0);
        }
        return b;
    }

    /// <summary>A round icon button (settings, back).</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, Color colour, float size = 170f)
    {
        var b = UiFactory.Button(parent, name, "", new Vector2(size, size), colour);
        UiFactory.Picture(b.transform, "Icon", icon, Color.white, new Vector2(size * 0.62f, size * 0.62f));
        return b;
    }

    public static Text Title(Transform parent, string name, string text, int size = 120)
    {
        var t = UiFactory.Label(parent, name, text, size, Color.white, TextAnchor.MiddleCenter, new Vector2(1150, size * 1.6f));
        t.fontStyle = FontStyle.Bold;
        t.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.55f);
        return Translated(t);
    }

    /// <summary>Shows the label in the player's language (its text is the translation key).</summary>
    public static Text Translated(Text label)
    {
        if (!HasWords(label.text) || label.GetComponent<I18nElement>()) return label;
        label.gameObject.AddComponent<I18nElement>();
        return label;
    }

    static bool HasWords(string text)
    {
        foreach (var ch in text)
            if (char.IsLetter(ch)) return true;
        return false;
    }

    /// <summary>Translates a button's label, when it has one.</summary>
    public static Button Translated(Button button)
    {
        var label = button.transform.Find("Text")?.GetComponent<Text>();
        if (label is not null) Translated(label);
        return button;
    }

    public static Sprite Icon(string name) => IconSet.Icon(name);
}
