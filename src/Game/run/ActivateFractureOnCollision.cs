using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// A breakable object: when <see cref="collision"/> enters it, it lets everything through and its pieces (the
/// direct children with a physics body) come loose and burst outwards from its centre.
/// </summary>
public class ActivateFractureOnCollision : KSBehaviour
{
    public const float BurstForce = 500f;
    public const float BurstRadius = 50f;

    public GameObject? collision;

    protected override void OnTriggerEnter(Collider other)
    {
        if (collision is null || !ReferenceEquals(other.gameObject, collision)) return;
        var own = GetComponent<Collider>();
        if (own) own!.isTrigger = true;
        var centre = transform.position;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var body = t.GetChild(i).GetComponent<Rigidbody>();
            if (!body) continue;
            body!.isKinematic = false;
            body.AddExplosionForce(BurstForce, centre, BurstRadius);
        }
    }
}
