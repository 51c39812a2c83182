namespace Kestrin.Engine.Graphics2D;

/// <summary>Whole-image operations on <see cref="Texture2D"/> pixels.</summary>
public static class PixelOps
{
    /// <summary>
    /// Gives fully transparent pixels next to painted ones the painted colour (alpha stays 0), twice over, so
    /// bilinear filtering at shape edges does not blend in black.
    /// </summary>
    public static void BleedEdges(Texture2D t)
    {
        int w = t.width, h = t.height;
        var px = t.pixels;
        var filled = new bool[w * h];
        for (int i = 0; i < w * h; i++) filled[i] = px[i * 4 + 3] > 0;
        var next = new List<int>();
        for (int pass = 0; pass < 2; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if ((uint)yy >= (uint)h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if ((uint)xx >= (uint)w) continue;
                            int j = yy * w + xx;
                            if (!filled[j]) continue;
                            r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                        }
                    }
                    if (n == 0) continue;
                    px[i * 4] = (byte)(r / n); px[i * 4 + 1] = (byte)(g / n); px[i * 4 + 2] = (byte)(b / n);
                    next.Add(i);
                }
            }
            foreach (var i in next) filled[i] = true;
            if (next.Count == 0) break;
        }
    }

    /// <summary>
    /// A copy at half the width and height, each pixel the alpha-weighted mean of four. A deferred source that still
    /// holds just what its painter made lets go of its pixels afterwards (see <see cref="Texture2D.ReleasePixels"/>),
    /// also when it had let go of them before and is painted again for the copy. The copy is made at once and can
    /// itself let go of its pixels (once the card has them): read again, it is made again from the source, which
    /// must not have changed since (a changed source gets new copies).
    /// </summary>
    public static Texture2D Half(Texture2D src)
    {
        int w = Math.Max(1, src.width / 2), h = Math.Max(1, src.height / 2);
        var dst = Texture2D.Deferred(w, h, src.name + "/half", d => Halve(src, d));
        dst.filter = src.filter;
        dst.Paint();
        return dst;
    }

    static void Halve(Texture2D src, Texture2D dst)
    {
        int w = dst.width, h = dst.height;
        var s = src.PixelsForCopy();
        var d = dst.pixels;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0, cr = 0, cg = 0, cb = 0;
                for (int k = 0; k < 4; k++)
                {
                    int sx = Math.Min(src.width - 1, x * 2 + (k & 1)), sy = Math.Min(src.height - 1, y * 2 + (k >> 1));
                    int i = (sy * src.width + sx) * 4;
                    float al = s[i + 3] / 255f;
                    r += s[i] * al; g += s[i + 1] * al; b += s[i + 2] * al; a += al;
                    cr += s[i]; cg += s[i + 1]; cb += s[i + 2];
                }
                int o = (y * w + x) * 4;
                if (a > 0) { d[o] = (byte)(r / a); d[o + 1] = (byte)(g / a); d[o + 2] = (byte)(b / a); }
                else { d[o] = (byte)(cr / 4); d[o + 1] = (byte)(cg / 4); d[o + 2] = (byte)(cb / 4); }
                d[o + 3] = (byte)MathF.Round(a / 4f * 255f);
            }
        }
        dst.Apply();
        src.ReleasePixels();
    }
}

/// <summary>Masks for shaping finished pictures.</summary>
public static class PixelMask
{
    /// <summary>Multiplies the texture's alpha by the coverage of a rounded rectangle covering it (rounded flag corners).</summary>
    public static void RoundCorners(Texture2D t, float radiusPixels)
    {
        var mask = new VectorCanvas(t.width, t.height);
        mask.Fill(VectorPath.RoundedRect(0, 0, t.width, t.height, radiusPixels), Color.white);
        var m = mask.texture.pixels;
        var p = t.pixels;
        for (int i = 3; i < p.Length; i += 4) p[i] = (byte)(p[i] * m[i] / 255);
    }
}
