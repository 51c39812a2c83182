using System.Numerics;

namespace Kestrin.Engine;

/// <summary>Triangles of a graphic in its own rectangle's space (y upwards), with texture coordinates (v from the top).</summary>
public sealed class UiMesh
{
    public readonly List<Vector2> positions = new(16);
    public readonly List<Vector2> uvs = new(16);
    public readonly List<int> indices = new(24);

    public int vertexCount => positions.Count;

    public void Clear()
    {
        positions.Clear();
        uvs.Clear();
        indices.Clear();
    }

    public int AddVertex(Vector2 position, Vector2 uv)
    {
        positions.Add(position);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>An axis-aligned quad; <paramref name="uv"/> is (u0, vTop, u1, vBottom).</summary>
    public void AddQuad(Rect r, Vector4 uv)
    {
        if (r.width <= 0 || r.height <= 0) return;
        int i = AddVertex(new Vector2(r.xMin, r.yMin), new Vector2(uv.X, uv.W));
        AddVertex(new Vector2(r.xMin, r.yMax), new Vector2(uv.X, uv.Y));
        AddVertex(new Vector2(r.xMax, r.yMax), new Vector2(uv.Z, uv.Y));
        AddVertex(new Vector2(r.xMax, r.yMin), new Vector2(uv.Z, uv.W));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>Area covered by the triangles (for tests and checks).</summary>
    public float Area()
    {
        float sum = 0;
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            var a = positions[indices[t]];
            var b = positions[indices[t + 1]];
            var c = positions[indices[t + 2]];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }
}
