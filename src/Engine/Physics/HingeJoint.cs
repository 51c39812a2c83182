/*
 * Builds a Jitter2 hinge when JointConnector connects the joint and drops it on disconnection. In
 * between, MassProperties calls CaptureAnchors before it moves a body's centre of mass and
 * RestoreAnchors after.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Kestrin.Engine;

/// <summary>A hinge: the bodies share the anchor and turn about <see cref="Joint.axis"/>, within <see cref="limits"/> when <see cref="useLimits"/> is set.</summary>
public sealed class HingeJoint : Joint
{
    public bool useLimits;
    public JointLimits limits = new(-90f, 90f);

    [NonSerialized] Jitter2.Dynamics.Constraints.HingeJoint? _hinge;

    /// <summary>The hinge angle in degrees relative to the rest pose (0 while not connected).</summary>
    public float angle => _hinge is null ? 0f : (float)_hinge.HingeAngle.Angle.Degree;

    internal override void CreateConstraints(World world, RigidBody body1, RigidBody body2, Vector3 worldAnchor, Vector3 worldAxis)
    {
        // Sorting the ends lets limits of (30, -45) give -45 to 30 degrees. Limits are read only
        // here, so a later change waits until the joint is connected again.
        var range = useLimits
            ? AngularLimit.FromDegree(MathF.Min(limits.min, limits.max), MathF.Max(limits.min, limits.max))
            : AngularLimit.Full;
        _hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, body1, body2, worldAnchor, worldAxis, range);
    }

    [NonSerialized] Jitter2.LinearMath.JVector _anchor1, _anchor2;

    internal override void CaptureAnchors()
    {
        if (_hinge is null) return;
        foreach (var c in _hinge.Constraints)
        {
            if (c is not BallSocket socket) continue;
            _anchor1 = socket.Anchor1;
            _anchor2 = socket.Anchor2;
        }
    }

    internal override void RestoreAnchors()
    {
        if (_hinge is null) return;
        foreach (var c in _hinge.Constraints)
        {
            if (c is not BallSocket socket) continue;
            // The socket keeps its anchors relative to each centre of mass, so writing the saved
            // world points back recomputes those offsets for the moved centre.
            socket.Anchor1 = _anchor1;
            socket.Anchor2 = _anchor2;
        }
    }

    internal override void DropConstraints(bool removeFromWorld)
    {
        // When a body is removed the world drops the constraint with it, so the caller passes
        // false and only the reference is cleared.
        if (removeFromWorld && _hinge is not null && PhysicsSystem.Current.WorldOrNull is not null) _hinge.Remove();
        _hinge = null;
    }
}
