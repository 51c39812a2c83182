using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Keeps the runner in sight: a piece of the level that stands between the camera and the runner (a door's
/// lintel, a crusher's slab, a wall the view swings behind), or one right in front of the lens, is drawn
/// see-through until it is out of the way.
/// The test is exact for the pieces' own shapes: the sight lines are taken into each piece's local space and
/// checked against its mesh's box. The pieces are gathered once per level; a frame allocates nothing.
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

    readonly List<MeshRenderer> _pieces = new();
    readonly Dictionary<MeshRenderer, Material> _fadedFrom = new();
    readonly Dictionary<Material, Material> _fadedLook = new();
    readonly List<MeshRenderer> _restore = new();
    Transform? _runner;
    Camera? _camera;

    /// <summary>The pieces drawn see-through this frame.</summary>
    public int fadedCount => _fadedFrom.Count;

    public bool IsFaded(MeshRenderer piece) => _fadedFrom.ContainsKey(piece);

    protected override void Start() => Gather();

    /// <summary>Collects the level's pieces (done when the level is built; again after pieces are added).</summary>
    public void Gather()
    {
        _pieces.Clear();
        var map = GetComponentInParent<Map>();
        var player = GetComponentInParent<Player>();
        _runner = player ? player!.transform : transform.parent;
        _camera = GetComponent<Cam>()?.ksCamera;
        if (!map) return;
        foreach (var r in map!.GetComponentsInChildren<MeshRenderer>(true))
        {
            // The runner, its rig and whatever it carries stay as they are.
            if (_runner is not null && r.transform.IsChildOf(_runner)) continue;
            if (r.sharedMaterial is null || r.sharedMaterial.blendMode != BlendMode.Opaque) continue;
            _pieces.Add(r);
        }
    }

    protected override void LateUpdate()
    {
        if (_camera is null || _runner is null) return;
        var eye = _camera.transform.position;
        var near = eye + _camera.transform.forward * NearReach;
        var feet = _runner.position;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            bool hides = piece && piece.enabled && piece.gameObject.activeInHierarchy && Hides(piece, eye, near, feet);
            bool faded = _fadedFrom.ContainsKey(piece);
            if (hides && !faded) Fade(piece);
            else if (!hides && faded) _restore.Add(piece);
        }
        for (int i = 0; i < _restore.Count; i++) Restore(_restore[i]);
        _restore.Clear();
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
        if (!_fadedLook.TryGetValue(from, out var look))
        {
            look = new Material(from) { name = from.name + " (see-through)", blendMode = BlendMode.Transparent };
            var c = from.color;
            look.color = new Color(c.r, c.g, c.b, c.a * FadedAlpha);
            _fadedLook[from] = look;
        }
        _fadedFrom[piece] = from;
        piece.sharedMaterial = look;
    }

    void Restore(MeshRenderer piece)
    {
        var from = _fadedFrom[piece];
        _fadedFrom.Remove(piece);
        // A piece the level re-dressed meanwhile (a season's change) keeps its new look.
        if (piece && _fadedLook.TryGetValue(from, out var look) && ReferenceEquals(piece.sharedMaterial, look)) piece.sharedMaterial = from;
    }

    protected override void OnDisable()
    {
        foreach (var piece in _pieces)
            if (_fadedFrom.ContainsKey(piece)) _restore.Add(piece);
        foreach (var piece in _restore) Restore(piece);
        _restore.Clear();
    }
}
