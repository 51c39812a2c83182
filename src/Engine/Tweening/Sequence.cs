namespace Kestrin.Engine;

/// <summary>
/// Tweens and callbacks on one timeline. <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> starts it with the previous one, <see cref="Insert"/> at a given time. Each child reads its
/// start value when the timeline reaches it, so a chain of moves continues from where the previous one ended.
/// The children belong to the sequence: killing it kills them, and they do not run on their own.
/// A sequence runs once and eases linearly unless told otherwise.
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public float start;
        public Tween? tween;
        public Action? callback;
        public bool called;
    }

    readonly List<Entry> _entries = new();
    float _end;
    float _lastStart;

    internal Sequence() : base(null, 0f) => SetEase(Ease.Linear);

    public override float duration => _end;

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = _end;
        return Place(_end, tween);
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        return Place(_lastStart, tween);
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        Adopt(tween);
        return Place(MathF.Max(0f, atSeconds), tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        _end += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new Entry { start = _end, callback = callback });
        return this;
    }

    public override Tween SetLoops(int loops, LoopType loopType = LoopType.Restart) =>
        throw new NotSupportedException("A sequence plays once.");

    Sequence Place(float start, Tween tween)
    {
        if (float.IsInfinity(tween.totalDuration)) throw new ArgumentException("An endless tween cannot be placed in a sequence.", nameof(tween));
        _entries.Add(new Entry { start = start, tween = tween });
        _end = MathF.Max(_end, start + tween.totalDuration);
        return this;
    }

    void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween._inSequence) throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        if (!tween.isActive) throw new ArgumentException("The tween has already finished or been killed.", nameof(tween));
        tween._inSequence = true;
    }

    protected override void OnBegin() { }

    protected override void OnApply(float progress)
    {
        bool atEnd = progress >= 1f;
        float position = atEnd ? _end : progress * _end;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (position < e.start && !atEnd) continue;
            if (e.tween is not null)
            {
                if (atEnd) e.tween.Complete();
                else e.tween.StepTo(position - e.start);
            }
            else if (!e.called)
            {
                e.called = true;
                _entries[i] = e;
                try { e.callback!(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    protected override void OnKilled()
    {
        for (int i = 0; i < _entries.Count; i++) _entries[i].tween?.Kill();
    }
}
