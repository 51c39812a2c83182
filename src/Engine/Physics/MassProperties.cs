using System.Numerics;
using Jitter2.LinearMath;

namespace Kestrin.Engine;

/// <summary>
/// Mass, centre of mass and inertia of a body from its solid (non-trigger) shapes at unit density, scaled to the
/// body's <see cref="Rigidbody.mass"/>. The world treats a body's position as its centre of mass, so the shapes
/// are shifted to keep the centre at the body's origin while the transform stays where it is.
/// </summary>
internal static class MassProperties
{
    public static void Rebuild(Rigidbody rb)
    {
        var body = rb._body!;
        Quaternion q = body.Orientation;
        var origin = (Vector3)body.Position - Vector3.Transform(rb._com, q);

        float total = 0f;
        var com = Vector3.Zero;
        var colliders = rb._colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.isTrigger) continue;
            var s = c._shape!;
            s.primitive.CalculateMassInertia(out _, out var centre, out float m);
            com += (s.framePosition + Vector3.Transform((Vector3)centre, s.frameRotation)) * m;
            total += m;
        }
        com = total > 0f ? com / total : Vector3.Zero;

        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i]._shape!;
            s.ShiftForCentreOfMass(com);
            if (colliders[i].isTrigger) continue;
            s.CalculateMassInertia(out var shapeInertia, out _, out _);   // about the new centre
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
        }
        float mass = rb.mass;
        inertia = total > 0f
            ? JSymmetricMatrix.Multiply(inertia, mass / total)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);   // a ball of radius 0.5
        // Keep thin shapes invertible.
        float floor = 1e-6f * mass;
        inertia.M11 += floor;
        inertia.M22 += floor;
        inertia.M33 += floor;

        // Joints hold their anchors relative to the centre of mass; keep them on the same points of the objects.
        var joints = rb._joints;
        for (int i = 0; i < joints.Count; i++) joints[i].CaptureAnchors();
        body.SetMassInertia(in inertia, mass);
        JSymmetricMatrix.Inverse(inertia, out rb._inverseInertia);
        rb._com = com;
        body.Position = origin + Vector3.Transform(com, q);
        for (int i = 0; i < joints.Count; i++) joints[i].RestoreAnchors();
    }
}
