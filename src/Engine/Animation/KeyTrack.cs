namespace Kestrin.Engine;

/// <summary>How a curve moves between two keys.</summary>
public enum Interpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>A smooth (Catmull-Rom) curve through the keys; flat at the ends of a clamped curve.</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>
/// Keys of a value with one or more components (1 for a float, 3 for a vector, 4 for a rotation or a colour),
/// stored flat: key i has its components at values[i * stride .. i * stride + stride). Times never decrease.
/// Evaluation writes into a caller's span and never allocates.
/// </summary>
internal sealed class KeyTrack
{
    readonly float[] _times;
    readonly float[] _values;

    public KeyTrack(float[] times, float[] values, int stride, Interpolation interpolation)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (stride < 1 || stride > 4) throw new ArgumentOutOfRangeException(nameof(stride), "A key has 1 to 4 components.");
        if (times.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(times));
        if (values.Length != times.Length * stride) throw new ArgumentException($"Expected {times.Length * stride} values for {times.Length} keys.", nameof(values));
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i])) throw new ArgumentException("Key times must be finite.", nameof(times));
            if (i > 0 && times[i] < times[i - 1]) throw new ArgumentException("Key times must not decrease.", nameof(times));
        }
        _times = times;
        _values = values;
        this.stride = stride;
        this.interpolation = interpolation;
    }

    public int stride { get; }
    public Interpolation interpolation { get; }
    public int keyCount => _times.Length;
    public float firstTime => _times[0];
    public float lastTime => _times[^1];

    public float TimeOf(int key) => _times[key];
    public float ValueOf(int key, int component) => _values[key * stride + component];

    /// <summary>Writes the value at <paramref name="time"/> into <paramref name="result"/> (at least <see cref="stride"/> long).
    /// With <paramref name="looping"/>, smooth tangents at the ends wrap around to the other end.</summary>
    public void Evaluate(float time, Span<float> result, bool looping = false)
    {
        int n = _times.Length;
        if (n == 1 || time <= _times[0]) { CopyKey(0, result); return; }
        if (time >= _times[n - 1]) { CopyKey(n - 1, result); return; }

        int i = Segment(time);            // _times[i] <= time < _times[i + 1]
        float t0 = _times[i], t1 = _times[i + 1];
        float span = t1 - t0;
        if (span <= 0f) { CopyKey(i + 1, result); return; }
        float u = (time - t0) / span;

        switch (interpolation)
        {
            case Interpolation.Step:
                CopyKey(i, result);
                return;
            case Interpolation.Linear:
                for (int c = 0; c < stride; c++)
                {
                    float a = _values[i * stride + c], b = _values[(i + 1) * stride + c];
                    result[c] = a + (b - a) * u;
                }
                return;
            default:
                float u2 = u * u, u3 = u2 * u;
                float h00 = 2f * u3 - 3f * u2 + 1f;
                float h10 = u3 - 2f * u2 + u;
                float h01 = -2f * u3 + 3f * u2;
                float h11 = u3 - u2;
                for (int c = 0; c < stride; c++)
                {
                    float a = _values[i * stride + c], b = _values[(i + 1) * stride + c];
                    float m0 = Slope(i, c, looping) * span;
                    float m1 = Slope(i + 1, c, looping) * span;
                    result[c] = h00 * a + h10 * m0 + h01 * b + h11 * m1;
                }
                return;
        }
    }

    /// <summary>
    /// Bounds of one component over every time: the keys' extremes, widened on smooth segments by the most the
    /// curve can swing past its keys there (a cubic Hermite segment leaves [a, b] by at most 4/27 of each end's
    /// tangent), whether or not the track loops.
    /// </summary>
    public (float min, float max) Range(int component)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        int n = _times.Length;
        for (int i = 0; i < n; i++)
        {
            float v = _values[i * stride + component];
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        if (interpolation != Interpolation.Smooth) return (min, max);
        for (int i = 0; i + 1 < n; i++)
        {
            float span = _times[i + 1] - _times[i];
            if (span <= 0f) continue;
            float m0 = MathF.Max(MathF.Abs(Slope(i, component, false)), MathF.Abs(Slope(i, component, true))) * span;
            float m1 = MathF.Max(MathF.Abs(Slope(i + 1, component, false)), MathF.Abs(Slope(i + 1, component, true))) * span;
            float swing = 4f / 27f * (m0 + m1);
            float a = _values[i * stride + component], b = _values[(i + 1) * stride + component];
            min = MathF.Min(min, MathF.Min(a, b) - swing);
            max = MathF.Max(max, MathF.Max(a, b) + swing);
        }
        return (min, max);
    }

    void CopyKey(int key, Span<float> result)
    {
        for (int c = 0; c < stride; c++) result[c] = _values[key * stride + c];
    }

    int Segment(float time)
    {
        int lo = 0, hi = _times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    // Finite-difference slope (value per second) at a key.
    float Slope(int key, int c, bool looping)
    {
        int n = _times.Length;
        if (key == 0 || key == n - 1)
        {
            if (!looping || n < 3) return 0f;
            // The ends of a loop meet (when they hold the same value): use the key after the start and the key before the end.
            if (MathF.Abs(_values[c] - _values[(n - 1) * stride + c]) > 1e-4f) return 0f;
            float before = _values[(n - 2) * stride + c], after = _values[1 * stride + c];
            float dt = (_times[n - 1] - _times[n - 2]) + (_times[1] - _times[0]);
            return dt > 0f ? (after - before) / dt : 0f;
        }
        float prev = _values[(key - 1) * stride + c], next = _values[(key + 1) * stride + c];
        float span = _times[key + 1] - _times[key - 1];
        return span > 0f ? (next - prev) / span : 0f;
    }
}
