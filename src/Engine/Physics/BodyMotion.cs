using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrin.Engine;

/// <summary>
/// What happens to bodies around a world step: before it, kinematic bodies and moved static colliders get the
/// velocities that carry them to their transforms, dynamic bodies moved by their transform are placed, and waiting
/// forces become velocity changes; after it, dynamic bodies drive their transforms.
/// </summary>
internal static class BodyMotion
{
    /// <summary>Drives kinematic bodies and moved static colliders to their transforms; places dynamic bodies whose transform was moved.</summary>
    public static void FollowTransforms(PhysicsSystem system, List<Collider> staticColliders, List<Rigidbody> bodies, float dt)
    {
        float teleport = system.teleportDistance;
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.transform;
            int version = t.version;
            if (version == c._syncedVersion && !c._staticMoving) continue;
            c._syncedVersion = version;
            if (t.lossyScale != c._syncedScale)
            {
                system.MarkColliderPending(c);   // rebuilt at its new size before the next step
                continue;
            }
            var body = c._staticBody!;
            if (body.MotionType == MotionType.Static) body.MotionType = MotionType.Kinematic;
            c._staticMoving = Drive(body, t.position, t.rotation, dt, teleport);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            if (!rb.isKinematic)
            {
                if (t.version != rb._writtenVersion) rb.SnapToTransform();
                continue;
            }
            Vector3 pos;
            Quaternion rot;
            if (rb._hasMoveTarget)
            {
                pos = rb._movePosition;
                rot = rb._moveRotation;
            }
            else if (t.version != rb._writtenVersion || rb._kinematicMoving)
            {
                rb._writtenVersion = t.version;
                pos = t.position;
                rot = t.rotation;
            }
            else
            {
                continue;
            }
            rb._kinematicMoving = Drive(rb._body!, pos + Vector3.Transform(rb._com, rot), rot, dt, teleport);
        }
    }

    /// <summary>
    /// Sets the velocities that carry a non-dynamic body to the pose within one step, so it pushes what is in its
    /// way; a pose further than <paramref name="teleportDistance"/> (or turned more than a quarter turn) is taken at
    /// once instead. Returns whether the body moves.
    /// </summary>
    static bool Drive(RigidBody body, Vector3 targetPosition, Quaternion targetRotation, float dt, float teleportDistance)
    {
        var delta = targetPosition - (Vector3)body.Position;
        Quaternion current = body.Orientation;
        var turn = Quaternion.Normalize(targetRotation * Quaternion.Conjugate(current));
        if (turn.W < 0f) turn = Quaternion.Negate(turn);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sin = axis.Length();
        float angle = 2f * MathF.Atan2(sin, turn.W);

        if (delta.Length() > teleportDistance || angle > MathF.PI * 0.5f)
        {
            body.Position = targetPosition;
            body.Orientation = targetRotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return false;
        }
        if (delta.LengthSquared() < 1e-12f && angle < 1e-6f)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return false;
        }
        body.Velocity = delta / dt;
        body.AngularVelocity = sin > 1e-9f ? axis / sin * (angle / dt) : Vector3.Zero;
        body.SetActivationState(true);
        return true;
    }

    /// <summary>Turns waiting forces into velocity changes and applies the spin limit; drag is the world's per-step damping.</summary>
    public static void ApplyForces(List<Rigidbody> bodies, float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb._body!;
            if (rb.isKinematic)
            {
                if (rb._hasPending) rb.ClearPending();
                rb._preStepVelocity = body.Velocity;
                rb._wasActive = false;
                continue;
            }
            bool active = body.IsActive;
            rb._wasActive = active;
            if (!active && !rb._hasPending)
            {
                rb._preStepVelocity = Vector3.Zero;
                continue;
            }
            if (rb._dampingStep != dt) rb.ApplyDamping(dt);
            Vector3 v = body.Velocity;
            Vector3 w = body.AngularVelocity;
            bool changed = false;
            if (rb._hasPending)
            {
                float inverseMass = 1f / rb.mass;
                v += (rb._force * dt + rb._impulse) * inverseMass + rb._acceleration * dt + rb._velocityChange;
                var angularImpulse = rb._torque * dt + rb._angularImpulse;
                if (angularImpulse != Vector3.Zero) w += ApplyInverseInertia(rb, body, angularImpulse);
                w += rb._angularAcceleration * dt + rb._angularVelocityChange;
                rb.ClearPending();
                body.SetActivationState(true);
                rb._wasActive = true;
                changed = true;
            }
            float limit = rb.maxAngularVelocity;
            float spin = w.LengthSquared();
            if (limit >= 0f && spin > limit * limit)
            {
                w *= limit / MathF.Sqrt(spin);
                changed = true;
            }
            // Writing velocities keeps a body awake, so only write what changed.
            if (changed)
            {
                v = Rigidbody.Mask(v, rb.constraints, linear: true);
                w = Rigidbody.Mask(w, rb.constraints, linear: false);
                body.Velocity = v;
                body.AngularVelocity = w;
            }
            rb._preStepVelocity = v;
        }
    }

    static Vector3 ApplyInverseInertia(Rigidbody rb, RigidBody body, Vector3 worldImpulse)
    {
        Quaternion q = body.Orientation;
        JVector local = Vector3.Transform(worldImpulse, Quaternion.Conjugate(q));
        var change = JVector.Transform(local, rb._inverseInertia);
        return Vector3.Transform((Vector3)change, q);
    }

    /// <summary>Dynamic bodies drive their transforms, parents first; a kinematic body moved by <see cref="Rigidbody.MovePosition"/> too.</summary>
    public static void WriteBack(List<Rigidbody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb._body!;
            if (rb.isKinematic)
            {
                if (!rb._hasMoveTarget) continue;
                rb._hasMoveTarget = false;
            }
            else if (!body.IsActive && !rb._wasActive)
            {
                continue;
            }
            Quaternion q = body.Orientation;
            var t = rb.transform;
            t.SetPositionAndRotation((Vector3)body.Position - Vector3.Transform(rb._com, q), q);
            rb._writtenVersion = t.version;
        }
    }
}
