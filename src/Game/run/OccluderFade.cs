using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Keeps the runner in sight: a piece of the level that stands between the camera and the runner (a door's
/// lintel, a crusher's slab, a wall the view swings behind), or one right in front of the lens, is drawn
/// see-through until it is out of the way.
/// The test is exact for the pieces' own shapes: the sight lines are taken into each piece's local space and
/// checked against its mesh's box. The pieces are gathered once per level and indexed by the stretch of track
/// they can take (an animated piece by all it can sweep), so a frame tests only the pieces near the sight lines,
/// however long the level; pieces that can be moved otherwise (bodies, season paths) are watched and moved in the
/// index when they move. A frame allocates nothing.
/// </summary>
public sealed class OccluderFade : KSBehaviour
{
    /// <summary>How much of a piece's colour stays while it is faded.</summary>
    public const float FadedAlpha = 0.3f;

    /// <summary>Heights above the runner's feet that must stay in sight: the middle of the body and the head.</summary>
    static readonly float[] s_sightHeights = [0.9f, 1.7f];

    /// <summary>
    /// A piece within <see cref="NearRadius"/> of the point <see cref="NearReach"/> in front of the camera fills much
    /// of the view: it is faded whether or not it hides the runner.
    /// </summary>
    public const float NearReach = 0.8f;

    public const float NearRadius = 1.2f;

    // What the sight test works on is gathered when the map starts; a copied map builds its own (and keeps the
    // sizes given here, so a piece's first fade allocates nothing in the middle of a run).
    [NonSerialized] readonly List<MeshRenderer> _pieces = new();
    [NonSerialized] readonly Dictionary<MeshRenderer, Material> _fadedFrom = new(16);
    [NonSerialized] readonly Dictionary<Material, Material> _fadedLook = new();
    [NonSerialized] readonly List<MeshRenderer> _restore = new(16);
    [NonSerialized] readonly List<MeshRenderer> _faded = new(16);
    [NonSerialized] readonly TrackBuckets _track = new();
    [NonSerialized] readonly List<int> _version = new();
    [NonSerialized] readonly List<(float min, float max)?> _swept = new();
    // The clip player that sweeps each piece (none for a still one).
    [NonSerialized] readonly List<Animation?> _players = new();
    [NonSerialized] readonly List<int> _watched = new();
    [NonSerialized] readonly List<int> _candidates = new(64);
    [NonSerialized] readonly List<MeshRenderer> _found = new(4);
    Transform? _runner;
    Camera? _camera;

    /// <summary>Added around the sight lines' stretch of track when looking for pieces.</summary>
    public const float QuerySlack = 1f;

    /// <summary>Pieces tested in the last frame.</summary>
    public int testedCount { get; private set; }

    /// <summary>The pieces drawn see-through this frame.</summary>
    public int fadedCount => _fadedFrom.Count;

    public bool IsFaded(MeshRenderer piece) => _fadedFrom.ContainsKey(piece);

    // What the sight test works on, for checks of the gather.
    internal IReadOnlyList<MeshRenderer> pieces => _pieces;
    internal IReadOnlyList<(float min, float max)?> swept => _swept;
    internal IReadOnlyList<int> watched => _watched;
    internal IReadOnlyList<Animation?> players => _players;

    /// <summary>True when the map's first frame used the pieces gathered before it was placed.</summary>
    internal bool gatheredAhead { get; private set; }

    protected override void Start()
    {
        // A map copied ahead of time has usually been gathered already, while it waited outside the scene; that
        // serves if the map has not been moved since (a season map re-dresses itself as it starts: it is gathered now).
        var map = GetComponentInParent<Map>();
        bool prepared = _walk.Count == 0 && _gatherMap is not null && ReferenceEquals(_gatherMap, map) && map!.typeMap == Map.TypeMap.Time
            && _gatherPose == map.transform.localToWorldMatrix;
        if (!prepared) Gather();
        else Resweep();
        gatheredAhead = prepared;
        _gatherMap = null;
    }

    // The walk of a gather made in steps (see Prepare): what is left to visit, with what each one's parents hold.
    [NonSerialized] readonly Stack<(Transform t, Animation? player, bool movable, bool runner)> _walk = new();
    [NonSerialized] Dictionary<Animation, (float, float)>? _sweeps;
    // For each clip player measured by the gather: the transforms the measure read (a run of _reads, with their
    // versions then) and the answer, which stands while none of them has moved on.
    [NonSerialized] Dictionary<Animation, (int from, int to, (float, float) span)>? _sweptBy;
    [NonSerialized] readonly List<(Transform t, int version)> _reads = new();
    [NonSerialized] readonly List<Transform> _readScratch = new();
    [NonSerialized] Map? _gatherMap;
    [NonSerialized] Matrix4x4 _gatherPose;

    /// <summary>
    /// The stretch an animated piece can sweep is measured from where it stands: pieces gathered ahead are
    /// measured again now that the level has posed them, as a gather now would.
    /// </summary>
    void Resweep()
    {
        var sweeps = new Dictionary<Animation, (float, float)>();
        for (int id = 0; id < _pieces.Count; id++)
        {
            var player = _players[id];
            if (player is null || player.clip is null) continue;
            if (!sweeps.TryGetValue(player, out var span)) sweeps[player] = span = Stands(player, out var kept) ? kept : TrackSpan.Swept(player, player.clip);
            if (_swept[id] == span) continue;
            _swept[id] = span;
            _track.Move(id, span.Item1, span.Item2);
        }
        _sweptBy = null;
        _reads.Clear();
    }

    /// <summary>True, with the answer, when the gather measured <paramref name="player"/> and nothing it read has moved since.</summary>
    bool Stands(Animation player, out (float, float) span)
    {
        span = default;
        if (_sweptBy is null || !_sweptBy.TryGetValue(player, out var at)) return false;
        for (int i = at.from; i < at.to; i++)
        {
            var (t, version) = _reads[i];
            if (!t || t.version != version) return false;
        }
        span = at.span;
        return true;
    }

    /// <summary>Collects the level's pieces (done when the level is built; again after pieces are added).</summary>
    public void Gather()
    {
        BeginGather();
        GatherSome(double.PositiveInfinity);
        // What the measures read is kept only for a gather made ahead (see Resweep).
        _sweptBy = null;
        _reads.Clear();
    }

    /// <summary>
    /// Gathers the pieces of a map that is not yet in the scene (a copy made ahead of a return home) for about
    /// <paramref name="budgetMilliseconds"/>; true once they are all gathered. The map's first frame then uses
    /// them instead of gathering again.
    /// </summary>
    public bool Prepare(double budgetMilliseconds)
    {
        if (_gatherMap is null && _walk.Count == 0) BeginGather();
        return GatherSome(budgetMilliseconds);
    }

    void BeginGather()
    {
        _pieces.Clear();
        _track.Clear();
        _version.Clear();
        _swept.Clear();
        _players.Clear();
        _watched.Clear();
        _walk.Clear();
        _reads.Clear();
        var map = GetComponentInParent<Map>();
        var player = GetComponentInParent<Player>();
        _runner = player ? player!.transform : transform.parent;
        _camera = GetComponent<Cam>()?.ksCamera;
        _gatherMap = map;
        if (!map) return;
        _gatherPose = map!.transform.localToWorldMatrix;
        // One walk down the level, in the order of its renderers, carrying what each one's parents hold (the
        // clip player above it, whether a body or a season path can move it, whether it is the runner's), so no
        // piece looks up its parents.
        _sweeps = new Dictionary<Animation, (float, float)>();
        _sweptBy = new Dictionary<Animation, (int, int, (float, float))>();
        _walk.Push((map.transform, null, false, false));
    }

    bool GatherSome(double budgetMilliseconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_walk.Count > 0)
        {
            var (t, player, movable, runner) = _walk.Pop();
            Visit(t, player, movable, runner);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds) return _walk.Count == 0;
        }
        _sweeps = null;
        return true;
    }

    void Visit(Transform t, Animation? player, bool movable, bool runner)
    {
        var go = t.gameObject;
        // The runner, its rig and whatever it carries stay as they are.
        runner |= ReferenceEquals(t, _runner);
        if (go.GetComponent<Animation>() is { } own) player = own;
        movable = movable || go.GetComponent<Rigidbody>() is not null || go.GetComponent<PathObjectSeasons>() is not null;
        if (!runner)
        {
            go.GetComponents(_found);
            for (int i = 0; i < _found.Count; i++)
            {
                var r = _found[i];
                if (r.sharedMaterial is null || r.sharedMaterial.blendMode != BlendMode.Opaque) continue;
                Index(r, player, movable, _sweeps!);
                LookFor(r.sharedMaterial);
            }
            _found.Clear();
        }
        // Last first, so the children are visited in their order.
        for (int i = t.childCount - 1; i >= 0; i--) _walk.Push((t.GetChild(i), player, movable, runner));
    }

    void Index(MeshRenderer r, Animation? player, bool movable, Dictionary<Animation, (float, float)> sweeps)
    {
        int id = _pieces.Count;
        _pieces.Add(r);
        _version.Add(r.transform.version);
        _players.Add(player);
        if (player is not null && player.clip is not null)
        {
            if (!sweeps.TryGetValue(player, out var span)) sweeps[player] = span = Measure(player);
            _swept.Add(span);
            _track.Add(span.Item1, span.Item2);
        }
        else
        {
            _swept.Add(null);
            var (zMin, zMax) = TrackSpan.Of(r);
            _track.Add(zMin, zMax);
        }
        if (movable) _watched.Add(id);
    }

    // The stretch the player can sweep, noting what the measure read.
    (float, float) Measure(Animation player)
    {
        _readScratch.Clear();
        var span = TrackSpan.Swept(player, player.clip!, _readScratch);
        int from = _reads.Count;
        for (int i = 0; i < _readScratch.Count; i++) _reads.Add((_readScratch[i], _readScratch[i].version));
        _readScratch.Clear();
        if (_sweptBy is not null) _sweptBy[player] = (from, _reads.Count, span);
        return span;
    }

    protected override void LateUpdate()
    {
        if (_camera is null || _runner is null) return;
        var eye = _camera.transform.position;
        var near = eye + _camera.transform.forward * NearReach;
        var feet = _runner.position;

        // Pieces that moved since they were indexed take their new place first.
        for (int k = 0; k < _watched.Count; k++) Refresh(_watched[k]);
        float zMin = MathF.Min(MathF.Min(eye.Z, feet.Z), near.Z - NearRadius) - QuerySlack;
        float zMax = MathF.Max(MathF.Max(eye.Z, feet.Z), near.Z + NearRadius) + QuerySlack;
        _candidates.Clear();
        _track.Query(zMin, zMax, _candidates);
        testedCount = _candidates.Count;
        for (int k = 0; k < _candidates.Count; k++)
        {
            var piece = _pieces[_candidates[k]];
            bool hides = piece && piece.enabled && piece.gameObject.activeInHierarchy && Hides(piece, eye, near, feet);
            bool faded = _fadedFrom.ContainsKey(piece);
            if (hides && !faded) Fade(piece);
            else if (!hides && faded) _restore.Add(piece);
        }
        // A faded piece the search no longer reaches is out of the way.
        for (int k = 0; k < _faded.Count; k++)
        {
            var piece = _faded[k];
            if (!_restore.Contains(piece) && !Reached(piece)) _restore.Add(piece);
        }
        for (int i = 0; i < _restore.Count; i++) Restore(_restore[i]);
        _restore.Clear();
    }

    bool Reached(MeshRenderer piece)
    {
        for (int k = 0; k < _candidates.Count; k++)
            if (ReferenceEquals(_pieces[_candidates[k]], piece)) return true;
        return false;
    }

    void Refresh(int id)
    {
        var piece = _pieces[id];
        if (!piece) return;
        int version = piece.transform.version;
        if (version == _version[id]) return;
        _version[id] = version;
        var (zMin, zMax) = TrackSpan.Of(piece);
        // An animated piece stays indexed by all its clip can sweep until something throws it out of that stretch.
        if (_swept[id] is { } sweep)
        {
            if (zMin >= sweep.min && zMax <= sweep.max) return;
            _swept[id] = null;
        }
        _track.Move(id, zMin, zMax);
    }

    static bool Hides(MeshRenderer piece, Vector3 eye, Vector3 near, Vector3 feet)
    {
        var mesh = piece.mesh;
        if (mesh is null) return false;
        var toLocal = piece.transform.worldToLocalMatrix;
        var box = piece.localBounds;
        var localEye = Vector3.Transform(eye, toLocal);
        // A piece right at the lens fills the view, whatever it hides.
        var closest = Vector3.Clamp(Vector3.Transform(near, toLocal), box.min, box.max);
        if (Vector3.DistanceSquared(piece.transform.TransformPoint(closest), near) < NearRadius * NearRadius) return true;
        for (int i = 0; i < s_sightHeights.Length; i++)
        {
            var target = Vector3.Transform(feet + new Vector3(0f, s_sightHeights[i], 0f), toLocal);
            // A piece the runner is inside (water, a tunnel's air) does not hide it.
            if (box.Contains(target)) return false;
            if (box.IntersectsSegment(localEye, target)) return true;
        }
        return false;
    }

    void Fade(MeshRenderer piece)
    {
        var from = piece.sharedMaterial!;
        var look = LookFor(from);
        _fadedFrom[piece] = from;
        _faded.Add(piece);
        piece.sharedMaterial = look;
    }

    /// <summary>The see-through copy of <paramref name="from"/>, made the first time it is asked for.</summary>
    Material LookFor(Material from)
    {
        if (_fadedLook.TryGetValue(from, out var look)) return look;
        look = new Material(from) { name = from.name + " (see-through)", blendMode = BlendMode.Transparent };
        var c = from.color;
        look.color = new Color(c.r, c.g, c.b, c.a * FadedAlpha);
        _fadedLook[from] = look;
        return look;
    }

    void Restore(MeshRenderer piece)
    {
        var from = _fadedFrom[piece];
        _fadedFrom.Remove(piece);
        _faded.Remove(piece);
        // A piece the level re-dressed meanwhile (a season's change) keeps its new look.
        if (piece && _fadedLook.TryGetValue(from, out var look) && ReferenceEquals(piece.sharedMaterial, look)) piece.sharedMaterial = from;
    }

    protected override void OnDisable()
    {
        _restore.AddRange(_faded);
        foreach (var piece in _restore) Restore(piece);
        _restore.Clear();
    }
}
