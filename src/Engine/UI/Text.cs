using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// A label: text in a TrueType font at a size in interface units, coloured, aligned in its rectangle, wrapped at
/// its width. Rich-text markup (bold, colour, size tags) is read when <see cref="supportRichText"/> is set; see
/// <see cref="RichText"/>. A <see cref="Shadow"/> or <see cref="Outline"/> on the same object keeps it legible
/// over the 3D scene.
/// <para>
/// With <see cref="resizeTextForBestFit"/> the text shrinks from <see cref="fontSize"/> (capped by
/// <see cref="resizeTextMaxSize"/>) down to <see cref="resizeTextMinSize"/> until it fits its rectangle, wrapping
/// between words only: a word is never broken. A word wider than the rectangle even at the minimum size is scaled
/// below it to the rectangle's width; only then may the text overflow the rectangle's height.
/// <see cref="FitToRect"/> turns it on with a minimum relative to the font size. The layout is kept until the
/// text, a setting or the rectangle changes.
/// </para>
/// </summary>
public class Text : Graphic
{
    string _text = "";

    public Font? font;
    public int fontSize = 48;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;
    public bool supportRichText;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 200;

    /// <summary>The share of the font size best fit may shrink a label to when <see cref="FitToRect"/> is given none.</summary>
    public const float DefaultBestFitMinScale = 0.55f;

    [NonSerialized] TextLayout? _layout;
    [NonSerialized] LayoutKey _key;

    public Text() => raycastTarget = false;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Font usedFont => font ?? Font.defaultFont;

    /// <summary>How many times the text has been laid out (a new layout is made only when something changed).</summary>
    public int layoutBuilds { get; private set; }

    /// <summary>
    /// Turns best fit on: the text may shrink to <paramref name="minScale"/> of its font size to fit its rectangle.
    /// Call it after setting the font size.
    /// </summary>
    public Text FitToRect(float minScale = DefaultBestFitMinScale)
    {
        resizeTextForBestFit = true;
        resizeTextMinSize = Math.Max(1, (int)MathF.Round(fontSize * Math.Clamp(minScale, 0f, 1f)));
        return this;
    }

    internal TextSettings Settings => new()
    {
        font = usedFont,
        fontSize = fontSize,
        bold = fontStyle == FontStyle.Bold,
        alignment = alignment,
        wrap = horizontalOverflow == HorizontalWrapMode.Wrap,
        truncate = verticalOverflow == VerticalWrapMode.Truncate,
        lineSpacing = lineSpacing,
        richText = supportRichText,
        bestFit = resizeTextForBestFit,
        minSize = resizeTextMinSize,
        maxSize = resizeTextMaxSize,
    };

    /// <summary>The text laid out in rectangle <paramref name="r"/> (own space); kept until something changes.</summary>
    public TextLayout GetLayout(Rect r)
    {
        var s = Settings;
        var key = new LayoutKey(_text, s, r);
        if (_layout is not null && key.Equals(_key)) return _layout;
        _layout ??= new TextLayout();
        _layout.Build(_text, s, r);
        _key = key;
        layoutBuilds++;
        return _layout;
    }

    /// <summary>The laid-out text in the current rectangle.</summary>
    public TextLayout layout => GetLayout(rectTransform.rect);

    /// <summary>Width of the text on one line per paragraph (no wrapping).</summary>
    public float preferredWidth => Measure(float.PositiveInfinity).X;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight => Measure(rectTransform.rect.width).Y;

    /// <summary>The text's size at its own font size, unwrapped or wrapped at a width; the last two measures are kept.</summary>
    Vector2 Measure(float width)
    {
        var s = Settings;
        s.bestFit = false;
        s.truncate = false;
        bool unwrapped = float.IsPositiveInfinity(width);
        if (unwrapped) s.wrap = false;
        var r = new Rect(0, 0, unwrapped ? 1e6f : width, 1e6f);
        var key = new LayoutKey(_text, s, r);
        ref var cached = ref unwrapped ? ref _unwrappedMeasure : ref _wrappedMeasure;
        if (cached.valid && key.Equals(cached.key)) return cached.size;
        _probe ??= new TextLayout();
        _probe.Build(_text, s, r);
        cached = new Measured { key = key, size = new Vector2(_probe.width, _probe.height), valid = true };
        return cached.size;
    }

    struct Measured
    {
        public LayoutKey key;
        public Vector2 size;
        public bool valid;
    }

    [NonSerialized] TextLayout? _probe;
    [NonSerialized] Measured _unwrappedMeasure, _wrappedMeasure;

    internal override float PreferredSize(RectAxis axis, float otherAxisSize) =>
        axis == RectAxis.Horizontal ? preferredWidth : Measure(otherAxisSize > 0 ? otherAxisSize : float.PositiveInfinity).Y;

    internal override void Paint(UiPainter painter, in UiItem item, Vector2 offset, Color? colorOverride)
    {
        if (_text.Length == 0) return;
        var l = GetLayout(item.rect);
        painter.DrawText(l, usedFont, item, offset, colorOverride, color * item.tint);
    }

    internal override long PaintContent(UiPainter painter, in UiItem item, Color? colorOverride, out uint texture)
    {
        // Glyphs come from the painter's atlases, chosen by size on screen: the placement in the key covers them.
        texture = 0;
        if (_text.Length == 0) return 1;
        GetLayout(item.rect);
        return 2 + 2L * layoutBuilds;
    }

    readonly struct LayoutKey : IEquatable<LayoutKey>
    {
        readonly string _text;
        readonly TextSettings _s;
        readonly Rect _r;

        public LayoutKey(string text, TextSettings s, Rect r)
        {
            _text = text;
            _s = s;
            _r = r;
        }

        public bool Equals(LayoutKey o) =>
            ReferenceEquals(_text, o._text) || string.Equals(_text, o._text, StringComparison.Ordinal)
                ? ReferenceEquals(_s.font, o._s.font) && _s.fontSize == o._s.fontSize && _s.bold == o._s.bold && _s.alignment == o._s.alignment &&
                  _s.wrap == o._s.wrap && _s.truncate == o._s.truncate && _s.lineSpacing == o._s.lineSpacing && _s.richText == o._s.richText &&
                  _s.bestFit == o._s.bestFit && _s.minSize == o._s.minSize && _s.maxSize == o._s.maxSize && _r == o._r
                : false;

        public override bool Equals(object? obj) => obj is LayoutKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(_text, _s.fontSize, _r);
    }
}

/// <summary>A text that reads rich-text markup: &lt;b&gt;bold&lt;/b&gt;, &lt;color=#FFCC00&gt;colour&lt;/color&gt;, &lt;size=60&gt;size&lt;/size&gt;.</summary>
public class RichText : Text
{
    public RichText() => supportRichText = true;
}
