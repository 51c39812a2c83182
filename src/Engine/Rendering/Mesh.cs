using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours, split into sub-meshes
/// (one per material of a renderer). Kept in memory; the renderer uploads it to the graphics card when it is
/// first drawn and again after a change. A triangle (a, b, c) faces the side where (b − a) × (c − a) points,
/// which is clockwise as seen from the front in the scene's left-handed axes.
/// </summary>
public sealed class Mesh
{
    /// <summary>Vertices one sub-mesh may index (16-bit indices on the card).</summary>
    public const int MaxVertices = 65535;

    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color[] _colors = [];
    int[][] _subMeshes = [[]];
    Bounds _bounds;

    public Mesh() { }

    public Mesh(string name) => this.name = name;

    public string name { get; set; } = "";

    /// <summary>Bumped by every change; the renderer re-uploads a mesh whose revision moved.</summary>
    public int revision { get; private set; }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>Per-vertex normals; when left empty the renderer computes them.</summary>
    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? []; Changed(); }
    }

    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? []; Changed(); }
    }

    /// <summary>Per-vertex colours, multiplied with the material colour; empty means white.</summary>
    public Color[] colors
    {
        get => _colors;
        set { _colors = value ?? []; Changed(); }
    }

    /// <summary>The triangles of every sub-mesh in one list (three indices a triangle).</summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Length == 1) return _subMeshes[0];
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length;
            var all = new int[n];
            int o = 0;
            foreach (var s in _subMeshes) { s.CopyTo(all, o); o += s.Length; }
            return all;
        }
        set
        {
            _subMeshes = [Validate(value ?? [])];
            Changed();
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            var next = new int[value][];
            for (int i = 0; i < value; i++) next[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            _subMeshes = next;
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangleIndices, int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Length) throw new ArgumentOutOfRangeException(nameof(subMesh));
        _subMeshes[subMesh] = Validate(triangleIndices ?? []);
        Changed();
    }

    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds.SetMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    /// <summary>
    /// Gives every triangle its own three vertices and its face normal: the faceted low-poly look.
    /// Colours and texture coordinates follow their vertices.
    /// </summary>
    public void Flatten()
    {
        int total = 0;
        foreach (var s in _subMeshes) total += s.Length;
        var v = new Vector3[total];
        var nrm = new Vector3[total];
        var uv = _uv.Length == _vertices.Length ? new Vector2[total] : [];
        var col = _colors.Length == _vertices.Length ? new Color[total] : [];
        var subs = new int[_subMeshes.Length][];
        int o = 0;
        for (int s = 0; s < _subMeshes.Length; s++)
        {
            var tris = _subMeshes[s];
            var outTris = new int[tris.Length - tris.Length % 3];
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var face = Vector3.Cross(_vertices[tris[t + 1]] - _vertices[tris[t]], _vertices[tris[t + 2]] - _vertices[tris[t]]);
                face = face.LengthSquared() > 1e-20f ? Vector3.Normalize(face) : Vector3.UnitY;
                for (int k = 0; k < 3; k++)
                {
                    int src = tris[t + k];
                    v[o] = _vertices[src];
                    nrm[o] = face;
                    if (uv.Length > 0) uv[o] = _uv[src];
                    if (col.Length > 0) col[o] = _colors[src];
                    outTris[t + k] = o;
                    o++;
                }
            }
            subs[s] = outTris;
        }
        _vertices = v;
        _normals = nrm;
        _uv = uv;
        _colors = col;
        _subMeshes = subs;
        RecalculateBounds();
        Changed();
    }

    /// <summary>Sets every vertex colour.</summary>
    public void SetColor(Color color)
    {
        var c = new Color[_vertices.Length];
        Array.Fill(c, color);
        _colors = c;
        Changed();
    }

    /// <summary>Forgets everything.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _subMeshes = [[]];
        _bounds = default;
        Changed();
    }

    public override string ToString() => $"{name} (Mesh, {vertexCount} vertices)";

    int[] Validate(int[] tris)
    {
        if (tris.Length % 3 != 0) throw new ArgumentException("Triangles come in groups of three indices.", nameof(tris));
        foreach (int i in tris)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(tris), $"Index {i} is outside the {_vertices.Length} vertices.");
        return tris;
    }

    void Changed() => revision++;

    // ---- shapes ----

    public static Mesh Box(Vector3 size, Color? color = null) => Build("Box", color, b => b.AddBox(Vector3.Zero, size));
    public static Mesh Box(float size = 1f, Color? color = null) => Box(new Vector3(size), color);
    public static Mesh Sphere(float radius = 0.5f, int slices = 16, int stacks = 10, Color? color = null) =>
        Build("Sphere", color, b => b.AddSphere(Vector3.Zero, radius, slices, stacks));
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 16, Color? color = null) =>
        Build("Cylinder", color, b => b.AddCylinder(Vector3.Zero, radius, radius, height, slices));
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int slices = 16, Color? color = null) =>
        Build("Cone", color, b => b.AddCylinder(Vector3.Zero, radius, 0f, height, slices));
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 16, int capStacks = 6, Color? color = null) =>
        Build("Capsule", color, b => b.AddCapsule(Vector3.Zero, radius, height, slices, capStacks));
    public static Mesh Plane(float width = 10f, float depth = 10f, int cellsX = 1, int cellsZ = 1, Color? color = null) =>
        Build("Plane", color, b => b.AddPlane(Vector3.Zero, width, depth, cellsX, cellsZ));
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 24, int sides = 10, Color? color = null) =>
        Build("Torus", color, b => b.AddTorus(Vector3.Zero, radius, tubeRadius, segments, sides));
    public static Mesh Disc(float radius = 0.5f, int segments = 24, Color? color = null) =>
        Build("Disc", color, b => b.AddDisc(Vector3.Zero, radius, segments));

    /// <summary>A mesh from vertex positions and triangles; normals are computed.</summary>
    public static Mesh FromTriangles(Vector3[] positions, int[] triangleIndices, Color[]? vertexColors = null)
    {
        var m = new Mesh("Custom") { vertices = positions, triangles = triangleIndices };
        if (vertexColors is not null)
        {
            if (vertexColors.Length != positions.Length) throw new ArgumentException("One colour per vertex.", nameof(vertexColors));
            m.colors = vertexColors;
        }
        m.RecalculateNormals();
        return m;
    }

    static Mesh Build(string name, Color? color, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        if (color.HasValue) b.color = color.Value;
        add(b);
        return b.ToMesh(name);
    }

    internal int[][] SubMeshesRaw => _subMeshes;

    /// <summary>The card's copy, made by the renderer on first draw (window runs only).</summary>
    internal GpuMesh? gpu;
}
