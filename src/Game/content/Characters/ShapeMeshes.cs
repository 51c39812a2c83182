using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Turns <see cref="ShapeRecipe"/> lists into low-poly meshes with the colours in the vertices. A mesh is built
/// once per name and list of shapes and then shared: every bystander, copy and template of a look draws the same
/// meshes (meshes made here are never changed afterwards).
/// </summary>
public static class ShapeMeshes
{
    static readonly Dictionary<string, List<(ShapeRecipe[] shapes, Mesh mesh)>> s_built = new(StringComparer.Ordinal);

    /// <summary>One mesh of every shape of the list that belongs to <paramref name="bone"/>, or null when none does.</summary>
    public static Mesh? Build(IReadOnlyList<ShapeRecipe> shapes, string bone, string meshName)
    {
        int count = 0;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].bone == bone) count++;
        if (count == 0) return null;
        var own = new ShapeRecipe[count];
        for (int i = 0, n = 0; i < shapes.Count; i++)
            if (shapes[i].bone == bone) own[n++] = shapes[i];

        if (!s_built.TryGetValue(meshName, out var made)) s_built[meshName] = made = new();
        foreach (var (earlier, mesh) in made)
            if (earlier.AsSpan().SequenceEqual(own)) return mesh;

        var b = new MeshBuilder();
        for (int i = 0; i < own.Length; i++) Add(b, own[i]);
        var built = b.ToMesh(meshName);
        made.Add((own, built));
        return built;
    }

    public static void Add(MeshBuilder b, in ShapeRecipe s)
    {
        var rotation = Vec.Euler(s.euler);
        b.color = s.color;
        switch (s.kind)
        {
            case ShapeKind.Box:
                b.Place(s.center, rotation, s.size);
                b.AddBox(Vector3.Zero, Vector3.One);
                break;
            case ShapeKind.Ellipsoid:
                b.Place(s.center, rotation, s.size);
                b.AddSphere(Vector3.Zero, 0.5f, 14, 9);
                break;
            case ShapeKind.Capsule:
            {
                float radius = s.size.X * 0.5f;
                float depth = s.size.Z > 0f ? s.size.Z / s.size.X : 1f;
                b.Place(s.center, rotation, new Vector3(1f, 1f, depth));
                b.AddCapsule(Vector3.Zero, radius, MathF.Max(s.size.Y, s.size.X), 12, 4);
                break;
            }
            case ShapeKind.Cylinder:
                b.Place(s.center, rotation, s.size);
                b.AddCylinder(Vector3.Zero, 0.5f, 0.5f, 1f, 14);
                break;
            case ShapeKind.Frustum:
                b.Place(s.center, rotation, s.size);
                b.AddCylinder(Vector3.Zero, 0.5f, 0.5f * s.taper, 1f, 14);
                break;
            case ShapeKind.Torus:
                b.Place(s.center, rotation, Vector3.One);
                b.AddTorus(Vector3.Zero, s.size.X * 0.5f, s.size.Y * 0.5f, 20, 8);
                break;
        }
    }
}
