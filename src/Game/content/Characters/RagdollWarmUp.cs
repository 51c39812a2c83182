using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The first fall of a character, played out of sight while a level waits on its home screen, so the runner's
/// first real death does not stall on code and physics structures used for the first time: a copy of the skin
/// on a running body, far below the level with every renderer off, is switched to a ragdoll onto a floor of its
/// own, falls for a few physics steps and is destroyed. It plays no sound and leaves nothing behind. Once a
/// process has played it, later levels do not: the code it warms stays warm.
/// </summary>
public sealed class RagdollWarmUp : ScriptBehaviour
{
    public const string Name = "RagdollWarmUp";
    const string RunnerName = "Runner";

    /// <summary>Physics steps the fallen copy lies on its floor before it goes.</summary>
    public const int Steps = 10;

    /// <summary>Where the copy falls: far under every level, beyond the camera's far plane.</summary>
    public static readonly Vector3 Place = new(0f, -5000f, 0f);

    /// <summary>Off to run no warm-up at all (a check that the warm-up changes nothing).</summary>
    public static bool on = true;

    /// <summary>True until this process has played the fall.</summary>
    public static bool pending = true;

    readonly List<Collider> _limbs = new();
    Rigidbody? _body;
    Collider? _collider;
    Animator? _animator;
    Transform? _block;
    int _steps;

    /// <summary>
    /// Starts the fall of a copy of <paramref name="skin"/>; null when the warm-up is off or was played already.
    /// The first home of a process also starts the other warm-ups (<see cref="CodeWarmUp"/>, <see cref="SoundWarmUp"/>, <see cref="PhysicsWarmUp"/>, <see cref="Kestrin.Platform.AdCodeWarmUp"/>).
    /// </summary>
    public static RagdollWarmUp? Begin(Character skin)
    {
        CodeWarmUp.Start();
        SoundWarmUp.Begin();
        // The physics warm-up builds its private world on this thread: where a host shows the first frame, that
        // waits until the frame is on screen rather than lengthening it.
        if (FirstFrame.announced) FirstFrame.Then(StartWorkerWarmUps);
        else StartWorkerWarmUps();
        if (!on || !pending) return null;
        pending = false;
        var root = new GameObject(Name);
        root.transform.position = Place;
        var warm = root.AddComponent<RagdollWarmUp>();

        // A floor without a body, as the level's ground is, for the limbs to land on.
        var floor = new GameObject("Floor");
        floor.transform.SetParent(root.transform, false);
        floor.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);

        // A moving block without a body, as the level's animated obstacles are, that the runner runs into.
        var block = new GameObject("Block");
        block.transform.SetParent(root.transform, false);
        block.transform.localPosition = new Vector3(0f, 0.9f, 0.6f);
        block.AddComponent<BoxCollider>().size = new Vector3(1f, 1.8f, 0.4f);
        warm._block = block.transform;

        var runner = new GameObject(RunnerName);
        runner.transform.SetParent(root.transform, false);
        runner.layer = LevelBuilder.RunnerLayer;
        warm._body = RunnerBuilder.AddRunningBody(runner);
        warm._collider = runner.GetComponent<Collider>();
        runner.AddComponent<ContactListener>();

        var model = Instantiate(skin, Place, Quaternion.Identity).gameObject;
        model.transform.SetParent(runner.transform, true);
        SetLayer(model.transform, LevelBuilder.RunnerLayer);
        foreach (var r in model.GetComponentsInChildren<Renderer>(true)) r.enabled = false;
        foreach (var p in model.GetComponentsInChildren<ParticleSystem>(true)) p.gameObject.SetActive(false);
        warm._animator = model.GetComponentInChildren<Animator>(true);
        warm._limbs.AddRange(model.GetComponentsInChildren<Collider>(true));
        return warm;
    }

    static void StartWorkerWarmUps()
    {
        PhysicsWarmUp.Start();
        Kestrin.Platform.AdCodeWarmUp.Start(typeof(Kestrin.Toolhouse.KSManager).Assembly, typeof(RagdollWarmUp).Assembly);
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    protected override void FixedUpdate()
    {
        _steps++;
        _block!.localPosition -= new Vector3(0f, 0f, 0.05f);
        // One step standing on the floor first, so the running body's contact is reported as the runner's is.
        if (_steps == 2)
            Ragdoll.Switch(_limbs, RunnerName, _body, _collider, _animator, true, Ragdoll.PushDirection(transform, null, _body));
        else if (_steps > Steps) Destroy(gameObject);
    }

    /// <summary>Makes the engine report the running body's contacts, as it does the runner's.</summary>
    sealed class ContactListener : ScriptBehaviour
    {
        protected override void OnCollisionEnter(Collision collision) { }
    }
}
