namespace Kestrin.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>.</summary>
public readonly record struct Keyframe(float time, float value);

/// <summary>A float as a function of time, through keys; used as a custom easing and for one-off values.</summary>
public sealed class AnimationCurve
{
    readonly KeyTrack _track;
    readonly Keyframe[] _keys;

    public AnimationCurve(Interpolation interpolation, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = (Keyframe[])keys.Clone();
        var times = new float[keys.Length];
        var values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].time;
            values[i] = keys[i].value;
        }
        _track = new KeyTrack(times, values, 1, interpolation);
    }

    public AnimationCurve(params Keyframe[] keys) : this(Interpolation.Smooth, keys) { }

    public Interpolation interpolation => _track.interpolation;

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>The value at <paramref name="time"/>; before the first key and after the last, the end values.</summary>
    public float Evaluate(float time)
    {
        Span<float> v = stackalloc float[1];
        _track.Evaluate(time, v);
        return v[0];
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(Interpolation.Linear, new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Starts and ends flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(Interpolation.Smooth, new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(Interpolation.Step, new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
