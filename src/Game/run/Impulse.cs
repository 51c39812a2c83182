using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// A test push from the keyboard: I throws the object along <see cref="dir"/> (optionally moving it under
/// <see cref="futurParent"/> first), O puts it back where it started, still. Collisions do not slow it.
/// </summary>
public class Impulse : KSBehaviour
{
    public Vector3 dir = Vector3.UnitZ;
    public float force = 10f;
    public bool removeParent;
    public GameObject? futurParent;
    Vector3 _initPos;
    Quaternion _initQat;
    Vector3 _velocity;
    Rigidbody? _rb;
    bool _pushAsked;

    /// <summary>Its own creation step: no registry fill.</summary>
    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (!_rb)
        {
            _rb = gameObject.AddComponent<Rigidbody>();
            _rb.isKinematic = true;
        }
        _initPos = _rb!.position;
        _initQat = _rb.rotation;
    }

    Vector3 Direction() => dir.Length() > 1e-5f ? Vector3.Normalize(dir) : Vector3.Zero;

    protected override void FixedUpdate()
    {
        var body = _rb!;
        _velocity = body.velocity;
        if (!_pushAsked) return;
        _pushAsked = false;
        if (removeParent && futurParent) transform.SetParent(futurParent!.transform, true);
        body.isKinematic = false;
        var n = Direction() * force;
        body.AddForce(n, ForceMode.Impulse);
        body.AddTorque(n, ForceMode.Impulse);
    }

    protected override void Update()
    {
        // A key press lasts one frame and frames do not all have a physics step: the push waits for the next one.
        if (Input.GetKeyDown(Engine.Key.I)) _pushAsked = true;
        if (!Input.GetKeyDown(Engine.Key.O)) return;
        _pushAsked = false;
        var body = _rb!;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.isKinematic = true;
        body.position = _initPos;
        body.rotation = _initQat;
        transform.SetPositionAndRotation(_initPos, _initQat);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_rb && !_rb!.isKinematic) _rb.velocity = _velocity;
    }
}
