namespace Kestrin.Engine;

/// <summary>
/// Fonts for code that draws text with the window library's own calls (the advert overlay): the library's font
/// for a face, the same glyphs and rectangles its own loader gives, with the lighter texture of the interface's
/// atlases (coverage alone, cut to the rows in use) and no per-glyph bitmaps (nothing draws from them).
/// </summary>
public static class LibraryFont
{
    /// <summary>The characters the library's loader puts in a font when it is given none: printable ASCII.</summary>
    public static int[] Ascii { get; } = Enumerable.Range(32, 95).ToArray();

    /// <summary>
    /// The font of <paramref name="face"/> at <paramref name="size"/> pixels, its texture on the graphics card with
    /// smaller copies of itself when <paramref name="mipmaps"/> (for text drawn much smaller than the size); null
    /// when the rasteriser gives nothing. Graphics thread only, with the window open. Free with <c>UnloadFont</c>.
    /// </summary>
    public static Raylib_cs.Font? Load(FontFace face, int size, int[] codepoints, bool mipmaps)
    {
        if (!RenderBackend.isReady) return null;
        var atlas = FontAtlas.Rasterise(face, size, codepoints, mipmaps ? MipRows : 1);
        if (atlas is null) return null;
        var font = atlas.Upload();
        if (font.Texture.Id == 0)
        {
            Raylib_cs.Raylib.UnloadFont(font);
            return null;
        }
        if (mipmaps)
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        }
        else Raylib_cs.Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return font;
    }

    // Rows kept in multiples of 32, so the first five halvings are those of the library's power-of-two atlas.
    const int MipRows = 32;
}
