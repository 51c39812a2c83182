namespace Kestrin.Engine;

/// <summary>
/// The legacy clip player: named clips on one object, played by name. A playing clip advances with the
/// frame clock and poses the object after the frame steps; its time can also be set directly (the pose then
/// follows before the frame is drawn). Stopping a clip rewinds its time but leaves the object in the pose it
/// had. A disabled player does not pose its object at all.
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>The default clip, played by <see cref="Play()"/> and, with <see cref="playAutomatically"/>, when the player first runs.</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;

    List<AnimationState> _states = new();

    [NonSerialized] PoseBuffer? _pose;
    [NonSerialized] bool _needsPose;
    [NonSerialized] bool _autoPlayed;
    [NonSerialized] HashSet<string>? _warned;

    /// <summary>The state of the clip called <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            EnsureDefaultClip();
            for (int i = 0; i < _states.Count; i++)
                if (_states[i].name == name) return _states[i];
            return null;
        }
    }

    public int GetClipCount()
    {
        EnsureDefaultClip();
        return _states.Count;
    }

    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
                if (_states[i].enabled) return true;
            return false;
        }
    }

    internal bool needsPose => _needsPose;

    /// <summary>Adds a clip under a name (replacing a clip of that name).</summary>
    public void AddClip(AnimationClip newClip, string newName)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].name != newName) continue;
            _states[i] = new AnimationState(this, newName, newClip);
            return;
        }
        _states.Add(new AnimationState(this, newName, newClip));
    }

    public void RemoveClip(string clipName)
    {
        for (int i = _states.Count - 1; i >= 0; i--)
            if (_states[i].name == clipName) _states.RemoveAt(i);
    }

    public bool IsPlaying(string clipName) => this[clipName]?.enabled ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip is not null && Play(clip.name);

    /// <summary>Plays the clip of this name and stops the others. A clip already playing goes on from where it is.</summary>
    public bool Play(string clipName)
    {
        var state = this[clipName];
        if (state is null)
        {
            _warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (_warned.Add(clipName ?? "")) Log.Warning($"[Animation] Animation '{name}': no clip named '{clipName}'.", this);
            return false;
        }
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!ReferenceEquals(s, state) && s.enabled) Stop(s);
        }
        state.enabled = true;
        _needsPose = true;
        return true;
    }

    /// <summary>Stops every clip.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++) Stop(_states[i]);
    }

    /// <summary>Stops the clip of this name; the object keeps its pose.</summary>
    public void Stop(string clipName)
    {
        var s = this[clipName];
        if (s is not null) Stop(s);
    }

    static void Stop(AnimationState s)
    {
        s.enabled = false;
        s.Rewind();
    }

    /// <summary>Poses the object now at the times of the playing clips.</summary>
    public void Sample()
    {
        _needsPose = false;
        if (_gameObject is null || _destroyed) return;
        var pose = _pose ??= new PoseBuffer(transform);
        pose.Begin();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.enabled && s.weight > 0f) pose.Add(s.clip, s.clip.WrapTime(s.time), s.weight);
        }
        pose.Apply();
    }

    internal void RequestPose() => _needsPose = true;

    internal void Step(float dt)
    {
        bool any = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.enabled) continue;
            s.Advance(dt);
            any = true;
        }
        if (any) Sample();
        else _needsPose = false;
    }

    void EnsureDefaultClip()
    {
        if (clip is null) return;
        for (int i = 0; i < _states.Count; i++)
            if (ReferenceEquals(_states[i].clip, clip)) return;
        _states.Add(new AnimationState(this, clip.name, clip));
    }

    // ---- engine hooks ----

    internal override void EngineAfterClone(Component source)
    {
        for (int i = 0; i < _states.Count; i++) _states[i].owner = this;
    }

    internal override void EngineEnable()
    {
        EnsureDefaultClip();
        EngineSystems.Get<AnimationSystem>().Add(this);
        if (!_autoPlayed && playAutomatically && clip is not null)
        {
            _autoPlayed = true;
            Play(clip.name);
        }
    }

    internal override void EngineDisable() => EngineSystems.Find<AnimationSystem>()?.Remove(this);
}
