/*
 * Checks that meshes are shared exactly when their shapes agree. One test compares whole
 * bystanders by the identity of their meshes, the other calls ShapeMeshes.Build directly and
 * compares its result with a mesh put together by hand.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Characters;

/// <summary>Character meshes are built once per look and bone and shared by every character of that look.</summary>
public class ShapeMeshesTests
{
    public ShapeMeshesTests() => EngineRuntime.Reset();

    /// <summary>
    /// ToDictionary throws on a repeated key, so part names must be unique within a body.
    /// </summary>
    static Dictionary<string, Mesh> BodyMeshes(CharacterParts parts) =>
        parts.GetComponentInChildren<SkinnedBody>(true)!.parts.ToDictionary(r => r.gameObject.name, r => r.mesh!);

    [Fact]
    public void Two_bystanders_of_one_look_draw_the_same_meshes_and_another_look_its_own()
    {
        var look = SkinLooks.Extras[0];
        var first = BodyMeshes(CharacterKit.BuildBystanderTemplate(look, "CivilA"));
        var second = BodyMeshes(CharacterKit.BuildBystanderTemplate(look, "CivilB"));
        var other = BodyMeshes(CharacterKit.BuildBystanderTemplate(SkinLooks.Extras[1], "CivilC"));

        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (part, mesh) in first)
        {
            Assert.Same(mesh, second[part]);
            // Another look may lack a part, so only parts that both have are compared.
            if (other.TryGetValue(part, out var theirs)) Assert.NotSame(mesh, theirs);
        }
    }

    [Fact]
    public void A_shared_mesh_is_the_mesh_its_shapes_make()
    {
        var shapes = new List<ShapeRecipe>
        {
            new("Hand", ShapeKind.Ellipsoid, new Vector3(0f, 0.1f, 0f), new Vector3(0.1f, 0.12f, 0.08f), Vector3.Zero, Color.white),
            new("Hand", ShapeKind.Box, Vector3.Zero, new Vector3(0.05f, 0.02f, 0.05f), new Vector3(0f, 30f, 0f), new Color(0.4f, 0.2f, 0.1f)),
            new("Foot", ShapeKind.Capsule, Vector3.Zero, new Vector3(0.1f, 0.3f, 0.2f), Vector3.Zero, Color.black),
        };
        var mesh = ShapeMeshes.Build(shapes, "Hand", "Test/Hand")!;
        Assert.Same(mesh, ShapeMeshes.Build(shapes, "Hand", "Test/Hand"));

        // Only the two Hand shapes go in, in list order: the arrays are compared element by
        // element, so another order would fail even with the same surface.
        var b = new MeshBuilder();
        ShapeMeshes.Add(b, shapes[0]);
        ShapeMeshes.Add(b, shapes[1]);
        var fresh = b.ToMesh("fresh");
        Assert.Equal(fresh.vertices, mesh.vertices);
        Assert.Equal(fresh.colors, mesh.colors);
        Assert.Equal(fresh.triangles, mesh.triangles);

        // Other shapes under the same name are another mesh, not the one built first.
        var changed = new List<ShapeRecipe>(shapes) { [1] = shapes[1] with { color = Color.white } };
        // Bone and mesh name are unchanged and only one colour differs, so the name alone must not
        // decide which mesh is reused.
        var recoloured = ShapeMeshes.Build(changed, "Hand", "Test/Hand")!;
        Assert.NotSame(mesh, recoloured);
        Assert.NotEqual(mesh.colors, recoloured.colors);
        // A bone without shapes gives null, not an empty mesh, and callers must expect that.
        Assert.Null(ShapeMeshes.Build(shapes, "Head", "Test/Head"));
    }
}
