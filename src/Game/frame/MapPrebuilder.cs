using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Builds the maps the next return home may need before it comes, a little each frame: a copy of the stored
/// level's map (a restart or a retry) and one of the level after it (a win or a skip), each made outside the
/// scene so nothing of it runs or shows until <see cref="Game.Reset"/> takes it. Maps left behind are taken out
/// of the scene at once and destroyed a part per frame. Only a pick that needs no random draw is built ahead;
/// the others are built on the frame they are needed, as before. Once a copy is made, its occluder check gathers
/// the level's pieces too, the map indexes its clips and effects along the track, its static colliders get
/// their world bodies (held, touching nothing, until it is placed) and its still renderers are filed in grid columns
/// of their own (drawn from once it is placed), so the map's first frame does none of that.
/// </summary>
public sealed class MapPrebuilder : KSBehaviour
{
    /// <summary>The time each frame may spend on building ahead and on destroying old maps.</summary>
    public double budgetMilliseconds = 2.0;

    [NonSerialized] readonly List<HierarchyCopy> _copies = new(2);
    // The occluder check of each finished copy, and whether it has gathered its pieces yet.
    [NonSerialized] readonly Dictionary<HierarchyCopy, OccluderFade?> _fades = new(2);
    // The finished copies whose map has indexed its clips and effects along the track.
    [NonSerialized] readonly HashSet<HierarchyCopy> _tracked = new(2);
    // The finished copies whose static colliders have their world bodies built (held until placed).
    [NonSerialized] readonly HashSet<HierarchyCopy> _collided = new(2);
    // The finished copies whose still renderers are filed in grid columns of their own (joined when placed).
    [NonSerialized] readonly HashSet<HierarchyCopy> _filed = new(2);
    [NonSerialized] readonly HierarchyRelease _release = new();
    // Nothing is built in the frame the prebuilder wakes in: at start that is the first frame on screen, and the
    // first copy of a level compiles its field copiers (tens of milliseconds) that the first frame should not wait for.
    [NonSerialized] bool _woken;
    // The frames this has been updated in, and the count when an old map was let go: the return home. Its frame is
    // long already (the new map's first steps), so the next update builds and destroys nothing; that is the return's
    // own frame when the return came before this update, else the frame after it.
    [NonSerialized] int _updates;
    [NonSerialized] int _returnedAt = -2;

    /// <summary>The maps being built ahead, ready or not.</summary>
    public int preparedCount => _copies.Count;

