/*
 * Assembles small trees of game objects: Node makes a rectangle under a parent, Picture and Label
 * each put one graphic on such a node, and the widget methods combine these and hand the parts to
 * the component that drives them. Colours and sprites are read from shared static fields during
 * the call, so a theme has to be set before building and does not reach objects already made.
 * Children are placed by anchors and offsets from their parent, so a widget given another size
 * still lays itself out, while insets, boxes and font sizes stay fixed. Nothing built is
 * remembered here; the caller keeps the returned component.
 */
using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Builds interface objects by code with a plain default look: a canvas with its scaler, labels, pictures,
/// buttons, toggles, sliders, drop-downs, text fields and scroll views. Everything can be restyled afterwards.
/// </summary>
public static class UiFactory
{
    public static Color ink = new(0.13f, 0.14f, 0.2f, 1f);
    public static Color paper = new(1f, 1f, 1f, 1f);
    public static Color accent = new(0.18f, 0.55f, 0.95f, 1f);
    public static Color track = new(0.82f, 0.85f, 0.9f, 1f);

    /// <summary>Sprites used by the default look when set (rounded panels and buttons); plain rectangles otherwise.</summary>
    public static Sprite? panelSprite;
    /// <summary>
    /// Shared more widely than buttons: it also backs the toggle's box, the slider's track and
    /// fill, the drop-down and the text field, so replacing it restyles them together.
    /// </summary>
    public static Sprite? buttonSprite;
    public static Sprite? knobSprite;
    public static Sprite? checkSprite;

    /// <summary>A screen canvas scaled for the 1248 × 2688 portrait reference.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        RectTransform.Of(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>
    /// A world canvas of <paramref name="size"/> canvas units, each <paramref name="worldUnitsPerUnit"/> world units
    /// long, centred on its object's place in the scene (readable by a camera looking along its forward).
    /// </summary>
    public static Canvas WorldCanvas(string name, Vector2 size, float worldUnitsPerUnit = 0.01f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        // The size stays in canvas units and the uniform scale turns it into world units: 1000 ×
        // 500 at 0.01 covers 10 × 5 under an unscaled parent. Children can therefore use the same
        // sizes as on a screen canvas.
        RectTransform.Of(go).sizeDelta = size;
        go.transform.localScale = new Vector3(worldUnitsPerUnit);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        return canvas;
    }

