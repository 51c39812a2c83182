using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Knocks an obstacle out of the level: its clips and those of its parents stop (it no longer follows the
/// timeline), the runner no longer collides with it, and it flies off, spinning, away from the runner. The
/// invincible runner's contacts and the rifle's bullets both use it.
/// </summary>
public static class ObstacleKnockAway
{
    public static void Hit(GameObject o)
    {
        var runner = KSBehaviour.PLAYER!;
        var d = o.transform.position - runner.transform.position;
        d = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        for (var t = o.transform; t is not null; t = t.parent)
            foreach (var legacy in t.GetComponents<Animation>()) legacy.enabled = false;
        var own = runner.GetComponent<Collider>();
        var theirs = o.GetComponent<Collider>();
        if (own && theirs) Physics.IgnoreCollision(own!, theirs!);
        var body = o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>();
        // A piece held by a kinematic body (an unbroken crate, a wrecking ball) is let go too, or it would not move.
        body.isKinematic = false;
        KSBehaviour.CAM!.Shake();
        body.drag = 0f;
        body.AddTorque(new Vector3(1000, 1000, 0));
        body.AddForce(new Vector3(d.X * 3000f, 1500f, d.Z * 3000f));
    }
}
