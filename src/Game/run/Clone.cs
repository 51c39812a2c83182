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
        // The camera rig rides under the runner. The copies are made while it is set aside, so no copy brings
        // a camera of its own or takes the camera slot from the runner's rig.
        var rigs = SetAsideCameraRigs(runner, map);
        try
        {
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
        finally
        {
            foreach (var rig in rigs) rig.Restore();
        }
    }

    readonly struct SetAside(Transform rig, Transform parent, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        public void Restore()
        {
            rig.SetParent(parent, false);
            rig.localPosition = position;
            rig.localRotation = rotation;
            rig.localScale = scale;
        }
    }

    static List<SetAside> SetAsideCameraRigs(Player runner, Transform holder)
    {
        var rigs = new List<SetAside>();
        foreach (var cam in runner.GetComponentsInChildren<Cam>(true))
        {
            var t = cam.transform;
            rigs.Add(new SetAside(t, t.parent!, t.localPosition, t.localRotation, t.localScale));
            t.SetParent(holder, true);
        }
        return rigs;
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
        // Only the runner's rifle fires; a copy carries its own as a prop.
        foreach (var gun in GetComponentsInChildren<Canon>(true)) DestroyImmediate(gun);
        _rb = GetComponent<Rigidbody>();
        if (_rb) _rb!.isKinematic = false;
        _ragdollCollider = new List<Collider>(GetComponentsInChildren<Collider>(true));
        anim = GetComponentInChildren<Animator>();
        anim?.SetTrigger("Start");
        _psR = RunDust(anim);
        if (_psR) _psR!.gameObject.SetActive(false);
    }

    /// <summary>The running dust of the copy's skin: its animation-event component's run effect, else the first effect under the animator.</summary>
    static ParticleSystem? RunDust(Animator? animator)
    {
        if (!animator) return null;
        var events = animator!.GetComponentInChildren<AnimationEventPlayer>(true);
        var dust = events && events!.psRun ? events.psRun!.GetComponent<ParticleSystem>() : null;
        return dust ?? animator.GetComponentInChildren<ParticleSystem>(true);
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
