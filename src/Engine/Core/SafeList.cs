namespace Kestrin.Engine;

/// <summary>
/// A list a system walks each frame while items come and go: removals during a walk leave a hole closed
/// afterwards, additions during a walk wait until it ends. Walking and steady use allocate nothing. With an
/// order, items are kept sorted by it (equal items in the order they were added).
/// </summary>
internal sealed class SafeList<T> where T : class
{
    readonly List<T?> _items = new(32);
    readonly Comparison<T>? _order;
    readonly List<T> _pendingAdds = new(8);
    int _walking;
    bool _hasHoles;

    public SafeList(Comparison<T>? order = null) => _order = order;

    public int Count => _items.Count;

    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (Contains(item)) return;
        if (_walking > 0) _pendingAdds.Add(item);
        else Insert(item);
    }

    public void Remove(T item)
    {
        int p = _pendingAdds.IndexOf(item);
        if (p >= 0) { _pendingAdds.RemoveAt(p); return; }
        int i = IndexOf(item);
        if (i < 0) return;
        if (_walking > 0) { _items[i] = null; _hasHoles = true; }
        else _items.RemoveAt(i);
    }

    public bool Contains(T item) => IndexOf(item) >= 0 || _pendingAdds.Contains(item);

    public void Clear()
    {
        _items.Clear();
        _pendingAdds.Clear();
        _hasHoles = false;
    }

    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        if (--_walking > 0) return;
        if (_hasHoles)
        {
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
                if (_items[r] is not null) _items[w++] = _items[r];
            _items.RemoveRange(w, _items.Count - w);
            _hasHoles = false;
        }
        for (int i = 0; i < _pendingAdds.Count; i++) Insert(_pendingAdds[i]);
        _pendingAdds.Clear();
    }

    void Insert(T item)
    {
        if (_order is null) { _items.Add(item); return; }
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_order(_items[mid]!, item) <= 0) lo = mid + 1;
            else hi = mid;
        }
        _items.Insert(lo, item);
    }

    int IndexOf(T item)
    {
        for (int i = 0; i < _items.Count; i++)
            if (ReferenceEquals(_items[i], item)) return i;
        return -1;
    }
}
