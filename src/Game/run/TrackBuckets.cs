namespace Kestrin;

/// <summary>
/// Things laid along the track, each over a stretch of Z, found by the stretch they overlap: the track is cut
/// into buckets of <see cref="BucketLength"/> and each item is listed in every bucket its stretch touches, so a
/// query costs what lies near it, however long the level. Items are numbered from 0 in the order they are
/// added; a stretch can be moved later. The buckets cover what was added: a stretch moved past either end is
/// kept in the end bucket, which every query reaching past that end visits, so moves and queries allocate nothing
/// once the lists have grown (a piece thrown off the track mid-run costs no new buckets).
/// </summary>
public sealed class TrackBuckets
{
    public const float BucketLength = 8f;

    /// <summary>Stretches longer than this (items that may be anywhere) are kept in one list that every query returns.</summary>
    public const float Unbounded = 1e6f;

    readonly List<List<int>> _buckets = new();
    readonly List<int> _everywhere = new();
    readonly List<(int first, int last)> _cells = new();   // bucket range of each item; first > last: everywhere
    readonly List<int> _seen = new();
    int _stamp;
    float _origin;
    bool _hasOrigin;

    public int Count => _cells.Count;

    /// <summary>Forgets every item.</summary>
    public void Clear()
    {
        _buckets.Clear();
        _everywhere.Clear();
        _cells.Clear();
        _seen.Clear();
        _stamp = 0;
        _hasOrigin = false;
    }

    /// <summary>Adds an item over [zMin, zMax] and returns its number.</summary>
    public int Add(float zMin, float zMax)
    {
        int id = _cells.Count;
        _cells.Add((1, 0));
        _seen.Add(0);
        Place(id, zMin, zMax);
        return id;
    }

    /// <summary>Moves item <paramref name="id"/> to [zMin, zMax].</summary>
    public void Move(int id, float zMin, float zMax)
    {
        var (first, last) = _cells[id];
        if (first > last) _everywhere.Remove(id);
        else
            for (int c = first; c <= last; c++) _buckets[c].Remove(id);
        Place(id, zMin, zMax, grow: _buckets.Count == 0);
    }

    /// <summary>Appends to <paramref name="result"/>, once each, the items whose stretch overlaps [zMin, zMax].</summary>
    public void Query(float zMin, float zMax, List<int> result)
    {
        if (++_stamp == int.MaxValue)
        {
            for (int i = 0; i < _seen.Count; i++) _seen[i] = 0;
            _stamp = 1;
        }
        for (int i = 0; i < _everywhere.Count; i++) result.Add(_everywhere[i]);
        if (_buckets.Count == 0 || zMax < zMin) return;
        int first = Clamped(Cell(zMin)), last = Clamped(Cell(zMax));
        for (int c = first; c <= last; c++)
        {
            var bucket = _buckets[c];
            for (int i = 0; i < bucket.Count; i++)
            {
                int id = bucket[i];
                if (_seen[id] == _stamp) continue;
                _seen[id] = _stamp;
                result.Add(id);
            }
        }
    }

    void Place(int id, float zMin, float zMax, bool grow = true)
    {
        if (!float.IsFinite(zMin) || !float.IsFinite(zMax) || zMax - zMin > Unbounded || zMax < zMin)
        {
            _cells[id] = (1, 0);
            _everywhere.Add(id);
            return;
        }
        if (!_hasOrigin)
        {
            _origin = MathF.Floor(zMin / BucketLength) * BucketLength;
            _hasOrigin = true;
        }
        if (!grow)
        {
            int from = Clamped(Cell(zMin)), to = Clamped(Cell(zMax));
            for (int c = from; c <= to; c++) _buckets[c].Add(id);
            _cells[id] = (from, to);
            return;
        }
        // Grow towards -Z by whole buckets (at least doubling, so a level built from its far end costs no more).
        int before = Cell(zMin);
        if (before < 0) Prepend(Math.Max(-before, _buckets.Count));
        int first = Cell(zMin), last = Cell(zMax);
        while (_buckets.Count <= last) _buckets.Add(new List<int>(4));
        for (int c = first; c <= last; c++) _buckets[c].Add(id);
        _cells[id] = (first, last);
    }

    void Prepend(int count)
    {
        var added = new List<int>[count];
        for (int i = 0; i < count; i++) added[i] = new List<int>(4);
        _buckets.InsertRange(0, added);
        _origin -= count * BucketLength;
        for (int id = 0; id < _cells.Count; id++)
        {
            var (first, last) = _cells[id];
            if (first <= last) _cells[id] = (first + count, last + count);
        }
    }

    int Cell(float z) => (int)MathF.Floor((z - _origin) / BucketLength);

    int Clamped(int cell) => Math.Clamp(cell, 0, _buckets.Count - 1);
}
