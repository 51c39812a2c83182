using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// What one camera draws this frame, worked out without the graphics card: opaque surfaces grouped by
/// (mesh, sub-mesh, material) so each group is one draw, then transparent surfaces and particle systems from far
/// to near, and the blob shadows. Renderers outside the view or on layers the camera skips are left out.
/// </summary>
internal sealed class DrawList
{
    internal readonly record struct BatchKey(Mesh mesh, int subMesh, Material material);

    internal sealed class Batch(DrawList owner, Mesh mesh, int subMesh, Material material)
    {
        public readonly DrawList owner = owner;
        public readonly Mesh mesh = mesh;
        public readonly int subMesh = subMesh;
        public readonly Material material = material;
        public Matrix4x4[] matrices = new Matrix4x4[4];
        public int count;
        public int frame = -1;

        /// <summary>Dropped from its list's groups: a renderer that kept it must look its group up again.</summary>
        public bool forgotten;

        public void Add(in Matrix4x4 world)
        {
            if (count == matrices.Length) Array.Resize(ref matrices, count * 2);
            matrices[count++] = world;
        }
    }

    internal struct TransparentItem
    {
        public Mesh? mesh;
        public int subMesh;
        public Material? material;
        public Matrix4x4 world;
        public ParticleSystem? particles;
        public float depth;
        public int order;
    }

    const int PurgeInterval = 300;

    static readonly Comparison<TransparentItem> s_farToNear = static (a, b) =>
    {
        int c = b.depth.CompareTo(a.depth);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };
    readonly Dictionary<BatchKey, Batch> _batches = new();
    readonly List<BatchKey> _stale = new();
    int _frame;

    /// <summary>Opaque groups in the order their first renderer was met.</summary>
    public readonly List<Batch> opaque = new();

    public TransparentItem[] transparent = new TransparentItem[16];
    public int transparentCount;

    public Matrix4x4[] shadows = new Matrix4x4[8];
    public int shadowCount;

    public int visibleRenderers;
    public int culledRenderers;

    /// <summary>Renderers whose bounds were tested one by one (the rest were skipped with their grid column).</summary>
    public int testedRenderers;

    /// <summary>Particle systems with live particles left out because their particles' box is out of view.</summary>
    public int culledParticleSystems;

    public Vector3 cameraPosition;
    public Vector3 cameraForward;
    public Matrix4x4 view;
    public Matrix4x4 projection;

    Frustum _frustum;
    int _mask;
    Material _fallback = null!;

    /// <summary>Tests every renderer of <paramref name="renderers"/>: the reference the index must agree with.</summary>
    public void Build(Camera camera, float aspect, List<MeshRenderer> renderers, List<ParticleSystem> particleSystems, List<BlobShadow> blobShadows, Material fallback)
    {
        Begin(camera, aspect, fallback);
        for (int i = 0; i < renderers.Count; i++) Consider(renderers[i]);
        Finish(particleSystems, blobShadows);
    }

    /// <summary>Tests the renderers the index finds near the view; those in columns out of view count as culled.</summary>
    public void Build(Camera camera, float aspect, RendererIndex index, List<ParticleSystem> particleSystems, List<BlobShadow> blobShadows, Material fallback)
    {
        Begin(camera, aspect, fallback);
        var visitor = new Visitor(this);
        // Read after the visit: the renderers it tests count themselves as they fail.
        int skipped = index.Visit(_frustum, view * projection, ref visitor);
        culledRenderers += skipped;
        Finish(particleSystems, blobShadows);
    }

    readonly struct Visitor(DrawList list) : RendererIndex.IVisitor
    {
        public void Visit(MeshRenderer r) => list.Consider(r);
    }

    void Begin(Camera camera, float aspect, Material fallback)
    {
        _frame++;
        opaque.Clear();
        transparentCount = 0;
        shadowCount = 0;
        visibleRenderers = 0;
        culledRenderers = 0;
        testedRenderers = 0;
        culledParticleSystems = 0;

        cameraPosition = camera.transform.position;
        cameraForward = camera.transform.forward;
        view = camera.viewMatrixGL;
        projection = camera.Projection(aspect);
        _frustum = Frustum.FromViewProjection(view * projection);
        _mask = camera.cullingMask;
        _fallback = fallback;
    }

