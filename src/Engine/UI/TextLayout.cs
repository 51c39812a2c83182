using System.Numerics;

namespace Kestrin.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One placed character: its pen position on the baseline, in the text rectangle's space.</summary>
public struct LaidGlyph
{
    public int codepoint;
    public float x, baseline, size, advance;
    public bool bold;
    public bool hasColor;
    public Color color;

    /// <summary>Index of the character in the text without markup.</summary>
    public int source;
}

/// <summary>The settings a text is laid out with.</summary>
public struct TextSettings
{
    public Font font;
    public float fontSize;
    public bool bold;
    public TextAnchor alignment;
    public bool wrap;
    public bool truncate;
    public float lineSpacing;
    public bool richText;
    public bool bestFit;
    public int minSize, maxSize;
}

/// <summary>
/// Breaks a text into lines (at spaces, or inside a word longer than the line unless best fit is on, which never
/// breaks a word and shrinks the size instead) and places each character.
/// Rich text understands &lt;b&gt;, &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;, &lt;size=N&gt; and their closing
/// tags; an unknown or broken tag is shown as text.
/// </summary>
public sealed class TextLayout
{
    struct StyledChar
    {
        public char c;
        public float size;
        public bool bold;
        public bool hasColor;
        public Color color;
    }

    struct Line
    {
        public int start, end;
        public float width, height, ascent;
    }

    readonly List<StyledChar> _chars = new(64);
    readonly List<Line> _lines = new(4);
    readonly List<Color> _colorStack = new(2);
    readonly List<float> _sizeStack = new(2);
    readonly System.Text.StringBuilder _plain = new();

    public readonly List<LaidGlyph> glyphs = new(64);

    /// <summary>Widest line and total height, in units.</summary>
    public float width { get; private set; }
    public float height { get; private set; }

    /// <summary>The font size used (differs from the asked one with best fit).</summary>
    public float usedSize { get; private set; }

    public int lineCount => _lines.Count;

    /// <summary>The text shown, without markup.</summary>
    public string plainText { get; private set; } = "";

    public void Build(string text, in TextSettings s, Rect r)
    {
        if (s.bestFit) BuildBestFit(text, s, r);
        else
        {
            Parse(text, s, s.fontSize);
            usedSize = s.fontSize;
            BreakLines(s, r.width);
        }
        Place(s, r);
    }

