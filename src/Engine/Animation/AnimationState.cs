namespace Kestrin.Engine;

/// <summary>One named clip of a legacy <see cref="Animation"/> player, with its own time, speed and weight.</summary>
[Serializable]
public sealed class AnimationState
{
    internal Animation? owner;
    float _time;

    internal AnimationState(Animation owner, string name, AnimationClip clip)
    {
        this.owner = owner;
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; }

    /// <summary>Whether the clip is playing (advancing with the frame clock and posing its object).</summary>
    public bool enabled { get; internal set; }

    /// <summary>Playback time in seconds. Setting it poses the object at that time at the next animation step.</summary>
    public float time
    {
        get => _time;
        set
        {
            _time = float.IsFinite(value) ? value : 0f;
            owner?.RequestPose();
        }
    }

    public float normalizedTime
    {
        get => length > 0f ? _time / length : 0f;
        set => time = value * length;
    }

    public float length => clip.length;

    public float speed { get; set; } = 1f;

    /// <summary>Blend weight among the playing clips of the player.</summary>
    public float weight { get; set; } = 1f;

    public WrapMode wrapMode => clip.wrapMode;

    internal void Advance(float dt) => _time += dt * speed;

    internal void Rewind() => _time = 0f;

    public override string ToString() => $"AnimationState '{name}' {(enabled ? "playing" : "stopped")} at {_time:0.###} s";
}