    /// <summary>An event system object (one per scene).</summary>
    public static EventSystem EventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>An empty rectangle under <paramref name="parent"/>, centred, of the given size.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = RectTransform.Of(go);
        // Without a size the rectangle keeps its initial one, which suits callers that set the
        // anchors and offsets themselves straight afterwards.
        if (size is { } s) rt.sizeDelta = s;
        return rt;
    }

    public static Image Picture(Transform parent, string name, Sprite? sprite, Color? color = null, Vector2? size = null)
    {
        var rt = Node(parent, name, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        // A sprite with a border is drawn sliced, so rounded corners keep their shape when the
        // rectangle is stretched; others keep the image's default type.
        if (sprite is not null && sprite.border != Vector4.Zero) img.type = ImageType.Sliced;
        return img;
    }

    public static Image Panel(Transform parent, string name, Color? color = null, Vector2? size = null) =>
        Picture(parent, name, panelSprite, color ?? paper, size);

    /// <summary>
    /// A label that fits its rectangle: best fit is on, so a longer text (a translation) shrinks down to
    /// <see cref="Text.DefaultBestFitMinScale"/> of <paramref name="fontSize"/> instead of overflowing, and wraps
    /// between words only. Turn <see cref="Text.resizeTextForBestFit"/> off for a text that must keep its size.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, int fontSize = 48, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null)
    {
        // The default height leaves one and a half times the font size for the line: 48 gives 600
        // × 72.
        var rt = Node(parent, name, size ?? new Vector2(600, fontSize * 1.5f));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? ink;
        t.alignment = alignment;
        // Fitting comes last, once the text, font size and alignment it works with are in place.
        t.FitToRect();
        return t;
    }

    /// <summary>
    /// The picture and the Button share one object, so the background is both the pressed area and
    /// the target graphic. The label is white whatever background colour is passed.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Vector2? size = null, Color? color = null, int fontSize = 52)
    {
        var bg = Picture(parent, name, buttonSprite, color ?? accent, size ?? new Vector2(560, 150));
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        // An empty label creates no text child at all, which leaves room for an icon; code that
        // looks for the child must allow for that. Null is not accepted.
        if (label.Length > 0)
        {
            var t = Label(bg.transform, "Text", label, fontSize, Color.white);
            t.rectTransform.Stretch();
            t.fontStyle = FontStyle.Bold;
        }
        return b;
    }

    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false, Vector2? size = null)
    {
        var root = Node(parent, name, size ?? new Vector2(560, 110));
        var toggle = root.gameObject.AddComponent<Toggle>();
        var box = Picture(root.transform, "Background", buttonSprite, track, new Vector2(90, 90));
        // Anchors and pivot meet at the middle of the left edge, so the 90-unit box covers 0 to 90
        // across and the label, starting at 120, leaves a gap of 30.
        box.rectTransform.anchorMin = box.rectTransform.anchorMax = box.rectTransform.pivot = new Vector2(0, 0.5f);
        var check = Picture(box.transform, "Checkmark", checkSprite, accent, new Vector2(70, 70));
        toggle.targetGraphic = box;
        toggle.graphic = check;
        var t = Label(root.transform, "Label", label, 46, ink, TextAnchor.MiddleLeft);
        t.rectTransform.Stretch();
        t.rectTransform.offsetMin = new Vector2(120, 0);
        toggle.SetIsOnWithoutNotify(isOn);
        // The mark's alpha is written directly so that it matches the starting state at once; it
        // replaces the alpha of the accent colour.
        check.color = check.color.WithAlpha(isOn ? 1 : 0);
        return toggle;
    }

    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0, Vector2? size = null, bool wholeNumbers = false)
    {
        var root = Node(parent, name, size ?? new Vector2(700, 80));
        var background = Picture(root.transform, "Background", buttonSprite, track);
        background.rectTransform.Stretch();
        // Offsets follow Stretch because they adjust the filled rectangle. With the default height
        // of 80, 20 off the top and bottom leaves a bar 40 high; the fill area below repeats these
        // insets so the fill lies exactly over the track.
        background.rectTransform.offsetMin = new Vector2(0, 20);
        background.rectTransform.offsetMax = new Vector2(0, -20);
        var fillArea = Node(root.transform, "Fill Area");
        fillArea.Stretch();
        fillArea.offsetMin = new Vector2(0, 20);
        fillArea.offsetMax = new Vector2(0, -20);
        var fill = Picture(fillArea.transform, "Fill", buttonSprite, accent);
        // Both anchors at x = 0 with no extra size make a fill of zero width and full height, the
        // starting point before the slider is connected.
        fill.rectTransform.anchorMin = Vector2.Zero;
        fill.rectTransform.anchorMax = new Vector2(0, 1);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        var handleArea = Node(root.transform, "Handle Slide Area");
        handleArea.Stretch();
        var handle = Picture(handleArea.transform, "Handle", knobSprite, paper, new Vector2(80, 80));
        handle.rectTransform.anchorMin = new Vector2(0, 0);
        handle.rectTransform.anchorMax = new Vector2(0, 1);
        // Replaces the size given to Picture: the anchors already span the height, so only the
        // width of 80 is added.
        handle.rectTransform.sizeDelta = new Vector2(80, 0);
        var slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // Rounding and limits are set before the value, so the value is applied against the final
        // range. UpdateVisuals runs after that, when both rectangles and the value are known.
        slider.wholeNumbers = wholeNumbers;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        // The track takes presses too.
        background.raycastTarget = true;
        return slider;
    }

    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> optionTexts, Vector2? size = null)
    {
        var bg = Picture(parent, name, buttonSprite, paper, size ?? new Vector2(600, 120));
        var dd = bg.gameObject.AddComponent<Dropdown>();
        dd.targetGraphic = bg;
        dd.listBackground = panelSprite;
        var caption = Label(bg.transform, "Label", "", 46, ink, TextAnchor.MiddleLeft);
        caption.rectTransform.Stretch();
        caption.rectTransform.offsetMin = new Vector2(36, 0);
        // Keeps the caption clear of the arrow, which is 60 wide and ends 30 from the right edge:
        // it covers the last 90 to 30 units, leaving 10 between them.
        caption.rectTransform.offsetMax = new Vector2(-100, 0);
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The arrow is a character, U+25BC, and is drawn from the font atlas because UiPainter
        // lists it in its Codepoints; another symbol would need to be listed there too.
        var arrow = Label(bg.transform, "Arrow", "▼", 40, ink);
        arrow.rectTransform.anchorMin = arrow.rectTransform.anchorMax = arrow.rectTransform.pivot = new Vector2(1, 0.5f);
        arrow.rectTransform.anchoredPosition = new Vector2(-30, 0);
        arrow.rectTransform.sizeDelta = new Vector2(60, 60);
        dd.captionText = caption;
        // The sequence is copied into a new list, so later changes to the caller's collection do
        // not alter the options.
        dd.AddOptions(new List<string>(optionTexts));
        return dd;
    }

    public static InputField InputField(Transform parent, string name, string placeholderText, Vector2? size = null)
    {
        var bg = Picture(parent, name, buttonSprite, paper, size ?? new Vector2(700, 120));
        var field = bg.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.pressedScale = 1f;
        // Placeholder and typed text both sit under this inset, masked area, so long text is cut
        // at its edges and not at the background's: 700 × 120 leaves 636 × 100.
        var area = Node(bg.transform, "Text Area");
        area.Stretch();
        area.offsetMin = new Vector2(32, 10);
        area.offsetMax = new Vector2(-32, -10);
        area.gameObject.AddComponent<RectMask2D>();
        var ph = Label(area.transform, "Placeholder", placeholderText, 46, ink.WithAlpha(0.45f), TextAnchor.MiddleLeft);
        ph.rectTransform.Stretch();
        ph.horizontalOverflow = HorizontalWrapMode.Overflow;
        var t = Label(area.transform, "Text", "", 46, ink, TextAnchor.MiddleLeft);
        t.rectTransform.Stretch();
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Typed text keeps its size and scrolls in the clipped area.
        t.resizeTextForBestFit = false;
        field.textComponent = t;
        field.placeholder = ph;
        return field;
    }

    /// <summary>A scroll view: a clipping viewport filling it, and a content rectangle anchored at the top.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, bool vertical = true, Vector2? size = null)
    {
        var root = Node(parent, name, size ?? new Vector2(700, 800));
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        var viewport = Node(root.transform, "Viewport");
        viewport.Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        // A clear image so presses between the items still drag the view.
        viewport.gameObject.AddComponent<Image>().color = Color.clear;
        var content = Node(viewport.transform, "Content");
        if (vertical)
        {
            // Anchored along the viewport's top edge with the pivot there too, so the width
            // follows the viewport and a larger height grows downwards. The height of 800 is only
            // a start, independent of the size passed in; set sizeDelta.y to suit the items.
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(0, 800);
        }
        else
        {
            // The same arrangement turned sideways: the height follows the viewport and the
            // content grows to the right from its left edge.
            content.anchorMin = new Vector2(0, 0);
            content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = new Vector2(800, 0);
        }
        // Puts the pivot on the anchors, so the view opens at the start of the content.
        content.anchoredPosition = Vector2.Zero;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.vertical = vertical;
        scroll.horizontal = !vertical;
        return scroll;
    }
}
