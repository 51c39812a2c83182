using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Core;

/// <summary>
/// A released level stops drawing in the call that releases it, though its renderers leave the render system's
/// lists only as its parts are destroyed over later steps; both views of the scene (the plain list and the grid
/// of still renderers) leave them out meanwhile.
/// </summary>
public sealed class ReleasedHierarchyDrawTests
{
    public ReleasedHierarchyDrawTests() => EngineRuntime.Reset();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Released_pieces_are_never_drawn_and_leave_the_render_lists_as_they_are_destroyed(bool throughTheGrid)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var stone = Material.CreateLit(Color.white);
        var kept = Piece(null, new Vector3(2f, 0f, 6f), stone);
        var level = new GameObject("Level");
        for (int i = 0; i < 20; i++)
        {
            var part = new GameObject("Part" + i);
            part.transform.SetParent(level.transform, false);
            Piece(part.transform, new Vector3(0f, 0f, 5f + i), stone);
        }
        var system = EngineSystems.Get<RenderSystem>();
        // Stood still long enough to be filed in the grid.
        for (int i = 0; i < RendererIndex.StillFramesToSettle + 1; i++) system.index.Settle();
        Assert.Equal(21, Visible(system, camera, throughTheGrid));

        var release = new HierarchyRelease();
        release.Release(level);

        Assert.Equal(1, Visible(system, camera, throughTheGrid));
        Assert.Equal(21, system.renderers.Count); // withheld, still listed
        while (!release.Step(0)) Assert.Equal(1, Visible(system, camera, throughTheGrid));
        Assert.Same(kept, Assert.Single(system.renderers));
        Assert.Equal(1, system.index.count);
    }

    static MeshRenderer Piece(Transform? parent, Vector3 position, Material material)
    {
        var go = new GameObject("Piece");
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.GetMesh(PrimitiveType.Cube);
        r.sharedMaterial = material;
        return r;
    }

    static int Visible(RenderSystem system, Camera camera, bool throughTheGrid)
    {
        var particles = EngineSystems.Get<ParticleSimulation>().systems;
        if (throughTheGrid) system.drawList.Build(camera, 0.5f, system.index, particles, system.shadows, RenderSystem.fallbackMaterial);
        else system.drawList.Build(camera, 0.5f, system.renderers, particles, system.shadows, RenderSystem.fallbackMaterial);
        return system.drawList.visibleRenderers;
    }
}
