using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrin.Engine;

/// <summary>
/// The world's shape for one collider: the collider's primitive placed in the frame of the body it lives on.
/// <see cref="framePosition"/> and <see cref="frameRotation"/> give that placement relative to the body's
/// transform; the translation handed to the world is shifted by the body's centre of mass.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    internal readonly Collider collider;
    internal readonly RigidBodyShape primitive;
    internal readonly Vector3 framePosition;
    internal readonly Quaternion frameRotation;
    /// <summary>True while the shape's body is built ahead and waits for its collider to join the world: nothing meets, hits or finds it.</summary>
    internal bool held;

    ColliderShape(Collider collider, RigidBodyShape primitive, Vector3 framePosition, Quaternion frameRotation, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        this.collider = collider;
        this.primitive = primitive;
        this.framePosition = framePosition;
        this.frameRotation = frameRotation;
    }

    internal static ColliderShape Create(Collider collider, RigidBodyShape primitive, Vector3 framePosition, Quaternion frameRotation, Vector3 centreOfMass)
    {
        JVector translation = framePosition - centreOfMass;
        var rotation = JMatrix.CreateFromQuaternion(frameRotation);
        return new ColliderShape(collider, primitive, framePosition, frameRotation, translation, rotation);
    }

    /// <summary>Moves the shape when the body's centre of mass moved.</summary>
    internal void ShiftForCentreOfMass(Vector3 centreOfMass) => Translation = framePosition - centreOfMass;
}
