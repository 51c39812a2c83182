using System.Numerics;

namespace Kestrin.Engine;

public sealed partial class MeshBuilder
{
    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, one flat-shaded quad a side.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        // For each side: its normal n and two edge directions u, v with u × v = n.
        Face(center, h, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(center, h, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(center, h, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(center, h, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(center, h, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(center, h, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
    }

    void Face(Vector3 c, Vector3 h, Vector3 n, Vector3 u, Vector3 v)
    {
        var mid = c + n * h;
        var du = u * h;
        var dv = v * h;
        int a = AddVertex(mid - du - dv, n, new Vector2(0, 0));
        int b = AddVertex(mid + du - dv, n, new Vector2(1, 0));
        int d = AddVertex(mid + du + dv, n, new Vector2(1, 1));
        int e = AddVertex(mid - du + dv, n, new Vector2(0, 1));
        AddTriangle(a, b, d);
        AddTriangle(a, d, e);
    }

    /// <summary>A sphere from pole to pole with smooth normals.</summary>
    public void AddSphere(Vector3 center, float radius, int slices = 16, int stacks = 10)
    {
        stacks = Math.Max(2, stacks);
        Span<Ring> rings = stacks + 1 <= 64 ? stackalloc Ring[stacks + 1] : new Ring[stacks + 1];
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            rings[i] = new Ring(radius * MathF.Sin(phi), radius * MathF.Cos(phi), new Vector2(MathF.Sin(phi), MathF.Cos(phi)));
        }
        AddLathe(center, rings, slices);
    }

    /// <summary>
    /// A cylinder along Y centred on <paramref name="center"/>, with <paramref name="bottomRadius"/> at the bottom and
    /// <paramref name="topRadius"/> at the top (0 makes a cone), and flat caps.
    /// </summary>
    public void AddCylinder(Vector3 center, float bottomRadius, float topRadius, float height, int slices = 16)
    {
        float half = height * 0.5f;
        var n = Vector2.Normalize(new Vector2(height, bottomRadius - topRadius));
        Span<Ring> rings = [new Ring(topRadius, half, n), new Ring(bottomRadius, -half, n)];
        AddLathe(center, rings, slices);
        if (topRadius > 0f) AddCap(center + new Vector3(0, half, 0), topRadius, slices, up: true, color, color);
        if (bottomRadius > 0f) AddCap(center - new Vector3(0, half, 0), bottomRadius, slices, up: false, color, color);
    }

    /// <summary>A capsule along Y: <paramref name="height"/> from tip to tip, hemispheres of <paramref name="radius"/> at both ends.</summary>
    public void AddCapsule(Vector3 center, float radius, float height, int slices = 16, int capStacks = 6)
    {
        capStacks = Math.Max(1, capStacks);
        float halfLine = MathF.Max(0f, height * 0.5f - radius);
        int count = 2 * (capStacks + 1);
        Span<Ring> rings = count <= 64 ? stackalloc Ring[count] : new Ring[count];
        for (int k = 0; k <= capStacks; k++)
        {
            float phi = MathF.PI * 0.5f * k / capStacks;
            rings[k] = new Ring(radius * MathF.Sin(phi), halfLine + radius * MathF.Cos(phi), new Vector2(MathF.Sin(phi), MathF.Cos(phi)));
            float phi2 = MathF.PI * 0.5f + phi;
            rings[capStacks + 1 + k] = new Ring(radius * MathF.Sin(phi2), -halfLine + radius * MathF.Cos(phi2), new Vector2(MathF.Sin(phi2), MathF.Cos(phi2)));
        }
        AddLathe(center, rings, slices);
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into cells.</summary>
    public void AddPlane(Vector3 center, float width, float depth, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        int start = vertexCount;
        for (int j = 0; j <= cellsZ; j++)
        {
            for (int i = 0; i <= cellsX; i++)
            {
                float u = (float)i / cellsX, v = (float)j / cellsZ;
                AddVertex(center + new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        int row = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
        {
            for (int i = 0; i < cellsX; i++)
            {
                int p00 = start + j * row + i, p10 = p00 + 1, p01 = p00 + row, p11 = p01 + 1;
                AddTriangle(p00, p01, p10);
                AddTriangle(p10, p01, p11);
            }
        }
    }

    /// <summary>A ring around the Y axis: <paramref name="radius"/> to the middle of the tube.</summary>
    public void AddTorus(Vector3 center, float radius, float tubeRadius, int segments = 24, int sides = 10)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        int start = vertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float theta = MathF.Tau * i / segments;
            float ct = MathF.Cos(theta), st = MathF.Sin(theta);
            for (int j = 0; j <= sides; j++)
            {
                float phi = MathF.Tau * j / sides;
                float cp = MathF.Cos(phi), sp = MathF.Sin(phi);
                var n = new Vector3(cp * ct, sp, cp * st);
                var p = new Vector3((radius + tubeRadius * cp) * ct, tubeRadius * sp, (radius + tubeRadius * cp) * st);
                AddVertex(center + p, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                int p00 = start + i * row + j, pPhi = p00 + 1, pTheta = p00 + row, p11 = pTheta + 1;
                AddTriangle(p00, pPhi, pTheta);
                AddTriangle(pPhi, p11, pTheta);
            }
        }
    }

    /// <summary>A flat disc in the XZ plane facing +Y.</summary>
    public void AddDisc(Vector3 center, float radius, int segments = 24) => AddCap(center, radius, segments, up: true, color, color);

    /// <summary>A flat disc facing +Y whose colour fades from <paramref name="centerColor"/> to <paramref name="rimColor"/> (a blob shadow).</summary>
    public void AddDisc(Vector3 center, float radius, int segments, Color centerColor, Color rimColor) =>
        AddCap(center, radius, segments, up: true, centerColor, rimColor);

    void AddCap(Vector3 center, float radius, int slices, bool up, Color centerColor, Color rimColor)
    {
        slices = Math.Max(3, slices);
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = AddVertex(center, n, new Vector2(0.5f, 0.5f), centerColor);
        int first = vertexCount;
        for (int j = 0; j <= slices; j++)
        {
            float t = MathF.Tau * j / slices;
            float x = MathF.Cos(t), z = MathF.Sin(t);
            AddVertex(center + new Vector3(x * radius, 0, z * radius), n, new Vector2(0.5f + 0.5f * x, 0.5f + 0.5f * z), rimColor);
        }
        for (int j = 0; j < slices; j++)
        {
            // Points run from +X towards +Z, so (c, j+1, j) faces up and (c, j, j+1) faces down.
            if (up) AddTriangle(c, first + j + 1, first + j);
            else AddTriangle(c, first + j, first + j + 1);
        }
    }

    /// <summary>One ring of a surface of revolution: its radius, height and normal (radial part, vertical part).</summary>
    readonly record struct Ring(float radius, float y, Vector2 normal);

    /// <summary>Turns a profile (rings from top to bottom) around the Y axis.</summary>
    void AddLathe(Vector3 center, ReadOnlySpan<Ring> rings, int slices)
    {
        slices = Math.Max(3, slices);
        int start = vertexCount;
        for (int i = 0; i < rings.Length; i++)
        {
            var r = rings[i];
            for (int j = 0; j <= slices; j++)
            {
                float t = MathF.Tau * j / slices;
                float x = MathF.Cos(t), z = MathF.Sin(t);
                AddVertex(center + new Vector3(x * r.radius, r.y, z * r.radius),
                    new Vector3(x * r.normal.X, r.normal.Y, z * r.normal.X),
                    new Vector2((float)j / slices, rings.Length == 1 ? 0 : (float)i / (rings.Length - 1)));
            }
        }
        int row = slices + 1;
        for (int i = 0; i + 1 < rings.Length; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                // Going along j turns from +X towards +Z, going along i goes down: (j × i) points outwards.
                int p00 = start + i * row + j, p01 = p00 + 1, p10 = p00 + row, p11 = p10 + 1;
                if (rings[i].radius > 0f) AddTriangle(p00, p01, p10);
                if (rings[i + 1].radius > 0f) AddTriangle(p01, p11, p10);
            }
        }
    }
}
