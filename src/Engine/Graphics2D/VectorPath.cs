/*
 * Builds shape outlines as lists of straight-line points that VectorCanvas later fills or strokes.
 * The chained calls extend one current contour: MoveTo opens it, LineTo appends to it, and curves
 * and arcs compute points and feed them through LineTo, while Close ends it. The pen remembers
 * where the last point went, since curves start there. The static shape methods are recipes over
 * these same calls, and Add and Transformed copy finished contours point by point.
 */
using System.Numerics;

namespace Kestrin.Engine.Graphics2D;

/// <summary>
/// Outlines made of lines and Bézier curves, flattened to polylines as they are built. Coordinates are those of
/// the <see cref="VectorCanvas"/> drawing them (before its transform), y downwards like the texture's rows.
/// </summary>
public sealed class VectorPath
{
    /// <summary>
    /// One polyline. MoveTo creates it with its first point already in place, so Close can read
    /// point 0 without a check.
    /// </summary>
    internal sealed class Contour
    {
        public readonly List<Vector2> points = new();
        /// <summary>
        /// Matters for strokes: a closed contour gets a segment from last point to first and no end
        /// caps. Filling joins the ends either way, and skips contours of fewer than three points.
        /// </summary>
        public bool closed;
    }

    internal readonly List<Contour> contours = new();
    /// <summary>
    /// Null before the first MoveTo and after Close or Add; the next LineTo then opens a new
    /// contour.
    /// </summary>
    Contour? _current;
    Vector2 _pen;

    /// <summary>Largest distance between a curve and its flattened polyline, in path units.</summary>
    public float tolerance = 0.05f;

    public VectorPath MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public VectorPath MoveTo(Vector2 p)
    {
        _current = new Contour();
        _current.points.Add(p);
        contours.Add(_current);
        _pen = p;
        return this;
    }

    public VectorPath LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public VectorPath LineTo(Vector2 p)
    {
        // With no contour open, p becomes a starting point and no segment is drawn from the pen.
        if (_current is null) return MoveTo(p);
        _current.points.Add(p);
        _pen = p;
        return this;
    }

    public VectorPath QuadTo(float cx, float cy, float x, float y) => QuadTo(new Vector2(cx, cy), new Vector2(x, y));

