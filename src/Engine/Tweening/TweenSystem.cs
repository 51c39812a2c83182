/*
 * Steps free-running tweens once per AfterUpdate and answers kills and queries by target. Tweens
 * live in _tweens, but ones added during the stepping loop wait in _added and join at the end of
 * the same AfterUpdate, so their first step comes a frame later. Killing only changes a tween's
 * state; its entry stays until the next compaction, which is why queries filter with IsRunning and
 * search both lists.
 */
namespace Kestrin.Engine;

/// <summary>Steps every running tween after the frame steps and the animators, so tweens have the last word on a value.</summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<Tween> _tweens = new(64);
    readonly List<Tween> _added = new(16);
    bool _walking;

    public override int Order => 110;

    /// <summary>Tweens running on their own (not inside a sequence).</summary>
    public int activeCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (IsRunning(_tweens[i])) n++;
            for (int i = 0; i < _added.Count; i++) if (IsRunning(_added[i])) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        // The stepping loop rereads Count, so a tween appended straight to _tweens by a callback
        // would be stepped in the frame that created it.
        if (_walking) _added.Add(t);
        else _tweens.Add(t);
    }

    protected internal override void AfterUpdate()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        _walking = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (!IsRunning(t)) continue;
                try { t.Step(t.unscaledTime ? udt : dt); }
                catch (Exception e)
                {
                    // A tween that throws is stopped alone; the rest still get their step this
                    // frame.
                    Log.Exception(e);
                    t.MarkKilledSilently();
                }
            }
        }
        finally { _walking = false; }

        // Compacts in place, keeping order: [A, dead, C] becomes [A, C] with w = 2, and the one
        // leftover slot is cut off.
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
            if (IsRunning(_tweens[r])) _tweens[w++] = _tweens[r];
        _tweens.RemoveRange(w, _tweens.Count - w);
        for (int i = 0; i < _added.Count; i++) _tweens.Add(_added[i]);
        _added.Clear();
    }

    /// <summary>Kills the free-running tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillIn(_tweens, target, complete) + KillIn(_added, target, complete);
    }

    public int KillAll(bool complete = false) => KillIn(_tweens, null, complete) + KillIn(_added, null, complete);

    public bool IsTweening(object target)
    {
        for (int i = 0; i < _tweens.Count; i++) if (IsRunning(_tweens[i]) && ReferenceEquals(_tweens[i].target, target)) return true;
        for (int i = 0; i < _added.Count; i++) if (IsRunning(_added[i]) && ReferenceEquals(_added[i].target, target)) return true;
        return false;
    }

    /// <summary>
    /// A null target matches all running tweens. Entries are not removed here, because a kill can
    /// come from a callback inside the stepping loop, where a removal would shift its indices.
    /// </summary>
    static int KillIn(List<Tween> list, object? target, bool complete)
    {
        int n = 0;
        // Completing may start new tweens (callbacks), which land in the lists; walk by index.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!IsRunning(t) || (target is not null && !ReferenceEquals(t.target, target))) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Checked at each use, so a tween that joins a sequence after being added is no longer stepped
    /// here and drops out at the next compaction.
    /// </summary>
    static bool IsRunning(Tween t) => t.isActive && !t._inSequence;

    protected internal override void OnReset()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].MarkKilledSilently();
        for (int i = 0; i < _added.Count; i++) _added[i].MarkKilledSilently();
        _tweens.Clear();
        _added.Clear();
    }
}
