using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrin.Engine;

/// <summary>
/// A collision shape attached to an object. It belongs to the nearest <see cref="Rigidbody"/> on its object or
/// its parents; without one it is static (it still follows its transform when something moves it). A trigger
/// collider reports overlaps instead of colliding. Disabling the collider, or deactivating its object, takes it
/// out of the physics world; enabling it again puts it back.
/// </summary>
public abstract class Collider : Component
{
    bool _enabled = true;

    bool _isTrigger;

    // Physics-world state, fresh for every copy.
    [NonSerialized] internal bool _registered;
    [NonSerialized] internal bool _pending;
    [NonSerialized] internal int _id;                    // registration number: orders contact callbacks
    [NonSerialized] internal ColliderShape? _shape;
    [NonSerialized] internal Rigidbody? _attached;       // body the shape lives on; null for a static collider
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? _staticBody;
    [NonSerialized] internal int _staticIndex = -1;
    [NonSerialized] internal int _worldIndex = -1;       // place in the physics system's list of colliders
    [NonSerialized] internal int _syncedVersion;
    [NonSerialized] internal bool _staticMoving;
    [NonSerialized] internal Vector3 _syncedScale;
    [NonSerialized] internal List<long>? _ignoreKeys;
    [NonSerialized] internal int _shapeVersion;          // moves on with every change of a shape parameter
    // A static body built ahead while the collider waited outside the world (see HeldColliders).
    [NonSerialized] internal HeldColliders? _heldBy;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? _heldBody;
    [NonSerialized] internal ColliderShape? _heldShape;
    [NonSerialized] internal int _heldVersion;
    [NonSerialized] internal int _heldShapeVersion;
    [NonSerialized] internal Vector3 _heldScale;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_liveEnabled || _destroyed) return;
            if (value) PhysicsSystem.Current.AddCollider(this);
            else PhysicsSystem.Current.RemoveCollider(this);
        }
    }

    /// <summary>A trigger reports enter, stay and exit to behaviours instead of blocking, and adds no mass.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider belongs to: the nearest <see cref="Rigidbody"/> on its object or its parents.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (_attached is not null) return _attached;
            for (var t = _gameObject?.transform; t is not null; t = t._parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }

    /// <summary>Whether the collider is in the physics world now.</summary>
    public bool isInWorld => _registered;

    internal override void EngineEnable()
    {
        if (_enabled) PhysicsSystem.Current.AddCollider(this);
    }

    internal override void EngineDisable()
    {
        if (_registered) PhysicsSystem.Current.RemoveCollider(this);
    }

    internal override bool WithholdForRelease() => _registered && PhysicsSystem.Current.Withhold(this);

    internal override void EngineDestroy()
    {
        if (_registered) PhysicsSystem.Current.RemoveCollider(this);
        if (_ignoreKeys is not null) PhysicsSystem.Current.ForgetIgnoredPairs(this);
    }

    internal override void EngineTransformParentChanged()
    {
        if (_registered) PhysicsSystem.Current.MarkColliderPending(this);
    }

    /// <summary>Call after changing a shape parameter so the world rebuilds the shape.</summary>
    private protected void ShapeChanged()
    {
        _shapeVersion++;
        if (_registered) PhysicsSystem.Current.MarkColliderPending(this);
    }

    /// <summary>
    /// Builds the shape for the given world scale of the object, centred on the shape's own origin, and gives
    /// the shape's centre and rotation in the object's local frame (the centre already scaled).
    /// Returns null when there is nothing to collide with.
    /// </summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out Vector3 localCentre, out Quaternion localRotation);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static float Positive(float v) => MathF.Max(v, 1e-4f);
}
