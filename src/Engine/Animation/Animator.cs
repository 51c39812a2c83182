namespace Kestrin.Engine;

/// <summary>When an animator writes its pose.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Every step.</summary>
    AlwaysAnimate,

    /// <summary>Only while its object is inside the animation system's culling bounds (always, when none are set);
    /// outside them playback still advances, so the pose is exact again as soon as the object comes back.</summary>
    CullUpdateTransforms,
}

/// <summary>What an animator is playing, as reported by <see cref="Animator.GetCurrentAnimatorStateInfo"/>.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
{
    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's hierarchy. Game code drives it through named
/// parameters; each frame, after the frame steps, the animator advances by the frame time times
/// <see cref="speed"/>, takes the first transition whose conditions hold, cross-fades, writes the pose and
/// calls the animation events that playback passed on the behaviours of its object. A disabled animator
/// leaves the pose as it is. Parameter names the controller does not know are ignored with one log line each.
/// </summary>
public sealed class Animator : Behaviour
{
    struct Playback
    {
        public AnimatorState? state;
        public float time;      // normalized; starts just below 0 so events at 0 are passed on the first step
        public float previous;

        public void Enter(AnimatorState s, float normalizedTime)
        {
            state = s;
            time = normalizedTime > 0f ? normalizedTime : -1e-6f;
            previous = time;
        }
    }

    AnimatorController? _controller;
    float[] _values = [];

    /// <summary>Playback speed; 1 is normal, 0 freezes the pose.</summary>
    public float speed = 1f;

    /// <summary>Whether the pose is written while the object is outside <see cref="AnimationSystem.cullingBounds"/>.</summary>
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;

    [NonSerialized] PoseBuffer? _pose;
    [NonSerialized] Playback _current;
    [NonSerialized] Playback _next;
    [NonSerialized] float _fadeElapsed;
    [NonSerialized] float _fadeDuration;
    [NonSerialized] HashSet<string>? _warned;

    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            ResetParameters();
            _current = default;
            _next = default;
            _pose?.Clear();
        }
    }

    // ---- parameters ----

    public bool HasParameter(string name) => _controller is not null && _controller.IndexOfParameter(name) >= 0;

    public void SetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => Write(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Write(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Write(name, AnimatorParameterType.Int, value);

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool) != 0f;
    public float GetFloat(string name) => Read(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Read(name, AnimatorParameterType.Int);

    /// <summary>Numeric value of any parameter without checks or logging (0 when unknown); used by blends.</summary>
    internal float ReadParameter(string name)
    {
        int i = _controller?.IndexOfParameter(name) ?? -1;
        return i >= 0 && i < _values.Length ? _values[i] : 0f;
    }

    void Write(string name, AnimatorParameterType type, float value)
    {
        int i = Resolve(name, type);
        if (i >= 0) _values[i] = value;
    }

    float Read(string name, AnimatorParameterType type)
    {
        int i = Resolve(name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    int Resolve(string name, AnimatorParameterType type)
    {
        int i = _controller?.IndexOfParameter(name ?? "") ?? -1;
        if (i < 0)
        {
            Warn(name, $"Animator '{this.name}': no parameter '{name}' in controller '{_controller?.name ?? "(none)"}'; ignored.");
            return -1;
        }
        var actual = _controller!.parameters[i].type;
        bool compatible = actual == type
            || (type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger)
            || (type == AnimatorParameterType.Float && actual == AnimatorParameterType.Int)
            || (type == AnimatorParameterType.Int && actual == AnimatorParameterType.Float);
        if (!compatible)
        {
            Warn(name, $"Animator '{this.name}': parameter '{name}' is a {actual}, not a {type}; ignored.");
            return -1;
        }
        if (_values.Length != _controller.parameters.Count) ResetParameters();
        return i;
    }

    void Warn(string? key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key ?? "")) Log.Warning("[Animator] " + message, this);
    }

    void ResetParameters()
    {
        var ps = _controller?.parameters;
        _values = ps is null ? [] : new float[ps.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = ps![i].defaultValue;
    }

    // ---- playback ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        _ = layerIndex;
        EnsureEntered();
        var s = _current.state;
        if (s is null) return default;
        return new AnimatorStateInfo(s.name, MathF.Max(0f, _current.time), s.motion?.LengthFor(this) ?? 0f, StateSpeed(s), s.motion?.isLooping ?? false);
    }

    /// <summary>The state being faded in, while a transition runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex = 0)
    {
        _ = layerIndex;
        var s = _next.state;
        if (s is null) return default;
        return new AnimatorStateInfo(s.name, MathF.Max(0f, _next.time), s.motion?.LengthFor(this) ?? 0f, StateSpeed(s), s.motion?.isLooping ?? false);
    }

    public bool IsInTransition(int layerIndex = 0)
    {
        _ = layerIndex;
        return _next.state is not null;
    }

    /// <summary>Jumps to a state at once (no cross-fade).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = FindStateOrWarn(stateName);
        if (s is null) return;
        _current.Enter(s, normalizedTime);
        _next = default;
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        var s = FindStateOrWarn(stateName);
        if (s is null) return;
        EnsureEntered();
        if (duration <= 0f || _current.state is null) { _current.Enter(s, 0f); _next = default; return; }
        _next.Enter(s, 0f);
        _fadeElapsed = 0f;
        _fadeDuration = duration;
    }

    /// <summary>Forgets the bound objects and rest pose; the next step binds again to the hierarchy as it is now.</summary>
    public void Rebind()
    {
        _pose?.Clear();
        _current = default;
        _next = default;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and writes the pose. The engine calls this every frame.</summary>
    public void Update(float deltaTime) => Update(deltaTime, true);

    /// <summary>One step; without <paramref name="writePose"/> playback, transitions and events go on but the
    /// object keeps its pose (the next step that writes poses it exactly where playback then is).</summary>
    internal void Update(float deltaTime, bool writePose)
    {
        if (_controller is null || _destroyed || _gameObject is null) return;
        EnsureEntered();
        if (_current.state is null) return;
        if (_values.Length != _controller.parameters.Count) ResetParameters();

        float dt = deltaTime * speed;
        Advance(ref _current, dt);
        var played = _current;          // what this step played, for its events
        Playback fadingIn = default;
        if (_next.state is not null)
        {
            Advance(ref _next, dt);
            _fadeElapsed += dt;
            fadingIn = _next;
        }
        else
        {
            TryTransition();
        }

        float fadeWeight = 0f;
        bool fading = _next.state is not null;
        if (fading) fadeWeight = _fadeDuration > 0f ? Mathf.Clamp01(_fadeElapsed / _fadeDuration) : 1f;

        _stepCurrent = _current;
        _stepNext = fading ? _next : default;
        _stepFade = fadeWeight;
        poseSkipped = !writePose;
        if (writePose) WriteStepPose();

        if (fading && fadeWeight >= 1f)
        {
            _current = _next;
            _next = default;
        }
        // Events of the states that played this step; a handler may switch the animator off.
        RaiseEvents(played);
        if (fadingIn.state is not null && isActiveAndEnabled) RaiseEvents(fadingIn);
    }

    /// <summary>Whether the last step left the pose unwritten (see <see cref="WriteStepPose"/>).</summary>
    internal bool poseSkipped { get; private set; }

    [NonSerialized] Playback _stepCurrent;
    [NonSerialized] Playback _stepNext;
    [NonSerialized] float _stepFade;

    /// <summary>Writes the pose of the last step (what it wrote, or would have written had it not been culled).</summary>
    internal void WriteStepPose()
    {
        poseSkipped = false;
        if (_destroyed || _gameObject is null) return;
        var pose = _pose ??= new PoseBuffer(transform);
        pose.Begin();
        if (_stepNext.state is not null)
        {
            SampleState(pose, _stepCurrent, 1f - _stepFade);
            SampleState(pose, _stepNext, _stepFade);
        }
        else
        {
            SampleState(pose, _stepCurrent, 1f);
        }
        pose.Apply();
    }

    void EnsureEntered()
    {
        if (_current.state is null && _controller?.defaultState is { } d) _current.Enter(d, 0f);
    }

    float StateSpeed(AnimatorState s)
    {
        float k = s.speed;
        if (s.speedParameter is not null) k *= ReadParameter(s.speedParameter);
        return k;
    }

    void Advance(ref Playback p, float dt)
    {
        p.previous = p.time;
        var motion = p.state!.motion;
        if (motion is null) return;
        float length = MathF.Max(motion.LengthFor(this), 1f / 120f);
        p.time += dt * StateSpeed(p.state) / length;
    }

    void TryTransition()
    {
        var c = _controller!;
        var any = c.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (ReferenceEquals(t.destination, _current.state) && !t.canTransitionToSelf) continue;
            if (t.ConditionsHold(_values) && t.PassedExitTime(_current.previous, _current.time)) { Begin(t); return; }
        }
        var own = _current.state!.transitionList;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.ConditionsHold(_values) && t.PassedExitTime(_current.previous, _current.time)) { Begin(t); return; }
        }
    }

    void Begin(AnimatorStateTransition t)
    {
        t.ConsumeTriggers(_values);
        if (t.duration <= 0f)
        {
            _current.Enter(t.destination, 0f);
            return;
        }
        _next.Enter(t.destination, 0f);
        _fadeElapsed = 0f;
        _fadeDuration = t.duration;
    }

    void SampleState(PoseBuffer pose, in Playback p, float weight)
    {
        if (weight <= 0f || p.state?.motion is not { } motion) return;
        motion.Sample(pose, MathF.Max(0f, p.time), weight, this);
    }

    void RaiseEvents(in Playback p)
    {
        if (p.state?.motion is not { } motion || !(p.time > p.previous)) return;
        motion.RaiseEvents(this, p.previous, p.time);
    }

    AnimatorState? FindStateOrWarn(string stateName)
    {
        var s = _controller?.FindState(stateName);
        if (s is null) Warn("state:" + stateName, $"Animator '{name}': no state '{stateName}' in controller '{_controller?.name ?? "(none)"}'.");
        return s;
    }

    // ---- engine hooks ----

    internal override void EngineEnable() => EngineSystems.Get<AnimationSystem>().Add(this);

    internal override void EngineDisable() => EngineSystems.Find<AnimationSystem>()?.Remove(this);
}
