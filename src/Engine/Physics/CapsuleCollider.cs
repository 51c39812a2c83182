using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrin.Engine;

/// <summary>
/// A capsule around <see cref="center"/>: total <see cref="height"/> (end to end, caps included) along the axis
/// chosen by <see cref="direction"/> (0 = X, 1 = Y, 2 = Z) and <see cref="radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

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

    public float height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>The capsule's axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "A capsule direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 localCentre, out Quaternion localRotation)
    {
        var s = Abs(scale);
        float along, across;
        switch (_direction)
        {
            case 0:
                along = s.X; across = MathF.Max(s.Y, s.Z);
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); // the shape's Y axis onto X
                break;
            case 2:
                along = s.Z; across = MathF.Max(s.X, s.Y);
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);  // the shape's Y axis onto Z
                break;
            default:
                along = s.Y; across = MathF.Max(s.X, s.Z);
                localRotation = Quaternion.Identity;
                break;
        }
        localCentre = _center * scale;
        float r = Positive(MathF.Abs(_radius) * across);
        float straight = MathF.Abs(_height) * along - 2f * r;
        if (straight <= 1e-4f) return new SphereShape(r);
        return new CapsuleShape(r, straight);
    }
}
