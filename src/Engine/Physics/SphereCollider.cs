/*
 * Builds a physics sphere from a centre and radius, scaling both when CreateShape runs; either
 * setter calls ShapeChanged after storing its value.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrin.Engine;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 localCentre, out Quaternion localRotation)
    {
        var s = Abs(scale);
        localCentre = _center * scale;
        localRotation = Quaternion.Identity;
        // Scale signs are dropped, so radius 0.5 at scale (1, -3, 2) passes 0.5 * 3 = 1.5 to
        // Positive.
        return new SphereShape(Positive(MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }
}
