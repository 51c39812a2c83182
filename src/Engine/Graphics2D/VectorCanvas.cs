using System.Numerics;

namespace Kestrin.Engine.Graphics2D;

public enum LineCap { Butt, Round, Square }

/// <summary>
/// Paints anti-aliased shapes into a <see cref="Texture2D"/> on the processor: each pixel is covered by the exact
/// area of the shape inside it. A fill is the union of its path's contours (cut holes with <see cref="Erase"/>);
/// strokes are filled outlines with round joins. <see cref="transform"/> maps path coordinates to pixels.
/// Call <see cref="Finish"/> when done: it spreads edge colours into transparent pixels (clean filtering) and
/// marks the texture changed.
/// </summary>
public sealed class VectorCanvas
{
    float[] _cover = [];

    public VectorCanvas(Texture2D texture)
    {
        this.texture = texture;
    }

    public VectorCanvas(int width, int height, string name = "") : this(new Texture2D(width, height, name)) { }

    public Texture2D texture { get; }
    public int width => texture.width;
    public int height => texture.height;

    public Matrix3x2 transform = Matrix3x2.Identity;

    /// <summary>Design coordinates 0..<paramref name="units"/> cover the whole texture.</summary>
    public VectorCanvas UseUnits(float units)
    {
        transform = Matrix3x2.CreateScale(width / units, height / units);
        return this;
    }

