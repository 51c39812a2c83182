namespace Kestrin.Engine.Synthesis;

public enum SweepShape
{
    Linear,
    /// <summary>Equal ratios in equal times: sounds even for pitch and filter cut-offs.</summary>
    Exponential,
}

/// <summary>A value gliding from <see cref="from"/> to <see cref="to"/> over <see cref="duration"/> seconds, then held.</summary>
public struct Sweep
{
    public float from;
    public float to;
    public float duration;
    public SweepShape shape;

    public Sweep(float from, float to, float duration, SweepShape shape = SweepShape.Exponential)
    {
        this.from = from;
        this.to = to;
        this.duration = duration;
        this.shape = shape;
    }

    /// <summary>A value that does not move.</summary>
    public static Sweep Constant(float value) => new(value, value, 0f, SweepShape.Linear);

    public readonly float Value(float t)
    {
        if (duration <= 0 || t >= duration) return to;
        if (t <= 0) return from;
        float x = t / duration;
        if (shape == SweepShape.Exponential && from > 0 && to > 0)
            return from * MathF.Pow(to / from, x);
        return from + (to - from) * x;
    }
}
