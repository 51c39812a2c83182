/*
 * Exercises text and vector painting without a window, by reading results back as numbers. The
 * text tests load DejaVu Sans through Dejavu, let TextLayout.Build lay out a string for given
 * TextSettings and look at the resulting text, size and glyphs. The paint tests draw paths on a
 * VectorCanvas and sample the alpha or colour of its texture, so they depend on exact pixel
 * positions.
 */
using System.Numerics;
using Kestrin.Engine;
using Kestrin.Engine.Graphics2D;

namespace Kestrin.Engine.Tests.UI;

public class TextAndPaintTests
{
    public TextAndPaintTests() => EngineRuntime.Reset();

    /// <summary>
    /// Turns a failed load into an exception that names the package, instead of a null reference
    /// somewhere in the tests.
    /// </summary>
    static Font Dejavu() => Font.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")
                            ?? throw new InvalidOperationException("DejaVu Sans is missing (package fonts-dejavu-core).");

    [Fact]
    public void A_font_file_gives_advances_and_line_metrics()
    {
        var f = Dejavu();
        var face = f.regular!;
        Assert.Equal(2048f, face.unitsPerEm);
        Assert.True(face.Advance('M') > face.Advance('i'));
        Assert.True(f.bold!.Advance('M') > face.Advance('M'));
        Assert.True(face.HasGlyph('Ж') && face.HasGlyph('ş'));
        // Line metrics are fractions of the em, unlike unitsPerEm, and the descender is negative
        // because it lies below the baseline.
        Assert.InRange(face.ascender, 0.8f, 1f);
        Assert.InRange(face.descender, -0.3f, -0.2f);
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_with_one_line()
    {
        using var sink = new CapturingLogSink();
        // Nine bytes are fewer than the 12-byte header of a TrueType file.
        Assert.Null(FontFace.Parse("bad.ttf", [0, 1, 0, 0, 0, 9, 1, 2, 3]));
        Assert.Single(sink.Entries);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_rich_text_strips_its_tags()
    {
        var layout = new TextLayout();
        var s = new TextSettings { font = Dejavu(), fontSize = 50, alignment = TextAnchor.UpperLeft, wrap = true, lineSpacing = 1, richText = true };
        layout.Build("one two three <b>four</b> <color=#FF0000>five</color>", s, new Rect(0, 0, 300, 1000));
        Assert.Equal("one two three four five", layout.plainText);
        Assert.True(layout.lineCount >= 2);
        Assert.True(layout.width <= 300);
        // An 'f' starts both "four" and "five"; asking for bold picks the first word.
        var f = layout.glyphs.Find(g => g.codepoint == 'f' && g.bold);
        Assert.True(f.bold);
        // The letter 'v' occurs just in "five", so it stands for the coloured word.
        var v = layout.glyphs.Find(g => g.codepoint == 'v');
        Assert.True(v.hasColor && v.color == Color.red);
        // A broken tag is shown as text.
        layout.Build("a <colour=x> b", s, new Rect(0, 0, 3000, 100));
        Assert.Equal("a <colour=x> b", layout.plainText);
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        var layout = new TextLayout();
        var s = new TextSettings { font = Dejavu(), fontSize = 90, wrap = false, lineSpacing = 1, bestFit = true, minSize = 10, maxSize = 90 };
        // Wrapping is off, so a smaller size is what brings the line under 400.
        layout.Build("A rather long label", s, new Rect(0, 0, 400, 100));
        Assert.True(layout.usedSize < 90 && layout.width <= 400, $"size {layout.usedSize}, width {layout.width}");
    }

    [Fact]
    public void A_painted_circle_covers_its_area_with_soft_edges()
    {
        var c = new VectorCanvas(64, 64);
        c.Fill(VectorPath.Circle(32, 32, 20), Color.white);
        // The sum of the alphas estimates the painted area, because an edge pixel counts by its
        // coverage. It should come to π * 20² ≈ 1257, within 1 percent.
        float alpha = 0;
        int partial = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float a = c.texture.GetPixel(x, y).a;
                alpha += a;
                if (a > 0.05f && a < 0.95f) partial++;
            }
        Assert.Equal(MathF.PI * 400, alpha, 0.01f * MathF.PI * 400);
        // Soft pixels lie along the outline, which is about 2π * 20 ≈ 126 pixels long; a hard edge
        // would give almost none.
        Assert.InRange(partial, 60, 250);
        Assert.Equal(1f, c.texture.GetPixel(32, 32).a);
        Assert.Equal(0f, c.texture.GetPixel(2, 2).a);

        c.Erase(VectorPath.Circle(32, 32, 10));
        Assert.Equal(0f, c.texture.GetPixel(32, 32).a);
        // 16 pixels from the centre is between the erased radius 10 and the painted radius 20, so
        // the ring must be intact.
        Assert.Equal(1f, c.texture.GetPixel(32, 16).a);
    }

    [Fact]
    public void Gradients_and_strokes_paint_where_expected_even_past_the_edges()
    {
        var c = new VectorCanvas(100, 100).UseUnits(10);
        // Ten units span 100 pixels, so this rectangle sticks out by 50 pixels on both sides,
        // while the gradient runs across the visible part.
        c.Fill(VectorPath.Rectangle(-5, 0, 20, 10), new LinearGradient(new Vector2(0, 0), new Vector2(10, 0), Color.black, Color.white));
        Assert.True(c.texture.GetPixel(5, 50).r < 0.1f);
        Assert.True(c.texture.GetPixel(95, 50).r > 0.9f);
        Assert.Equal(1f, c.texture.GetPixel(0, 0).a);
        var s = new VectorCanvas(50, 50);
        s.Stroke(VectorPath.Line(new Vector2(5, 25), new Vector2(45, 25)), 6, Color.red);
        Assert.Equal(1f, s.texture.GetPixel(25, 25).a);
        // A width of 6 covers y from 22 to 28.
        Assert.Equal(0f, s.texture.GetPixel(25, 32).a);
        // The line starts at x = 5; the cap's radius of 3 carries the paint on to x = 2.
        Assert.True(s.texture.GetPixel(3, 25).a > 0.5f, "round cap");
    }
}
