using System.Numerics;
using Raylib_cs;

namespace Kestrin.Engine.Tests.UI;

/// <summary>
/// Atlases drawn in two halves (glyphs on any thread, texture on the graphics thread) are the window library's
/// own atlases, glyph for glyph; atlases asked for ahead are drawn once and handed over whole; the sizes asked for
/// ahead are the ones the next screens need.
/// </summary>
public sealed unsafe class FontAtlasTests
{
    static FontFace Face(bool bold) => (bold ? Font.defaultFont.bold : Font.defaultFont.regular) ?? throw new InvalidOperationException("no system font");

    // size, and for the advert overlay's fonts: printable ASCII alone (the library's choice when given no
    // characters) with the rows kept in multiples of 32 for the texture's smaller copies.
    [Theory]
    [InlineData(false, 16, false)]
    [InlineData(false, 48, false)]
    [InlineData(true, 24, false)]
    [InlineData(true, 64, false)]
    [InlineData(false, 64, true)]
    [InlineData(true, 64, true)]
    public void An_atlas_drawn_in_two_halves_equals_the_librarys_own(bool bold, int size, bool ascii)
    {
        var face = Face(bold);
        var cps = ascii ? LibraryFont.Ascii : UiPainter.FittingCodepoints(face, size);
        int rowMultiple = ascii ? 32 : 1;
        // Without a graphics context the library makes the glyphs and rectangles and leaves the texture out.
        var own = ascii ? Raylib.LoadFontFromMemory(".ttf", face.data, size, null, 0) : Raylib.LoadFontFromMemory(".ttf", face.data, size, cps, cps.Length);
        var atlas = ascii ? FontAtlas.Rasterise(face, size, cps, rowMultiple) : FontAtlas.Rasterise(face, size);
        Assert.NotNull(atlas);
        try
        {
            Assert.Equal(own.GlyphCount, atlas!.glyphCount);
            int bottom = 0;
            for (int i = 0; i < own.GlyphCount; i++)
            {
                var (rec, value, ox, oy, advance) = atlas.Glyph(i);
                var g = own.Glyphs[i];
                Assert.Equal((g.Value, g.OffsetX, g.OffsetY, g.AdvanceX), (value, ox, oy, advance));
                Assert.Equal((own.Recs[i].X, own.Recs[i].Y, own.Recs[i].Width, own.Recs[i].Height), (rec.X, rec.Y, rec.Width, rec.Height));
                // Each glyph's piece of the atlas has the same pixels as the library's.
                var piece = g.Image;
                int bytes = Raylib.GetPixelDataSize(piece.Width, piece.Height, piece.Format);
                var (w, h) = atlas.imageSize;
                Assert.Equal(PixelFormat.UncompressedGrayAlpha, piece.Format);
                var mine = atlas.Pixels();
                var theirs = new ReadOnlySpan<byte>(piece.Data, bytes);
                // The atlas keeps the coverage alone, one byte a pixel; the library's is white in its first channel.
                Assert.Equal(w * h, mine.Length);
                for (int y = 0; y < piece.Height; y++)
                {
                    int row = ((int)rec.Y + y) * w + (int)rec.X;
                    for (int x = 0; x < piece.Width; x++)
                    {
                        int at = (y * piece.Width + x) * 2;
                        if (theirs[at] != 255 || mine[row + x] != theirs[at + 1])
                            Assert.Fail($"U+{value:X4} differs at ({x}, {y}) at {size} px: {mine[row + x]} against ({theirs[at]}, {theirs[at + 1]})");
                    }
                }
                bottom = Math.Max(bottom, (int)(rec.Y + rec.Height));
                // The glyph keeps no bitmap of its own: text is drawn from the atlas texture.
                Assert.True(atlas.GlyphImage(i) == null, $"U+{value:X4} keeps a bitmap at {size} px");
            }
            // The rows below the lowest glyph's padding are cut off (to the next multiple asked for).
            int rows = (bottom + FontAtlas.Padding + rowMultiple - 1) / rowMultiple * rowMultiple;
            Assert.Equal(rows, atlas.imageSize.height);
            var font = atlas.Upload();
            Assert.Equal((own.BaseSize, own.GlyphCount, own.GlyphPadding), (font.BaseSize, font.GlyphCount, font.GlyphPadding));
            Assert.Equal(Raylib.GetGlyphIndex(own, 'Ж'), Raylib.GetGlyphIndex(font, 'Ж'));
            Raylib.UnloadFont(font);
        }
        finally
        {
            atlas?.Free();
            Raylib.UnloadFont(own);
        }
    }

