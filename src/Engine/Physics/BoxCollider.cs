/*
 * Holds a box's centre and size, flags each change through ShapeChanged, and builds the scaled
 * physics shape on request.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrin.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 localCentre, out Quaternion localRotation)
    {
        // Size 2 at scale -3 gives 6; Positive below raises a zero extent to 0.0001.
        var s = Abs(_size * scale);
        // Scale keeps its sign here, so mirroring flips the offset.
        localCentre = _center * scale;
        localRotation = Quaternion.Identity;
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}
