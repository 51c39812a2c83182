using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Keeps a character's limbs from colliding with one another (they overlap where arms hang along the body),
/// so a fallen ragdoll is held together only by its joints. Set up when the character comes alive, since
/// ignored pairs belong to colliders, not to templates.
/// </summary>
public sealed class RagdollSelfCollision : ScriptBehaviour
{
    protected override void Awake()
    {
        var limbs = new List<Collider>();
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (c.GetComponent<Rigidbody>() is not null && !ReferenceEquals(c.gameObject, gameObject)) limbs.Add(c);
        for (int i = 0; i < limbs.Count; i++)
            for (int j = i + 1; j < limbs.Count; j++)
                Physics.IgnoreCollision(limbs[i], limbs[j]);
    }
}
