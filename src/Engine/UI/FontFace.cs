using System.Buffers.Binary;

namespace Kestrin.Engine;

/// <summary>
/// The measurements of one TrueType font file: advance widths per character and the vertical metrics, read from
/// the file's own tables so text is laid out the same with and without a window. Sizes are in em (font size 1).
/// </summary>
public sealed class FontFace
{
    readonly byte[] _data;
    readonly int _cmapSubtable = -1;
    readonly int _cmapFormat;
    readonly int _hmtx;
    readonly int _numHMetrics;
    readonly Dictionary<int, float> _advances = new();
    readonly int _loca = -1, _glyf = -1, _locaFormat;
    readonly float _lineHeight;

    FontFace(string path, byte[] data, float unitsPerEm, int hmtx, int numHMetrics, int cmapSubtable, int cmapFormat, float asc, float desc, float gap,
        int loca = -1, int glyf = -1, int locaFormat = 0)
    {
        _loca = loca;
        _glyf = glyf;
        _locaFormat = locaFormat;
        _lineHeight = asc - desc;
        this.path = path;
        _data = data;
        this.unitsPerEm = unitsPerEm;
        _hmtx = hmtx;
        _numHMetrics = numHMetrics;
        _cmapSubtable = cmapSubtable;
        _cmapFormat = cmapFormat;
        ascender = asc / unitsPerEm;
        descender = desc / unitsPerEm;
        lineGap = gap / unitsPerEm;
    }

    public string path { get; }
    public float unitsPerEm { get; }

    /// <summary>Height above the baseline, in em.</summary>
    public float ascender { get; }

    /// <summary>Depth below the baseline, in em (negative).</summary>
    public float descender { get; }

    public float lineGap { get; }

    internal byte[] data => _data;

    /// <summary>Advance width of a character in em; characters the font lacks use the missing-glyph width.</summary>
    public float Advance(int codepoint)
    {
        if (_advances.TryGetValue(codepoint, out float a)) return a;
        int glyph = GlyphIndex(codepoint);
        int i = Math.Min(glyph, _numHMetrics - 1);
        a = U16(_hmtx + i * 4) / unitsPerEm;
        _advances[codepoint] = a;
        return a;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>
    /// Height in pixels of the character's bitmap when the font is rasterised at <paramref name="pixelSize"/> pixels
    /// from descent to ascent (as the window library does): a few characters, such as a capital with an accent and a
    /// descender, are taller than the size. 0 for a character without an outline.
    /// </summary>
    public int BitmapHeight(int codepoint, int pixelSize)
    {
        if (_loca < 0 || _glyf < 0 || _lineHeight <= 0) return 0;
        int glyph = GlyphIndex(codepoint);
        long start = _locaFormat == 0 ? U16(_loca + 2 * glyph) * 2L : U32(_loca + 4 * glyph);
        long end = _locaFormat == 0 ? U16(_loca + 2 * glyph + 2) * 2L : U32(_loca + 4 * glyph + 4);
        if (end <= start) return 0;
        int at = _glyf + (int)start;
        float scale = pixelSize / _lineHeight;
        int yMin = (short)U16(at + 4), yMax = (short)U16(at + 8);
        return (int)MathF.Ceiling(-yMin * scale) - (int)MathF.Floor(-yMax * scale);
    }

    /// <summary>Reads a font file; null (with one log line) when it cannot be read or is not a TrueType font.</summary>
    public static FontFace? Load(string path)
    {
        try
        {
            return Parse(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Font] The font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static FontFace? Parse(string path, byte[] data)
    {
        // The native rasteriser reads the same file later and trusts it: a file it could trip over is refused here.
        if (TrueTypeCheck.Problem(data) is { } problem)
        {
            Log.Warning($"[Font] The font '{path}' is not a readable TrueType font ({problem}).");
            return null;
        }
        try
        {
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            int head = -1, hhea = -1, hmtx = -1, cmap = -1, loca = -1, glyf = -1;
            for (int t = 0; t < numTables; t++)
            {
                int rec = 12 + t * 16;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                switch (tag)
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                    case "loca": if (loca < 0) loca = offset; break;
                    case "glyf": if (glyf < 0) glyf = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("a table is missing");
            float upm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
            float asc = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            float desc = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            float gap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8));
            int numH = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
            int subtables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
            int best = -1, bestFormat = 0, bestScore = 0;
            for (int i = 0; i < subtables; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec));
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 2));
                int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
                int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
                int score = (platform, encoding, format) switch
                {
                    (3, 10, 12) => 4,
                    (0, _, 12) => 3,
                    (3, 1, 4) => 2,
                    (0, _, 4) => 1,
                    _ => 0,
                };
                if (score > bestScore) { best = offset; bestFormat = format; bestScore = score; }
            }
            if (best < 0 || upm <= 0 || numH <= 0) throw new InvalidDataException("no usable character map");
            int locaFormat = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(head + 50));
            return new FontFace(path, data, upm, hmtx, numH, best, bestFormat, asc, desc, gap, loca, glyf, locaFormat);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Warning($"[Font] The font '{path}' is not a readable TrueType font ({e.Message}).");
            return null;
        }
    }

    int U16(int offset) => offset + 2 <= _data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset)) : 0;

    uint U32(int offset) => offset + 4 <= _data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset)) : 0;

    int GlyphIndex(int c)
    {
        int t = _cmapSubtable;
        if (_cmapFormat == 12)
        {
            uint groups = U32(t + 12);
            int lo = 0, hi = (int)groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = t + 16 + mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if (c < start) hi = mid - 1;
                else if (c > end) lo = mid + 1;
                else return (int)(U32(g + 8) + (uint)c - start);
            }
            return 0;
        }
        if (c > 0xFFFF) return 0;
        int segX2 = U16(t + 6);
        int ends = t + 14;
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + s * 2);
            if (c > end) continue;
            int start = U16(starts + s * 2);
            if (c < start) return 0;
            int delta = (short)U16(deltas + s * 2);
            int rangeOffset = U16(ranges + s * 2);
            if (rangeOffset == 0) return (c + delta) & 0xFFFF;
            int g = U16(ranges + s * 2 + rangeOffset + 2 * (c - start));
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }
}
