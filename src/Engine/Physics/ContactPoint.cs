using System.Numerics;

namespace Kestrin.Engine;

/// <summary>One point of a contact, seen from the collider that receives the callback.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    /// <summary>World position of the contact.</summary>
    public readonly Vector3 point;

    /// <summary>Unit normal pointing away from the other collider, towards this one.</summary>
    public readonly Vector3 normal;

    public readonly Collider thisCollider;
    public readonly Collider otherCollider;
}
