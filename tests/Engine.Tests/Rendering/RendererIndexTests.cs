using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Rendering;

/// <summary>The grid of still renderers must find exactly what testing every renderer finds.</summary>
public sealed class RendererIndexTests
{
    readonly Camera _camera;
    readonly List<MeshRenderer> _all = new();
    readonly Material _a = Material.CreateLit(Color.white);
    readonly Material _b = Material.CreateLit(Color.red);

    public RendererIndexTests()
    {
        EngineRuntime.Reset();
        _camera = new GameObject("Camera").AddComponent<Camera>();
        _camera.farClipPlane = 160f;
        // A long track of pieces with a few large and odd ones, as a level laid out many times would have.
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        var sphere = Primitives.GetMesh(PrimitiveType.Sphere);
        var rng = new Random(7);
        for (int i = 0; i < 1500; i++)
        {
            var r = new GameObject("Piece" + i).AddComponent<MeshRenderer>();
            r.mesh = i % 3 == 0 ? sphere : cube;
            r.sharedMaterial = i % 2 == 0 ? _a : _b;
            r.transform.position = new Vector3((float)(rng.NextDouble() * 40 - 20), (float)(rng.NextDouble() * 6 - 1), (float)(rng.NextDouble() * 3000 - 100));
            r.transform.rotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, 0f, 0f);
            r.meshScale = new Vector3(1f + (float)rng.NextDouble() * 4f, 0.5f + (float)rng.NextDouble(), 1f + (float)rng.NextDouble() * 3f);
            _all.Add(r);
        }
        for (int i = 0; i < 5; i++)
        {
            var ground = new GameObject("Ground" + i).AddComponent<MeshRenderer>();
            ground.mesh = cube;
            ground.sharedMaterial = _a;
            ground.transform.position = new Vector3(0f, -1f, i * 600f);
            ground.meshScale = new Vector3(60f, 1f, 600f);
            _all.Add(ground);
        }
        Settle();
    }

    static RenderSystem system => EngineSystems.Get<RenderSystem>();

    static void Settle()
    {
        for (int i = 0; i < RendererIndex.StillFramesToSettle; i++) system.index.Settle();
    }

    /// <summary>Every drawn placement, per (mesh, material), in a stable order.</summary>
    static List<string> Drawn(DrawList list) => list.opaque
        .SelectMany(b => b.matrices.Take(b.count).Select(m => $"{b.mesh.GetHashCode()}:{b.material.GetHashCode()}:{m}"))
        .Order(StringComparer.Ordinal)
        .ToList();

    (List<string> brute, int bruteVisible, List<string> indexed, int indexedVisible, int tested) Both()
    {
        var list = system.drawList;
        var particles = EngineSystems.Get<ParticleSimulation>().systems;
        list.Build(_camera, 0.5f, system.renderers, particles, system.shadows, RenderSystem.fallbackMaterial);
        var brute = Drawn(list);
        int bruteVisible = list.visibleRenderers, bruteCulled = list.culledRenderers;
        list.Build(_camera, 0.5f, system.index, particles, system.shadows, RenderSystem.fallbackMaterial);
        // Every renderer on a layer the camera draws is either drawn or counted as culled, whichever way.
        if (_camera.cullingMask == ~0) Assert.Equal(bruteCulled, list.culledRenderers);
        return (brute, bruteVisible, Drawn(list), list.visibleRenderers, list.testedRenderers);
    }

    public static TheoryData<Vector3, Vector3, float> Views => new()
    {
        // position, yaw/pitch/roll in degrees, vertical field of view
        { new Vector3(0f, 6f, -10f), new Vector3(0f, 20f, 0f), 60f },
        { new Vector3(0f, 6f, 1400f), new Vector3(0f, 10f, 0f), 60f },
        { new Vector3(0f, 6f, 1400f), new Vector3(180f, 10f, 0f), 90f },
        { new Vector3(30f, 4f, 700f), new Vector3(-90f, 0f, 0f), 40f },
        { new Vector3(0f, 80f, 1000f), new Vector3(0f, 90f, 0f), 70f },
        { new Vector3(0f, 3f, 2950f), new Vector3(0f, 0f, 30f), 120f },
        { new Vector3(0f, 3f, 5000f), new Vector3(0f, 0f, 0f), 60f },
        { new Vector3(-200f, 3f, 1000f), new Vector3(45f, -5f, 0f), 60f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void TheGridFindsWhatTestingEveryRendererFinds(Vector3 position, Vector3 euler, float fov)
    {
        _camera.transform.position = position;
        _camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(euler.X * Mathf.Deg2Rad, euler.Y * Mathf.Deg2Rad, euler.Z * Mathf.Deg2Rad);
        _camera.fieldOfView = fov;
        var (brute, bruteVisible, indexed, indexedVisible, tested) = Both();
        Assert.Equal(bruteVisible, indexedVisible);
        Assert.Equal(brute, indexed);
        // The columns out of view are skipped whole: far fewer than all renderers get their own test.
        Assert.True(tested < _all.Count / 3, $"{tested} of {_all.Count} renderers tested one by one");
    }

    [Fact]
    public void ASettledRendererThatMovesOrChangesItsLookIntoViewIsFound()
    {
        _camera.transform.position = new Vector3(0f, 6f, -10f);
        var start = Both();
        Assert.Equal(start.brute, start.indexed);

        // Moved into view from a column far away.
        var mover = _all.First(r => r.transform.position.Z > 2000f);
        Assert.NotNull(mover._cell);
        mover.transform.position = new Vector3(0f, 2f, 10f);
        var moved = Both();
        Assert.Equal(moved.brute, moved.indexed);
        Assert.Contains(moved.indexed, s => s.EndsWith(mover.drawMatrix.ToString(), StringComparison.Ordinal));

        // Moved through its parent.
        var child = _all.First(r => r.transform.position.Z > 2500f && r != mover);
        var parent = new GameObject("Parent");
        child.transform.SetParent(parent.transform, true);
        Settle();
        Assert.NotNull(child._cell);
        parent.transform.position = new Vector3(0f, 0f, 10f - child.transform.position.Z);
        var throughParent = Both();
        Assert.Equal(throughParent.brute, throughParent.indexed);

        // Grown by its draw scale until it reaches into view from where it stands.
        var grower = _all.First(r => r.transform.position.Z is > 200f and < 300f && r._cell is not null);
        _camera.farClipPlane = 180f;
        grower.meshScale = new Vector3(1f, 1f, 190f);
        var grown = Both();
        Assert.Equal(grown.brute, grown.indexed);
    }

    [Fact]
    public void RemovedAndDisabledRenderersLeaveTheGrid()
    {
        _camera.transform.position = new Vector3(0f, 6f, -10f);
        var seen = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var r = new GameObject("Seen" + i).AddComponent<MeshRenderer>();
            r.mesh = Primitives.GetMesh(PrimitiveType.Cube);
            r.sharedMaterial = _a;
            r.transform.position = new Vector3(0f, 2f, 20f + 10f * i);
            seen.Add(r);
        }
        Settle();
        Assert.All(seen, r => Assert.NotNull(r._cell));
        var before = Both();
        seen[0].enabled = false;
        seen[1].gameObject.SetActive(false);
        EngineObject.DestroyImmediate(seen[2].gameObject);
        seen[3].gameObject.layer = 5;
        _camera.cullingMask = ~(1 << 5);
        var after = Both();
        Assert.Equal(after.brute, after.indexed);
        Assert.Equal(before.bruteVisible - 4, after.indexedVisible);
        Assert.Equal(system.renderers.Count, system.index.count);
    }

    public enum CopyWay { Instantiate, CopiedAheadInSteps }

    [Theory]
    [InlineData(CopyWay.Instantiate)]
    [InlineData(CopyWay.CopiedAheadInSteps)]
    public void CopiedPiecesSettleAndAreFoundWhenTheyMove(CopyWay way)
    {
        // A template far down the track: a plain piece, an object with two renderers, and a renderer switched off.
        var template = GameObject.CreateTemplate("Level");
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        MeshRenderer Piece(string name, GameObject? on = null)
        {
            var go = on ?? GameObject.CreateTemplate(name);
            if (on is null) go.transform.SetParent(template.transform, false);
            go.transform.localPosition = new Vector3(0f, 2f, 2800f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = cube;
            r.sharedMaterial = _b;
            return r;
        }
        Piece("Plain");
        var pair = Piece("Pair");
        Piece("Pair", pair.gameObject);
        Piece("Off").enabled = false;

        GameObject copy;
        if (way == CopyWay.Instantiate) copy = EngineObject.Instantiate(template);
        else
        {
            var ahead = new HierarchyCopy(template);
            while (!ahead.Step(0)) { }
            Settle(); // frames pass while the copy waits: nothing of it is listed yet
            Assert.Equal(_all.Count, system.index.count);
            copy = ahead.Place(null);
        }
        var renderers = copy.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(4, renderers.Length);
        Assert.Equal(_all.Count + 3, system.index.count);
        Settle();
        // Every enabled copied piece is filed in the grid, except the pair's second renderer (tested every frame).
        Assert.Equal(2, renderers.Count(r => r._cell is not null));

        // Moved into view, the pieces are found; the one switched on after placing too.
        copy.transform.Find("Off")!.GetComponent<MeshRenderer>()!.enabled = true;
        Settle();
        copy.transform.position = new Vector3(0f, 0f, 20f - 2800f);
        _camera.transform.position = new Vector3(0f, 6f, -10f);
        var moved = Both();
        Assert.Equal(moved.brute, moved.indexed);
        foreach (var r in renderers)
            Assert.Contains(moved.indexed, d => d.EndsWith(r.drawMatrix.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public void TwoRenderersOnOneObjectAreBothFoundWhenItMoves()
    {
        var go = new GameObject("Pair");
        go.transform.position = new Vector3(0f, 0f, 2500f);
        var first = go.AddComponent<MeshRenderer>();
        first.mesh = Primitives.GetMesh(PrimitiveType.Cube);
        first.sharedMaterial = _b;
        Settle();
        Assert.NotNull(first._cell);
        // The second comes later, while the first is already filed in the grid.
        var second = go.AddComponent<MeshRenderer>();
        second.mesh = Primitives.GetMesh(PrimitiveType.Cube);
        second.sharedMaterial = _b;
        Settle();
        go.transform.position = new Vector3(0f, 2f, 15f);
        _camera.transform.position = new Vector3(0f, 6f, -10f);
        var both = Both();
        Assert.Equal(both.brute, both.indexed);
        Assert.Equal(2, both.indexed.Count(s => s.EndsWith(first.drawMatrix.ToString(), StringComparison.Ordinal)));
    }

    [Fact]
    public void BuildingFromTheGridAllocatesNothing()
    {
        var list = system.drawList;
        var particles = EngineSystems.Get<ParticleSimulation>().systems;
        for (int i = 0; i < 3; i++) list.Build(_camera, 0.5f, system.index, particles, system.shadows, RenderSystem.fallbackMaterial);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            system.index.Settle();
            list.Build(_camera, 0.5f, system.index, particles, system.shadows, RenderSystem.fallbackMaterial);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
