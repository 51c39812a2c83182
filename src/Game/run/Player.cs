/*
 * Drives the runner through a run: its body, its animator and the map's animation. Start finds the
 * body and builds the skin, and Launch equips the bonuses once the game state becomes Playing.
 * After that FixedUpdate writes the velocity, Update feeds the animator, and LateUpdate eases the
 * forward factor and decides whether the map's animation plays or stops. These steps share
 * _moveForward, _a and isPaused, while touchSomething switches the velocity drive off when a hit
 * or an ending takes over.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The runner: runs straight ahead from the start of the run, slows to a tenth while time is held, hands the
/// gauge's value to the map every late frame, wears the selected skin and the run's bonuses, and becomes a
/// ragdoll when it dies.
/// </summary>
public class Player : Movable
{
    public const float SPEEDMAX = 1.0f;
    public const float ACC_MAX = 2.5f;

    public bool deltaplane;
    public bool swim;
    public List<GameObject> clone = new();
    public GameObject? shield;
    public GameObject? FxInvincible;
    public GameObject? FxChargeAuto;
    public Character? character { get; set; }
    public ParticleSystem? shieldPouf;
    public ParticleSystem? helmetPouf;
    public Animator? heroAnim { get; set; }
    public Rigidbody? rb { get; set; }
    public Material? FireSkin;
    /// <summary>
    /// The gauge value LateUpdate last acted on; while paused, a difference from the gauge means it
    /// has been moved since.
    /// </summary>
    public float slideValue { get; set; }
    public int nbClone { get; set; }
    public bool isPaused { get; set; }
    /// <summary>
    /// While true, FixedUpdate stops writing the running velocity, so forces applied to the body
    /// can show.
    /// </summary>
    public bool touchSomething { get; set; }
    public bool win { get; set; }
    public bool lose { get; set; }

    /// <summary>
    /// Belongs to the current skin, like heroAnim and _ragdollCollider: InitCharacter looks all
    /// three up again for each new model.
    /// </summary>
    AnimationEventPlayer? _animEventPlayer;
    SkinnedBody? skin;
    GameObject? _stockFx;
    GameObject? _shieldInstance;
    Collider? _characterCollider;
    List<Collider> _ragdollCollider = new();
    float _speed = 5f;
    float _moveForward = SPEEDMAX;
    float _acceleration = 1f;
    float _a;
    bool _isProtected, _isRoller, _isStopTime, _isAllies, _isInvincible, _isChargeAuto, _isRamboMode;

    /// <summary>
    /// The subscribed delegate is kept so that the same one can be removed on destruction; null
    /// means Start never subscribed.
    /// </summary>
    [NonSerialized] Action<Game.States>? _launch;

    /// <summary>
    /// The setters only raise flags. Launch reads them once to spawn effects and show gear, so a
    /// bonus that needs those must be set before the state becomes Playing. The speed and time
    /// bonuses are also read frame by frame.
    /// </summary>
    public void SetProtection() => _isProtected = true;
    public void SetRoller() => _isRoller = true;
    public void SetStopTime() => _isStopTime = true;
    public void SetAllies() => _isAllies = true;
    public void SetInvincible() => _isInvincible = true;
    public void SetChargeAuto() => _isChargeAuto = true;
    public void SetRamboMode() => _isRamboMode = true;
    public bool GetIsProtected() => _isProtected;
    public bool GetIsRoller() => _isRoller;
    public bool GetIsStopTime() => _isStopTime;
    public bool GetIsAllies() => _isAllies;
    public bool GetIsInvincible() => _isInvincible;
    public bool GetIsChargeAuto() => _isChargeAuto;
    public bool GetIsRamboMode() => _isRamboMode;

    /// <summary>The runner's base speed in units per second.</summary>
    public float speed => _speed;

    /// <summary>The forward factor, 0.1 to 1: 1 at full speed, 0.1 while time is held.</summary>
    public float moveForward => _moveForward;

    /// <summary>The charge ramp, 0 to 1.</summary>
    public float chargeRamp => _a;

    protected override void Awake()
    {
        // The level's runner takes the registry slot; copies of the runner model do not.
        if (gameObject.name == "Player") Clear(this);
    }

    protected override void Start()
    {
        _speed = 5f;
        // Starts level with the gauge, so a hold is not mistaken for a gauge movement before the
        // gauge has changed.
        slideValue = GAME!.menuGame.Gauge.value;
        GAME.map!.PlayAnimation();
        rb = GetComponent<Rigidbody>();
        _characterCollider = GetComponent<Collider>();
        _moveForward = SPEEDMAX;
        _launch = Launch;
        GAME.onStateChanged += _launch;
        // Needs rb and _characterCollider to be found already: the ragdoll reset passes both on,
        // and the glider or swim set-up writes the body's constraints.
        InitCharacter();
        if (GAME.state == Game.States.Home) RagdollWarmUp.Begin(RESOURCESMANAGER!.GetCharacter());
    }

    public override void OnDestroyNotQuitting()
    {
        if (GAME && _launch is not null) GAME!.onStateChanged -= _launch;
    }

    /// <summary>Attaches the selected skin model, resets the ragdoll and the glider or swim set-up.</summary>
    public void InitCharacter()
    {
        // The old skin must be gone at once: a delayed destroy would leave it in the hierarchy,
        // and the child searches below could return its animator and colliders.
        if (character) DestroyImmediate(character!.gameObject);
        var model = Instantiate(RESOURCESMANAGER!.GetCharacter(), Vector3.Zero, Quaternion.Identity);
        character = model;
        model.transform.SetParent(transform, true);
        // The skin's limbs share the runner's layer, so the ragdolls of fallen copies never block the runner.
        SetLayer(model.transform, gameObject.layer);
        heroAnim = GetComponentInChildren<Animator>();
        _ragdollCollider = new List<Collider>(GetComponentsInChildren<Collider>(true));
        DoRagdoll(false, Vector3.Zero);
        heroAnim!.SetBool("Deltaplane", deltaplane);
        heroAnim.SetBool("Swim", swim);
        _animEventPlayer = GetComponentInChildren<AnimationEventPlayer>();
        _animEventPlayer!.deltaplaneObject?.SetActive(deltaplane);
        if (deltaplane || swim)
        {
            _animEventPlayer.psRun?.SetActive(false);
            rb!.constraints = (RigidbodyConstraints)116;
        }
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>Listens to the game state: equips the run's bonuses when the run starts.</summary>
    public void Launch(Game.States states)
    {
        if (states != Game.States.Playing) return;
        var menu = GAME!.menuGame;
        menu.sliderTime.SetActive(true);
        menu.SettingEventsHandle();
        if (menu.state) menu.HandleAnimation();

        heroAnim!.SetTrigger("Start");

        var parts = _animEventPlayer!;
        if (_isChargeAuto)
        {
            _stockFx = Instantiate(FxChargeAuto!, transform.position, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -90f * Mathf.Deg2Rad), transform);
            // Replaces the world position given above: the effect sits half a unit over the
            // runner's origin and follows it as a child.
            _stockFx.transform.localPosition = new Vector3(0, 0.5f, 0);
            parts.helmet?.SetActive(true);
        }
        else
        {
            parts.helmet?.SetActive(false);
        }

        if (_isInvincible)
        {
            heroAnim.SetBool("Invincible", true);
            skin = heroAnim.GetComponentInChildren<SkinnedBody>();
            if (skin && FireSkin is not null) skin!.material = FireSkin;
            Instantiate(FxInvincible!, transform.position, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -90f * Mathf.Deg2Rad), transform);
        }

        if (_isRoller)
        {
            heroAnim.SetBool("Roller", true);
            parts.roller[0]?.SetActive(true);
            parts.roller[1]?.SetActive(true);
        }

        if (_isRamboMode)
        {
            heroAnim.SetBool("Riffle", true);
            parts.Canon?.SetActive(true);
        }

        if (_isAllies) Clone.SpawnCrowd(this);

        if (_isProtected)
        {
            // The shield is centred one unit above the runner's origin, or right on it when
            // gliding.
            var pos = transform.position + (deltaplane ? Vector3.Zero : Vector3.UnitY);
            _shieldInstance = Instantiate(shield!, pos, Quaternion.Identity, transform);
        }

        menu.ActiveSliderTime();
    }

    /// <summary>
    /// Rewrites the horizontal velocity at each step of the run. With a base speed of 5 the runner
    /// does 5 at full factor and 0.5 while time is held; the roller makes 7.5, a full charge 12.5,
    /// and both together 18.75.
    /// </summary>
    protected override void FixedUpdate()
    {
        var body = rb!;
        if (GAME!.state == Game.States.Playing && !touchSomething)
        {
            // Fills in three seconds of running; LateUpdate empties it as soon as time is held.
            if (_isChargeAuto) _a = MathF.Min(1f, _a + Time.deltaTime / 3f);
            var v = transform.forward * _moveForward * _speed;
            if (_isRoller) v *= 1.5f;
            if (_isChargeAuto) v *= _acceleration;
            float vertical;
            var parts = _animEventPlayer!;
            if (deltaplane)
            {
                parts.psDeltaplane?.SetActive(!isPaused);
                // A glider keeps its height; otherwise the body's own vertical speed is kept, so
                // falls go on undisturbed.
                vertical = 0f;
            }
            else
            {
                // Without swimming, the run effect appears from half charge, after 1.5 seconds of
                // ramp.
                parts.psRun?.SetActive(_a >= 0.5f || swim);
                vertical = body.velocity.Y;
            }
            body.velocity = new Vector3(v.X, vertical, v.Z);
        }
        else if (lose)
        {
            // Cancels sideways drift after a loss but still lets a runner that is not gliding
            // fall.
            body.velocity = new Vector3(0, deltaplane ? 0f : body.velocity.Y, 0);
        }
    }

    protected override void Update()
    {
        // Maps the ramp to a factor from 1 to 2.5: a ramp of 0.5 gives 1.75. FixedUpdate applies
        // it only with the charge bonus.
        _acceleration = 1f + (ACC_MAX - 1f) * Mathf.Clamp01(_a);
        var anim = heroAnim!;
        // Animation speed follows both factors: 0.1 when time is fully held, 1 in a plain run, 2
        // at full charge.
        float s = _a + _moveForward;
        anim.speed = s;
        anim.SetFloat("Run", s);
        anim.SetFloat("Fall", rb!.velocity.Y);
    }

    /// <summary>
    /// Reaching the last line stops the map's animation; the early returns are the cases where it
    /// must keep playing. While paused, that is a frame in which the gauge moved. Otherwise it is a
    /// run in progress, not won and without the stop-time bonus. With that bonus the map advances
    /// only when the gauge is moved during a hold.
    /// </summary>
    protected override void LateUpdate()
    {
        var game = GAME!;
        var menu = game.menuGame;
        float dt = Time.deltaTime;
        if (game.state == Game.States.Playing) menu.AppearDisappearTraits();
        if (isPaused)
        {
            _a = 0f;
            // At 3 per second the factor drops from 1 to 0.1 in 0.3 seconds, and climbs back as
            // quickly on release.
            _moveForward = MathF.Max(0.1f, _moveForward - 3f * dt);
            CAM!.IncreaseEffectCam();
            if (slideValue != menu.Gauge.value)
            {
                game.map!.PlayAnimation();
                slideValue = menu.Gauge.value;
                return;
            }
        }
        else
        {
            CAM!.DecreaseEffectCam();
            _moveForward = MathF.Min(SPEEDMAX, _moveForward + 3f * dt);
            if (game.state == Game.States.Playing && !win)
            {
                menu.AnimationHandle();
                // Read after AnimationHandle, so a change that call makes to the gauge is not
                // taken for a movement at the next hold.
                slideValue = menu.Gauge.value;
                if (!_isStopTime)
                {
                    game.map!.PlayAnimation();
                    return;
                }
            }
        }
        game.map!.StopAnimation();
    }

    /// <summary>Switches the skin's limbs between animated (kinematic) and free gravity-driven bodies.</summary>
    public void DoRagdoll(bool isRagdoll, Vector3 distance) =>
        Ragdoll.Switch(_ragdollCollider, "Player", rb, _characterCollider, heroAnim, isRagdoll, distance);

    /// <summary>Drags the limbs in water.</summary>
    public void RagdollInWater(bool inWater) => Ragdoll.DragInWater(_ragdollCollider, "Player", inWater);

    /// <summary>Death: the runner stops and collapses, pushed away from what killed it.</summary>
    public void AnimationLose(Collision? collision)
    {
        if (GAME!.AbVibration()) KSMANAGER?.vibrationManager?.HeavyImpact(0.03f);
        GAME.menuGame.sliderTime.SetActive(false);
        CAM!.Shake();
        var direction = Ragdoll.PushDirection(transform, collision, rb);
        isPaused = false;
        // Set before the ragdoll is released, so the running drive does not overwrite its fall.
        touchSomething = true;
        DoRagdoll(true, direction);
    }

    /// <summary>
    /// Setting win makes LateUpdate stop the map's animation even if the state is still Playing.
    /// Clearing the ramp brings the animation speed down to the forward factor alone.
    /// </summary>
    public void AnimationWin()
    {
        GAME!.menuGame.sliderTime.SetActive(false);
        _a = 0f;
        isPaused = false;
        touchSomething = true;
        win = true;
        heroAnim!.SetTrigger("Victory");
    }

    /// <summary>The rival reached the finish first.</summary>
    public void DemonWin()
    {
        // Unlike a victory, this leaves win and the ramp untouched, so LateUpdate goes on playing
        // the map while the state is Playing, unless the stop-time bonus is set.
        isPaused = false;
        touchSomething = true;
        heroAnim!.SetTrigger("Fail");
    }

    /// <summary>A hit absorbed by the shield or the charge helmet: stumble back, then run on.</summary>
    public void AnimationGetHit(Collision? collision)
    {
        if (GAME!.AbVibration()) KSMANAGER?.vibrationManager?.HeavyImpact(0.03f);
        var map = GAME.map!.transform;
        // The shield takes precedence: with both bonuses it goes and the helmet stays on.
        if (_isProtected)
        {
            _shieldInstance?.SetActive(false);
            if (shieldPouf) Instantiate(shieldPouf!, transform.position, Quaternion.Identity, map);
        }
        else if (_isChargeAuto)
        {
            _stockFx?.SetActive(false);
            var helmet = _animEventPlayer!.helmet;
            if (helmetPouf && helmet)
            {
                // Parented to the map, so the puff stays where the helmet was lost instead of
                // following the runner.
                var pouf = Instantiate(helmetPouf!, helmet!.transform.position, Quaternion.Identity, map);
                Destroy(pouf.gameObject, 3f);
            }
            helmet?.SetActive(false);
        }
        // Both lines prepare the push: the drive is switched off so it cannot overwrite the force,
        // and the body is brought to rest so the old speed does not add to it. Running resumes
        // only once touchSomething is false again.
        touchSomething = true;
        rb!.velocity = Vector3.Zero;
        // A real collision throws the runner back with 750 and up with 150; a null one nudges it
        // forward with 500 and up with 50. Gliders and swimmers get no lift in either case.
        bool hit = collision is not null;
        var direction = hit ? -transform.forward : transform.forward;
        heroAnim!.SetBool("Collision", hit);
        float strength = hit ? 750f : 500f;
        float up = deltaplane || swim ? 0f : hit ? 150f : 50f;
        rb.AddForce(new Vector3(direction.X * strength, up, direction.Z * strength));
        heroAnim.SetTrigger("hit");
        CAM!.Shake();
    }
}
