using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>Level pieces drawn from one unit mesh per shape stand, look and batch as pieces with meshes made at their size did.</summary>
public sealed class ShapeMeshTests : IDisposable
{
    public ShapeMeshTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    static MeshRenderer Piece(string shape, Vector3 size, Material? material = null)
    {
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(2f, 1f, 30f);
        parent.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, -0.2f);
        parent.transform.localScale = new Vector3(1.5f, 1f, 0.8f);
        var go = new GameObject("Piece");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(-1f, 0.5f, 3f);
        go.transform.localRotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0f, 0.3f);
        var r = go.AddComponent<MeshRenderer>();
        Shapes.Dress(r, shape, size);
        r.sharedMaterial = material ?? Material.CreateLit(Color.white);
        return r;
    }

    public static TheoryData<string, Vector3> Sizes => new()
    {
        { "box", new Vector3(4f, 0.5f, 12f) },
        { "box", new Vector3(1f, 1f, 1f) },
        { "anything-else", new Vector3(2f, 3f, 0.2f) },
        { "sphere", new Vector3(2f, 2f, 2f) },
        { "sphere", new Vector3(3f, 1f, 1.5f) },
        { "cylinder", new Vector3(0.6f, 5f, 0.6f) },
        { "cone", new Vector3(2f, 3f, 1f) },
        { "capsule", new Vector3(1f, 3f, 1f) },
        { "plane", new Vector3(6f, 0f, 20f) },
        { "torus", new Vector3(3f, 0.5f, 3f) },
        { "box", new Vector3(2f, 0f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void APieceStandsAndDrawsWhereItsSizedMeshDid(string shape, Vector3 size)
    {
        var r = Piece(shape, size);
        var sized = Shapes.Mesh(shape, size);
        var world = r.transform.localToWorldMatrix;

        // The piece's own transform is untouched, so its children and colliders stay where they were.
        Assert.Equal(Vector3.One, r.transform.localScale);

        var drawn = r.mesh!.vertices;
        var old = sized.vertices;
        Assert.Equal(old.Length, drawn.Length);
        var draw = r.drawMatrix;
        for (int i = 0; i < old.Length; i++)
            AssertClose(Vector3.Transform(old[i], world), Vector3.Transform(drawn[i], draw));

        var oldBounds = sized.bounds.Transformed(world);
        AssertClose(oldBounds.center, r.bounds.center);
        AssertClose(oldBounds.extents, r.bounds.extents);
    }

    [Theory]
    [InlineData("box", 4f, 0.5f, 12f, 0.9999f)]
    [InlineData("cylinder", 0.6f, 5f, 0.6f, 0.95f)]
    [InlineData("cone", 2f, 3f, 1f, 0.9f)]
    [InlineData("sphere", 2f, 2f, 2f, 0.9f)]
    [InlineData("sphere", 3f, 1f, 1.5f, 0.8f)]
    public void LightFallsAlongTheStretchedSurface(string shape, float x, float y, float z, float agreement)
    {
        // Each corner's normal, as the surface shader turns it (by the cofactor of the drawn matrix), stays close to
        // the face it belongs to as drawn in the world; turning normals by the drawn matrix itself would lean them
        // towards the stretched axis (half a right angle and more on a 3:1 ellipsoid).
        var r = Piece(shape, new Vector3(x, y, z));
        var mesh = r.mesh!;
        var draw = r.drawMatrix;
        var v = mesh.vertices;
        var n = mesh.normals;
        var tris = mesh.triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var a = Vector3.Transform(v[tris[t]], draw);
            var b = Vector3.Transform(v[tris[t + 1]], draw);
            var c = Vector3.Transform(v[tris[t + 2]], draw);
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue;
            face = Vector3.Normalize(face);
            for (int k = 0; k < 3; k++)
            {
                var lit = Lit(draw, n[tris[t + k]]);
                Assert.True(Vector3.Dot(lit, face) >= agreement, $"triangle {t / 3}, corner {k}: {lit} against the face's {face}");
            }
        }
    }

    /// <summary>A normal as the surface shader turns it: by the cofactor of the drawn matrix's 3×3 part.</summary>
    static Vector3 Lit(in Matrix4x4 m, Vector3 n)
    {
        var c0 = new Vector3(m.M11, m.M12, m.M13);
        var c1 = new Vector3(m.M21, m.M22, m.M23);
        var c2 = new Vector3(m.M31, m.M32, m.M33);
        return Vector3.Normalize(Vector3.Cross(c1, c2) * n.X + Vector3.Cross(c2, c0) * n.Y + Vector3.Cross(c0, c1) * n.Z);
    }

    [Fact]
    public void PiecesOfOneShapeShareOneMeshWhateverTheirSize()
    {
        // The draw list groups by mesh and material, so a shared mesh is what lets a level's pieces draw instanced.
        Vector3[] sizes = [new(1f, 1f, 1f), new(3f, 0.5f, 8f), new(0.5f, 4f, 0.5f)];
        foreach (var shape in new[] { "box", "sphere", "cylinder", "cone" })
        {
            var meshes = sizes.Select(size => Piece(shape, size).mesh).Distinct().ToList();
            Assert.Single(meshes);
            Assert.Same(Shapes.Unit(shape), meshes[0]);
        }
        // A capsule's round ends would stretch with its height: each size keeps its own mesh.
        Assert.NotSame(Piece("capsule", new Vector3(1f, 2f, 1f)).mesh, Piece("capsule", new Vector3(1f, 3f, 1f)).mesh);
        Assert.Equal(Vector3.One, Piece("capsule", new Vector3(1f, 3f, 1f)).meshScale);
    }

    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual} should be {expected}");
    }
}