    public VectorPath QuadTo(Vector2 c, Vector2 p)
    {
        // Saved before the loop, because each LineTo moves the pen.
        var p0 = _pen;
        // The control polygon is at least as long as the curve, so this errs towards more
        // segments.
        int n = Segments(Vector2.Distance(p0, c) + Vector2.Distance(c, p));
        // Starts at 1 since the contour already ends at p0; the last step has t = 1 and u = 0,
        // which lands on p.
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            LineTo(u * u * p0 + 2 * u * t * c + t * t * p);
        }
        return this;
    }

    public VectorPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y) =>
        CubicTo(new Vector2(c1x, c1y), new Vector2(c2x, c2y), new Vector2(x, y));

    public VectorPath CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
    {
        var p0 = _pen;
        int n = Segments(Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            LineTo(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p);
        }
        return this;
    }

    /// <summary>An arc of a circle (degrees, clockwise on screen as the angle grows, 0 = +x), joined to the pen by a line.</summary>
    public VectorPath Arc(Vector2 centre, float radius, float startDegrees, float endDegrees) =>
        EllipseArc(centre, radius, radius, startDegrees, endDegrees);

    public VectorPath EllipseArc(Vector2 centre, float rx, float ry, float startDegrees, float endDegrees)
    {
        float sweep = (endDegrees - startDegrees) * Mathf.Deg2Rad;
        // The absolute sweep sets the count, so an arc may also run backwards (end below start).
        // The larger radius stands for the whole ellipse.
        int n = Math.Max(2, Segments(MathF.Abs(sweep) * MathF.Max(rx, ry)));
        // Both ends are included, n + 1 points; a full turn therefore repeats its first point, up
        // to rounding.
        for (int i = 0; i <= n; i++)
        {
            float a = startDegrees * Mathf.Deg2Rad + sweep * i / n;
            var p = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            if (i == 0 && _current is null) MoveTo(p);
            else LineTo(p);
        }
        return this;
    }

    public VectorPath Close()
    {
        if (_current is not null)
        {
            _current.closed = true;
            // The pen returns to the contour's start, from which a following curve is computed.
            _pen = _current.points[0];
            _current = null;
        }
        return this;
    }

    int Segments(float length)
    {
        // A chord of a circle of radius r with sagitta tol spans about sqrt(8 r tol); curves are assumed as bent.
        float step = MathF.Sqrt(8f * MathF.Max(1f, length * 0.25f) * MathF.Max(0.005f, tolerance));
        // With length 100 and tolerance 0.05 the assumed radius is 25, the step sqrt(10), about
        // 3.16, and the result 32. Length 0 still gives 2, and very long curves stop at 256 even
        // if that exceeds the tolerance.
        return Math.Clamp((int)MathF.Ceiling(length / MathF.Max(0.01f, step)), 2, 256);
    }

    /// <summary>Adds every contour of another path.</summary>
    public VectorPath Add(VectorPath other)
    {
        // Pass a different path: adding to the list while enumerating it would throw.
        foreach (var c in other.contours)
        {
            var copy = new Contour { closed = c.closed };
            copy.points.AddRange(c.points);
            contours.Add(copy);
        }
        _current = null;
        return this;
    }

    /// <summary>A copy moved by a matrix.</summary>
    public VectorPath Transformed(Matrix3x2 m)
    {
        // Points are moved as already flattened, so scaling up by 10 also makes the flattening
        // error 10 times larger.
        var result = new VectorPath { tolerance = tolerance };
        foreach (var c in contours)
        {
            var copy = new Contour { closed = c.closed };
            foreach (var p in c.points) copy.points.Add(Vector2.Transform(p, m));
            result.contours.Add(copy);
        }
        return result;
    }

    // ---- shapes ----

    public static VectorPath Circle(Vector2 centre, float radius) => Ellipse(centre, radius, radius);

    public static VectorPath Circle(float cx, float cy, float radius) => Ellipse(new Vector2(cx, cy), radius, radius);

    public static VectorPath Ellipse(Vector2 centre, float rx, float ry) => new VectorPath().EllipseArc(centre, rx, ry, 0, 360).Close();

    public static VectorPath Rectangle(float x, float y, float w, float h) =>
        new VectorPath().MoveTo(x, y).LineTo(x + w, y).LineTo(x + w, y + h).LineTo(x, y + h).Close();

    public static VectorPath RoundedRect(float x, float y, float w, float h, float radius)
    {
        // Capped at half the shorter side so corners cannot overlap: a 10 by 4 rectangle asked for
        // radius 5 gets 2.
        float r = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) * 0.5f));
        if (r <= 0) return Rectangle(x, y, w, h);
        var p = new VectorPath();
        p.MoveTo(x + r, y);
        p.LineTo(x + w - r, y);
        // Each arc starts where the preceding line ended, and the corners follow clockwise on
        // screen from the top right.
        p.Arc(new Vector2(x + w - r, y + r), r, -90, 0);
        p.LineTo(x + w, y + h - r);
        p.Arc(new Vector2(x + w - r, y + h - r), r, 0, 90);
        p.LineTo(x + r, y + h);
        p.Arc(new Vector2(x + r, y + h - r), r, 90, 180);
        p.LineTo(x, y + r);
        p.Arc(new Vector2(x + r, y + r), r, 180, 270);
        return p.Close();
    }

    public static VectorPath Polygon(params Vector2[] points)
    {
        var p = new VectorPath();
        for (int i = 0; i < points.Length; i++)
        {
            if (i == 0) p.MoveTo(points[i]);
            else p.LineTo(points[i]);
        }
        return p.Close();
    }

    /// <summary>A polygon from alternating x, y values.</summary>
    public static VectorPath Polygon(params float[] xy)
    {
        // Integer division drops an unpaired last value: five numbers give two points.
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return Polygon(pts);
    }

    /// <summary>A star with <paramref name="points"/> tips; the first tip points at <paramref name="rotationDegrees"/> (−90: up).</summary>
    public static VectorPath Star(Vector2 centre, float outer, float inner, int points, float rotationDegrees = -90f)
    {
        var p = new VectorPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate at half the tip spacing: five tips give ten vertices 36
            // degrees apart, even ones on the outer radius.
            float a = (rotationDegrees + i * 180f / points) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            var v = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            if (i == 0) p.MoveTo(v);
            else p.LineTo(v);
        }
        return p.Close();
    }

    public static VectorPath RegularPolygon(Vector2 centre, float radius, int sides, float rotationDegrees = -90f)
    {
        var p = new VectorPath();
        for (int i = 0; i < sides; i++)
        {
            float a = (rotationDegrees + i * 360f / sides) * Mathf.Deg2Rad;
            var v = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            if (i == 0) p.MoveTo(v);
            else p.LineTo(v);
        }
        return p.Close();
    }

    /// <summary>An open polyline (for strokes).</summary>
    public static VectorPath Line(params Vector2[] points)
    {
        var p = new VectorPath();
        for (int i = 0; i < points.Length; i++)
        {
            if (i == 0) p.MoveTo(points[i]);
            else p.LineTo(points[i]);
        }
        return p;
    }
}
