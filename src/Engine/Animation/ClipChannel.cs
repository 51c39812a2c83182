namespace Kestrin.Engine;

/// <summary>What a channel of a clip drives on its target object.</summary>
public enum ClipProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,

    /// <summary>The object's active flag: on while the value is 0.5 or more.</summary>
    Active,

    /// <summary>A named float of the object, set through <see cref="AnimatedProperties"/>.</summary>
    Float,

    /// <summary>A named colour of the object (for instance a material colour), set through <see cref="AnimatedProperties"/>.</summary>
    Color,
}

/// <summary>
/// One animated value of a clip: the object at <see cref="path"/> below the animated root ("" is the root
/// itself, "a/b" walks children by name), the property it drives and its keys.
/// </summary>
public sealed class ClipChannel
{
    internal readonly KeyTrack track;

    /// <param name="path">Child path below the animated root; "" for the root.</param>
    /// <param name="property">What the keys drive.</param>
    /// <param name="propertyName">For <see cref="ClipProperty.Float"/> and <see cref="ClipProperty.Color"/>, the registered property name.</param>
    /// <param name="times">Key times in seconds, not decreasing.</param>
    /// <param name="values">Key values, flat: as many components per key as the property has (see <see cref="ComponentsOf"/>).
    /// Rotations are quaternions (x, y, z, w).</param>
    /// <param name="interpolation">Ignored for the active flag, which always steps.</param>
    public ClipChannel(string path, ClipProperty property, string? propertyName, float[] times, float[] values, Interpolation interpolation)
    {
        ArgumentNullException.ThrowIfNull(path);
        if ((property == ClipProperty.Float || property == ClipProperty.Color) && string.IsNullOrEmpty(propertyName))
            throw new ArgumentException($"A {property} channel needs a property name.", nameof(propertyName));
        this.path = path;
        this.property = property;
        this.propertyName = propertyName;
        if (property == ClipProperty.Active) interpolation = Interpolation.Step;
        if (property == ClipProperty.LocalRotation) values = AlignQuaternions(values);
        track = new KeyTrack(times, values, ComponentsOf(property), interpolation);
    }

    public string path { get; }
    public ClipProperty property { get; }
    public string? propertyName { get; }
    public Interpolation interpolation => track.interpolation;
    public int keyCount => track.keyCount;

    /// <summary>Time of the last key.</summary>
    public float endTime => track.lastTime;

    public static int ComponentsOf(ClipProperty property) => property switch
    {
        ClipProperty.LocalPosition or ClipProperty.LocalScale => 3,
        ClipProperty.LocalRotation or ClipProperty.Color => 4,
        _ => 1,
    };

    /// <summary>Writes the value at <paramref name="time"/> (seconds) into <paramref name="result"/>.</summary>
    public void Evaluate(float time, Span<float> result, bool looping = false) => track.Evaluate(time, result, looping);

    /// <summary>The least and the greatest value component <paramref name="component"/> takes at any time (a bound, not
    /// always reached, on smooth curves).</summary>
    public (float min, float max) Range(int component)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(component);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(component, track.stride);
        return track.Range(component);
    }

    // Neighbouring quaternion keys on the same side of the 4D sphere, so interpolation takes the short way.
    static float[] AlignQuaternions(float[] values)
    {
        var v = (float[])values.Clone();
        for (int k = 4; k + 3 < v.Length; k += 4)
        {
            float dot = v[k] * v[k - 4] + v[k + 1] * v[k - 3] + v[k + 2] * v[k - 2] + v[k + 3] * v[k - 1];
            if (dot < 0f)
                for (int c = 0; c < 4; c++) v[k + c] = -v[k + c];
        }
        return v;
    }
}
