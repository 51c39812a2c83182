namespace Kestrin.Engine;

/// <summary>
/// A list a system walks each frame while items come and go: removals leave a hole (null) closed before the
/// next walk begins, additions during a walk wait until it ends. Walking and steady use allocate nothing. With
/// an order, items are kept sorted by it (equal items in the order they were added). Membership and removal
/// cost the same however long the list is: each item's slot is kept in a table.
/// </summary>
internal sealed class SafeList<T> where T : class
{
    readonly List<T?> _items = new(32);
    readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    readonly Comparison<T>? _order;
    readonly List<T> _pendingAdds = new(8);
    readonly HashSet<T> _pending = new(ReferenceEqualityComparer.Instance);
    int _walking;
    int _holes;

    public SafeList(Comparison<T>? order = null) => _order = order;

    /// <summary>Slots to walk: the items and, between <see cref="BeginWalk"/> and <see cref="EndWalk"/>, the holes left by removals.</summary>
    public int Count
    {
        get
        {
            if (_walking == 0) Compact();
            return _items.Count;
        }
    }

    /// <summary>Items in the list (not counting those waiting for a walk to end).</summary>
    public int liveCount => _slots.Count;

    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (Contains(item)) return;
        if (_walking > 0)
        {
            _pendingAdds.Add(item);
            _pending.Add(item);
        }
        else Insert(item);
    }

    public void Remove(T item)
    {
        if (_pending.Remove(item)) { _pendingAdds.Remove(item); return; }
        if (!_slots.Remove(item, out int i)) return;
        _items[i] = null;
        _holes++;
    }

    public bool Contains(T item) => _slots.ContainsKey(item) || _pending.Contains(item);

    public void Clear()
    {
        _items.Clear();
        _slots.Clear();
        _pendingAdds.Clear();
        _pending.Clear();
        _holes = 0;
    }

    public void BeginWalk()
    {
        if (_walking == 0) Compact();
        _walking++;
    }

    public void EndWalk()
    {
        if (--_walking > 0) return;
        if (_pendingAdds.Count == 0) return;
        Compact();
        for (int i = 0; i < _pendingAdds.Count; i++) Insert(_pendingAdds[i]);
        _pendingAdds.Clear();
        _pending.Clear();
    }

    /// <summary>Closes the holes in one pass, renumbering the slots of the items that moved.</summary>
    void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            if (w != r)
            {
                _items[w] = item;
                _slots[item] = w;
            }
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    void Insert(T item)
    {
        Compact();
        int at = _items.Count;
        if (_order is not null && at > 0 && _order(_items[at - 1]!, item) > 0)
        {
            int lo = 0, hi = _items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_order(_items[mid]!, item) <= 0) lo = mid + 1;
                else hi = mid;
            }
            at = lo;
            _items.Insert(at, item);
            for (int i = at + 1; i < _items.Count; i++) _slots[_items[i]!] = i;
        }
        else _items.Add(item);
        _slots[item] = at;
    }
}
