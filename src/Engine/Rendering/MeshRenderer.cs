using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's transform: sub-mesh i with material i (extra materials draw the
/// whole mesh again on top; missing ones reuse the last material). <see cref="meshScale"/> stretches the mesh in
/// its own axes for drawing only, so one unit mesh serves pieces of every size (and they draw together) while the
/// object's transform, its children and its colliders stay as they are.
/// </summary>
public sealed class MeshRenderer : Renderer, ITransformListener
{
    Mesh? _mesh;
    Vector3 _meshScale = Vector3.One;

    // The render system's index of renderers (see RendererIndex): where this one is kept and how long it stood still.
    [NonSerialized] internal RendererIndex.Cell? _cell;
    [NonSerialized] internal int _cellSlot = -1;
    [NonSerialized] internal int _movingSlot = -1;
    [NonSerialized] internal int _stillFrames;
    [NonSerialized] internal RendererIndex? _index;
    // This renderer is its transform's listener (the first renderer of an object to register takes it).
    [NonSerialized] internal bool _listening;
    // What a draw list worked out for it while it stands filed in the grid (see DrawList.Consider), and the
    // group its first material last drew in; forgotten when it moves, changes its look or registers again.
    [NonSerialized] internal DrawList? _placedFor;
    [NonSerialized] internal int _placedMeshRevision;
    [NonSerialized] internal Matrix4x4 _placedDrawn;
    [NonSerialized] internal Vector3 _placedCenter;
    [NonSerialized] internal float _placedRadius;
    [NonSerialized] internal DrawList.Batch? _batch;

    public Mesh? mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            TransformChanged();
        }
    }

    /// <summary>Scale of the mesh in its own axes before the transform, for drawing only (default one).</summary>
    public Vector3 meshScale
    {
        get => _meshScale;
        set
        {
            _meshScale = value;
            TransformChanged();
        }
    }

    /// <summary>The box around what this renderer draws, in the object's own axes (the mesh's bounds times <see cref="meshScale"/>).</summary>
    public Bounds localBounds
    {
        get
        {
            if (_mesh is null) return default;
            var b = _mesh.bounds;
            return new Bounds { center = b.center * _meshScale, extents = b.extents * Vector3.Abs(_meshScale) };
        }
    }

    /// <summary>Where the mesh's vertices go: <see cref="meshScale"/>, then the object's transform.</summary>
    public Matrix4x4 drawMatrix => DrawMatrix(transform.localToWorldMatrix);

    internal Matrix4x4 DrawMatrix(in Matrix4x4 world) => _meshScale == Vector3.One ? world : Matrix4x4.CreateScale(_meshScale) * world;

    public override Bounds bounds => _mesh is null
        ? new Bounds(transform.position, default)
        : localBounds.Transformed(transform.localToWorldMatrix);

    /// <summary>The sphere the view test uses: around the drawn box, in world space.</summary>
    internal void WorldSphere(in Matrix4x4 world, out Vector3 center, out float radius)
    {
        var b = _mesh!.bounds;
        center = Vector3.Transform(b.center * _meshScale, world);
        radius = (b.extents * Vector3.Abs(_meshScale)).Length() * DrawList.MaxScale(world);
    }

    void ITransformListener.TransformChanged() => TransformChanged();

    void TransformChanged()
    {
        _placedFor = null;
        _stillFrames = 0;
        if (_index is not null) _index.Moved(this);
        // Filed ahead while its copy waits: where it was filed no longer holds.
        else if (_cell is not null) RendererIndex.TakeFromCell(this);
    }

    internal override void EngineAfterClone(Component source)
    {
        base.EngineAfterClone(source);
        // A copy takes its listener when it is made (a copy made ahead does it then, not in the frame it comes
        // alive). Until it registers nothing is told: it is in no index.
        if (enabled) Listen();
    }

    // One listener a transform: a second renderer on the same object is simply tested every frame.
    void Listen()
    {
        if (_listening) return;
        var t = transform;
        if (t.listener is not null) return;
        t.listener = this;
        _listening = true;
    }

    /// <summary>Out of the running, waiting for its destruction: on its own, or with the whole copy it belongs to.</summary>
    internal bool isWithheld => _withheld || _gameObject?._group is { released: true };

    internal override void Register()
    {
        _placedFor = null;
        Listen();
        EngineSystems.Get<RenderSystem>().Add(this);
    }

    internal override void Unregister()
    {
        EngineSystems.Get<RenderSystem>().Remove(this);
        if (!_listening) return;
        transform.listener = null;
        _listening = false;
    }
}
