using System.Numerics;

namespace Kestrin.Engine;

/// <summary>The six planes of a camera's view volume, for skipping what it cannot see.</summary>
internal struct Frustum
{
    Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a world-to-clip matrix in row-vector convention (clip = point × matrix, OpenGL clip volume).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Normalize(c4 + c1),
            _right = Normalize(c4 - c1),
            _bottom = Normalize(c4 + c2),
            _top = Normalize(c4 - c2),
            _near = Normalize(c4 + c3),
            _far = Normalize(c4 - c3),
        };
    }

    static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    public readonly bool Intersects(Vector3 center, float radius) =>
        Distance(_left, center) >= -radius && Distance(_right, center) >= -radius &&
        Distance(_bottom, center) >= -radius && Distance(_top, center) >= -radius &&
        Distance(_near, center) >= -radius && Distance(_far, center) >= -radius;

    /// <summary>Whether the box from <paramref name="min"/> to <paramref name="max"/> may be in view (false only when it lies wholly outside one plane).</summary>
    public readonly bool Intersects(Vector3 min, Vector3 max) =>
        Reaches(_left, min, max) && Reaches(_right, min, max) && Reaches(_bottom, min, max) &&
        Reaches(_top, min, max) && Reaches(_near, min, max) && Reaches(_far, min, max);

    /// <summary>The box's corner furthest along the plane's normal is on its inner side.</summary>
    static bool Reaches(Vector4 p, Vector3 min, Vector3 max) =>
        p.X * (p.X >= 0f ? max.X : min.X) + p.Y * (p.Y >= 0f ? max.Y : min.Y) + p.Z * (p.Z >= 0f ? max.Z : min.Z) + p.W >= 0f;

    static float Distance(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}