    /// <summary>The objects copied so far into the maps being built ahead.</summary>
    public int copiedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _copies.Count; i++) n += _copies[i].copiedCount;
            return n;
        }
    }

    /// <summary>The renderers of the maps being built ahead filed in grid columns of their own so far.</summary>
    public int filedRendererCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _copies.Count; i++) n += _copies[i].filedRendererCount;
            return n;
        }
    }

    /// <summary>Old maps (and unused copies) still waiting to be destroyed.</summary>
    public int releasingCount => _release.pendingCount;

    /// <summary>True when the copy of <paramref name="template"/> is built and waiting.</summary>
    public bool IsReady(Map template)
    {
        for (int i = 0; i < _copies.Count; i++)
            if (ReferenceEquals(_copies[i].source, template.gameObject)) return _copies[i].isDone;
        return false;
    }

    /// <summary>
    /// Sets what to build from the stored counters: the map of this level and of the next one. Copies of any
    /// other template (an earlier level, a replaced level file) are given up.
    /// </summary>
    public void Retarget()
    {
        var catalogue = RESOURCESMANAGER;
        var data = DATAMANAGER;
        if (!catalogue || !data) return;
        int level = data!.GetLevel(), bonus = data.GetLevelBonus();
        var (nextLevel, nextBonus) = data.NextCounters(level, bonus);
        var current = catalogue!.PredictMap(level, bonus);
        var next = catalogue.PredictMap(nextLevel, nextBonus);
        for (int i = _copies.Count - 1; i >= 0; i--)
        {
            var c = _copies[i];
            if (c.isUsable && (IsOf(c, current) || IsOf(c, next))) continue;
            _copies.RemoveAt(i);
            _fades.Remove(c);
            _tracked.Remove(c);
            _collided.Remove(c);
            _filed.Remove(c);
            _release.Release(c.Discard());
        }
        Want(current);
        if (next != current) Want(next);
    }

    static bool IsOf(HierarchyCopy copy, Map? template) => template is not null && ReferenceEquals(copy.source, template.gameObject);

    void Want(Map? template)
    {
        if (!template) return;
        for (int i = 0; i < _copies.Count; i++)
            if (IsOf(_copies[i], template)) return;
        _copies.Add(new HierarchyCopy(template!.gameObject));
    }

    /// <summary>The map of the copy of <paramref name="template"/> once it is built and has indexed its track, else null.</summary>
    internal Map? IndexedMap(Map template)
    {
        for (int i = 0; i < _copies.Count; i++)
            if (IsOf(_copies[i], template) && _tracked.Contains(_copies[i])) return _copies[i].FindCopy<Map>();
        return null;
    }

    /// <summary>
    /// Builds the copy of <paramref name="template"/> now and in full, so that the next <see cref="Take"/> of it
    /// only places it: the start map, on the thread that prepares the scene while the window opens. Its occluder
    /// check gathers the level's pieces and its map indexes its track too, as for a copy built over frames.
    /// </summary>
    public void BuildNow(Map template)
    {
        Want(template);
        for (int i = 0; i < _copies.Count; i++)
        {
            var c = _copies[i];
            if (!IsOf(c, template) || !c.Step(double.PositiveInfinity)) continue;
            c.FindCopy<OccluderFade>()?.Prepare(double.PositiveInfinity);
            _fades[c] = null;
            if (_tracked.Add(c)) c.FindCopy<Map>()?.PrepareTrack();
        }
    }

    /// <summary>The copy of <paramref name="template"/> built ahead (finished now if need be), or null when there is none.</summary>
    public HierarchyCopy? Take(Map template)
    {
        for (int i = 0; i < _copies.Count; i++)
        {
            var c = _copies[i];
            if (!IsOf(c, template)) continue;
            _copies.RemoveAt(i);
            _fades.Remove(c);
            _tracked.Remove(c);
            _collided.Remove(c);
            _filed.Remove(c);
            if (c.isUsable) return c;
            _release.Release(c.Discard());
            return null;
        }
        return null;
    }

    /// <summary>Takes an old map out of the scene now; it is destroyed over the next frames.</summary>
    public void Release(GameObject old)
    {
        _returnedAt = _updates;
        _release.Release(old);
    }

    protected override void Update()
    {
        _updates++;
        if (!_woken)
        {
            _woken = true;
            return;
        }
        if (_copies.Count == 0 && _release.pendingCount == 0) return;
        if (_updates - _returnedAt <= 1) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // The copies come first (a restart may follow at any moment); old maps take what time is left, or half
        // of it while copies are still being made, so memory is given back meanwhile. The renderers of a copy are
        // filed only once every copy is otherwise ready: a map placed without them is as it was before.
        bool worked = false;
        for (int i = 0; i < _copies.Count; i++)
        {
            var c = _copies[i];
            if (!c.isUsable)
            {
                _copies.RemoveAt(i);
                _fades.Remove(c);
                _tracked.Remove(c);
                _collided.Remove(c);
                _filed.Remove(c);
                _release.Release(c.Discard());
                worked = true;
                break;
            }
            double share = _release.pendingCount > 0 ? budgetMilliseconds * 0.5 : budgetMilliseconds;
            worked = true;
            if (!c.isDone)
            {
                c.Step(share - Elapsed(start));
                break;
            }
            if (!_fades.TryGetValue(c, out var fade)) _fades[c] = fade = c.FindCopy<OccluderFade>();
            if (fade is not null)
            {
                if (fade.Prepare(share - Elapsed(start))) _fades[c] = null;
                break;
            }
            if (_tracked.Add(c))
            {
                c.FindCopy<Map>()?.PrepareTrack();
                break;
            }
            if (_collided.Contains(c))
            {
                worked = false;
                continue;
            }
            if (c.PrepareColliders(share - Elapsed(start))) _collided.Add(c);
            break;
        }
        if (!worked)
        {
            double share = _release.pendingCount > 0 ? budgetMilliseconds * 0.5 : budgetMilliseconds;
            for (int i = 0; i < _copies.Count; i++)
            {
                var c = _copies[i];
                if (_filed.Contains(c)) continue;
                if (c.PrepareRenderers(share - Elapsed(start))) _filed.Add(c);
                break;
            }
        }
        double left = budgetMilliseconds - Elapsed(start);
        if (left > 0) _release.Step(left);
    }

    static double Elapsed(long start) => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        for (int i = 0; i < _copies.Count; i++)
        {
            var made = _copies[i].Discard();
            if (made) DestroyImmediate(made);
        }
        _copies.Clear();
        _fades.Clear();
        _tracked.Clear();
        _collided.Clear();
        _filed.Clear();
        _release.ReleaseAllNow();
    }
}
