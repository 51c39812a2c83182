/*
 * Builds a camera's draw list on the processor alone and checks how renderers are batched, culled,
 * sorted and given fallback materials, along with blob shadows and memory use. The constructor
 * resets the engine and adds a camera at the origin looking along +Z; tests add renderers with Put
 * and then call Build. Build refills and returns the render system's one list, so results must be
 * read before the next Build.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Rendering;

/// <summary>What a camera would draw, worked out without a graphics card.</summary>
public sealed class DrawListTests
{
    readonly Camera _camera;
    /// <summary>
    /// Field initialisers run before the constructor body, so this mesh is fetched ahead of the
    /// engine reset and has to stay usable after it.
    /// </summary>
    readonly Mesh _cube = Primitives.GetMesh(PrimitiveType.Cube);

    public DrawListTests()
    {
        EngineRuntime.Reset();
        _camera = new GameObject("Camera").AddComponent<Camera>();
    }

    /// <summary>
    /// Without a mesh argument the renderer gets the one shared cube, so that renderers with the
    /// same material can fall into one batch.
    /// </summary>
    MeshRenderer Put(Vector3 position, Material material, Mesh? mesh = null)
    {
        var r = new GameObject("R").AddComponent<MeshRenderer>();
        r.transform.position = position;
        r.mesh = mesh ?? _cube;
        r.sharedMaterial = material;
        return r;
    }

    DrawList Build()
    {
        // The system is looked up on each call and supplies its own renderers and shadows, so
        // whatever a test has added or changed since the last call is taken in.
        var system = EngineSystems.Get<RenderSystem>();
        system.drawList.Build(_camera, 0.5f, system.renderers, EngineSystems.Get<ParticleSimulation>().systems, system.shadows, RenderSystem.fallbackMaterial);
        return system.drawList;
    }

    [Fact]
    public void RenderersSharingMeshAndMaterialBecomeOneDraw()
    {
        var a = Material.CreateLit(Color.white);
        var b = Material.CreateLit(Color.red);
        for (int i = 0; i < 10; i++) Put(new Vector3(0f, 0f, 5f + i), a);
        for (int i = 0; i < 3; i++) Put(new Vector3(0f, 0f, 5f + i), b);
        var list = Build();
        Assert.Equal(2, list.opaque.Count);
        // Position plays no part in batching: the ten placements with the first material form one
        // batch of count 10, the other three a second one.
        Assert.Equal(10, list.opaque.Single(x => x.material == a).count);
        Assert.Equal(3, list.opaque.Single(x => x.material == b).count);
    }

    [Fact]
    public void ARendererWithItsOwnCopyDrawsApart()
    {
        var shared = Material.CreateLit(Color.white);
        Put(new Vector3(0f, 0f, 5f), shared);
        Put(new Vector3(0f, 0f, 6f), shared);
        // Reading material swaps in a private copy, so this renderer no longer matches the shared
        // batch and is drawn alone.
        _ = Put(new Vector3(0f, 0f, 7f), shared).material;
        var list = Build();
        Assert.Equal(2, list.opaque.Count);
        Assert.Equal(2, list.opaque.Single(x => x.material == shared).count);
    }

    [Fact]
    public void InactiveDisabledHiddenLayerAndOutOfViewRenderersAreNotDrawn()
    {
        var m = Material.CreateLit(Color.white);
        var seen = Put(new Vector3(0f, 0f, 5f), m);
        Put(new Vector3(0f, 0f, 6f), m).gameObject.SetActive(false);
        Put(new Vector3(0f, 0f, 7f), m).enabled = false;
        Put(new Vector3(0f, 0f, 8f), m).gameObject.layer = 5;
        Put(new Vector3(0f, 0f, -5f), m);     // behind the camera
        Put(new Vector3(0f, 0f, 2000f), m);   // beyond the far plane
        var child = Put(new Vector3(0f, 0f, 9f), m);
        var parent = new GameObject("Parent");
        // The child is itself active; it drops out only because its parent is switched off.
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        // Clears bit 5 and leaves the others set, so only the renderer on layer 5 is masked out.
        _camera.cullingMask = ~(1 << 5);
        var list = Build();
        Assert.Single(list.opaque);
        Assert.Equal(1, list.opaque[0].count);
        Assert.Equal(seen.transform.localToWorldMatrix, list.opaque[0].matrices[0]);
        // Only the two renderers outside the view, at z = -5 and z = 2000, count as culled; the
        // inactive, disabled and masked ones are left out before that test.
        Assert.Equal(2, list.culledRenderers);
    }

    [Fact]
    public void TransparentSurfacesAndParticlesComeFarToNear()
    {
        var glass = Material.CreateUnlit(Color.white.WithAlpha(0.5f), BlendMode.Transparent);
        Put(new Vector3(0f, 0f, 5f), glass);
        Put(new Vector3(0f, 0f, 15f), glass);
        var fx = new GameObject("Fx");
        fx.transform.position = new Vector3(0f, 0f, 10f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Emit(3);
        var list = Build();
        Assert.Empty(list.opaque);
        // The three particles share one entry, so with the two panes the count is 3, sorted by
        // depth as 15, 10, 5.
        Assert.Equal(3, list.transparentCount);
        Assert.Equal(15f, list.transparent[0].depth, 0.01f);
        Assert.Same(ps, list.transparent[1].particles);
        Assert.Equal(5f, list.transparent[2].depth, 0.01f);
    }

    [Fact]
    public void EachMaterialDrawsItsSubMeshAndMissingMaterialsFallBack()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        b.NextSubMesh();
        b.AddBox(Vector3.UnitY, Vector3.One);
        var mesh = b.ToMesh();
        var top = Material.CreateLit(Color.red);
        var bottom = Material.CreateLit(Color.blue);
        var r = Put(new Vector3(0f, 0f, 5f), bottom, mesh);
        r.sharedMaterials = [bottom, top];
        // With no materials at all, both sub-meshes still draw, each as its own fallback entry,
        // hence the 2 below.
        Put(new Vector3(0f, 0f, 6f), bottom, mesh).sharedMaterials = [];
        var list = Build();
        Assert.Contains(list.opaque, x => x.material == bottom && x.subMesh == 0);
        Assert.Contains(list.opaque, x => x.material == top && x.subMesh == 1);
        Assert.Equal(2, list.opaque.Count(x => x.material == RenderSystem.fallbackMaterial));
    }

    [Fact]
    public void BlobShadowsLieOnTheGroundAndVanishHighUp()
    {
        var runner = new GameObject("Runner");
        runner.transform.position = new Vector3(1f, 0.5f, 6f);
        var shadow = runner.AddComponent<BlobShadow>();
        shadow.groundHeight = 0.25f;
        var list = Build();
        Assert.Equal(1, list.shadowCount);
        // X and Z follow the runner, while the height is groundHeight plus 0.02 (0.25 + 0.02 =
        // 0.27), whatever the runner's own y of 0.5.
        Assert.Equal(new Vector3(1f, 0.27f, 6f), list.shadows[0].Translation);
        // Now 9.75 above the ground, too high for a shadow to be listed.
        runner.transform.position = new Vector3(1f, 10f, 6f);
        Assert.Equal(0, Build().shadowCount);
    }

    [Fact]
    public void BuildingTheListEachFrameAllocatesNothingOnceWarm()
    {
        var m = Material.CreateLit(Color.white);
        var glass = Material.CreateUnlit(Color.white, BlendMode.Transparent);
        // Every fourth renderer is glass, giving 50 transparent and 150 opaque, so both lists are
        // exercised at some size.
        for (int i = 0; i < 200; i++) Put(new Vector3(i % 10 - 5, 0f, 5f + i * 0.2f), i % 4 == 0 ? glass : m);
        new GameObject("Shadow").AddComponent<BlobShadow>().transform.position = new Vector3(0f, 0f, 6f);
        // Warm-up: buffers may grow during these five builds, and the twenty measured ones must
        // then get by with what is there.
        for (int i = 0; i < 5; i++) Build();
        // Counts only this thread's allocations, so other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void PiecesOfOneMeshAndMaterialDrawTogetherWhateverTheirDrawScale()
    {
        var a = Material.CreateLit(Color.white);
        var b = Material.CreateLit(Color.red);
        var sphere = Primitives.GetMesh(PrimitiveType.Sphere);
        Vector3[] sizes = [new(1f, 1f, 1f), new(4f, 0.5f, 2f), new(0.3f, 3f, 0.3f)];
        var placed = new List<MeshRenderer>();
        foreach (var material in new[] { a, b })
        foreach (var mesh in new[] { _cube, sphere })
        foreach (var size in sizes)
        {
            // Two materials, two meshes and three sizes make 12 renderers; each z differs (8 to
            // 19), so no two share a matrix and a match below can only be the renderer's own.
            var r = Put(new Vector3(placed.Count % 3 - 1f, 0f, 8f + placed.Count), material, mesh);
            r.meshScale = size;
            placed.Add(r);
        }
        var list = Build();
        Assert.Equal(4, list.opaque.Count);
        Assert.All(list.opaque, batch => Assert.Equal(3, batch.count));
        // Each placement carries its scale: the drawn matrix is the draw scale, then the transform.
        foreach (var r in placed)
        {
            var batch = list.opaque.Single(x => x.mesh == r.mesh && x.material == r.sharedMaterial);
            // System.Numerics multiplies row vectors, so the left-hand matrix acts first: scale,
            // then transform. Swapping the factors would scale the position as well.
            var expected = Matrix4x4.CreateScale(r.meshScale) * r.transform.localToWorldMatrix;
            // Only the first count matrices belong to this batch, so anything after them is left
            // out of the search.
            Assert.Contains(expected, batch.matrices.Take(batch.count));
        }
    }

    [Theory]
    [InlineData(12f, 1f, true)]
    [InlineData(-20f, 1f, false)]
    [InlineData(-20f, 50f, true)]     // behind the camera, but stretched to reach in front of it
    [InlineData(1500f, 1f, false)]
    [InlineData(1500f, 1200f, true)]  // beyond the far plane, stretched back inside it
    public void TheViewTestUsesTheStretchedBounds(float z, float stretch, bool seen)
    {
        var r = Put(new Vector3(0f, 0f, z), Material.CreateLit(Color.white));
        // The unit cube stretches about its own centre: at z = -20 a stretch of 50 spans -45 to 5
        // and reaches into view, and at z = 1500 a stretch of 1200 spans 900 to 2100.
        r.meshScale = new Vector3(1f, 1f, stretch);
        var list = Build();
        Assert.Equal(seen ? 1 : 0, list.visibleRenderers);
        // meshScale is not part of the transform, so localBounds must already include it for this
        // to hold.
        Assert.Equal(r.localBounds.Transformed(r.transform.localToWorldMatrix), r.bounds);
        // Extents are half sizes, so a stretch of 50 gives 25 along z.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f * stretch), r.bounds.extents);
    }
}
