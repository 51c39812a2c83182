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
}
