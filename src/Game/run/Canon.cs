using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The rifle the runner carries with the RamboMode bonus: while its object is active it fires a bullet every
/// <see cref="cadenceMaxShoot"/> seconds from <see cref="pointFire"/>, pushed along the runner's facing. The
/// bullets live 4 seconds under the map and never collide with the runner. They come from a small pool made
/// when the rifle starts: a bullet is switched off after its 4 seconds and fired again later, so a shot
/// copies no object.
/// </summary>
public class Canon : KSBehaviour
{
    public const float BulletLife = 4f;

    public GameObject? bullet;
    public Transform? pointFire;
    public float cadenceMaxShoot = 0.5f;
    public float powerShoot = 1500f;
    float _cadenceTimeShoot;

    Bullet[] _pool = [];
    Rigidbody?[] _bodies = [];
    ParticleSystem?[] _trails = [];
    float[] _age = [];
    int _next;

    /// <summary>Seconds left before the next shot (below zero: a shot is due).</summary>
    public float cadenceTimeShoot => _cadenceTimeShoot;

    protected override void Start()
    {
        _cadenceTimeShoot = cadenceMaxShoot;
        FillPool();
    }

    /// <summary>As many bullets as can be in flight at once (one per cadence over a bullet's life), and one more.</summary>
    void FillPool()
    {
        if (!bullet || !GAME || !GAME!.map) return;
        int count = (int)MathF.Ceiling(BulletLife / MathF.Max(cadenceMaxShoot, 0.05f)) + 1;
        _pool = new Bullet[count];
        _bodies = new Rigidbody?[count];
        _trails = new ParticleSystem?[count];
        _age = new float[count];
        var own = PLAYER ? PLAYER!.GetComponent<Collider>() : null;
        var map = GAME.map!.transform;
        for (int i = 0; i < count; i++)
        {
            var shot = Instantiate(bullet!, Vector3.Zero, Quaternion.Identity, map);
            shot.SetActive(false);
            var theirs = shot.GetComponent<Collider>();
            if (own && theirs) Physics.IgnoreCollision(own!, theirs!);
            _pool[i] = shot.GetComponent<Bullet>() ?? shot.AddComponent<Bullet>();
            _bodies[i] = shot.GetComponent<Rigidbody>();
            _trails[i] = shot.GetComponent<ParticleSystem>();
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _pool.Length; i++)
        {
            var shot = _pool[i];
            if (!shot || !shot.flying) continue;
            _age[i] += dt;
            if (_age[i] >= BulletLife) PutAway(shot);
        }
        if (_cadenceTimeShoot >= 0f)
        {
            _cadenceTimeShoot -= dt;
            return;
        }
        Fire();
    }

    static void PutAway(Bullet shot)
    {
        shot.flying = false;
        shot.gameObject.SetActive(false);
    }

    void Fire()
    {
        if (_pool.Length == 0) return;
        int i = _next;
        _next = (_next + 1) % _pool.Length;
        var shot = _pool[i];
        if (!shot) return;
        var runner = PLAYER!;
        var at = pointFire ? pointFire!.position : transform.position;
        if (shot.flying) PutAway(shot);
        shot.transform.SetPositionAndRotation(at, Quaternion.Identity);
        _trails[i]?.Clear(false);
        _age[i] = 0f;
        shot.flying = true;
        shot.gameObject.SetActive(true);
        var own = runner.GetComponent<Collider>();
        var theirs = shot.GetComponent<Collider>();
        if (own && theirs) Physics.IgnoreCollision(own!, theirs!);
        var body = _bodies[i];
        if (body)
        {
            body!.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            var f = runner.transform.forward;
            body.AddForce(new Vector3(powerShoot * f.X, 20f, powerShoot * f.Z));
        }
        _cadenceTimeShoot = cadenceMaxShoot;
    }
}
