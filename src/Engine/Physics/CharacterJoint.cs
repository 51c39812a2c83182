using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Kestrin.Engine;

/// <summary>
/// A ball-and-socket joint for ragdoll limbs: the bodies share the anchor point; the twist about
/// <see cref="Joint.axis"/> stays between <see cref="lowTwistLimit"/> and <see cref="highTwistLimit"/>, and the
/// axis swings at most <see cref="swing1Limit"/> degrees about <see cref="swingAxis"/> and
/// <see cref="swing2Limit"/> degrees about the third axis.
/// </summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>The axis of the first swing limit, in this object's local frame.</summary>
    public Vector3 swingAxis = Vector3.UnitY;

    public SoftJointLimit lowTwistLimit = new(-20f);
    public SoftJointLimit highTwistLimit = new(70f);
    public SoftJointLimit swing1Limit = new(40f);
    public SoftJointLimit swing2Limit = new(40f);

    [NonSerialized] BallSocket? _socket;
    [NonSerialized] TwistAngle? _twist;
    [NonSerialized] EllipticalConeLimit? _cone;

    internal override void CreateConstraints(World world, RigidBody body1, RigidBody body2, Vector3 worldAnchor, Vector3 worldAxis)
    {
        _socket = world.CreateConstraint<BallSocket>(body1, body2);
        _socket.Initialize(worldAnchor);

        float low = MathF.Min(lowTwistLimit.limit, highTwistLimit.limit);
        float high = MathF.Max(lowTwistLimit.limit, highTwistLimit.limit);
        _twist = world.CreateConstraint<TwistAngle>(body1, body2);
        _twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(Math.Clamp(low, -179f, 179f), Math.Clamp(high, -179f, 179f)));

        float s1 = MathF.Abs(swing1Limit.limit), s2 = MathF.Abs(swing2Limit.limit);
        if (s1 < 179f || s2 < 179f)
        {
            // The first swing turns the twist axis about swingAxis, i.e. tilts it towards swingAxis × axis.
            var swing = Direction(transform, swingAxis, Vector3.UnitY);
            var tiltDirection = Vector3.Cross(swing, worldAxis);
            if (tiltDirection.LengthSquared() < 1e-8f) tiltDirection = Vector3.Cross(MathF.Abs(worldAxis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, worldAxis);
            tiltDirection = Vector3.Normalize(tiltDirection);
            _cone = world.CreateConstraint<EllipticalConeLimit>(body1, body2);
            _cone.Initialize(worldAxis, tiltDirection, AngularLimit.FromDegree(0f, Math.Clamp(s1, 1f, 179f)), AngularLimit.FromDegree(0f, Math.Clamp(s2, 1f, 179f)));
        }
    }

    [NonSerialized] Jitter2.LinearMath.JVector _anchor1, _anchor2;

    internal override void CaptureAnchors()
    {
        if (_socket is null) return;
        _anchor1 = _socket.Anchor1;
        _anchor2 = _socket.Anchor2;
    }

    internal override void RestoreAnchors()
    {
        if (_socket is null) return;
        _socket.Anchor1 = _anchor1;
        _socket.Anchor2 = _anchor2;
    }

    internal override void DropConstraints(bool removeFromWorld)
    {
        if (removeFromWorld)
        {
            var world = PhysicsSystem.Current.WorldOrNull;
            if (world is not null)
            {
                if (_cone is not null) world.Remove(_cone);
                if (_twist is not null) world.Remove(_twist);
                if (_socket is not null) world.Remove(_socket);
            }
        }
        _socket = null;
        _twist = null;
        _cone = null;
    }
}
