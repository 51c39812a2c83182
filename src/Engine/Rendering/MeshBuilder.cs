using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Assembles a mesh from shapes and triangles. Each shape is placed by <see cref="transform"/> and painted with
/// <see cref="color"/> (per-vertex colours give the flat, low-poly look without textures). Triangles face where
/// (b − a) × (c − a) points.
/// </summary>
public sealed partial class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Vector2> _uvs = new();
    readonly List<Color> _colors = new();
    readonly List<List<int>> _subMeshes = [new()];
    Matrix4x4 _transform = Matrix4x4.Identity;
    Matrix4x4 _normalMatrix = Matrix4x4.Identity;

    /// <summary>Colour of the vertices added next.</summary>
    public Color color = Color.white;

    /// <summary>Placement of the shapes added next (row-vector convention, as <see cref="Transform.localToWorldMatrix"/>).</summary>
    public Matrix4x4 transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }

    public int vertexCount => _positions.Count;

    /// <summary>Sets <see cref="transform"/> from a position, rotation and scale.</summary>
    public MeshBuilder Place(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder Place(Vector3 position) => Place(position, Quaternion.Identity, Vector3.One);

    /// <summary>Starts a new sub-mesh; the triangles added next belong to it.</summary>
    public void NextSubMesh() => _subMeshes.Add(new List<int>());

    /// <summary>Adds a vertex (placed by <see cref="transform"/>) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, color);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color vertexColor)
    {
        _positions.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(vertexColor);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        var list = _subMeshes[^1];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A flat triangle with its own vertices and face normal.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        int i = AddVertex(a, n, new Vector2(0, 0));
        int j = AddVertex(b, n, new Vector2(1, 0));
        int k = AddVertex(c, n, new Vector2(0, 1));
        AddTriangle(i, j, k);
    }

    /// <summary>A flat quad p0, p1, p2, p3 (in order around its edge) with its own vertices.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        int a = AddVertex(p0, n, new Vector2(0, 0));
        int b = AddVertex(p1, n, new Vector2(1, 0));
        int c = AddVertex(p2, n, new Vector2(1, 1));
        int d = AddVertex(p3, n, new Vector2(0, 1));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Appends another mesh placed by <paramref name="placement"/> times <see cref="transform"/>; its vertex colours are multiplied by <see cref="color"/>.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 placement)
    {
        var saved = _transform;
        transform = placement * saved;
        int start = _positions.Count;
        var v = mesh.vertices;
        var n = mesh.normals.Length == v.Length ? mesh.normals : null;
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var col = mesh.colors.Length == v.Length ? mesh.colors : null;
        for (int i = 0; i < v.Length; i++)
            AddVertex(v[i], n?[i] ?? Vector3.UnitY, uv?[i] ?? Vector2.Zero, col is null ? color : col[i] * color);
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t < tris.Length; t++) _subMeshes[^1].Add(start + tris[t]);
        }
        transform = saved;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name) { vertices = _positions.ToArray() };
        mesh.normals = _normals.ToArray();
        mesh.uv = _uvs.ToArray();
        mesh.colors = _colors.ToArray();
        mesh.subMeshCount = _subMeshes.Count;
        for (int s = 0; s < _subMeshes.Count; s++) mesh.SetTriangles(_subMeshes[s].ToArray(), s);
        return mesh;
    }
}
