namespace Kestrin.Engine;

/// <summary>
/// A list a system walks each frame while items come and go: removals leave a hole (null) closed before the
/// next walk begins, additions during a walk wait until it ends. Walking and steady use allocate nothing. With
/// an order, items are kept sorted by it (equal items in the order they were added). Membership and removal
/// cost the same however long the list is: each item's slot is kept in a table. Items that belong before the
/// end are set aside and merged in, all in one pass, when the list is next read, so bringing many items in at
/// once costs one pass rather than one shift of the list each.
/// </summary>
internal sealed class SafeList<T> where T : class
{
    readonly List<T?> _items = new(32);
    readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    readonly Comparison<T>? _order;
    readonly List<T> _pendingAdds = new(8);
    readonly HashSet<T> _pending = new(ReferenceEqualityComparer.Instance);
    // Added outside a walk, to be merged in by the order (their slot reads −1 until then).
    readonly List<T> _staged = new();
    readonly List<T?> _merged = new(32);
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
        if (i < 0) { _staged.Remove(item); return; }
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
        _staged.Clear();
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

    /// <summary>Closes the holes and merges in the items set aside, renumbering the slots of the items that moved.</summary>
    void Compact()
    {
        CloseHoles();
        if (_staged.Count > 0) Merge();
    }

    void CloseHoles()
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
        int at = _items.Count;
        if (_order is not null && (_staged.Count > 0 || (at > 0 && LastOrder(item) > 0)))
        {
            _staged.Add(item);
            _slots[item] = -1;
            return;
        }
        _items.Add(item);
        _slots[item] = at;
    }

    // The last item that is not a hole, against the new one.
    int LastOrder(T item)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i] is { } last) return _order!(last, item);
        return -1;
    }

    /// <summary>Sorts the items set aside (stably) and merges them with the list in one pass.</summary>
    void Merge()
    {
        var order = _order!;
        SortStable(_staged, order);
        _merged.Clear();
        int a = 0, b = 0;
        while (a < _items.Count || b < _staged.Count)
        {
            // Equal items keep the list's first: they were added earlier.
            bool fromList = b >= _staged.Count || (a < _items.Count && order(_items[a]!, _staged[b]) <= 0);
            var next = fromList ? _items[a++]! : _staged[b++];
            _slots[next] = _merged.Count;
            _merged.Add(next);
        }
        _items.Clear();
        _items.AddRange(_merged);
        _merged.Clear();
        _staged.Clear();
    }

    static void SortStable(List<T> list, Comparison<T> order)
    {
        // Insertion sort when nearly in order (the usual case: one activation adds in order), else a merge sort.
        int inversions = 0;
        for (int i = 1; i < list.Count && inversions <= 8; i++)
            if (order(list[i - 1], list[i]) > 0) inversions++;
        if (inversions == 0) return;
        if (inversions <= 8)
        {
            for (int i = 1; i < list.Count; i++)
            {
                var x = list[i];
                int j = i - 1;
                while (j >= 0 && order(list[j], x) > 0)
                {
                    list[j + 1] = list[j];
                    j--;
                }
                list[j + 1] = x;
            }
            return;
        }
        var items = list.ToArray();
        var scratch = new T[items.Length];
        MergeSort(items, scratch, 0, items.Length, order);
        for (int i = 0; i < items.Length; i++) list[i] = items[i];
    }

    static void MergeSort(T[] a, T[] scratch, int lo, int hi, Comparison<T> order)
    {
        if (hi - lo < 2) return;
        int mid = (lo + hi) >> 1;
        MergeSort(a, scratch, lo, mid, order);
        MergeSort(a, scratch, mid, hi, order);
        int i = lo, j = mid, k = lo;
        while (i < mid && j < hi) scratch[k++] = order(a[i], a[j]) <= 0 ? a[i++] : a[j++];
        while (i < mid) scratch[k++] = a[i++];
        while (j < hi) scratch[k++] = a[j++];
        Array.Copy(scratch, lo, a, lo, hi - lo);
    }
}
