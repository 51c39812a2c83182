using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// A sword enemy: on guard until the run starts, then it charges straight ahead along its own facing. It never
/// looks at the runner; what it does to the runner is up to the tags its body and sword carry. When it touches
/// an obstacle it lets go of its sword and collapses as a ragdoll thrown away from what it hit.
/// </summary>
public class Enemy : KSBehaviour
{
    public const string SwordName = "Katana_LODA";

    public float speed;
    public Collider? col;
    public GameObject? sword;

    List<Collider> _ragdollCollider = new();
    Rigidbody? _rb;
    Animator? _anim;

    /// <summary>True once the enemy has collapsed.</summary>
    public bool fallen { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _rb = GetComponent<Rigidbody>();
        _anim = GetComponentInChildren<Animator>();
        _anim?.SetBool("Run", false);
        _ragdollCollider = new List<Collider>(GetComponentsInChildren<Collider>(true));
        DoRagdoll(false, Vector3.Zero);
    }

    protected override void Update()
    {
        if (GAME!.state != Game.States.Playing) return;
        var anim = _anim;
        if (anim && !anim!.GetBool("Run")) anim.SetBool("Run", true);
        var f = transform.forward;
        f = f.Length() > 1e-5f ? Vector3.Normalize(f) : Vector3.Zero;
        var v = f * speed;
        var body = _rb!;
        body.velocity = new Vector3(v.X, body.velocity.Y, v.Z);
    }

    /// <summary>Switches between the animated body and the ragdoll; the ragdoll's head and hips are pushed along <paramref name="distance"/>.</summary>
    public void DoRagdoll(bool isRagdoll, Vector3 distance)
    {
        Ragdoll.Switch(_ragdollCollider, SwordName, _rb, col, _anim, isRagdoll, distance);
        if (isRagdoll && _rb) _rb!.isKinematic = true;
        if (isRagdoll) LetRunnerThrough();
    }

    /// <summary>
    /// A fallen enemy's limbs weigh far more than the runner: the runner runs through them, as through a fallen
    /// rival, and through the dropped sword unless the sword carries a tag of its own (a sword tagged "Obstacle"
    /// stays a hazard on the road).
    /// </summary>
    void LetRunnerThrough()
    {
        var runner = PLAYER ? PLAYER!.GetComponent<Collider>() : null;
        if (!runner) return;
        foreach (var c in _ragdollCollider)
        {
            if (!c) continue;
            var go = c.gameObject;
            if (go.name == SwordName && !go.CompareTag("Untagged")) continue;
            Physics.IgnoreCollision(runner!, c);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag("Obstacle")) touchObstacle(collision);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Obstacle")) touchObstacle(null);
    }

    /// <summary>Drops the sword, which falls on its own under the map, and collapses; a trigger contact stops the enemy dead and throws it along +x.</summary>
    public void touchObstacle(Collision? collision)
    {
        fallen = true;
        var s = sword;
        if (s)
        {
            s!.transform.SetParent(GAME!.map ? GAME.map!.transform : null, true);
            var blade = s.GetComponent<MeshCollider>();
            if (blade) blade!.enabled = true;
            var body = s.GetComponent<Rigidbody>();
            if (body)
            {
                body!.useGravity = true;
                body.isKinematic = false;
            }
        }
        DoRagdoll(true, Ragdoll.PushDirection(transform, collision, _rb));
    }
}
