using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The rival runner: races the runner to the finish with the runner's own running model — the same base speed,
/// the same slow-down while time is held, the same Roller and charge boosts — under a sign that faces the
/// camera. It wins by reaching the finish alive and falls as a ragdoll on anything deadly.
/// </summary>
public class EnemyDemon : KSBehaviour
{
    public const string RootName = "EnemyDemon";
    public static float SPEEDMAX = 1.0f;
    public static float ACC_MAX = 2.5f;

    public bool deltaplane;
    public bool swim;
    public AnimationEventPlayer? _animEventPlayer;
    public GameObject? shield;
    public ParticleSystem? shieldPouf;
    public Animator? enemyAnim;
    public Rigidbody? rb;
    public bool isPaused;
    public bool touchSomething;
    public Canvas? KillHim;

    Collider? _characterCollider;
    List<Collider> _ragdollCollider = new();
    float _speed = 5f;
    float _moveForward = SPEEDMAX;
    float _acceleration = 1f;
    float _a;
    bool _start;

    /// <summary>The forward factor, 0.1 to 1, as the runner's.</summary>
    public float moveForward => _moveForward;

    /// <summary>The charge ramp, 0 to 1.</summary>
    public float chargeRamp => _a;

    /// <summary>The charge speed factor, 1 to <see cref="ACC_MAX"/>.</summary>
    public float acceleration => _acceleration;

    protected override void Start()
    {
        ConstraintLookCam();
        _speed = 5f;
        var p = PLAYER!;
        deltaplane = p.deltaplane;
        swim = p.swim;
        rb = GetComponent<Rigidbody>();
        _characterCollider = GetComponent<Collider>();
        _moveForward = SPEEDMAX;
        InitCharacter();
    }

    /// <summary>Points the sign's look-at constraint at the camera rig (source 0) and the camera (source 1).</summary>
    public void ConstraintLookCam()
    {
        if (!KillHim) return;
        var look = KillHim!.GetComponent<LookAtConstraint>();
        if (!look) return;
        Log.Info("[EnemyDemon] " + look!.ToString(), this);
        var cam = CAM!;
        if (look.sourceCount > 0) look.SetSource(0, new ConstraintSource(cam.transform, look.GetSource(0).weight));
        if (look.sourceCount > 1) look.SetSource(1, new ConstraintSource(cam.ksCamera.transform, look.GetSource(1).weight));
    }

    /// <summary>Finds the animator and the ragdoll, starts animated, and sets up the glider or swim travel.</summary>
    public void InitCharacter()
    {
        enemyAnim = GetComponentInChildren<Animator>();
        _ragdollCollider = new List<Collider>(GetComponentsInChildren<Collider>(true));
        DoRagdoll(false, Vector3.Zero);
        enemyAnim!.SetBool("Deltaplane", deltaplane);
        enemyAnim.SetBool("Swim", swim);
        _animEventPlayer ??= GetComponentInChildren<AnimationEventPlayer>(true);
        var parts = _animEventPlayer;
        parts?.deltaplaneObject?.SetActive(deltaplane);
        if (deltaplane || swim)
        {
            parts?.psRun?.SetActive(false);
            rb!.constraints = (RigidbodyConstraints)116;
        }
    }

    protected override void Update()
    {
        var p = PLAYER!;
        var anim = enemyAnim!;
        if (GAME!.state == Game.States.Playing && !_start)
        {
            _start = true;
            anim.SetTrigger("Start");
            if (p.GetIsRoller())
            {
                anim.SetBool("Roller", true);
                var parts = _animEventPlayer;
                if (parts)
                {
                    parts!.roller[0]?.SetActive(true);
                    parts.roller[1]?.SetActive(true);
                }
            }
        }
        isPaused = p.isPaused;
        _acceleration = (ACC_MAX - 1f) * Mathf.Clamp01(_a) + 1f;
        float s = _a + _moveForward;
        anim.speed = s;
        anim.SetFloat("Run", s);
        anim.SetFloat("Fall", rb!.velocity.Y);
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (isPaused)
        {
            _a = 0f;
            _moveForward = MathF.Max(0.1f, _moveForward - 3f * dt);
        }
        else
        {
            _moveForward = MathF.Min(SPEEDMAX, _moveForward + 3f * dt);
        }
    }

    protected override void FixedUpdate()
    {
        if (GAME!.state != Game.States.Playing || touchSomething) return;
        var p = PLAYER!;
        bool charge = p.GetIsChargeAuto();
        if (charge) _a = MathF.Min(1f, _a + Time.deltaTime / 3f);
        var v = transform.forward * _moveForward * _speed;
        if (p.GetIsRoller()) v *= 1.5f;
        if (charge) v *= _acceleration;
        var body = rb!;
        float vertical;
        var parts = _animEventPlayer;
        if (deltaplane)
        {
            parts?.psDeltaplane?.SetActive(!isPaused);
            vertical = 0f;
        }
        else
        {
            parts?.psRun?.SetActive(_a >= 0.5f || swim);
            vertical = body.velocity.Y;
        }
        body.velocity = new Vector3(v.X, vertical, v.Z);
    }

    /// <summary>Switches between the animated body and the ragdoll; a fallen rival hides its sign and lets the runner through.</summary>
    public void DoRagdoll(bool isRagdoll, Vector3 distance)
    {
        Ragdoll.Switch(_ragdollCollider, RootName, rb, _characterCollider, enemyAnim, isRagdoll, distance);
        if (KillHim) KillHim!.gameObject.SetActive(!isRagdoll);
        if (isRagdoll)
        {
            var own = PLAYER ? PLAYER!.GetComponent<Collider>() : null;
            if (own)
            {
                if (_characterCollider) Physics.IgnoreCollision(own!, _characterCollider!);
                foreach (var c in _ragdollCollider)
                    if (c) Physics.IgnoreCollision(own!, c);
            }
        }
    }

    /// <summary>The rival falls: a heavy haptic, a camera shake, and the ragdoll pushed away from what it hit (along +x for a trigger).</summary>
    public void AnimationLose(Collision? collision)
    {
        if (GAME!.AbVibration()) KSMANAGER?.vibrationManager?.HeavyImpact(0.03f, "");
        CAM!.Shake();
        var d = Ragdoll.PushDirection(transform, collision, rb);
        isPaused = false;
        touchSomething = true;
        DoRagdoll(true, d);
    }

    /// <summary>The rival reached the finish: the runner stops and fails; the run is lost 2 seconds later unless the runner has won.</summary>
    public void AnimationWin()
    {
        var p = PLAYER!;
        p.lose = true;
        p.DemonWin();
        touchSomething = true;
        enemyAnim!.SetTrigger("Victory");
        if (!p.win) InvokeCallback(2f, () => GAME!.Lose(), false);
    }

    /// <summary>Drags the limbs in water (the head and the rival's own root collider stay free).</summary>
    public void RagdollInWater(bool inWater) => Ragdoll.DragInWater(_ragdollCollider, RootName, inWater);
}
