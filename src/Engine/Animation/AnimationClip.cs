using System.Numerics;

namespace Kestrin.Engine;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Holds the last pose.</summary>
    Clamp,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Plays backwards to the beginning, then forwards again.</summary>
    PingPong,
}

/// <summary>
/// Keyframed curves on the objects of a hierarchy, addressed by child path, plus events at clip times.
/// A clip is shared data: players (animators, the legacy clip player) keep their own time and bindings.
/// </summary>
public sealed class AnimationClip : Motion
{
    readonly List<ClipChannel> _channels = new();
    readonly List<AnimationEvent> _events = new();
    float? _length;

    public AnimationClip(string name) : base(name) { }

    public WrapMode wrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Interpolation used by the Add… helpers below for the channels they create.</summary>
    public Interpolation interpolation { get; set; } = Interpolation.Smooth;

    public override bool isLooping => wrapMode != WrapMode.Clamp;

    /// <summary>Seconds of one pass: set explicitly, or else the time of the last key or event.</summary>
    public float length
    {
        get
        {
            if (_length.HasValue) return _length.Value;
            float end = 0f;
            for (int i = 0; i < _channels.Count; i++) end = MathF.Max(end, _channels[i].endTime);
            for (int i = 0; i < _events.Count; i++) end = MathF.Max(end, _events[i].time);
            return end;
        }
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A clip length is a finite number of seconds, zero or more.");
            _length = value;
        }
    }

    public IReadOnlyList<ClipChannel> channels => _channels;
    public IReadOnlyList<AnimationEvent> events => _events;

    internal List<ClipChannel> channelList => _channels;

    /// <summary>Changes whenever channels are added or replaced, so players rebind.</summary>
    internal int version { get; private set; }

    // ---- building ----

    /// <summary>Adds a channel, replacing any channel of the same path and property.</summary>
    public AnimationClip AddChannel(ClipChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        for (int i = 0; i < _channels.Count; i++)
        {
            var c = _channels[i];
            if (c.path == channel.path && c.property == channel.property && c.propertyName == channel.propertyName)
            {
                _channels[i] = channel;
                version++;
                return this;
            }
        }
        _channels.Add(channel);
        version++;
        return this;
    }

    public AnimationClip AddLocalPosition(string path, params (float time, Vector3 value)[] keys) =>
        AddVectors(path, ClipProperty.LocalPosition, keys);

    public AnimationClip AddLocalScale(string path, params (float time, Vector3 value)[] keys) =>
        AddVectors(path, ClipProperty.LocalScale, keys);

    /// <summary>Rotation keys as Euler angles in degrees (Z, then X, then Y).</summary>
    public AnimationClip AddLocalEuler(string path, params (float time, Vector3 euler)[] keys)
    {
        var rotations = new (float, Quaternion)[keys.Length];
        for (int i = 0; i < keys.Length; i++) rotations[i] = (keys[i].time, Vec.Euler(keys[i].euler));
        return AddLocalRotation(path, rotations);
    }

    public AnimationClip AddLocalRotation(string path, params (float time, Quaternion value)[] keys)
    {
        var times = new float[keys.Length];
        var values = new float[keys.Length * 4];
        for (int i = 0; i < keys.Length; i++)
        {
            var q = Quaternion.Normalize(keys[i].value);
            times[i] = keys[i].time;
            values[i * 4] = q.X; values[i * 4 + 1] = q.Y; values[i * 4 + 2] = q.Z; values[i * 4 + 3] = q.W;
        }
        return AddChannel(new ClipChannel(path, ClipProperty.LocalRotation, null, times, values, interpolation));
    }

    public AnimationClip AddActive(string path, params (float time, bool active)[] keys)
    {
        var times = new float[keys.Length];
        var values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].time;
            values[i] = keys[i].active ? 1f : 0f;
        }
        return AddChannel(new ClipChannel(path, ClipProperty.Active, null, times, values, Interpolation.Step));
    }

    /// <summary>A named float property (see <see cref="AnimatedProperties"/>).</summary>
    public AnimationClip AddFloat(string path, string property, params (float time, float value)[] keys)
    {
        var times = new float[keys.Length];
        var values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].time;
            values[i] = keys[i].value;
        }
        return AddChannel(new ClipChannel(path, ClipProperty.Float, property, times, values, interpolation));
    }

    /// <summary>A named colour property (see <see cref="AnimatedProperties"/>).</summary>
    public AnimationClip AddColor(string path, string property, params (float time, Color value)[] keys)
    {
        var times = new float[keys.Length];
        var values = new float[keys.Length * 4];
        for (int i = 0; i < keys.Length; i++)
        {
            var c = keys[i].value;
            times[i] = keys[i].time;
            values[i * 4] = c.r; values[i * 4 + 1] = c.g; values[i * 4 + 2] = c.b; values[i * 4 + 3] = c.a;
        }
        return AddChannel(new ClipChannel(path, ClipProperty.Color, property, times, values, interpolation));
    }

    /// <summary>Calls <paramref name="functionName"/> on the animated object's behaviours when playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName, string? parameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!(time >= 0f) || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time));
        var e = new AnimationEvent(time, functionName, parameter);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > time) i--;
        _events.Insert(i, e);
        return this;
    }

    AnimationClip AddVectors(string path, ClipProperty property, (float time, Vector3 value)[] keys)
    {
        var times = new float[keys.Length];
        var values = new float[keys.Length * 3];
        for (int i = 0; i < keys.Length; i++)
        {
            var v = keys[i].value;
            times[i] = keys[i].time;
            values[i * 3] = v.X; values[i * 3 + 1] = v.Y; values[i * 3 + 2] = v.Z;
        }
        return AddChannel(new ClipChannel(path, property, null, times, values, interpolation));
    }

    // ---- sampling ----

    /// <summary>The clip time (0..length) that playback time <paramref name="time"/> (seconds, any value) shows.</summary>
    public float WrapTime(float time)
    {
        float len = length;
        if (len <= 0f) return 0f;
        return wrapMode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, len),
            WrapMode.PingPong => Mathf.PingPong(time, len),
            _ => Mathf.Clamp(time, 0f, len),
        };
    }

    /// <summary>Poses <paramref name="root"/> and its children at <paramref name="time"/> seconds, at once.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var pose = new PoseBuffer(root.transform);
        pose.Begin();
        pose.Add(this, WrapTime(time), 1f);
        pose.Apply();
    }

    internal override float LengthFor(Animator animator) => length;

    internal override void Sample(PoseBuffer pose, float normalizedTime, float weight, Animator animator) =>
        pose.Add(this, WrapTime(MathF.Max(0f, normalizedTime) * length), weight);

    internal override void RaiseEvents(Animator animator, float from, float to) =>
        RaiseEvents(animator, from, to);

    /// <summary>Calls the events whose normalized time lies in (from, to] on the player's object; on a looping
    /// clip, once per pass. Stops when a handler switches the player off.</summary>
    internal void RaiseEvents(Behaviour player, float from, float to)
    {
        if (_events.Count == 0 || !(to > from)) return;
        float len = length;
        if (len <= 0f) return;
        int firstPass = isLooping ? Math.Max(0, (int)MathF.Floor(from)) : 0;
        int lastPass = isLooping ? (int)MathF.Floor(to) : 0;
        if (lastPass - firstPass > 64) firstPass = lastPass - 64; // a tiny clip stepped by a long frame
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                float at = pass + e.time / len;
                if (at <= from || at > to) continue;
                player.gameObject.SendMessage(e.functionName, e.parameter);
                if (!player.isActiveAndEnabled) return;
            }
        }
    }

    public override string ToString() => $"AnimationClip '{name}' ({length:0.###} s, {wrapMode})";
}