    void Consider(MeshRenderer r)
    {
        if (r.isWithheld) return; // a part of a released level waiting for its end
        var mesh = r.mesh;
        if (mesh is null || mesh.vertexCount == 0 || (_mask & (1 << r.gameObject.layer)) == 0) return;
        testedRenderers++;
        // A renderer filed in the grid has not moved or changed its mesh since it was filed (it would have been
        // taken out), so while its mesh is not edited in place its sphere and draw matrix are the last ones.
        if (r._cell is null || !ReferenceEquals(r._placedFor, this) || r._placedMeshRevision != mesh.revision)
        {
            var world = r.transform.localToWorldMatrix;
            r.WorldSphere(world, out r._placedCenter, out r._placedRadius);
            r._placedDrawn = r.DrawMatrix(world);
            r._placedFor = r._cell is null ? null : this;
            r._placedMeshRevision = mesh.revision;
        }
        var center = r._placedCenter;
        if (!_frustum.Intersects(center, r._placedRadius))
        {
            culledRenderers++;
            return;
        }
        visibleRenderers++;
        int count = r.materialCount;
        if (count == 1)
        {
            var only = r.MaterialAt(0) ?? _fallback;
            if (only.shader.kind == ShaderKind.Surface && mesh.subMeshCount > 0) AddOnly(r, mesh, 0, only, center);
            return;
        }
        int slots = Math.Max(1, count);
        int subMeshes = mesh.subMeshCount;
        for (int s = 0; s < slots; s++)
        {
            var material = r.MaterialAt(s) ?? _fallback;
            if (material.shader.kind != ShaderKind.Surface) continue;
            int sub = count == 0 ? -1 : Math.Min(s, subMeshes - 1);
            if (sub < 0)
            {
                for (int k = 0; k < subMeshes; k++) AddPart(mesh, k, material, r, center);
            }
            else
            {
                AddPart(mesh, sub, material, r, center);
            }
        }
    }

    void Finish(List<ParticleSystem> particleSystems, List<BlobShadow> blobShadows)
    {
        for (int i = 0; i < particleSystems.Count; i++)
        {
            var ps = particleSystems[i];
            if (ps.particleCount == 0 || (_mask & (1 << ps.gameObject.layer)) == 0) continue;
            var box = ps.WorldBounds();
            if (!_frustum.Intersects(box.min, box.max))
            {
                culledParticleSystems++;
                continue;
            }
            ref var item = ref NextTransparent();
            item = new TransparentItem
            {
                particles = ps,
                material = ps.material,
                depth = Vector3.Dot(ps.transform.position - cameraPosition, cameraForward),
                order = ps.material?.sortingOrder ?? 0,
            };
        }

        for (int i = 0; i < blobShadows.Count; i++)
        {
            var sh = blobShadows[i];
            if ((_mask & (1 << sh.gameObject.layer)) == 0 || !sh.TryGetPlacement(out var m)) continue;
            if (!_frustum.Intersects(new Vector3(m.M41, m.M42, m.M43), sh.radius)) continue;
            if (shadowCount == shadows.Length) Array.Resize(ref shadows, shadowCount * 2);
            shadows[shadowCount++] = m;
        }

        transparent.AsSpan(0, transparentCount).Sort(s_farToNear);
        if (_frame % PurgeInterval == 0) PurgeIdleBatches();
    }

    /// <summary>A renderer's only material: its group is kept on the renderer, so most frames need no look-up.</summary>
    void AddOnly(MeshRenderer r, Mesh mesh, int subMesh, Material material, Vector3 center)
    {
        var batch = r._batch;
        if (material.blendMode == BlendMode.Opaque && batch is not null && !batch.forgotten && ReferenceEquals(batch.owner, this)
            && ReferenceEquals(batch.mesh, mesh) && batch.subMesh == subMesh && ReferenceEquals(batch.material, material))
        {
            AddTo(batch, r._placedDrawn);
            return;
        }
        r._batch = AddPart(mesh, subMesh, material, r, center);
    }

    /// <summary>One sub-mesh with one material at the renderer's placement; returns its group when it is opaque.</summary>
    Batch? AddPart(Mesh mesh, int subMesh, Material material, MeshRenderer r, Vector3 center)
    {
        if (material.blendMode == BlendMode.Opaque)
        {
            var key = new BatchKey(mesh, subMesh, material);
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = new Batch(this, mesh, subMesh, material);
                _batches[key] = batch;
            }
            AddTo(batch, r._placedDrawn);
            return batch;
        }
        ref var item = ref NextTransparent();
        item = new TransparentItem
        {
            mesh = mesh,
            subMesh = subMesh,
            material = material,
            world = r._placedDrawn,
            depth = Vector3.Dot(center - cameraPosition, cameraForward),
            order = material.sortingOrder,
        };
        return null;
    }

    void AddTo(Batch batch, in Matrix4x4 world)
    {
        if (batch.frame != _frame)
        {
            batch.frame = _frame;
            batch.count = 0;
            opaque.Add(batch);
        }
        batch.Add(world);
    }

    ref TransparentItem NextTransparent()
    {
        if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparentCount * 2);
        return ref transparent[transparentCount++];
    }

    /// <summary>Forgets groups unused for a while, so materials and meshes the game dropped can be collected.</summary>
    void PurgeIdleBatches()
    {
        _stale.Clear();
        foreach (var kv in _batches)
            if (_frame - kv.Value.frame >= PurgeInterval) _stale.Add(kv.Key);
        foreach (var k in _stale)
            if (_batches.Remove(k, out var gone)) gone.forgotten = true;
        _stale.Clear();
    }

    public void Clear()
    {
        foreach (var b in _batches.Values) b.forgotten = true;
        _batches.Clear();
        opaque.Clear();
        Array.Clear(transparent);
        transparentCount = 0;
        shadowCount = 0;
    }

    internal static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
