using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// A copy of the runner in the crowd: it mirrors the runner's velocity and animation speed, cheers when the
/// runner wins, and falls as a ragdoll when it hits an obstacle or dies in the runner's place.
/// </summary>
public class Clone : KSBehaviour
{
    public const int Layer = 8;

    public Animator? anim;
    Rigidbody? _rb;
    List<Collider> _ragdollCollider = new();
    Collider? _colClone;
    ParticleSystem? _psR;
    bool _cloneWin;

    /// <summary>Spawns six copies 1 to 6 units behind the runner, under the map, nearest first.</summary>
    public static void SpawnCrowd(Player runner)
    {
        runner.nbClone = 6;
        var map = GAME!.map!.transform;
        for (int i = 1; i <= 6; i++)
        {
            var copy = Instantiate(runner.gameObject, runner.transform.position - i * runner.transform.forward, Quaternion.Identity, map);
            copy.transform.rotation = runner.transform.rotation;
            copy.name = "Clone" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            runner.clone.Add(copy);
            copy.AddComponent<Clone>();
            DestroyImmediate(copy.GetComponent<Player>());
            var a = copy.GetComponentInChildren<Animator>();
            a?.SetBool("Deltaplane", runner.deltaplane);
            a?.SetBool("Swim", runner.swim);
            Physics.IgnoreLayerCollision(Layer, Layer, true);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Physics.IgnoreLayerCollision(Layer, Layer, true);
        _colClone = GetComponent<Collider>();
        var player = GetComponent<Player>();
        if (player) DestroyImmediate(player);
        var listener = GetComponent<AudioListener>();
        if (listener) DestroyImmediate(listener);
        var contact = GetComponent<ContactPlayer>();
        if (contact) DestroyImmediate(contact);
        _rb = GetComponent<Rigidbody>();
        if (_rb) _rb!.isKinematic = false;
        _ragdollCollider = new List<Collider>(GetComponentsInChildren<Collider>(true));
        anim = GetComponentInChildren<Animator>();
        anim?.SetTrigger("Start");
        _psR = anim ? anim!.GetComponentInChildren<ParticleSystem>(true) : null;
        if (_psR) _psR!.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var p = PLAYER;
        if (!p) return;
        if (anim && p!.heroAnim) anim!.speed = p.heroAnim!.speed;
        if (p!.win && !_cloneWin)
        {
            _cloneWin = true;
            anim?.SetTrigger("Victory");
        }
    }

    protected override void FixedUpdate()
    {
        var p = PLAYER;
        if (p && _rb && p!.rb) _rb!.velocity = p.rb!.velocity;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other is null || !other.CompareTag("Obstacle")) return;
        var d = PLAYER!.transform.position - other.transform.position;
        d = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        CAM!.Shake();
        DoRagdoll(true, d);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Obstacle")) return;
        CAM!.Shake();
        DoRagdoll(true, Vector3.Zero);
    }

    /// <summary>Falls as a ragdoll (pushed along <paramref name="distance"/>) and leaves the crowd.</summary>
    public void DoRagdoll(bool isRagdoll, Vector3 distance)
    {
        var p = PLAYER!;
        p.nbClone--;
        for (int i = 0; i < p.clone.Count; i++)
            if (p.clone[i] && p.clone[i].name == gameObject.name) p.clone.RemoveAt(i);
        Ragdoll.Switch(_ragdollCollider, "Clone", _rb, _colClone, anim, isRagdoll, distance);
    }
}
