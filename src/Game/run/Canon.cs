using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The rifle the runner carries with the RamboMode bonus: while its object is active it fires a bullet every
/// <see cref="cadenceMaxShoot"/> seconds from <see cref="pointFire"/>, pushed along the runner's facing. The
/// bullets live 4 seconds under the map and never collide with the runner.
/// </summary>
public class Canon : KSBehaviour
{
    public const float BulletLife = 4f;

    public GameObject? bullet;
    public Transform? pointFire;
    public float cadenceMaxShoot = 0.5f;
    public float powerShoot = 1500f;
    float _cadenceTimeShoot;

    /// <summary>Seconds left before the next shot (below zero: a shot is due).</summary>
    public float cadenceTimeShoot => _cadenceTimeShoot;

    protected override void Start() => _cadenceTimeShoot = cadenceMaxShoot;

    protected override void Update()
    {
        if (_cadenceTimeShoot >= 0f)
        {
            _cadenceTimeShoot -= Time.deltaTime;
            return;
        }
        Fire();
    }

    void Fire()
    {
        var runner = PLAYER!;
        var at = pointFire ? pointFire!.position : transform.position;
        var shot = Instantiate(bullet!, at, Quaternion.Identity, GAME!.map!.transform);
        Destroy(shot, BulletLife);
        var own = runner.GetComponent<Collider>();
        var theirs = shot.GetComponent<Collider>();
        if (own && theirs) Physics.IgnoreCollision(own!, theirs!);
        var f = runner.transform.forward;
        shot.GetComponent<Rigidbody>()?.AddForce(new Vector3(powerShoot * f.X, 20f, powerShoot * f.Z));
        _cadenceTimeShoot = cadenceMaxShoot;
    }
}