    public void Clear(Color c)
    {
        var px = texture.pixels;
        byte r = B(c.r), g = B(c.g), b = B(c.b), a = B(c.a);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    public void Fill(VectorPath path, Paint paint) => Rasterize(Contours(path, normalize: true), paint, erase: false);

    /// <summary>Makes the covered pixels transparent (in proportion to the coverage).</summary>
    public void Erase(VectorPath path) => Rasterize(Contours(path, normalize: true), null, erase: true);

    public void Stroke(VectorPath path, float lineWidth, Paint paint, LineCap cap = LineCap.Round) =>
        Rasterize(StrokeOutline(path, lineWidth, cap), paint, erase: false);

    public void EraseStroke(VectorPath path, float lineWidth, LineCap cap = LineCap.Round) =>
        Rasterize(StrokeOutline(path, lineWidth, cap), null, erase: true);

    /// <summary>
    /// A picture painted by <paramref name="paint"/> on a canvas of its own the first time its pixels are needed
    /// (then <see cref="Finish"/> runs), so a picture nobody looks at is never painted. With a window, the
    /// background worker paints it soon after the first frame, so it is ready before it is first shown; until
    /// then, asking for it paints it at once. <paramref name="paint"/> must only use its canvas (it may run on
    /// the worker thread). Painted ahead, it is held compressed until first read (<see cref="Texture2D.PaintPacked"/>),
    /// so the many pictures of screens not visited yet cost little memory.
    /// </summary>
    public static Texture2D Deferred(int width, int height, string name, Action<VectorCanvas> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var texture = Texture2D.Deferred(width, height, name, t =>
        {
            var c = new VectorCanvas(t);
            paint(c);
            c.Finish();
        });
        if (!Application.isHeadless) FirstFrame.Then(() => BackgroundWork.Enqueue(texture.PaintPacked));
        return texture;
    }

    public Texture2D Finish()
    {
        PixelOps.BleedEdges(texture);
        texture.Apply();
        return texture;
    }

    // ---- geometry ----

    List<Vector2[]> Contours(VectorPath path, bool normalize)
    {
        var result = new List<Vector2[]>(path.contours.Count);
        foreach (var c in path.contours)
        {
            if (c.points.Count < 3) continue;
            var pts = new Vector2[c.points.Count];
            for (int i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(c.points[i], transform);
            if (normalize && SignedArea(pts) < 0) Array.Reverse(pts);
            result.Add(pts);
        }
        return result;
    }

    static float SignedArea(Vector2[] p)
    {
        float a = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += (p[j].X * p[i].Y) - (p[i].X * p[j].Y);
        return a * 0.5f;
    }

    List<Vector2[]> StrokeOutline(VectorPath path, float lineWidth, LineCap cap)
    {
        var result = new List<Vector2[]>();
        float scale = MathF.Sqrt(MathF.Abs(transform.M11 * transform.M22 - transform.M12 * transform.M21));
        float hw = lineWidth * 0.5f * scale;
        foreach (var c in path.contours)
        {
            int n = c.points.Count;
            if (n == 0) continue;
            var pts = new Vector2[n];
            for (int i = 0; i < n; i++) pts[i] = Vector2.Transform(c.points[i], transform);
            int segments = c.closed ? n : n - 1;
            for (int s = 0; s < segments; s++)
            {
                var a = pts[s];
                var b = pts[(s + 1) % n];
                var d = b - a;
                float len = d.Length();
                if (len < 1e-5f) continue;
                var dir = d / len;
                var nrm = new Vector2(-dir.Y, dir.X) * hw;
                if (cap == LineCap.Square && !c.closed)
                {
                    if (s == 0) a -= dir * hw;
                    if (s == segments - 1) b += dir * hw;
                }
                AddNormalized(result, [a + nrm, b + nrm, b - nrm, a - nrm]);
            }
            // Round joins everywhere, round caps at open ends when asked.
            for (int i = 0; i < n; i++)
            {
                bool end = !c.closed && (i == 0 || i == n - 1);
                if (end && cap != LineCap.Round) continue;
                if (n == 1 || end || c.closed || (i > 0 && i < n - 1)) AddNormalized(result, Disc(pts[i], hw));
            }
        }
        return result;
    }

    static void AddNormalized(List<Vector2[]> list, Vector2[] pts)
    {
        if (SignedArea(pts) < 0) Array.Reverse(pts);
        list.Add(pts);
    }

    static Vector2[] Disc(Vector2 c, float r)
    {
        int n = Math.Clamp((int)(r * 1.5f) + 8, 8, 96);
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    // ---- coverage ----

    void Rasterize(List<Vector2[]> contours, Paint? paint, bool erase)
    {
        if (contours.Count == 0) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in contours)
            foreach (var p in c)
            {
                minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
            }
        int bx0 = Math.Clamp((int)MathF.Floor(minX), 0, width), bx1 = Math.Clamp((int)MathF.Ceiling(maxX) + 1, 0, width);
        int by0 = Math.Clamp((int)MathF.Floor(minY), 0, height), by1 = Math.Clamp((int)MathF.Ceiling(maxY) + 1, 0, height);
        int bw = bx1 - bx0, bh = by1 - by0;
        if (bw <= 0 || bh <= 0) return;
        int stride = bw + 2;
        int need = stride * bh;
        if (_cover.Length < need) _cover = new float[need];
        Array.Clear(_cover, 0, need);

        foreach (var c in contours)
        {
            for (int i = 0, j = c.Length - 1; i < c.Length; j = i++)
                AddEdge(c[j] - new Vector2(bx0, by0), c[i] - new Vector2(bx0, by0), bw, bh, stride);
        }

        Matrix3x2.Invert(transform, out var inverse);
        var px = texture.pixels;
        for (int y = 0; y < bh; y++)
        {
            float acc = 0;
            int row = y * stride;
            for (int x = 0; x < bw; x++)
            {
                acc += _cover[row + x];
                float cov = MathF.Min(1f, MathF.Abs(acc));
                if (cov < 1f / 512f) continue;
                int pi = ((by0 + y) * width + bx0 + x) * 4;
                if (erase)
                {
                    px[pi + 3] = (byte)MathF.Round(px[pi + 3] * (1f - cov));
                    continue;
                }
                var src = paint!.ColorAt(Vector2.Transform(new Vector2(bx0 + x + 0.5f, by0 + y + 0.5f), inverse));
                Blend(px, pi, src, cov);
            }
        }
    }

    static void Blend(byte[] px, int i, Color src, float cov)
    {
        float sa = Mathf.Clamp01(src.a) * cov;
        if (sa <= 0f) return;
        float da = px[i + 3] / 255f;
        float oa = sa + da * (1f - sa);
        float k = da * (1f - sa);
        px[i] = B((src.r * sa + px[i] / 255f * k) / oa);
        px[i + 1] = B((src.g * sa + px[i + 1] / 255f * k) / oa);
        px[i + 2] = B((src.b * sa + px[i + 2] / 255f * k) / oa);
        px[i + 3] = B(oa);
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Adds the signed area a line leaves right of it in each pixel, in a buffer of bw + 2 columns.</summary>
    void AddEdge(Vector2 p0, Vector2 p1, int bw, int bh, int stride)
    {
        if (p0.Y == p1.Y) return;
        // Split at the left and right borders so that the parts outside can be flattened onto them.
        if ((p0.X < 0 && p1.X > 0) || (p0.X > 0 && p1.X < 0))
        {
            var m = Vector2.Lerp(p0, p1, (0 - p0.X) / (p1.X - p0.X));
            m.X = 0;
            AddEdge(p0, m, bw, bh, stride);
            AddEdge(m, p1, bw, bh, stride);
            return;
        }
        if ((p0.X > bw && p1.X < bw) || (p0.X < bw && p1.X > bw))
        {
            var m = Vector2.Lerp(p0, p1, (bw - p0.X) / (p1.X - p0.X));
            m.X = bw;
            AddEdge(p0, m, bw, bh, stride);
            AddEdge(m, p1, bw, bh, stride);
            return;
        }
        p0.X = Math.Clamp(p0.X, 0, bw);
        p1.X = Math.Clamp(p1.X, 0, bw);
        float dir = 1f;
        if (p0.Y > p1.Y) { (p0, p1) = (p1, p0); dir = -1f; }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        int yStart = Math.Max(0, (int)MathF.Floor(p0.Y));
        int yEnd = Math.Min(bh, (int)MathF.Ceiling(p1.Y));
        var a = _cover;
        for (int y = yStart; y < yEnd; y++)
        {
            float ya = MathF.Max(y, p0.Y), yb = MathF.Min(y + 1, p1.Y);
            if (yb <= ya) continue;
            float xa = p0.X + (ya - p0.Y) * dxdy, xb = p0.X + (yb - p0.Y) * dxdy;
            float d = (yb - ya) * dir;
            int row = y * stride;
            float x0 = MathF.Min(xa, xb), x1 = MathF.Max(xa, xb);
            float x0floor = MathF.Floor(x0);
            int x0i = (int)x0floor;
            float x1ceil = MathF.Ceiling(x1);
            int x1i = (int)x1ceil;
            if (x1i <= x0i + 1)
            {
                float xmf = 0.5f * (xa + xb) - x0floor;
                a[row + x0i] += d - d * xmf;
                a[row + x0i + 1] += d * xmf;
            }
            else
            {
                float s = 1f / (x1 - x0);
                float x0f = x0 - x0floor;
                float a0 = 0.5f * s * (1f - x0f) * (1f - x0f);
                float x1f = x1 - x1ceil + 1f;
                float am = 0.5f * s * x1f * x1f;
                a[row + x0i] += d * a0;
                if (x1i == x0i + 2) a[row + x0i + 1] += d * (1f - a0 - am);
                else
                {
                    float a1 = s * (1.5f - x0f);
                    a[row + x0i + 1] += d * (a1 - a0);
                    for (int xi = x0i + 2; xi < x1i - 1; xi++) a[row + xi] += d * s;
                    float a2 = a1 + (x1i - x0i - 3) * s;
                    a[row + x1i - 1] += d * (1f - a2 - am);
                }
                a[row + x1i] += d * am;
            }
        }
    }
}
