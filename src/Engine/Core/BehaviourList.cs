/*
 * Keeps one sorted list that callers walk by index between BeginWalk and EndWalk, skipping null
 * entries. Walks may nest: _walking counts them, and the outermost EndWalk applies the held-back
 * changes, so each BeginWalk needs its EndWalk.
 */
namespace Kestrin.Engine;

/// <summary>
/// Behaviours ordered by (execution priority, activation sequence). Safe to change while it is being walked:
/// removals leave a hole that is closed after the walk, additions wait until the walk ends.
/// </summary>
internal sealed class BehaviourList
{
    readonly List<ScriptBehaviour?> _items = new(256);
    readonly List<ScriptBehaviour> _pendingAdds = new(16);
    int _walking;
    bool _hasHoles;

    /// <summary>
    /// Includes holes and leaves out pending additions.
    /// </summary>
    public int Count => _items.Count;

    public void Add(ScriptBehaviour b)
    {
        if (_walking > 0) { _pendingAdds.Add(b); return; }
        InsertSorted(b);
    }

    public void Remove(ScriptBehaviour b)
    {
        // A behaviour added during this walk is still only pending, so dropping it there is
        // enough.
        int pending = _pendingAdds.IndexOf(b);
        if (pending >= 0) { _pendingAdds.RemoveAt(pending); return; }
        int i = IndexOf(b);
        if (i < 0) return;
        // Nulling keeps later indices in place, so the walk skips nobody.
        if (_walking > 0) { _items[i] = null; _hasHoles = true; }
        else _items.RemoveAt(i);
    }

    public void Clear()
    {
        _items.Clear();
        _pendingAdds.Clear();
        _hasHoles = false;
    }

    public void BeginWalk() => _walking++;

    public ScriptBehaviour? this[int index] => _items[index];

    public void EndWalk()
    {
        if (--_walking > 0) return;
        if (_hasHoles)
        {
            // Closes holes in order, [A, null, C] becoming [A, C], before the inserts below, whose
            // search cannot meet a null.
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
                if (_items[r] is not null) _items[w++] = _items[r];
            _items.RemoveRange(w, _items.Count - w);
            _hasHoles = false;
        }
        for (int i = 0; i < _pendingAdds.Count; i++) InsertSorted(_pendingAdds[i]);
        _pendingAdds.Clear();
    }

    int IndexOf(ScriptBehaviour b)
    {
        // Compares references because == treats destroyed objects as equal.
        for (int i = 0; i < _items.Count; i++)
            if (ReferenceEquals(_items[i], b)) return i;
        return -1;
    }

    void InsertSorted(ScriptBehaviour b)
    {
        // Finds the first entry that sorts after b: among (0,1), (0,4), (5,2), a new (0,3) lands
        // at index 1.
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _items[mid]!;
            if (m._priority < b._priority || (m._priority == b._priority && m._sequence <= b._sequence)) lo = mid + 1;
            else hi = mid;
        }
        _items.Insert(lo, b);
    }
}
