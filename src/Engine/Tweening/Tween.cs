namespace Kestrin.Engine;

/// <summary>How a looping tween starts each new pass.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,

    /// <summary>Goes back and forth.</summary>
    Yoyo,
}

/// <summary>
/// A value moving from where it is to a target over a duration, stepped each frame after the frame steps.
/// The start value is read when the tween starts (after its delay). Settings chain: <c>.SetEase(...).OnComplete(...)</c>.
/// The default easing is <see cref="Ease.OutQuad"/>. A tween whose object is destroyed stops silently. A running
/// tween allocates nothing per frame.
/// </summary>
public abstract class Tween
{
    readonly object? _subject;
    object? _target;
    float _duration;
    float _delay;
    Ease _ease = Ease.OutQuad;
    AnimationCurve? _curve;
    int _loops = 1;
    LoopType _loopType;
    Action? _onComplete;
    float _elapsed;
    bool _started;
    bool _completed;
    bool _killed;
    internal bool _inSequence;

    /// <param name="subject">The object the tween writes to; the tween stops if it is a destroyed engine object. Also the default kill target.</param>
    /// <param name="duration">Seconds from start to end, zero or more.</param>
    protected Tween(object? subject, float duration)
    {
        if (!(duration >= 0f) || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A duration is a finite number of seconds, zero or more.");
        _subject = subject;
        _target = subject;
        _duration = duration;
        EngineSystems.Get<TweenSystem>().Add(this);
    }

    /// <summary>What <see cref="Tweens.Kill"/> matches.</summary>
    public object? target => _target;

    public virtual float duration => _duration;
    public float delay => _delay;
    public bool unscaledTime { get; private set; }

    /// <summary>Neither completed nor killed.</summary>
    public bool isActive => !_completed && !_killed;

    public bool isComplete => _completed;
    public bool isKilled => _killed;

    /// <summary>Seconds played since the delay ended.</summary>
    public float elapsed => MathF.Max(0f, _elapsed - _delay);

    /// <summary>Delay plus every pass; infinite for endless loops.</summary>
    public float totalDuration => _loops < 0 ? float.PositiveInfinity : _delay + duration * _loops;

    // ---- settings ----

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Eases by a curve over 0..1: the value at progress p is the curve at time p.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        _curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        _delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Counts real time instead of game time, so the tween runs while the game is paused or slowed.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        unscaledTime = unscaled;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes (-1: forever).</summary>
    public virtual Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "Loops is -1 (endless) or a count of 1 or more.");
        _loops = loops;
        _loopType = loopType;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Changes the key <see cref="Tweens.Kill"/> uses.</summary>
    public Tween SetTarget(object? newTarget)
    {
        _target = newTarget;
        return this;
    }

    // ---- control ----

    /// <summary>Stops the tween; the value stays where it is unless <paramref name="complete"/> asks to jump to the end (with the callback).</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) { Complete(); return; }
        _killed = true;
        OnKilled();
    }

    /// <summary>Jumps to the end value and calls the completion callback.</summary>
    public void Complete()
    {
        if (!isActive) return;
        if (!SubjectAlive()) { _killed = true; return; }
        if (!_started)
        {
            _started = true;
            OnBegin();
        }
        Finish();
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        if (!isActive) return;
        if (!SubjectAlive()) { _killed = true; OnKilled(); return; }
        _elapsed += dt;
        if (_elapsed < _delay) return;
        if (!_started)
        {
            _started = true;
            OnBegin();
            if (!isActive) return;
        }
        float t = _elapsed - _delay;
        float d = duration;
        if (d <= 0f || (_loops > 0 && t >= d * _loops))
        {
            Finish();
            return;
        }
        float pass = MathF.Floor(t / d);
        float p = (t - pass * d) / d;
        if (_loopType == LoopType.Yoyo && ((int)pass & 1) == 1) p = 1f - p;
        OnApply(Eased(p));
    }

    /// <summary>Steps up to a local time (seconds since this tween's start, delay included); used by sequences.</summary>
    internal void StepTo(float localTime)
    {
        float delta = localTime - _elapsed;
        if (delta > 0f) Step(delta);
    }

    void Finish()
    {
        bool backAtStart = _loopType == LoopType.Yoyo && _loops > 0 && (_loops & 1) == 0;
        OnApply(Eased(backAtStart ? 0f : 1f));
        _completed = true;
        if (_onComplete is null) return;
        try { _onComplete(); }
        catch (Exception e) { Log.Exception(e); }
    }

    float Eased(float p) => _curve is not null ? _curve.Evaluate(p) : Easing.Evaluate(_ease, p);

    bool SubjectAlive() => _subject is not EngineObject eo || EngineObject.IsAlive(eo);

    /// <summary>Reads the start value; called once, when the delay has passed.</summary>
    protected abstract void OnBegin();

    /// <summary>Writes the value at an eased progress (0 = start, 1 = end: write the end value exactly).</summary>
    protected abstract void OnApply(float progress);

    protected virtual void OnKilled() { }

    internal void MarkKilledSilently() => _killed = true;

    protected void SetDuration(float seconds) => _duration = seconds;
}
