/*
 * Turns physics contacts into calls on the EnemyDemon of the same object, which Start looks up
 * once; the other object's tag picks the call, and EnemyDemon does the falling, winning and water
 * drag.
 */
using Kestrin.Engine;

namespace Kestrin;

/// <summary>The rival's contact rules: anything deadly or a bullet fells it, the finish makes it win, water drags its limbs.</summary>
public class ContactEnemy : KSBehaviour
{
    EnemyDemon? _enemyDemon;

    protected override void Start() => _enemyDemon = GetComponent<EnemyDemon>();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other.CompareTag("DieInstant")) _enemyDemon!.AnimationLose(collision);
        // The collision is handed on because the ragdoll's push direction is worked out from it.
        if (other.CompareTag("Obstacle") || other.CompareTag("Bullet")) _enemyDemon!.AnimationLose(collision);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        // A trigger has no collision to hand on, and null throws the rival along +x; bullets are
        // checked only in OnCollisionEnter.
        if (go.CompareTag("DieInstant")) _enemyDemon!.AnimationLose(null);
        if (go.CompareTag("Obstacle")) _enemyDemon!.AnimationLose(null);
        if (go.CompareTag("Finish")) _enemyDemon!.AnimationWin();
        if (go.CompareTag("Water") && GetComponentInChildren<Animator>()) _enemyDemon!.RagdollInWater(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("Water")) _enemyDemon!.RagdollInWater(false);
    }

    /// <summary>Fells the rival.</summary>
    public void enemyDie(Collision? collision) => _enemyDemon!.AnimationLose(collision);
}
