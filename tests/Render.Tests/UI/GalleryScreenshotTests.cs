using Kestrin.Render.Tests.App;

namespace Kestrin.Render.Tests.UI;

/// <summary>The widget gallery drawn in a real window (under xvfb-run), checked by the colours of its pixels.</summary>
public class GalleryScreenshotTests
{
    sealed class Shot
    {
        public int width, height;
        public byte[] rgba = [];

        public (float r, float g, float b) At(int x, int y)
        {
            int i = (y * width + x) * 4;
            return (rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
        }

        /// <summary>Pixels within 0.08 of a colour in the box [x0, x1) × [y0, y1) (rows from the top).</summary>
        public int Count(float r, float g, float b, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
        {
            if (x1 < 0) x1 = width;
            if (y1 < 0) y1 = height;
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = At(x, y);
                    if (MathF.Abs(c.r - r) < 0.08f && MathF.Abs(c.g - g) < 0.08f && MathF.Abs(c.b - b) < 0.08f) n++;
                }
            return n;
        }
    }

    static Shot Take(int width, int height)
    {
        var file = Path.Combine(Path.GetTempPath(), $"ui-gallery-{width}x{height}-{Guid.NewGuid():N}.png");
        var r = GameProcess.Run(["--scene", "ui-demo", "--size", $"{width}x{height}", "--screenshot", file, "--frames", "20", "--data-dir", GameProcess.NewDataDir()]);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        try
        {
            var shot = ReadPng(File.ReadAllBytes(file));
            Assert.Equal((width, height), (shot.width, shot.height));
            return shot;
        }
        finally { File.Delete(file); }
    }

    /// <summary>Reads an 8-bit RGB or RGBA, non-interlaced PNG (what the window's screenshot writes).</summary>
    static Shot ReadPng(byte[] png)
    {
        int pos = 8, w = 0, h = 0, channels = 4;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 8));
                h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 12));
                Assert.Equal(8, png[pos + 16]);
                channels = png[pos + 17] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("unexpected PNG colour type") };
            }
            else if (type == "IDAT") idat.Write(png, pos + 8, len);
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = w * channels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var shot = new Shot { width = w, height = h, rgba = new byte[w * h * 4] };
        for (int y = 0; y < h; y++)
        {
            int f = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int add = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                shot.rgba[o] = cur[x * channels];
                shot.rgba[o + 1] = cur[x * channels + 1];
                shot.rgba[o + 2] = cur[x * channels + 2];
                shot.rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return shot;
    }

    [Fact]
    public void The_portrait_gallery_shows_icons_flags_widgets_and_real_text()
    {
        var s = Take(540, 1163);
        // The backdrop below the widget panel.
        var bottom = s.At(5, 1158);
        Assert.True(MathF.Abs(bottom.r - 0.11f) < 0.03f && MathF.Abs(bottom.b - 0.19f) < 0.03f, $"backdrop {bottom}");
        // Gold of the key, coin and star icons in the upper part; the play button's green and the panel's white below.
        Assert.True(s.Count(1f, 0.78f, 0.18f, 0, 0, 540, 320) > 300, "gold icons");
        Assert.True(s.Count(0.2f, 0.75f, 0.4f, 0, 480, 540, 600) > 3000, "green play button");
        Assert.True(s.Count(0f, 0.14f, 0.58f, 0, 320, 540, 450) > 300, "blue of the French flag");
        // The title is glyphs, not boxes: some white, mostly backdrop, in its band.
        int white = s.Count(1f, 1f, 1f, 0, 10, 540, 55);
        Assert.InRange(white, 400, 540 * 45 / 3);
    }

    [Fact]
    public void A_white_label_only_lightens_the_button_under_it()
    {
        var s = Take(540, 1163);
        // Around and between its glyphs a text's quads are see-through: the play button's white label blended over
        // its green is green, white or between the two, never darker than the green (an atlas read as opaque
        // would draw a dark box around each glyph).
        var green = s.At(35, 530);
        Assert.True(MathF.Abs(green.r - 0.2f) < 0.05f && MathF.Abs(green.g - 0.75f) < 0.05f, $"the play button is {green} at its left end");
        int darker = 0;
        for (int y = 520; y < 558; y++)
            for (int x = 35; x < 175; x++)
                if (s.At(x, y).g < green.g - 0.1f) darker++;
        Assert.True(darker == 0, $"{darker} pixels of the play button's label are darker than its green {green}");
        Assert.True(s.Count(1f, 1f, 1f, 35, 520, 175, 558) > 100, "no white label on the play button");
    }

    [Fact]
    public void The_landscape_gallery_puts_the_showcase_left_and_the_widgets_right()
    {
        var s = Take(1600, 900);
        Assert.True(s.Count(1f, 0.78f, 0.18f, 0, 0, 800, 900) > 300, "gold icons on the left");
        Assert.True(s.Count(1f, 0.78f, 0.18f, 800, 0, 1600, 900) < 50, "no icons on the right");
        Assert.True(s.Count(0.2f, 0.75f, 0.4f, 800, 0, 1600, 900) > 5000, "green play button on the right");
        Assert.True(s.Count(0.2f, 0.75f, 0.4f, 0, 0, 800, 900) < 200, "no widgets on the left");
    }
}
