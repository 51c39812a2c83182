using System.Numerics;

namespace Kestrin.Engine;

/// <summary>How a positioned sound fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minDistance / distance (natural inverse law).</summary>
    Logarithmic,
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
    /// <summary>The source's <see cref="RolloffCurve"/>, over distance divided by the maximum distance.</summary>
    Custom,
}

/// <summary>
/// A volume-by-distance curve: points (x = distance / max distance, y = volume) joined by straight lines and
/// held flat beyond the first and last point.
/// </summary>
[Serializable]
public sealed class RolloffCurve
{
    public Vector2[] points = [];

    public RolloffCurve() { }

    public RolloffCurve(params Vector2[] points) => this.points = points;

    /// <summary>Loud near the source, a soft shoulder, silent at the maximum distance.</summary>
    public static RolloffCurve SmoothFade() => new(new(0f, 1f), new(0.2f, 0.9f), new(0.5f, 0.45f), new(0.8f, 0.12f), new(1f, 0f));

    public float Evaluate(float x)
    {
        var p = points;
        if (p.Length == 0) return 1f;
        if (x <= p[0].X) return p[0].Y;
        for (int i = 1; i < p.Length; i++)
        {
            if (x <= p[i].X)
            {
                float span = p[i].X - p[i - 1].X;
                float f = span <= 0 ? 1f : (x - p[i - 1].X) / span;
                return p[i - 1].Y + (p[i].Y - p[i - 1].Y) * f;
            }
        }
        return p[^1].Y;
    }
}

/// <summary>The distance and direction rules of positioned sound.</summary>
public static class AudioSpatial
{
    /// <summary>Volume factor (0..1) of a sound <paramref name="distance"/> away under a roll-off rule.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance, RolloffCurve? curve)
    {
        float min = Math.Max(minDistance, 1e-3f);
        float max = Math.Max(maxDistance, min);
        distance = Math.Max(distance, 0f);
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (max <= min) return distance <= min ? 1f : 0f;
                return Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
            case AudioRolloffMode.Custom:
                if (curve is null) goto case AudioRolloffMode.Linear;
                return Math.Clamp(curve.Evaluate(distance / max), 0f, 1f);
            default:
                return min / Math.Clamp(distance, min, max);
        }
    }

    /// <summary>Side of the listener the sound comes from: -1 fully left, 0 ahead or behind, 1 fully right.</summary>
    public static float Side(Vector3 listenerPosition, Vector3 listenerRight, Vector3 sourcePosition)
    {
        var d = sourcePosition - listenerPosition;
        float len = d.Length();
        if (len < 1e-5f) return 0f;
        return Math.Clamp(Vector3.Dot(d / len, listenerRight), -1f, 1f);
    }
}
