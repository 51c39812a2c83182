using System.Numerics;

namespace Kestrin.Engine;

/// <summary>A value picked at random between two bounds for each particle (equal bounds give a constant).</summary>
[Serializable]
public struct MinMax
{
    public float min;
    public float max;

    public MinMax(float value) { min = value; max = value; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }

    public readonly float Evaluate(float t01) => min + (max - min) * t01;

    public static implicit operator MinMax(float value) => new(value);
}

/// <summary>A colour picked at random between two colours for each particle.</summary>
[Serializable]
public struct MinMaxColor
{
    public Color min;
    public Color max;

    public MinMaxColor(Color value) { min = value; max = value; }
    public MinMaxColor(Color min, Color max) { this.min = min; this.max = max; }

    public readonly Color Evaluate(float t01) => Color.LerpUnclamped(min, max, t01);

    public static implicit operator MinMaxColor(Color value) => new(value);
}

/// <summary>Colours along a particle's life (0 at birth, 1 at death), linear between keys.</summary>
[Serializable]
public sealed class Gradient
{
    public float[] times;
    public Color[] colors;

    public Gradient(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, Color.white)];
        var sorted = (ValueTuple<float, Color>[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Item1.CompareTo(b.Item1));
        times = new float[sorted.Length];
        colors = new Color[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            times[i] = sorted[i].Item1;
            colors[i] = sorted[i].Item2;
        }
    }

    /// <summary>From <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static Gradient Between(Color start, Color end) => new((0f, start), (1f, end));

    /// <summary>Constant colour that fades in over the first <paramref name="fadeIn"/> and out over the last <paramref name="fadeOut"/> of the life.</summary>
    public static Gradient Fade(Color color, float fadeIn, float fadeOut) =>
        new((0f, color.WithAlpha(0f)), (fadeIn, color), (1f - fadeOut, color), (1f, color.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        if (times.Length == 0) return Color.white;
        if (t <= times[0]) return colors[0];
        for (int i = 1; i < times.Length; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                return Color.LerpUnclamped(colors[i - 1], colors[i], span <= 0f ? 1f : (t - times[i - 1]) / span);
            }
        }
        return colors[^1];
    }
}

/// <summary>A factor along a particle's life (0 at birth, 1 at death), linear between keys.</summary>
[Serializable]
public sealed class FloatCurve
{
    public Vector2[] keys;

    /// <summary>Keys as (time, value) pairs.</summary>
    public FloatCurve(params Vector2[] keys)
    {
        this.keys = keys.Length == 0 ? [new Vector2(0, 1)] : (Vector2[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.X.CompareTo(b.X));
    }

    public static FloatCurve Linear(float start, float end) => new(new Vector2(0, start), new Vector2(1, end));

    public float Evaluate(float t)
    {
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].X)
            {
                float span = keys[i].X - keys[i - 1].X;
                return span <= 0f ? keys[i].Y : keys[i - 1].Y + (keys[i].Y - keys[i - 1].Y) * (t - keys[i - 1].X) / span;
            }
        }
        return keys[^1].Y;
    }
}

/// <summary>A number of particles emitted at once at a time of each cycle, repeated <see cref="cycles"/> times.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int minCount;
    public int maxCount;
    public int cycles;
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.5f)
    {
        this.time = time;
        minCount = count;
        maxCount = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}

/// <summary>Where new particles appear and which way they go.</summary>
public enum EmitterShape
{
    /// <summary>At the origin, in any direction.</summary>
    Point,

    /// <summary>Inside a sphere of <see cref="ParticleSystem.shapeRadius"/>, moving outwards.</summary>
    Sphere,

    /// <summary>Inside the upper half of a sphere, moving outwards and up.</summary>
    Hemisphere,

    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/>, up (+Y) within <see cref="ParticleSystem.shapeAngle"/> degrees.</summary>
    Cone,

    /// <summary>Inside a box of <see cref="ParticleSystem.shapeBoxSize"/>, up (+Y).</summary>
    Box,

    /// <summary>On a flat circle of <see cref="ParticleSystem.shapeRadius"/>, outwards along the ground.</summary>
    Circle,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>How each particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square facing the camera.</summary>
    Billboard,

    /// <summary>Stretched along its velocity (speed lines, sparks).</summary>
    Stretched,

    /// <summary>Lying flat, facing up (rings on the ground).</summary>
    Horizontal,
}

/// <summary>The picture on each particle's square.</summary>
public enum ParticleSprite
{
    SoftDot = 0,
    Disc = 1,
    Square = 2,
    Ring = 3,

    /// <summary>The material's <c>_MainTex</c> alone.</summary>
    Texture = 4,
}

public enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public float rotation;
    public float angularVelocity;
    public Color color;
}