    [Fact]
    public void An_atlas_asked_for_ahead_is_drawn_on_the_worker_once_and_handed_over_whole()
    {
        var face = Face(false);
        const int size = 32;
        AtlasesAhead.Ask([(face, size)]);
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(30)));
        Assert.True(AtlasesAhead.IsWaiting(face, size));
        // Asking again while it waits draws nothing more.
        AtlasesAhead.Ask([(face, size)]);
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(30)));

        var finished = AtlasesAhead.TakeFinished();
        Assert.NotNull(finished);
        Assert.Equal((face, size), (finished!.face, finished.size));
        Assert.False(AtlasesAhead.IsWaiting(face, size));
        Assert.Null(AtlasesAhead.TakeFinished());
        var font = finished.Upload();
        Assert.Equal(UiPainter.FittingCodepoints(face, size).Length, font.GlyphCount);
        Raylib.UnloadFont(font);

        // Once taken, the size is drawn on the spot the next time it is wanted.
        var again = AtlasesAhead.Take(face, size);
        Assert.NotNull(again);
        again!.Free();
    }

    public static TheoryData<int[], int[]> Ahead => new()
    {
        // sizes in use (one face) → sizes made ahead, the one above the largest first
        { [24, 32, 48], [64] },
        { [48], [64] },
        { [24, 48], [64, 32] },
        { [16, 96], [128, 64, 48, 32, 24] },
        { [128, 192], [] },
    };

    [Theory]
    [MemberData(nameof(Ahead))]
    public void The_sizes_made_ahead_fill_the_gaps_and_add_the_next_size_up(int[] inUse, int[] expected)
    {
        var face = Face(true);
        var ahead = UiPainter.AheadSizes(inUse.Select(s => (face, s)));
        Assert.Equal(expected, ahead.Select(a => a.size));
        Assert.All(ahead, a => Assert.Same(face, a.face));
    }

    [Fact]
    public void Each_face_gets_its_own_sizes_ahead()
    {
        var ahead = UiPainter.AheadSizes([(Face(true), 24), (Face(true), 48), (Face(false), 16)]);
        Assert.Equal([(Face(true), 64), (Face(true), 32), (Face(false), 24)], ahead);
    }

    /// <summary>
    /// The atlases asked for ahead of a frame's drawing are the ones its screen texts draw with: each face a text
    /// uses (bold or not), at the size its glyphs take on the screen (the canvas scaled to half the reference
    /// here), and nothing for a world canvas (drawn at the camera's scale) or an empty text.
    /// </summary>
    [Fact]
    public void The_atlases_asked_for_a_frame_are_the_faces_and_sizes_its_screen_texts_draw_with()
    {
        EngineRuntime.Reset();
        Screen.width = WindowHost.ReferenceWidth / 2;
        Screen.height = WindowHost.ReferenceHeight / 2;
        var canvas = UiFactory.Canvas("Canvas");
        var title = UiFactory.Label(canvas.transform, "Title", "Level 12", 96);
        title.fontStyle = FontStyle.Bold;
        UiFactory.Label(canvas.transform, "Body", "Tap to play", 40);
        UiFactory.Label(canvas.transform, "Empty", "", 150);
        var world = UiFactory.WorldCanvas("World", new Vector2(400, 200));
        var sign = UiFactory.Label(world.transform, "Sign", "Go", 180);
        sign.fontStyle = FontStyle.Bold;
        var ui = EngineSystems.Find<UiSystem>()!;

        AtlasesAhead.AskForScreenTexts(ui);

        int SizeOf(FontFace face, int fontSize) => UiPainter.Bucket(fontSize * 0.5f * (face.ascender - face.descender));
        var expected = new HashSet<(FontFace, int)> { (Face(true), SizeOf(Face(true), 96)), (Face(false), SizeOf(Face(false), 40)) };
        try
        {
            foreach (var face in new[] { Face(false), Face(true) })
                foreach (int size in UiPainter.AtlasSizes)
                    Assert.True(expected.Contains((face, size)) == AtlasesAhead.IsWaiting(face, size), $"{(face == Face(true) ? "bold" : "regular")} {size}px");
        }
        finally
        {
            foreach (var (face, size) in expected) AtlasesAhead.Take(face, size)?.Free();
            EngineRuntime.Reset();
        }
    }
}
