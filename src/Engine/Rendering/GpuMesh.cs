using System.Numerics;
using RL = Raylib_cs;

namespace Kestrin.Engine;

/// <summary>The card's copy of a <see cref="Mesh"/>: one raylib mesh per sub-mesh, uploaded again when the mesh changes.</summary>
internal sealed unsafe class GpuMesh
{
    RL.Mesh[] _parts = [];
    int _revision = -1;
    bool _tooBig;

    /// <summary>Listed by the backend, which frees it when the window closes.</summary>
    public bool tracked;

    /// <summary>The uploaded sub-mesh, uploading first if the mesh is new or changed; false if it cannot be drawn.</summary>
    public static bool TryGet(Mesh mesh, int subMesh, out RL.Mesh part)
    {
        var gpu = mesh.gpu ??= new GpuMesh();
        if (!gpu.tracked)
        {
            gpu.tracked = true;
            RenderBackend.Track(gpu);
        }
        if (gpu._revision != mesh.revision) gpu.Upload(mesh);
        if (gpu._tooBig || (uint)subMesh >= (uint)gpu._parts.Length || gpu._parts[subMesh].VertexCount == 0)
        {
            part = default;
            return false;
        }
        part = gpu._parts[subMesh];
        return true;
    }

    void Upload(Mesh mesh)
    {
        Release();
        _revision = mesh.revision;
        var v = mesh.vertices;
        if (v.Length > Mesh.MaxVertices)
        {
            if (!_tooBig) Log.Error($"The mesh '{mesh.name}' has {v.Length} vertices; at most {Mesh.MaxVertices} can be drawn. It is skipped.");
            _tooBig = true;
            return;
        }
        _tooBig = false;
        var normals = mesh.normals.Length == v.Length ? mesh.normals : ComputeNormals(mesh);
        var uv = mesh.uv;
        var colors = mesh.colors;
        var subs = mesh.SubMeshesRaw;
        _parts = new RL.Mesh[subs.Length];
        for (int s = 0; s < subs.Length; s++)
        {
            var tris = subs[s];
            if (tris.Length == 0 || v.Length == 0) continue;
            var m = new RL.Mesh { VertexCount = v.Length, TriangleCount = tris.Length / 3 };
            m.Vertices = Alloc<float>(v.Length * 3);
            m.Normals = Alloc<float>(v.Length * 3);
            m.TexCoords = Alloc<float>(v.Length * 2);
            m.Colors = Alloc<byte>(v.Length * 4);
            m.Indices = Alloc<ushort>(tris.Length);
            for (int i = 0; i < v.Length; i++)
            {
                m.Vertices[i * 3] = v[i].X;
                m.Vertices[i * 3 + 1] = v[i].Y;
                m.Vertices[i * 3 + 2] = v[i].Z;
                m.Normals[i * 3] = normals[i].X;
                m.Normals[i * 3 + 1] = normals[i].Y;
                m.Normals[i * 3 + 2] = normals[i].Z;
                var t = i < uv.Length ? uv[i] : Vector2.Zero;
                m.TexCoords[i * 2] = t.X;
                m.TexCoords[i * 2 + 1] = t.Y;
                var c = i < colors.Length ? colors[i] : Color.white;
                m.Colors[i * 4] = ToByte(c.r);
                m.Colors[i * 4 + 1] = ToByte(c.g);
                m.Colors[i * 4 + 2] = ToByte(c.b);
                m.Colors[i * 4 + 3] = ToByte(c.a);
            }
            for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
            RL.Raylib.UploadMesh(ref m, false);
            FreeVertexArrays(ref m);
            _parts[s] = m;
        }
    }

    /// <summary>
    /// Frees the vertex arrays the upload was made from: the card draws from its own buffers, and the mesh is
    /// uploaded again from the <see cref="Mesh"/> when it changes, so keeping them would hold a second copy of every
    /// mesh for as long as the window is open. The index array stays: raylib draws indexed only while it is set.
    /// </summary>
    static void FreeVertexArrays(ref RL.Mesh m)
    {
        RL.Raylib.MemFree(m.Vertices);
        RL.Raylib.MemFree(m.Normals);
        RL.Raylib.MemFree(m.TexCoords);
        RL.Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }

    static Vector3[] ComputeNormals(Mesh mesh)
    {
        var copy = new Mesh { vertices = mesh.vertices };
        copy.subMeshCount = mesh.subMeshCount;
        for (int s = 0; s < mesh.subMeshCount; s++) copy.SetTriangles(mesh.GetTriangles(s), s);
        copy.RecalculateNormals();
        return copy.normals;
    }

    static T* Alloc<T>(int count) where T : unmanaged => (T*)RL.Raylib.MemAlloc((uint)(count * sizeof(T)));

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Frees the card's copy.</summary>
    public void Release()
    {
        foreach (var p in _parts)
            if (p.VboId != null) RL.Raylib.UnloadMesh(p);
        _parts = [];
        _revision = -1;
    }
}
