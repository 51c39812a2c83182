/*
 * Each test changes a renderer that has settled in the renderer index, builds the system's
 * long-lived draw list, and compares the result with that of a new list built over all renderers.
 * Both results go through Drawn, which turns every draw into a sorted string, so only content
 * counts and not visiting order. The constructor resets the engine, creates one camera and six
 * cubes, and settles them before a test body runs. The system's draw list keeps its state from one
 * build to the next, and that carried state is what the comparisons put under test.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Rendering;

/// <summary>
/// The draw list keeps the placement and group of renderers that stand still in the grid. Whatever such a renderer
/// then changes, the list must draw what a list that never saw it before draws.
/// </summary>
public sealed class StillPlacementTests
{
    /// <summary>
    /// The first camera made after the reset, which the builds reach as cameras[0]; changing its
    /// culling mask therefore affects the shared list and the fresh one alike.
    /// </summary>
    readonly Camera _camera;
    readonly Mesh _cube = Primitives.GetMesh(PrimitiveType.Cube);
    readonly Material _a = Material.CreateLit(Color.white);
    readonly Material _b = Material.CreateLit(Color.red);
    readonly List<MeshRenderer> _pieces = new();
    readonly GameObject _parent;

    public StillPlacementTests()
    {
        EngineRuntime.Reset();
        _camera = new GameObject("Camera").AddComponent<Camera>();
        _parent = new GameObject("Parent");
        for (int i = 0; i < 6; i++)
        {
            var r = new GameObject("Piece" + i).AddComponent<MeshRenderer>();
            r.mesh = _cube;
            // Pieces 0, 2 and 4 get _a and pieces 1, 3 and 5 get _b. The group test relies on
            // exactly these three using _a.
            r.sharedMaterial = i % 2 == 0 ? _a : _b;
            r.transform.position = new Vector3(i - 3f, 0f, 6f + i);
            r.meshScale = new Vector3(1f, 0.5f + i * 0.25f, 1f);
            _pieces.Add(r);
        }
        _pieces[5].transform.SetParent(_parent.transform, true);
        // Comes last, because a piece that is moved or reparented after settling would no longer
        // count as standing still when the test begins.
        Settle();
    }

    static RenderSystem system => EngineSystems.Get<RenderSystem>();

    /// <summary>
    /// Runs as many settle passes as a renderer needs to count as still, without building a draw
    /// list in between. Afterwards a renderer that did not move has a non-null _cell.
    /// </summary>
    static void Settle()
    {
        for (int i = 0; i < RendererIndex.StillFramesToSettle; i++) system.index.Settle();
    }

    /// <summary>
    /// Returns the system's own list, which the next build overwrites, so results needed later must
    /// first be copied out with Drawn.
    /// </summary>
    static DrawList BuildIndexed()
    {
        system.drawList.Build(EngineSystems.Get<RenderSystem>().cameras[0], 0.5f, system.index, EngineSystems.Get<ParticleSimulation>().systems, system.shadows, RenderSystem.fallbackMaterial);
        return system.drawList;
    }

    /// <summary>Every placement drawn with its group, in a stable order (the grid visits renderers in its own order).</summary>
    static List<string> Drawn(DrawList list)
    {
        var drawn = new List<string>();
        // The hash code is added to the name so that two materials with the same name can still be
        // told apart.
        foreach (var b in list.opaque)
            for (int i = 0; i < b.count; i++) drawn.Add($"opaque {b.mesh.name}/{b.subMesh}/{b.material.name}#{b.material.GetHashCode()}: {b.matrices[i]}");
        // Bounded by transparentCount rather than by the size of the storage, so that entries
        // beyond the current build are not read.
        for (int i = 0; i < list.transparentCount; i++)
        {
            var t = list.transparent[i];
            drawn.Add($"transparent {t.mesh?.name}/{t.subMesh}/{t.material?.GetHashCode()}: {t.world} at {t.depth}");
        }
        // Sorting drops the order but keeps duplicates, so a renderer drawn twice still makes the
        // comparison fail.
        drawn.Sort(StringComparer.Ordinal);
        return drawn;
    }

    /// <summary>What a list that has never seen these renderers draws, testing every renderer.</summary>
    static List<string> Fresh()
    {
        var list = new DrawList();
        list.Build(system.cameras[0], 0.5f, system.renderers, EngineSystems.Get<ParticleSimulation>().systems, system.shadows, RenderSystem.fallbackMaterial);
        return Drawn(list);
    }

    /// <summary>
    /// Each string must have a case in the test's switch. One without a case would change nothing
    /// and fail at the final NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "moved out of view", "turned", "parent moved", "mesh", "draw scale", "other opaque material",
        "transparent material", "second material", "hidden layer", "disabled, moved, enabled and settled again",
        "disabled, moved and enabled", "deactivated object", "moved on a hidden layer, settled and shown",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedStillRendererIsDrawnAsAFreshListDrawsIt(string change)
    {
        // Piece 5 is the only child of _parent. Piece 2 uses _a, so switching it to _b is a real
        // change of material.
        var r = _pieces[change == "parent moved" ? 5 : 2];
        Assert.NotNull(r._cell);
        var before = Drawn(BuildIndexed());
        Assert.Equal(Fresh(), before);
        // Proves the piece is in view before the change. Matching the end of the string works
        // because opaque entries end with their matrix.
        Assert.Contains(before, s => s.EndsWith(r.drawMatrix.ToString(), StringComparison.Ordinal));
        BuildIndexed();

        switch (change)
        {
            case "moved": r.transform.position += new Vector3(0.5f, 1f, 0f); break;
            case "moved out of view": r.transform.position = new Vector3(0f, 0f, -40f); break;
            case "turned": r.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0.2f); break;
            // The piece's own local values stay untouched; only the parent's move carries it, from
            // (2, 0, 11) to (1, 0.5, 13).
            case "parent moved": _parent.transform.position = new Vector3(-1f, 0.5f, 2f); break;
            case "mesh": r.mesh = Primitives.GetMesh(PrimitiveType.Sphere); break;
            case "draw scale": r.meshScale = new Vector3(3f, 1f, 2f); break;
            case "other opaque material": r.sharedMaterial = _b; break;
            // Takes the piece out of the opaque groups and into the transparent entries.
            case "transparent material": r.sharedMaterial = Material.CreateUnlit(new Color(1f, 0f, 0f, 0.5f), BlendMode.Transparent); break;
            case "second material": r.sharedMaterials = [_a, _b]; break;
            // The mask clears bit 5 alone, so only this piece disappears.
            case "hidden layer": r.gameObject.layer = 5; _camera.cullingMask = ~(1 << 5); break;
            case "disabled, moved, enabled and settled again":
                r.enabled = false;
                r.transform.position += new Vector3(0f, 2f, 1f);
                r.enabled = true;
                Settle();
                Assert.NotNull(r._cell);
                break;
            // Unlike the case above, there is no settling before the next build, so the list meets
            // the piece just after it was enabled again.
            case "disabled, moved and enabled":
                r.enabled = false;
                r.transform.position += new Vector3(0f, 2f, 1f);
                r.enabled = true;
                break;
            case "deactivated object": r.gameObject.SetActive(false); break;
            case "moved on a hidden layer, settled and shown":
                r.gameObject.layer = 5;
                _camera.cullingMask = ~(1 << 5);
                r.transform.position += new Vector3(0f, 2f, 1f);
                // Builds run between the settle passes, so the list keeps working while the piece
                // settles unseen at its new place. Once shown, it must not appear at the placement
                // drawn before.
                for (int i = 0; i < RendererIndex.StillFramesToSettle; i++) { system.index.Settle(); BuildIndexed(); }
                Assert.NotNull(r._cell);
                _camera.cullingMask = ~0;
                break;
        }

        var after = Drawn(BuildIndexed());
        Assert.Equal(Fresh(), after);
        // Guards against a change that has no visible effect, for which the comparison above would
        // pass without proving anything.
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void AStillRendererWhoseMeshIsEditedInPlaceIsTestedWithItsNewBounds()
    {
        // A piece behind the camera whose own mesh is then moved, vertex by vertex, in front of it.
        var mesh = new Mesh { name = "Edited", vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f)], triangles = [0, 1, 2] };
        var r = new GameObject("Edited").AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = _a;
        r.transform.position = new Vector3(0f, 0f, -30f);
        Settle();
        Assert.NotNull(r._cell);
        var list = system.drawList;
        var particles = EngineSystems.Get<ParticleSimulation>().systems;
        // Passes all renderers instead of the index, so the piece is tested against the view
        // itself although it has a cell. This first build also lets the list see the old bounds.
        list.Build(system.cameras[0], 0.5f, system.renderers, particles, system.shadows, RenderSystem.fallbackMaterial);
        Assert.DoesNotContain(Drawn(list), d => d.Contains("Edited", StringComparison.Ordinal));

        // With the object at z = -30, vertices at z = 40 land at z = 10, in front of the camera.
        // Neither the transform nor the mesh reference changes, only the mesh's content.
        mesh.vertices = [new(0f, 0f, 40f), new(1f, 0f, 40f), new(0f, 1f, 40f)];
        list.Build(system.cameras[0], 0.5f, system.renderers, particles, system.shadows, RenderSystem.fallbackMaterial);
        var drawn = Drawn(list);
        Assert.Contains(drawn, d => d.Contains("Edited", StringComparison.Ordinal));
        Assert.Equal(Fresh(), drawn);
    }

    [Fact]
    public void AGroupForgottenWhileItsRenderersWereOutOfViewIsNotDrawnTwice()
    {
        var first = _pieces[0];
        var second = _pieces[2];
        Assert.Same(_a, first.sharedMaterial);
        Assert.Same(_a, second.sharedMaterial);
        BuildIndexed();
        // Out of view long enough for the list to forget the group they drew in.
        _pieces[4].enabled = false;
        first.transform.position = new Vector3(0f, 0f, -40f);
        second.transform.position = new Vector3(1f, 0f, -40f);
        for (int i = 0; i < 700; i++) BuildIndexed();
        first.transform.position = new Vector3(0f, 0f, 8f);
        second.transform.position = new Vector3(1f, 0f, 8f);
        var list = BuildIndexed();
        var groups = list.opaque.Where(b => ReferenceEquals(b.material, _a)).ToList();
        // Both pieces share mesh and material, so they belong in one group with a count of 2. Two
        // groups would mean that one piece still held on to the forgotten one.
        Assert.Single(groups);
        Assert.Equal(2, groups[0].count);
        Assert.Equal(Fresh(), Drawn(list));
    }
}
