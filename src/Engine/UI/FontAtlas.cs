using Raylib_cs;

namespace Kestrin.Engine;

/// <summary>
/// A font atlas in two halves: <see cref="Rasterise(FontFace, int)"/> draws the glyphs of a face at one pixel size into an image
/// and lays out their rectangles (plain CPU work, safe on any thread), and <see cref="Upload"/> turns that into the
/// window library's font with its texture (graphics thread only). Together they make what the library's own
/// <c>LoadFontFromMemory</c> makes, glyph for glyph (its texture cut to the rows in use and holding the coverage
/// alone, see <see cref="AlphaTexture"/>), so an atlas can be drawn ahead on a worker and only sent to
/// the graphics card on the main thread.
/// </summary>
internal sealed unsafe class FontAtlas
{
    /// <summary>The padding around each glyph, as the window library sets for TrueType atlases.</summary>
    public const int Padding = 4;

    public FontFace face { get; }
    public int size { get; }
    public int glyphCount { get; }

    GlyphInfo* _glyphs;
    Rectangle* _recs;
    Raylib_cs.Image _image;

    FontAtlas(FontFace face, int size, GlyphInfo* glyphs, Rectangle* recs, int count, Raylib_cs.Image image)
    {
        this.face = face;
        this.size = size;
        _glyphs = glyphs;
        _recs = recs;
        glyphCount = count;
        _image = image;
    }

    /// <summary>The atlas image's size in pixels (0 × 0 once uploaded).</summary>
    public (int width, int height) imageSize => (_image.Width, _image.Height);

    /// <summary>
    /// Rasterises the characters of <paramref name="face"/> that fit a <paramref name="size"/>-pixel row; null when the
    /// rasteriser gives nothing (the caller logs it). Any thread.
    /// </summary>
    public static FontAtlas? Rasterise(FontFace face, int size) => Rasterise(face, size, UiPainter.FittingCodepoints(face, size));

    /// <summary>Rasterises the given characters of <paramref name="face"/> at <paramref name="size"/> pixels; null when the rasteriser gives nothing. Any thread.</summary>
    public static FontAtlas? Rasterise(FontFace face, int size, int[] cps, int rowMultiple = 1)
    {
        if (cps.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* data = face.data)
        fixed (int* codepoints = cps)
            glyphs = Raylib.LoadFontData(data, face.data.Length, size, codepoints, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, Padding, 0);
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
            if (recs != null) Raylib.MemFree(recs);
            if (image.Data != null) Raylib.UnloadImage(image);
            return null;
        }
        // Text is drawn from the atlas texture alone, so no glyph keeps a bitmap: the library would give each one its
        // own copy of its piece of the atlas, which doubled the memory every atlas holds.
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // The library's atlas is a power of two on each side, white in one channel and coverage in the other, and
        // its last rows are mostly empty: only the coverage of the rows the glyphs (and their padding) reach is kept.
        image = AlphaTexture.CoverageOf(image, UsedRows(recs, cps.Length, image.Height, rowMultiple));
        return new FontAtlas(face, size, glyphs, recs, cps.Length, image);
    }

    /// <summary>The rows down to the lowest glyph's padding.</summary>
    /// <remarks>
    /// A texture that gets smaller copies of itself keeps a row count that is a multiple of
    /// <paramref name="rowMultiple"/> (a power of two), so that its first few halvings hold the same pixels as the
    /// full atlas's.
    /// </remarks>
    static int UsedRows(Rectangle* recs, int count, int height, int rowMultiple)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        int rows = (int)MathF.Ceiling(bottom) + Padding;
        rows = (rows + rowMultiple - 1) / rowMultiple * rowMultiple;
        return Math.Min(height, rows);
    }

    /// <summary>The font, its texture on the graphics card (graphics thread only). Once: the atlas gives its data to the font.</summary>
    public Raylib_cs.Font Upload()
    {
        if (_glyphs == null) throw new InvalidOperationException("The atlas was uploaded or freed already.");
        var font = new Raylib_cs.Font
        {
            BaseSize = size,
            GlyphCount = glyphCount,
            GlyphPadding = Padding,
            Texture = RenderBackend.isReady ? AlphaTexture.Load(_image) : default,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_image);
        _image = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>The glyph rectangles and offsets, for checks.</summary>
    public (Rectangle rec, int value, int offsetX, int offsetY, int advance) Glyph(int i) =>
        (_recs[i], _glyphs[i].Value, _glyphs[i].OffsetX, _glyphs[i].OffsetY, _glyphs[i].AdvanceX);

    /// <summary>The bitmap glyph <paramref name="i"/> holds besides the atlas (null: none), for checks.</summary>
    public void* GlyphImage(int i) => _glyphs[i].Image.Data;

    /// <summary>The atlas image's pixel bytes (one byte of coverage a pixel), for checks.</summary>
    public ReadOnlySpan<byte> Pixels()
    {
        if (_image.Data == null) return default;
        int bytes = Raylib.GetPixelDataSize(_image.Width, _image.Height, _image.Format);
        return new ReadOnlySpan<byte>(_image.Data, bytes);
    }

    /// <summary>Frees an atlas that will not be uploaded.</summary>
    public void Free()
    {
        if (_glyphs == null) return;
        Raylib.UnloadFontData(_glyphs, glyphCount);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_image);
        _glyphs = null;
        _recs = null;
        _image = default;
    }
}
