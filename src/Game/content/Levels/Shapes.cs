using System.Numerics;

namespace Kestrin;

/// <summary>Meshes and colliders for the shapes a level file names, sized by the piece's size.</summary>
public static class Shapes
{
    static readonly Dictionary<(string, Vector3), Mesh> s_meshes = new();
    static readonly Dictionary<string, Mesh> s_units = new();

    /// <summary>
    /// Gives <paramref name="renderer"/> the look of <paramref name="shape"/> at <paramref name="size"/>. A box, sphere,
    /// cylinder or cone of positive size gets the shape's one unit mesh stretched by the renderer's draw scale, so
    /// every piece of that shape and material draws in one instanced batch whatever its size; the object's transform
    /// (and with it its children and colliders) is left alone. Shapes that do not stretch from a unit (a capsule's
    /// round ends, a torus's tube, a plane) keep a mesh made at their size.
    /// </summary>
    public static void Dress(MeshRenderer renderer, string shape, Vector3 size)
    {
        if (StretchesFromUnit(shape) && size.X > 0f && size.Y > 0f && size.Z > 0f)
        {
            renderer.mesh = Unit(shape);
            renderer.meshScale = size;
            return;
        }
        renderer.mesh = Mesh(shape, size);
        renderer.meshScale = Vector3.One;
    }

    static bool StretchesFromUnit(string shape) => shape is "sphere" or "cylinder" or "cone" || !IsNamedShape(shape);

    static bool IsNamedShape(string shape) => shape is "sphere" or "cylinder" or "capsule" or "cone" or "plane" or "torus";

    /// <summary>The shape at size one, shared by every piece that stretches it.</summary>
    public static Mesh Unit(string shape)
    {
        var key = IsNamedShape(shape) ? shape : "box";
        if (s_units.TryGetValue(key, out var cached)) return cached;
        var mesh = key switch
        {
            "sphere" => Kestrin.Engine.Mesh.Sphere(0.5f, 18, 12),
            "cylinder" => Kestrin.Engine.Mesh.Cylinder(0.5f, 1f, 18),
            "cone" => Kestrin.Engine.Mesh.Cone(0.5f, 1f, 18),
            _ => Kestrin.Engine.Mesh.Box(Vector3.One),
        };
        s_units[key] = mesh;
        return mesh;
    }

    public static Mesh Mesh(string shape, Vector3 size)
    {
        if (s_meshes.TryGetValue((shape, size), out var cached)) return cached;
        var mesh = shape switch
        {
            "sphere" => Scaled(Kestrin.Engine.Mesh.Sphere(0.5f, 18, 12), size),
            "cylinder" => Scaled(Kestrin.Engine.Mesh.Cylinder(0.5f, 1f, 18), size),
            "capsule" => Kestrin.Engine.Mesh.Capsule(size.X * 0.5f, size.Y, 16),
            "cone" => Scaled(Kestrin.Engine.Mesh.Cone(0.5f, 1f, 18), size),
            "plane" => Kestrin.Engine.Mesh.Plane(size.X, size.Z),
            "torus" => Kestrin.Engine.Mesh.Torus(size.X * 0.5f, size.Y * 0.5f),
            _ => Kestrin.Engine.Mesh.Box(size),
        };
        s_meshes[(shape, size)] = mesh;
        return mesh;
    }

    static Mesh Scaled(Mesh mesh, Vector3 size)
    {
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= size;
        mesh.vertices = v;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public static Collider Collider(GameObject go, string shape, Vector3 size)
    {
        switch (shape)
        {
            case "sphere":
                var s = go.AddComponent<SphereCollider>();
                s.radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f;
                return s;
            case "capsule":
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = size.X * 0.5f;
                c.height = size.Y;
                return c;
            case "plane":
                var p = go.AddComponent<BoxCollider>();
                p.size = new Vector3(size.X, 0.1f, size.Z);
                p.center = new Vector3(0, -0.05f, 0);
                return p;
            default:
                var b = go.AddComponent<BoxCollider>();
                b.size = size;
                return b;
        }
    }
}
