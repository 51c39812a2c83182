using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace Kestrin.Engine;

/// <summary>
/// A constraint between the <see cref="Rigidbody"/> on this object and <see cref="connectedBody"/> (or the world
/// when that is empty). The joint takes the bodies' poses at the moment it comes into the world as its rest pose:
/// <see cref="anchor"/> and <see cref="axis"/> are in this object's local frame. Unless
/// <see cref="enableCollision"/> is set, the two bodies do not collide with each other.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? _connectedBody;

    /// <summary>The pivot, in this object's local frame.</summary>
    public Vector3 anchor;

    /// <summary>The main axis (hinge axis, twist axis), in this object's local frame.</summary>
    public Vector3 axis = Vector3.UnitX;

    public bool enableCollision;

    [NonSerialized] internal bool _registered;
    [NonSerialized] internal bool _built;
    [NonSerialized] internal Rigidbody? _ownBody;
    [NonSerialized] internal Rigidbody? _otherBody;

    /// <summary>The other body, or null to pin this body to the world.</summary>
    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            if (_registered) PhysicsSystem.Current.RebuildJoint(this);
        }
    }

    /// <summary>Whether the joint's constraints are in the world (both bodies are).</summary>
    public bool isConnected => _built;

    internal override void EngineEnable() => PhysicsSystem.Current.AddJoint(this);

    internal override void EngineDisable()
    {
        if (_registered) PhysicsSystem.Current.RemoveJoint(this);
    }

    internal override void EngineDestroy()
    {
        if (_registered) PhysicsSystem.Current.RemoveJoint(this);
    }

    /// <summary>Creates the world constraints between <paramref name="body1"/> (the connected side) and <paramref name="body2"/> (this side).</summary>
    internal abstract void CreateConstraints(World world, RigidBody body1, RigidBody body2, Vector3 worldAnchor, Vector3 worldAxis);

    /// <summary>Remembers where the ball-and-socket anchors are in the world before a body's centre of mass moves.</summary>
    internal virtual void CaptureAnchors() { }

    /// <summary>Puts the anchors back where they were, so moving a centre of mass does not pull the joint apart.</summary>
    internal virtual void RestoreAnchors() { }

    /// <summary>Removes the constraints from the world (when <paramref name="removeFromWorld"/>) and forgets them.</summary>
    internal abstract void DropConstraints(bool removeFromWorld);

    internal static Vector3 Direction(Transform t, Vector3 localAxis, Vector3 fallback)
    {
        var d = t.TransformDirection(localAxis);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : fallback;
    }
}
