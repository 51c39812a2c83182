using System.Numerics;

namespace Kestrin;

/// <summary>
/// The meshes of a treasure chest, coloured by vertex: a wooden body with gold corner bands, rim and lock
/// plate, and a rounded lid built about its hinge (the back top edge), so turning the lid about X opens it.
/// Sizes in world units; the body stands on y = 0 with its front towards −Z.
/// </summary>
public static class ChestMeshes
{
    public const float Width = 1.9f;
    public const float BodyHeight = 1.3f;
    public const float Depth = 1.3f;
    public const float LidRadius = Depth / 2f;

    public static readonly Color Wood = Color.FromBytes(150, 82, 40);
    public static readonly Color WoodDark = Color.FromBytes(96, 50, 26);
    public static readonly Color Gold = Color.FromBytes(250, 196, 60);

    /// <summary>The body: a wooden box with gold bands at the corners, a gold rim and a lock plate at the front.</summary>
    public static Mesh Body()
    {
        var b = new MeshBuilder();
        b.color = Wood;
        b.AddBox(new Vector3(0, BodyHeight / 2f, 0), new Vector3(Width, BodyHeight, Depth));
        b.color = WoodDark;
        // Plank seams across the front.
        for (int i = 1; i < 3; i++)
            b.AddBox(new Vector3(0, BodyHeight * i / 3f, -Depth / 2f - 0.005f), new Vector3(Width - 0.1f, 0.035f, 0.02f));
        // The dark inside, seen from above once the lid is open.
        b.color = Color.FromBytes(52, 26, 14);
        b.AddBox(new Vector3(0, BodyHeight + 0.004f, 0), new Vector3(Width - 0.2f, 0.004f, Depth - 0.2f));
        b.color = Gold;
        const float band = 0.16f;
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                b.AddBox(new Vector3(x * (Width / 2f - band / 2f + 0.02f), BodyHeight / 2f, z * (Depth / 2f - band / 2f + 0.02f)), new Vector3(band, BodyHeight + 0.02f, band));
        b.AddBox(new Vector3(0, BodyHeight - 0.06f, 0), new Vector3(Width + 0.06f, 0.12f, Depth + 0.06f));
        b.AddBox(new Vector3(0, BodyHeight - 0.25f, -Depth / 2f - 0.03f), new Vector3(0.34f, 0.4f, 0.06f));
        b.color = WoodDark;
        b.AddBox(new Vector3(0, BodyHeight - 0.3f, -Depth / 2f - 0.065f), new Vector3(0.08f, 0.16f, 0.02f));
        return b.ToMesh("ChestBody");
    }

    /// <summary>The lid, about its hinge at the origin: a half cylinder along X reaching forward (−Z), with two gold bands and a hasp.</summary>
    public static Mesh Lid()
    {
        var b = new MeshBuilder();
        b.color = Wood;
        HalfCylinder(b, Width, LidRadius, 0f, WoodDark);
        b.color = Gold;
        foreach (var x in new[] { -1f, 1f })
        {
            b.transform = Matrix4x4.CreateTranslation(x * (Width / 2f - 0.1f), 0, 0);
            HalfCylinder(b, 0.16f, LidRadius + 0.03f, 0f, Gold);
        }
        b.transform = Matrix4x4.Identity;
        b.AddBox(new Vector3(0, 0.12f, -Depth - 0.03f), new Vector3(0.26f, 0.26f, 0.06f));
        return b.ToMesh("ChestLid");
    }

    /// <summary>A half cylinder of <paramref name="length"/> along X whose flat side lies on y = <paramref name="y"/>, from z = 0 (back) to z = −2r (front).</summary>
    static void HalfCylinder(MeshBuilder b, float length, float radius, float y, Color underside)
    {
        const int segments = 14;
        float hx = length / 2f;
        var centre = new Vector3(0, y, -radius);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * i / segments, a1 = MathF.PI * (i + 1) / segments;
            var n0 = new Vector3(0, MathF.Sin(a0), -MathF.Cos(a0));
            var n1 = new Vector3(0, MathF.Sin(a1), -MathF.Cos(a1));
            var p0 = centre + n0 * radius;
            var p1 = centre + n1 * radius;
            int v0 = b.AddVertex(p0 + new Vector3(-hx, 0, 0), n0, new Vector2(0, 0));
            int v1 = b.AddVertex(p0 + new Vector3(hx, 0, 0), n0, new Vector2(1, 0));
            int v2 = b.AddVertex(p1 + new Vector3(hx, 0, 0), n1, new Vector2(1, 1));
            int v3 = b.AddVertex(p1 + new Vector3(-hx, 0, 0), n1, new Vector2(0, 1));
            b.AddTriangle(v0, v2, v1);
            b.AddTriangle(v0, v3, v2);
            // The ends: a fan of the half disc on each side.
            foreach (var side in new[] { -1f, 1f })
            {
                var n = new Vector3(side, 0, 0);
                var offset = new Vector3(side * hx, 0, 0);
                int c = b.AddVertex(centre + offset, n, new Vector2(0.5f, 0));
                int e0 = b.AddVertex(p0 + offset, n, new Vector2(0, 0));
                int e1 = b.AddVertex(p1 + offset, n, new Vector2(1, 0));
                if (side > 0) b.AddTriangle(c, e0, e1);
                else b.AddTriangle(c, e1, e0);
            }
        }
        // The flat underside.
        b.color = underside;
        var down = new Vector3(0, -1, 0);
        int u0 = b.AddVertex(new Vector3(-hx, y, 0), down, Vector2.Zero);
        int u1 = b.AddVertex(new Vector3(hx, y, 0), down, Vector2.UnitX);
        int u2 = b.AddVertex(new Vector3(hx, y, -2f * radius), down, Vector2.One);
        int u3 = b.AddVertex(new Vector3(-hx, y, -2f * radius), down, Vector2.UnitY);
        b.AddTriangle(u0, u2, u1);
        b.AddTriangle(u0, u3, u2);
    }
}
