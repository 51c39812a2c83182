namespace Kestrin.Engine;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
    Plane,
    Torus,
    Quad,
}

/// <summary>
/// Ready-made shapes of unit size (a 1 m cube, a sphere of 1 m across, a capsule and cylinder 2 m tall…), shared by
/// every object that uses them, and objects that draw them.
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> s_meshes = new();

    /// <summary>The shared mesh of a shape. Change a copy, not this one.</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        lock (s_meshes)
        {
            if (s_meshes.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                PrimitiveType.Cube => Mesh.Box(1f),
                PrimitiveType.Sphere => Mesh.Sphere(0.5f, 20, 12),
                PrimitiveType.Cylinder => Mesh.Cylinder(0.5f, 2f, 20),
                PrimitiveType.Capsule => Mesh.Capsule(0.5f, 2f, 20, 6),
                PrimitiveType.Cone => Mesh.Cone(0.5f, 1f, 20),
                PrimitiveType.Plane => Mesh.Plane(10f, 10f, 10, 10),
                PrimitiveType.Torus => Mesh.Torus(0.5f, 0.15f, 24, 10),
                _ => Mesh.Plane(1f, 1f),
            };
            m.name = type.ToString();
            s_meshes[type] = m;
            return m;
        }
    }

    /// <summary>A new object in the active scene that draws the shape with <paramref name="material"/> (a white lit one when null).</summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Material? material = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? type.ToString());
        if (parent is not null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = GetMesh(type);
        r.sharedMaterial = material ?? RenderSystem.fallbackMaterial;
        return go;
    }
}
