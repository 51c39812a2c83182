using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.UI;

/// <summary>Best fit: the size a text shrinks to, where it wraps, and that a kept layout is not rebuilt.</summary>
public sealed class BestFitTextTests : UiFixture
{
    static readonly Font s_font = Font.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")
                                  ?? throw new InvalidOperationException("DejaVu Sans is missing (package fonts-dejavu-core).");

    public enum Size { Full, Shrunk, Minimum, BelowMinimum }

    const int FontSize = 60, MinSize = 30;

    [Theory]
    // A long compound word is made smaller, never cut in two.
    [InlineData("Donaudampfschifffahrtsgesellschaft", 800, 200, 1, Size.Shrunk, true)]
    // Two words too wide for one line go on two lines, split between them, at full size.
    [InlineData("Zwei Worte", 250, 200, 2, Size.Full, true)]
    // The same two words in a rectangle one line high shrink onto one line.
    [InlineData("Zwei Worte", 250, 75, 1, Size.Shrunk, true)]
    // Words that cannot fit the height even at the minimum stop at the minimum, still inside the width.
    [InlineData("one two three four five six seven eight", 300, 60, 3, Size.Minimum, false)]
    // A single word wider than the rectangle at the minimum is scaled below it to the rectangle's width.
    [InlineData("Donaudampfschifffahrtsgesellschaft", 300, 200, 1, Size.BelowMinimum, true)]
    // A text that fits keeps its size.
    [InlineData("SKIP LEVEL", 610, 180, 1, Size.Full, true)]
    public void Best_fit_shrinks_between_its_sizes_and_wraps_only_between_words(string text, float width, float height, int lines, Size size, bool fitsHeight)
    {
        var layout = new TextLayout();
        var s = new TextSettings { font = s_font, fontSize = FontSize, bold = true, alignment = TextAnchor.MiddleCenter, wrap = true, lineSpacing = 1, bestFit = true, minSize = MinSize, maxSize = 200 };
        var rect = new Rect(-width / 2, -height / 2, width, height);
        layout.Build(text, s, rect);

        Assert.Equal(lines, layout.lineCount);
        switch (size)
        {
            case Size.Full: Assert.Equal(FontSize, layout.usedSize); break;
            case Size.Shrunk: Assert.InRange(layout.usedSize, MinSize, FontSize - 1); break;
            case Size.Minimum: Assert.Equal(MinSize, layout.usedSize); break;
            case Size.BelowMinimum: Assert.InRange(layout.usedSize, 1f, MinSize - 0.5f); break;
        }
        Assert.True(layout.width <= width + 0.01f, $"{layout.width} wide in {width}");
        Assert.Equal(fitsHeight, layout.height <= height + 0.01f);
        foreach (var g in layout.glyphs)
        {
            Assert.InRange(g.x, rect.xMin - 0.01f, rect.xMax + 0.01f);
            Assert.InRange(g.x + g.advance, rect.xMin - 0.01f, rect.xMax + 0.01f);
        }
        // Every line ends where a space was.
        for (int i = 1; i < layout.glyphs.Count; i++)
            if (layout.glyphs[i].baseline != layout.glyphs[i - 1].baseline)
                Assert.Equal(' ', layout.plainText[layout.glyphs[i].source - 1]);
    }

    [Fact]
    public void A_size_below_the_minimum_is_only_used_when_even_the_minimum_is_too_wide()
    {
        var layout = new TextLayout();
        var s = new TextSettings { font = s_font, fontSize = FontSize, wrap = true, lineSpacing = 1, bestFit = true, minSize = MinSize, maxSize = 200 };
        // Far too many words for the height: the size stops at the minimum however tall the text gets.
        layout.Build(string.Join(' ', Enumerable.Repeat("word", 60)), s, new Rect(0, 0, 400, 50));
        Assert.Equal(MinSize, layout.usedSize);
        // The asked size caps the fit, whatever the maximum.
        layout.Build("Hi", s with { maxSize = 500 }, new Rect(0, 0, 2000, 2000));
        Assert.Equal(FontSize, layout.usedSize);
        layout.Build("Hi", s with { maxSize = 40 }, new Rect(0, 0, 2000, 2000));
        Assert.Equal(40, layout.usedSize);
    }

    [Fact]
    public void Without_best_fit_a_word_longer_than_the_line_is_still_broken()
    {
        var layout = new TextLayout();
        var s = new TextSettings { font = s_font, fontSize = FontSize, wrap = true, lineSpacing = 1 };
        layout.Build("Donaudampfschifffahrtsgesellschaft", s, new Rect(0, 0, 300, 1000));
        Assert.True(layout.lineCount > 1);
        Assert.Equal(FontSize, layout.usedSize);
    }

    [Fact]
    public void A_label_is_laid_out_again_only_when_its_text_settings_or_rectangle_change_and_measures_without_garbage()
    {
        var label = UiFactory.Label(canvas.transform, "Label", "Halten zum Anhalten, ziehen zum Zurückspulen", 60, size: new Vector2(500, 150));
        label.font = s_font;
        Assert.True(label.resizeTextForBestFit);
        Assert.Equal(33, label.resizeTextMinSize);
        var first = label.layout;
        Assert.True(first.usedSize < 60 && first.width <= 500);
        int builds = label.layoutBuilds;

        // Steady state: the kept layout comes back without work or garbage.
        float preferred = label.preferredWidth, tall = label.preferredHeight;
        bool same = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            same &= ReferenceEquals(first, label.layout) && label.preferredWidth == preferred && label.preferredHeight == tall;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(same);
        Assert.Equal(builds, label.layoutBuilds);
        label.text = "Halten zum Anhalten, " + "ziehen zum Zurückspulen"; // equal text, another string
        _ = label.layout;
        Assert.Equal(builds, label.layoutBuilds);

        label.text = "Kurz";
        Assert.Equal(60, label.layout.usedSize);
        Assert.Equal(builds + 1, label.layoutBuilds);
        label.rectTransform.sizeDelta = new Vector2(120, 150);
        Assert.True(label.layout.usedSize < 60);
        Assert.Equal(builds + 2, label.layoutBuilds);
        label.resizeTextMinSize = 50;
        _ = label.layout;
        Assert.Equal(builds + 3, label.layoutBuilds);
        _ = label.layout;
        Assert.Equal(builds + 3, label.layoutBuilds);
    }
}
