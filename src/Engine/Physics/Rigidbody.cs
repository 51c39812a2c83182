using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrin.Engine;

/// <summary>
/// A physics body. A dynamic body is moved by gravity, forces and contacts and drives its transform after each
/// physics step; a kinematic body follows its transform (or <see cref="MovePosition"/>) and pushes dynamic
/// bodies out of its way. Colliders on this object and on children without a body of their own make up its
/// shape; its centre of mass is the centre of those shapes.
/// Forces, torques and impulses wait for the next physics step and act on it (a continuous force lasts exactly
/// that one step).
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _useGravity = true;
    bool _isKinematic;
    RigidbodyConstraints _constraints;

    /// <summary>Spin is clamped to this many radians per second, as a guard against blow-ups.</summary>
    public float maxAngularVelocity = 7f;

    // Physics-world state, fresh for every copy.
    [NonSerialized] internal RigidBody? _body;
    [NonSerialized] internal readonly List<Collider> _colliders = new(2);
    [NonSerialized] internal readonly List<Joint> _joints = new(1);
    [NonSerialized] internal List<Rigidbody>? _noCollide;
    [NonSerialized] internal Vector3 _com;                // centre of mass in the transform's rotated frame
    [NonSerialized] internal JSymmetricMatrix _inverseInertia;
    [NonSerialized] internal int _depth;
    [NonSerialized] internal int _writtenVersion;
    [NonSerialized] internal bool _massPending;
    [NonSerialized] internal bool _fresh;
    [NonSerialized] internal bool _wasActive;
    [NonSerialized] internal bool _kinematicMoving;
    [NonSerialized] internal float _dampingStep = -1f;   // step length the world's damping was set for
    [NonSerialized] internal Vector3 _preStepVelocity;
    [NonSerialized] internal bool _hasMoveTarget;
    [NonSerialized] internal Vector3 _movePosition;
    [NonSerialized] internal Quaternion _moveRotation;
    [NonSerialized] Vector3 _velocity;                    // kept while out of the world
    [NonSerialized] Vector3 _angularVelocity;

    // Waiting for the next step.
    [NonSerialized] internal Vector3 _force, _acceleration, _impulse, _velocityChange;
    [NonSerialized] internal Vector3 _torque, _angularAcceleration, _angularImpulse, _angularVelocityChange;
    [NonSerialized] internal bool _hasPending;

    internal bool IsRegistered => _body is not null;
    internal bool IsDynamic => _body is not null && !_isKinematic;

    // ---- settings ----

    /// <summary>Mass in kilograms (forces, impulses and contacts depend on it).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-7f);
            if (_body is not null) PhysicsSystem.Current.MarkMassPending(this);
        }
    }

    /// <summary>Linear damping per second: each step multiplies velocity by (1 − drag × Δt).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            _dampingStep = -1f;
        }
    }

    /// <summary>Angular damping per second, as <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            _dampingStep = -1f;
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body is not null) _body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body ignores forces and gravity, follows its transform and pushes dynamic bodies.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body is null) return;
            _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            _body.AllowedMotion = AllowedMotionFor(_constraints);
            if (value) ClearPending();   // forces given before becoming dynamic still act
            _hasMoveTarget = false;
            _writtenVersion = transform.version;
            _body.SetActivationState(true);
        }
    }

    /// <summary>Frozen axes (world space); the flags have the usual values, e.g. 116 freezes height and every rotation.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (_body is not null) _body.AllowedMotion = AllowedMotionFor(value);
        }
    }

    // ---- state ----

    /// <summary>Linear velocity. A kinematic body moves only with its transform, so setting its velocity does nothing.</summary>
    public Vector3 velocity
    {
        get => _body is not null ? (Vector3)_body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (_body is null || _isKinematic) return;
            _body.Velocity = Mask(value, _constraints, linear: true);
            if (value != Vector3.Zero) _body.SetActivationState(true);
        }
    }

    /// <summary>World-space spin in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => _body is not null ? (Vector3)_body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body is null || _isKinematic) return;
            _body.AngularVelocity = Mask(value, _constraints, linear: false);
            if (value != Vector3.Zero) _body.SetActivationState(true);
        }
    }

    /// <summary>Position of the body's transform origin. Setting it moves the body and its transform at once.</summary>
    public Vector3 position
    {
        get
        {
            if (_body is null) return transform.position;
            Quaternion q = _body.Orientation;
            return (Vector3)_body.Position - Vector3.Transform(_com, q);
        }
        set
        {
            transform.position = value;
            if (_body is null) return;
            _hasMoveTarget = false;
            Teleport(value, (Quaternion)_body.Orientation);
        }
    }

    public Quaternion rotation
    {
        get => _body is not null ? (Quaternion)_body.Orientation : transform.rotation;
        set
        {
            transform.rotation = value;
            if (_body is null) return;
            _hasMoveTarget = false;
            Teleport(position, Quaternion.Normalize(value));
        }
    }

    /// <summary>Centre of mass relative to the transform origin, in the transform's rotated frame.</summary>
    public Vector3 centerOfMass => _com;

    public Vector3 worldCenterOfMass => _body is not null ? (Vector3)_body.Position : transform.position + Vector3.Transform(_com, transform.rotation);

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>
    /// Moves a kinematic body towards the pose during the next physics step (pushing what is in the way); a
    /// dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!_isKinematic || _body is null) { position = target; return; }
        if (!_hasMoveTarget) _moveRotation = rotation;
        _movePosition = target;
        _hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!_isKinematic || _body is null) { rotation = target; return; }
        if (!_hasMoveTarget) _movePosition = position;
        _moveRotation = Quaternion.Normalize(target);
        _hasMoveTarget = true;
    }

    public bool IsSleeping() => _body is not null && !_body.IsActive;

    public void Sleep()
    {
        if (_body is null) return;
        _body.Velocity = JVector.Zero;
        _body.AngularVelocity = JVector.Zero;
        _body.SetActivationState(false);
    }

    public void WakeUp() => _body?.SetActivationState(true);

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _velocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
        _hasPending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A torque (world axes); its effect depends on the body's inertia except in the velocity-change and acceleration modes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularVelocityChange += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
        _hasPending = true;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// The push of an explosion at <paramref name="explosionPosition"/>: along the line from the centre to the
    /// body's centre of mass, fading linearly to nothing at <paramref name="explosionRadius"/> (a radius of 0 means
    /// full strength at any distance). A positive <paramref name="upwardsModifier"/> lowers the apparent centre by
    /// that much, which lifts the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        float distance = Vector3.Distance(com, explosionPosition);
        if (explosionRadius > 0f && distance >= explosionRadius) return;
        float strength = explosionRadius > 0f ? explosionForce * (1f - distance / explosionRadius) : explosionForce;
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * strength, mode);
    }

    internal void ClearPending()
    {
        _force = _acceleration = _impulse = _velocityChange = Vector3.Zero;
        _torque = _angularAcceleration = _angularImpulse = _angularVelocityChange = Vector3.Zero;
        _hasPending = false;
    }

    // ---- engine hooks ----

    internal override void EngineEnable() => PhysicsSystem.Current.AddBody(this);

    internal override void EngineDisable()
    {
        if (_body is not null) PhysicsSystem.Current.RemoveBody(this);
    }

    internal override void EngineDestroy()
    {
        if (_body is not null) PhysicsSystem.Current.RemoveBody(this);
    }

    internal override void EngineTransformParentChanged()
    {
        if (_body is not null) PhysicsSystem.Current.OnBodyParentChanged(this);
    }

    // ---- world plumbing ----

    /// <summary>Gives a freshly created world body this component's settings and pose.</summary>
    internal void ConfigureBody(RigidBody body)
    {
        _body = body;
        body.Tag = this;
        _dampingStep = -1f;
        body.Friction = PhysicsSystem.DefaultFriction;
        body.AffectedByGravity = _useGravity;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AllowedMotion = AllowedMotionFor(_constraints);
        _com = Vector3.Zero;
        body.Position = transform.position;
        body.Orientation = transform.rotation;
        if (!_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
        _writtenVersion = transform.version;
        _depth = Depth(transform);
        _fresh = true;
        _hasMoveTarget = false;
    }

    /// <summary>The world damps once per step, so drag per second becomes a fraction of a step of <paramref name="dt"/>.</summary>
    internal void ApplyDamping(float dt)
    {
        _dampingStep = dt;
        _body!.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    internal void ForgetBody()
    {
        if (_body is { IsValid: true })
        {
            _velocity = _body.Velocity;
            _angularVelocity = _body.AngularVelocity;
        }
        _body = null;
        _colliders.Clear();
        ClearPending();
        _hasMoveTarget = false;
    }

    /// <summary>Places the world body where the transform origin goes to <paramref name="pos"/>, keeping its velocity.</summary>
    internal void Teleport(Vector3 pos, Quaternion rot)
    {
        if (_body is null) return;
        _body.Position = pos + Vector3.Transform(_com, rot);
        _body.Orientation = rot;
        _writtenVersion = transform.version;
    }

    /// <summary>Puts the world body on its transform's pose.</summary>
    internal void SnapToTransform() => Teleport(transform.position, transform.rotation);

    internal static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t._parent; p is not null; p = p._parent) d++;
        return d;
    }

    internal static MotionAxes AllowedMotionFor(RigidbodyConstraints c) =>
        (MotionAxes)((int)MotionAxes.All & ~(((int)c >> 1) & (int)MotionAxes.All));

    internal static Vector3 Mask(Vector3 v, RigidbodyConstraints c, bool linear)
    {
        int shift = linear ? 1 : 4;
        if (((int)c & (1 << shift)) != 0) v.X = 0f;
        if (((int)c & (2 << shift)) != 0) v.Y = 0f;
        if (((int)c & (4 << shift)) != 0) v.Z = 0f;
        return v;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
