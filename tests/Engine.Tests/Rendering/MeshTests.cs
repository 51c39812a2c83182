/*
 * Checks the geometry of the built-in shapes, the mesh builder and the mesh's own index checks.
 * Winding is tested through the cross product of two triangle edges, which must point out of the
 * surface and agree with the stored normals. Make turns a shape name into a mesh, so the theories
 * can run over names; the torus has a test of its own because it is not convex.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<string> Shapes => ["box", "sphere", "cylinder", "cone", "capsule", "disc"];

    static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => Mesh.Sphere(1f, 12, 8),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 10),
        "cone" => Mesh.Cone(0.5f, 1f, 10),
        "capsule" => Mesh.Capsule(0.4f, 2f, 10, 4),
        _ => Mesh.Disc(1f, 12),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesFaceOutwardsAndNormalsAgree(string shape)
    {
        var m = Make(shape);
        var v = m.vertices;
        var n = m.normals;
        var centre = m.bounds.center;
        var tris = m.triangles;
        Assert.NotEmpty(tris);
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = v[tris[t]]; var b = v[tris[t + 1]]; var c = v[tris[t + 2]];
            // The cross product's direction follows the order of the corners, and its length is
            // twice the triangle's area.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with next to no area has no usable direction, so it is passed over.
            if (face.LengthSquared() < 1e-12f) continue;
            // For a convex shape, the line from the middle of the bounds to a triangle's middle
            // points outwards, which gives a reference that does not depend on the winding.
            var outwards = (a + b + c) / 3f - centre;
            // The disc is flat, so that line lies in its plane and the dot product would be 0; up
            // is used instead.
            if (shape == "disc") outwards = Vector3.UnitY;
            Assert.True(Vector3.Dot(face, outwards) > 0f, $"{shape}: triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(face, n[tris[t]] + n[tris[t + 1]] + n[tris[t + 2]]) > 0f, $"{shape}: normals of triangle {t / 3} point the other way");
        }
    }

    [Fact]
    public void TorusTrianglesFaceAwayFromTheTube()
    {
        var m = Mesh.Torus(1f, 0.25f, 12, 6);
        var v = m.vertices;
        var tris = m.triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = v[tris[t]]; var b = v[tris[t + 1]]; var c = v[tris[t + 2]];
            var mid = (a + b + c) / 3f;
            // The nearest point on the circle that runs through the middle of the tube.
            // Normalising alone finds it because the ring's radius is 1; another radius would have
            // to be multiplied in.
            var tube = Vector3.Normalize(new Vector3(mid.X, 0f, mid.Z));
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mid - tube) > 0f);
        }
    }

    [Theory]
    [InlineData("box", 1f, 2f)]
    [InlineData("capsule", 0.8f, 2f)]
    [InlineData("cone", 1f, 1f)]
    [InlineData("sphere", 2f, 2f)]
    public void BoundsHoldTheShapesWidthAndHeight(string shape, float width, float height)
    {
        var size = Make(shape).bounds.size;
        // Width is twice the radius (0.4 gives 0.8 for the capsule), and the capsule's height of 2
        // includes its round ends.
        Assert.Equal(width, size.X, 1e-4f);
        Assert.Equal(height, size.Y, 1e-4f);
    }

    [Fact]
    public void FlattenGivesEachTriangleItsFaceNormal()
    {
        var m = Mesh.Sphere(1f, 8, 6, Color.red);
        // This counts indices, three per triangle. After Flatten no vertex is shared, so the
        // vertex count must equal it.
        int triangles = m.triangles.Length;
        m.Flatten();
        Assert.Equal(triangles, m.triangles.Length);
        Assert.Equal(triangles, m.vertexCount);
        Assert.All(m.colors, c => Assert.Equal(Color.red, c));
        var v = m.vertices;
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Distance(Vector3.Normalize(face), m.normals[t[i]]) < 1e-4f);
        }
    }

    [Fact]
    public void BuilderPlacesShapesAndKeepsSubMeshesApart()
    {
        var b = new MeshBuilder();
        b.Place(new Vector3(0f, 5f, 0f), Quaternion.Identity, new Vector3(2f));
        b.AddBox(Vector3.Zero, Vector3.One);
        b.NextSubMesh();
        // Placement stays in force until it is replaced; without this the disc would also be
        // doubled and raised.
        b.transform = Matrix4x4.Identity;
        b.AddDisc(Vector3.Zero, 1f, 8);
        var m = b.ToMesh();
        Assert.Equal(2, m.subMeshCount);
        // A box has 12 triangles, so 36 indices; the disc's 8 segments are one triangle each, so
        // 24.
        Assert.Equal(36, m.GetTriangles(0).Length);
        Assert.Equal(24, m.GetTriangles(1).Length);
        // The box (1 m, doubled, raised to y = 5) spans y 4..6; the disc lies at y = 0.
        Assert.Equal(new Vector3(-1f, 0f, -1f), m.bounds.min);
        Assert.Equal(new Vector3(1f, 6f, 1f), m.bounds.max);
    }

    [Fact]
    public void TrianglesOutsideTheVerticesAreRefused()
    {
        var m = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.triangles = [0, 1, 3]);
        // Two indices do not make a whole triangle. Assert.Throws wants the exact type, so the
        // out-of-range exception would not pass here.
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
    }
}
