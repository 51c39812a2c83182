using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrin.Engine;

/// <summary>How a <see cref="MeshCollider"/> stands in for its mesh.</summary>
public enum MeshApproximation
{
    /// <summary>The convex hull of the vertices.</summary>
    ConvexHull = 0,

    /// <summary>The box bounding the vertices.</summary>
    Box = 1,
}

/// <summary>
/// A collider for a mesh, given by its vertices in the object's local frame. The mesh is approximated by the
/// convex hull of its vertices, or by their bounding box; concave meshes therefore collide as if filled in.
/// Without vertices the collider takes part in nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[]? _vertices;
    MeshApproximation _approximation;

    /// <summary>Kept for familiarity: every mesh collider is treated as convex.</summary>
    public bool convex = true;

    /// <summary>The mesh's vertices in local space; assigning copies nothing, so do not change the array afterwards.</summary>
    public Vector3[]? vertices
    {
        get => _vertices;
        set { _vertices = value; ShapeChanged(); }
    }

    public MeshApproximation approximation
    {
        get => _approximation;
        set { _approximation = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 localCentre, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        localCentre = Vector3.Zero;
        var v = _vertices;
        if (v is null || v.Length == 0) return null;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i] * scale;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        localCentre = (min + max) * 0.5f;
        var extent = max - min;
        bool flat = extent.X < 1e-3f || extent.Y < 1e-3f || extent.Z < 1e-3f;
        if (_approximation == MeshApproximation.Box || flat || v.Length < 4)
            return new BoxShape(Positive(extent.X), Positive(extent.Y), Positive(extent.Z));

        var points = new List<JVector>(v.Length);
        for (int i = 0; i < v.Length; i++) points.Add(v[i] * scale - localCentre);
        return new PointCloudShape(points);
    }
}
