using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Gives a built character its ragdoll: on each limb of <see cref="RagdollLayout"/> a collider (off while
/// animated), a kinematic body without gravity that follows the animation, and a ball-and-socket joint with
/// limits to the limb it hangs from. Switching every limb to a free, gravity-driven body (and the colliders on)
/// makes the character collapse as one jointed body.
/// </summary>
public static class RagdollBuilder
{
    public static void Build(CharacterParts parts, SkinLook look)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(look);
        var bodies = new Dictionary<string, Rigidbody>(StringComparer.Ordinal);
        foreach (var limb in RagdollLayout.Limbs)
        {
            var bone = parts.transform.FindDeep(limb.bone) ?? throw new InvalidOperationException($"The character has no bone '{limb.bone}'.");
            var go = bone.gameObject;
            var collider = AddCollider(go, limb, look);
            collider.enabled = false;

            var body = go.AddComponent<Rigidbody>();
            body.mass = limb.mass;
            body.isKinematic = true;
            body.useGravity = false;
            body.angularDrag = 0.5f;
            bodies[limb.bone] = body;

            if (limb.parent is null) continue;
            var joint = go.AddComponent<CharacterJoint>();
            joint.connectedBody = bodies[limb.parent];
            joint.anchor = limb.anchor;
            joint.axis = Vector3.UnitY;
            joint.swingAxis = Vector3.UnitX;
            joint.lowTwistLimit = new SoftJointLimit(limb.twistLow);
            joint.highTwistLimit = new SoftJointLimit(limb.twistHigh);
            joint.swing1Limit = new SoftJointLimit(limb.swingForward);
            joint.swing2Limit = new SoftJointLimit(limb.swingSide);
        }
        parts.gameObject.AddComponent<RagdollSelfCollision>();
    }

    static Collider AddCollider(GameObject go, LimbSpec limb, SkinLook look)
    {
        bool trunk = limb.bone is Bones.Hips or Bones.Spine1;
        switch (limb.shape)
        {
            case LimbShape.Box:
            {
                var box = go.AddComponent<BoxCollider>();
                box.center = limb.center;
                box.size = trunk ? new Vector3(limb.size.X * look.bodyWidth, limb.size.Y, limb.size.Z * look.bodyWidth) : limb.size;
                return box;
            }
            case LimbShape.Sphere:
            {
                var sphere = go.AddComponent<SphereCollider>();
                float k = limb.bone == Bones.Head ? look.headSize : 1f;
                sphere.center = limb.center * k;
                sphere.radius = limb.size.X * k;
                return sphere;
            }
            default:
            {
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.center = limb.center;
                capsule.radius = limb.size.X * look.limbThickness;
                capsule.height = limb.size.Y;
                capsule.direction = 1;
                return capsule;
            }
        }
    }
}