    /// <summary>
    /// Best fit: the largest whole size from the asked size (capped by the maximum) down to the minimum at which the
    /// text, wrapped between words only, fits the rectangle. When not even the minimum fits, a line still wider than
    /// the rectangle (a single long word) is scaled below the minimum to the rectangle's width; the height may then
    /// overflow.
    /// </summary>
    void BuildBestFit(string text, in TextSettings s, Rect r)
    {
        int hi = Math.Max(1, Math.Min((int)MathF.Floor(s.fontSize), s.maxSize));
        int min = Math.Clamp(s.minSize, 1, hi), lo = min;
        int best = -1;
        if (Fits(text, s, r, hi)) best = hi;
        else
        {
            hi--;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (Fits(text, s, r, mid)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        if (best > 0)
        {
            LayOut(text, s, r, best);
            return;
        }
        LayOut(text, s, r, min);
        if (width > r.width + Tolerance && width > 0)
        {
            // Shrink below the minimum just enough for the widest line; lines only get narrower, so it fits.
            float size = min * (r.width / width) * 0.999f;
            LayOut(text, s, r, size);
        }
    }

    const float Tolerance = 0.01f;

    bool Fits(string text, in TextSettings s, Rect r, float size)
    {
        LayOut(text, s, r, size);
        return width <= r.width + Tolerance && height <= r.height + Tolerance;
    }

    void LayOut(string text, in TextSettings s, Rect r, float size)
    {
        Parse(text, s, size);
        usedSize = size;
        BreakLines(s, r.width);
    }

    void Parse(string text, in TextSettings s, float size)
    {
        _chars.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        _plain.Clear();
        usedSize = size;
        bool bold = s.bold;
        int boldDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (s.richText && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), size, s.bestFit && s.fontSize > 0 ? size / s.fontSize : 1f, ref boldDepth))
                {
                    i = close;
                    continue;
                }
            }
            if (c == '\r') continue;
            var sc = new StyledChar
            {
                c = c,
                size = _sizeStack.Count > 0 ? _sizeStack[^1] : size,
                bold = bold || boldDepth > 0,
            };
            if (_colorStack.Count > 0) { sc.hasColor = true; sc.color = _colorStack[^1]; }
            _chars.Add(sc);
            _plain.Append(c);
        }
        if (plainText.Length != _plain.Length || !_plain.Equals(plainText.AsSpan())) plainText = _plain.ToString();
    }

    /// <summary>Reads one tag; an absolute size is multiplied by <paramref name="fitScale"/> (how far best fit shrank the text).</summary>
    bool TryTag(ReadOnlySpan<char> tag, float baseSize, float fitScale, ref int boldDepth)
    {
        if (tag.SequenceEqual("b")) { boldDepth++; return true; }
        if (tag.SequenceEqual("/b")) { if (boldDepth > 0) boldDepth--; return true; }
        if (tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return true;
        if (tag.SequenceEqual("/color")) { if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1); return true; }
        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"').ToString();
            if (!TryNamedColor(value, out var c) && !Color.TryParseHex(value, out c)) return false;
            _colorStack.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var value = tag[5..].Trim('"');
            bool percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || v <= 0) return false;
            _sizeStack.Add(percent ? baseSize * v / 100f : v * fitScale);
            return true;
        }
        return false;
    }

    static bool TryNamedColor(string name, out Color c)
    {
        switch (name)
        {
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "red": c = Color.red; return true;
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "blue": c = Color.blue; return true;
            case "yellow": c = new Color(1, 1, 0); return true;
            case "orange": c = new Color(1, 0.65f, 0); return true;
            case "grey" or "gray": c = new Color(0.5f, 0.5f, 0.5f); return true;
            default: c = default; return false;
        }
    }

    void BreakLines(in TextSettings s, float maxWidth)
    {
        _lines.Clear();
        var font = s.font;
        int n = _chars.Count;
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            var sc = _chars[i];
            if (sc.c == '\n')
            {
                EndLine(font, lineStart, i, s.lineSpacing);
                lineStart = i + 1;
                x = 0;
                lastSpace = -1;
                continue;
            }
            float adv = font.Advance(sc.c, sc.bold) * sc.size;
            if (s.wrap && sc.c != ' ' && i > lineStart && x + adv > maxWidth + 0.01f)
            {
                if (lastSpace >= lineStart)
                {
                    EndLine(font, lineStart, lastSpace, s.lineSpacing);
                    lineStart = lastSpace + 1;
                    x = 0;
                    for (int k = lineStart; k < i; k++) x += font.Advance(_chars[k].c, _chars[k].bold) * _chars[k].size;
                }
                else if (!s.bestFit)
                {
                    EndLine(font, lineStart, i, s.lineSpacing);
                    lineStart = i;
                    x = 0;
                }
                // Best fit keeps an overlong word whole: the line is too wide and a smaller size is tried.
                lastSpace = -1;
            }
            if (sc.c == ' ') lastSpace = i;
            x += adv;
        }
        EndLine(font, lineStart, n, s.lineSpacing);
        width = 0;
        height = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            width = MathF.Max(width, _lines[i].width);
            height += _lines[i].height;
        }
    }

    void EndLine(Font font, int start, int end, float lineSpacing)
    {
        float w = 0, maxSize = 0, trailing = 0;
        for (int k = start; k < end; k++)
        {
            var sc = _chars[k];
            float adv = font.Advance(sc.c, sc.bold) * sc.size;
            w += adv;
            trailing = sc.c == ' ' ? trailing + adv : 0;
            maxSize = MathF.Max(maxSize, sc.size);
        }
        if (maxSize == 0) maxSize = _chars.Count > 0 ? _chars[Math.Min(start, _chars.Count - 1)].size : FallbackSize();
        float lineHeight = (font.ascender - font.descender + font.lineGap) * maxSize * lineSpacing;
        _lines.Add(new Line { start = start, end = end, width = w - trailing, height = lineHeight, ascent = font.ascender * maxSize });
    }

    float FallbackSize() => usedSize > 0 ? usedSize : 1f;

    void Place(in TextSettings s, Rect r)
    {
        glyphs.Clear();
        int col = (int)s.alignment % 3, row = (int)s.alignment / 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + height * 0.5f,
            _ => r.yMin + height,
        };
        float y = top;
        var font = s.font;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            if (s.truncate && li > 0 && y - line.height < r.yMin - 0.01f) break;
            float baseline = y - line.ascent;
            float x = col switch
            {
                0 => r.xMin,
                1 => r.center.X - line.width * 0.5f,
                _ => r.xMax - line.width,
            };
            for (int k = line.start; k < line.end; k++)
            {
                var sc = _chars[k];
                float adv = font.Advance(sc.c, sc.bold) * sc.size;
                glyphs.Add(new LaidGlyph
                {
                    codepoint = sc.c,
                    x = x,
                    baseline = baseline,
                    size = sc.size,
                    advance = adv,
                    bold = sc.bold,
                    hasColor = sc.hasColor,
                    color = sc.color,
                    source = k,
                });
                x += adv;
            }
            y -= line.height;
        }
    }

    /// <summary>Pen x where the caret stands before character <paramref name="index"/> of the plain text (single line).</summary>
    public float CaretX(int index, Rect r)
    {
        if (glyphs.Count == 0)
        {
            return r.xMin;
        }
        for (int i = 0; i < glyphs.Count; i++)
            if (glyphs[i].source >= index) return glyphs[i].x;
        var last = glyphs[^1];
        return last.x + last.advance;
    }

    /// <summary>The character index nearest to pen x <paramref name="x"/> (single line).</summary>
    public int IndexAt(float x)
    {
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (x < g.x + g.advance * 0.5f) return g.source;
        }
        return glyphs.Count == 0 ? 0 : glyphs[^1].source + 1;
    }

    /// <summary>Baseline and size of the first line (for the caret).</summary>
    public Vector2 FirstLine(Rect r, in TextSettings s)
    {
        if (glyphs.Count > 0) return new Vector2(glyphs[0].baseline, glyphs[0].size);
        float lineHeight = (s.font.ascender - s.font.descender) * s.fontSize;
        int row = (int)s.alignment / 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + lineHeight * 0.5f, _ => r.yMin + lineHeight };
        return new Vector2(top - s.font.ascender * s.fontSize, s.fontSize);
    }
}
