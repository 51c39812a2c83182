using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The ragdoll switch every character shares: each limb collider (all but the character's own, told apart by
/// its object's name) gets a free, gravity-driven body or goes back to being animated; head and hips are pushed.
/// </summary>
public static class Ragdoll
{
    public const string Head = "mixamorig:Head";
    public const string Hips = "mixamorig:Hips";

    public static void Switch(List<Collider> limbs, string rootName, Rigidbody? rootBody, Collider? rootCollider, Animator? animator, bool isRagdoll, Vector3 distance)
    {
        foreach (var c in limbs)
        {
            if (!c || c.gameObject.name == rootName) continue;
            c.enabled = isRagdoll;
            if (rootBody) rootBody!.useGravity = !isRagdoll;
            var body = c.GetComponent<Rigidbody>();
            if (!body) continue;
            body!.useGravity = isRagdoll;
            body.isKinematic = !isRagdoll;
            var n = c.gameObject.name;
            if (n == Head || n == Hips) body.AddForce(new Vector3(distance.X * 1000f, 1000f, distance.Z * 1000f));
        }
        if (rootCollider) rootCollider!.enabled = !isRagdoll;
        if (animator) animator!.enabled = !isRagdoll;
    }

    /// <summary>
    /// Where a falling character is thrown: away from what it hit (zero when it stands right on it), or, for a
    /// trigger contact (no collision), along +x after its body is stopped dead.
    /// </summary>
    public static Vector3 PushDirection(Transform character, Collision? collision, Rigidbody? body)
    {
        if (collision is not null)
        {
            var d = character.position - collision.transform.position;
            return d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        }
        if (body) body!.velocity = Vector3.Zero;
        return new Vector3(2, 0, 0);
    }

    /// <summary>Drags the limbs in water, or lets them go; the head and the character's own collider stay free.</summary>
    public static void DragInWater(List<Collider> limbs, string rootName, bool inWater)
    {
        foreach (var c in limbs)
        {
            if (!c) continue;
            var n = c.gameObject.name;
            if (n == rootName || n == Head) continue;
            var body = c.GetComponent<Rigidbody>();
            if (body) body!.drag = inWater ? 10f : 0f;
        }
    }
}
