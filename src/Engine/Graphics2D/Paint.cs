using System.Numerics;

namespace Kestrin.Engine.Graphics2D;

/// <summary>The colour a fill or stroke lays at each point (path coordinates).</summary>
public abstract class Paint
{
    public abstract Color ColorAt(Vector2 p);

    public static implicit operator Paint(Color c) => new SolidPaint(c);

    /// <summary>Colour at t (0..1) along stops given as (position, colour), positions ascending.</summary>
    protected static Color Sample((float at, Color color)[] stops, float t)
    {
        if (stops.Length == 0) return Color.clear;
        if (t <= stops[0].at) return stops[0].color;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t > stops[i].at) continue;
            var (a, ca) = stops[i - 1];
            var (b, cb) = stops[i];
            return Color.LerpUnclamped(ca, cb, b > a ? (t - a) / (b - a) : 1f);
        }
        return stops[^1].color;
    }
}

public sealed class SolidPaint(Color color) : Paint
{
    public Color color { get; } = color;

    public override Color ColorAt(Vector2 p) => color;
}

/// <summary>Colours changing along the line from <paramref name="from"/> to <paramref name="to"/>.</summary>
public sealed class LinearGradient(Vector2 from, Vector2 to, params (float at, Color color)[] stops) : Paint
{
    public LinearGradient(Vector2 from, Vector2 to, Color a, Color b) : this(from, to, (0f, a), (1f, b)) { }

    public override Color ColorAt(Vector2 p)
    {
        var d = to - from;
        float len2 = d.LengthSquared();
        float t = len2 > 0 ? Vector2.Dot(p - from, d) / len2 : 0;
        return Sample(stops, Mathf.Clamp01(t));
    }
}

/// <summary>Colours changing with the distance from a centre, reaching the last stop at <paramref name="radius"/>.</summary>
public sealed class RadialGradient(Vector2 centre, float radius, params (float at, Color color)[] stops) : Paint
{
    public RadialGradient(Vector2 centre, float radius, Color inner, Color outer) : this(centre, radius, (0f, inner), (1f, outer)) { }

    public override Color ColorAt(Vector2 p) => Sample(stops, Mathf.Clamp01(Vector2.Distance(p, centre) / MathF.Max(1e-4f, radius)));
}
