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

    /// <summary>What happens to a copy made ahead between the filing of its renderers and its placing.</summary>
    public enum BeforePlacing { Nothing, PieceMoved, PieceRegrown, PieceSwitchedOff, PlacedUnderAMovedParent, MovedOncePlaced }

    [Theory]
    [InlineData(BeforePlacing.Nothing)]
    [InlineData(BeforePlacing.PieceMoved)]
    [InlineData(BeforePlacing.PieceRegrown)]
    [InlineData(BeforePlacing.PieceSwitchedOff)]
    [InlineData(BeforePlacing.PlacedUnderAMovedParent)]
    [InlineData(BeforePlacing.MovedOncePlaced)]
    public void A_copy_whose_renderers_were_filed_ahead_draws_as_testing_every_renderer_does_and_nothing_of_it_before_it_is_placed(BeforePlacing change)
    {
        // A small level in view of the camera: a row of pieces, an object with two renderers, and a piece beyond the
        // far plane (the one that changes).
        _camera.transform.position = new Vector3(0f, 6f, -10f);
        var template = GameObject.CreateTemplate("Level");
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        for (int i = 0; i < 12; i++)
        {
            var go = GameObject.CreateTemplate("Piece" + i);
            go.transform.SetParent(template.transform, false);
            go.transform.localPosition = i == 11 ? new Vector3(0f, 1f, 250f) : new Vector3(i % 3 * 4f - 4f, 1f, 10f + i * 6f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = cube;
            r.sharedMaterial = i % 2 == 0 ? _a : _b;
        }
        var pair = template.transform.Find("Piece5")!.gameObject.AddComponent<MeshRenderer>();
        pair.mesh = cube;
        pair.sharedMaterial = _a;
        var start = Both();

        var ahead = new HierarchyCopy(template);
        while (!ahead.Step(0)) { }
        while (!ahead.PrepareRenderers(0)) { }
        // The second renderer of the pair is not its transform's listener: it is not filed.
        Assert.Equal(12, ahead.filedRendererCount);
        Assert.Equal(_all.Count, system.index.count);
        var copy = ahead.FindCopy<MeshRenderer>()!.transform.parent!.gameObject;
        var piece = copy.transform.Find("Piece11")!;
        var pieceRenderer = piece.GetComponent<MeshRenderer>()!;
        Transform? parent = null;
        switch (change)
        {
            case BeforePlacing.PieceMoved: piece.localPosition = new Vector3(7f, 3f, 45f); break;
            case BeforePlacing.PieceRegrown: pieceRenderer.meshScale = new Vector3(1f, 1f, 220f); break;
            case BeforePlacing.PieceSwitchedOff: pieceRenderer.enabled = false; break;
            case BeforePlacing.PlacedUnderAMovedParent:
                parent = new GameObject("Holder").transform;
                parent.position = new Vector3(0f, 0f, -200f); // the far piece comes into view, the others go behind
                break;
        }
        // Waiting, filed: nothing of the copy is drawn, found or counted.
        var waiting = Both();
        Assert.Equal(start.brute, waiting.indexed);
        Assert.Equal(start.indexedVisible, waiting.indexedVisible);

        var placed = ahead.Place(parent);
        if (change == BeforePlacing.MovedOncePlaced) placed.transform.position = new Vector3(-3f, 0f, 12f);
        var renderers = placed.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).ToList();
        int drawnCopies = change == BeforePlacing.PieceSwitchedOff ? 12 : 13;
        Assert.Equal(drawnCopies, renderers.Count);
        Assert.Equal(_all.Count + drawnCopies, system.index.count);
        Assert.Equal(system.renderers.Count, system.index.count);
        // Straight after placing (no frame has settled anything), and again once everything has settled.
        foreach (var settled in new[] { false, true })
        {
            if (settled) Settle();
            var both = Both();
            Assert.Equal(both.brute, both.indexed);
            Assert.Equal(both.bruteVisible, both.indexedVisible);
            // The far piece is drawn only once it has come into view.
            bool farSeen = change is BeforePlacing.PieceMoved or BeforePlacing.PieceRegrown or BeforePlacing.PlacedUnderAMovedParent;
            bool nearSeen = change != BeforePlacing.PlacedUnderAMovedParent;
            Assert.Equal(start.indexedVisible + (nearSeen ? 12 : 0) + (farSeen ? 1 : 0), both.indexedVisible);
            foreach (var r in renderers)
                if (r == pieceRenderer ? farSeen : nearSeen) Assert.Contains(both.indexed, d => d.EndsWith(r.drawMatrix.ToString(), StringComparison.Ordinal));
            // Every renderer in the grid is registered, and each is there once.
            var filed = system.index.cells.SelectMany(c => c.members).ToList();
            Assert.All(filed, r => Assert.Same(system.index, r._index));
            Assert.Equal(filed.Count, filed.Distinct().Count());
            Assert.Equal(system.index.count, filed.Count + system.index.moving.Count);
        }
        // A copy standing where it was filed is found in the grid at once, not tested one by one.
        if (change is BeforePlacing.Nothing or BeforePlacing.PieceSwitchedOff)
            Assert.Equal(change == BeforePlacing.Nothing ? 12 : 11, renderers.Count(r => r._cell is not null && r._cell.heldBy is not null));

        // Ended and destroyed, the copy leaves nothing drawn and its columns leave the grid.
        var release = new HierarchyRelease();
        release.Release(placed);
        // (The grid counts withheld renderers in columns out of view as culled, a list of every renderer does not:
        // only what is drawn is compared here.)
        system.drawList.Build(_camera, 0.5f, system.index, EngineSystems.Get<ParticleSimulation>().systems, system.shadows, RenderSystem.fallbackMaterial);
        Assert.Equal(start.brute, Drawn(system.drawList));
        release.ReleaseAllNow();
        if (parent is not null) EngineObject.DestroyImmediate(parent.gameObject);
        Settle();
        var gone = Both();
        Assert.Equal(start.brute, gone.indexed);
        Assert.Equal(_all.Count, system.index.count);
        Assert.DoesNotContain(system.index.cells, c => c.heldBy is not null);
    }

    [Fact]
    public void Columns_filed_ahead_that_emptied_leave_the_grid_when_the_next_copy_is_placed_without_a_settle_between()
    {
        var template = GameObject.CreateTemplate("Level");
        for (int i = 0; i < 6; i++)
        {
            var go = GameObject.CreateTemplate("Piece" + i);
            go.transform.SetParent(template.transform, false);
            go.transform.localPosition = new Vector3(0f, 1f, 20f + i * 40f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Primitives.GetMesh(PrimitiveType.Cube);
            r.sharedMaterial = _a;
        }
        GameObject PlaceAhead()
        {
            var ahead = new HierarchyCopy(template);
            while (!ahead.Step(0)) { }
            while (!ahead.PrepareRenderers(0)) { }
            return ahead.Place(null);
        }
        // Two returns with no drawn frame between them (a headless run): the first map ends, the second comes.
        var first = PlaceAhead();
        int joined = system.index.cells.Count(c => c.heldBy is not null);
        Assert.Equal(6, joined);
        var release = new HierarchyRelease();
        release.Release(first);
        release.ReleaseAllNow();
        PlaceAhead();
        Assert.Equal(joined, system.index.cells.Count(c => c.heldBy is not null));
        Assert.All(system.index.cells, c => Assert.True(c.heldBy is null || c.members.Count > 0));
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
