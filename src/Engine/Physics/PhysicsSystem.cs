using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrin.Engine;

/// <summary>
/// The physics world. Each fixed step it brings pending changes into the world (new colliders, bodies, joints,
/// mass changes), moves kinematic bodies and moved static colliders towards their transforms, applies the
/// forces waiting on dynamic bodies, steps the world, writes dynamic bodies back to their transforms and
/// delivers contact and trigger callbacks. Stepping is single-threaded unless <see cref="Physics.multiThreaded"/>
/// is set, and the world solves in a repeatable order unless <see cref="Physics.deterministic"/> is cleared, so the
/// same inputs give the same results bit for bit, from one run of the program to the next.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    internal const float DefaultFriction = 0.5f;
    static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    World? _world;
    readonly ContactReporter _reporter = new();
    readonly CollisionFilter _filter;
    readonly Dictionary<ulong, ColliderShape> _shapes = new();
    readonly List<Rigidbody> _bodies = new();            // parents before children
    readonly List<Collider> _colliders = new();          // every collider in the world, each knowing its place (_worldIndex)
    readonly HashSet<Rigidbody> _leaving = new(ReferenceEqualityComparer.Instance);   // removed, still listed until the next flush
    Predicate<Rigidbody>? _isLeaving;
    readonly List<Collider> _staticColliders = new();    // colliders without a body
    readonly List<Collider> _pendingColliders = new();
    readonly List<Rigidbody> _pendingMass = new();
    // The sets with bodies held, and those whose colliders began to join the world in this flush.
    readonly List<HeldColliders> _heldSets = new();
    readonly List<HeldColliders> _setsJoined = new();
    readonly List<Joint> _joints = new();
    readonly List<Collider> _scratchColliders = new();
    readonly List<Arbiter> _scratchArbiters = new();
    readonly KinematicTriggerScan _kinematicTriggers = new();
    readonly RayQuery _rays = new();
    bool _jointsPending;
    bool _orderPending;
    int _nextColliderId;

    public PhysicsSystem()
    {
        _filter = new CollisionFilter(_reporter);
        ResetSettings();
    }

    internal static PhysicsSystem Current => EngineSystems.Get<PhysicsSystem>();

    internal World? WorldOrNull => _world;

    internal CollisionFilter Filter => _filter;

    // ---- settings (see Physics) ----

    Vector3 _gravity;
    int _substeps;
    bool _deterministic;
    internal bool multiThreaded;
    internal bool queriesHitTriggers;
    internal bool autoSyncTransforms;

    /// <summary>A kinematic body or moved static collider further than this from its target is placed, not driven.</summary>
    internal float teleportDistance;

    internal Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null) _world.Gravity = value;
        }
    }

    internal int Substeps
    {
        get => _substeps;
        set
        {
            _substeps = Math.Max(1, value);
            if (_world is not null) _world.SubstepCount = _substeps;
        }
    }

    internal bool Deterministic
    {
        get => _deterministic;
        set
        {
            _deterministic = value;
            if (_world is not null) _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
        }
    }

    void ResetSettings()
    {
        _gravity = DefaultGravity;
        _substeps = 2;
        _deterministic = true;
        multiThreaded = false;
        queriesHitTriggers = true;
        autoSyncTransforms = false;
        teleportDistance = 1f;
    }

    World EnsureWorld()
    {
        if (_world is not null) return _world;
        var w = new World
        {
            Gravity = _gravity,
            SubstepCount = _substeps,
            BroadPhaseFilter = _filter,
            NarrowPhaseFilter = _filter,
            AllowDeactivation = true,
            SolveMode = _deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        _world = w;
        return w;
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c._registered) return;
        EnsureWorld();
        c._registered = true;
        c._id = ++_nextColliderId;
        c._worldIndex = _colliders.Count;
        _colliders.Add(c);
        MarkColliderPending(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c._registered) return;
        Detach(c);
        c._registered = false;
        // The last collider takes the leaving one's place: no search, whatever the number of colliders.
        int i = c._worldIndex, last = _colliders.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(_colliders[i], c))
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved._worldIndex = i;
            _colliders.RemoveAt(last);
        }
        else _colliders.Remove(c);
        c._worldIndex = -1;
    }

    internal void MarkColliderPending(Collider c)
    {
        if (c._pending) return;
        c._pending = true;
        _pendingColliders.Add(c);
    }

    /// <summary>Puts the collider's shape on the nearest body in its parents, or on a static body of its own.</summary>
    void Attach(Collider c)
    {
        var world = EnsureWorld();
        Detach(c);
        var rb = FindBody(c);
        var t = c.transform;
        if (c._heldBody is not null)
        {
            if (rb is null && t.version == c._heldVersion && c._shapeVersion == c._heldShapeVersion)
            {
                TakeHeld(c);
                return;
            }
            DropHeld(c);
        }
        var scale = t.lossyScale;
        var primitive = c.CreateShape(scale, out var centre, out var turn);
        if (primitive is null) return;

        ColliderShape shape;
        if (rb is not null)
        {
            var frame = rb.transform;
            var inverse = Quaternion.Inverse(frame.rotation);
            var relativeRotation = Quaternion.Normalize(inverse * t.rotation);
            var relativePosition = Vector3.Transform(t.position - frame.position, inverse);
            var framePosition = relativePosition + Vector3.Transform(centre, relativeRotation);
            shape = ColliderShape.Create(c, primitive, framePosition, Quaternion.Normalize(relativeRotation * turn), rb._com);
            rb._body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb._colliders.Add(c);
            MarkMassPending(rb);
        }
        else
        {
            var body = BuildStatic(world, c, t, primitive, centre, turn, out shape);
            AddStatic(c, body, t, scale);
        }
        c._shape = shape;
        c._attached = rb;
        _shapes[shape.ShapeId] = shape;
    }

    static Jitter2.Dynamics.RigidBody BuildStatic(World world, Collider c, Transform t, RigidBodyShape primitive, Vector3 centre, Quaternion turn, out ColliderShape shape)
    {
        var body = world.CreateRigidBody();
        body.Position = t.position;
        body.Orientation = t.rotation;
        body.Damping = (0f, 0f);
        body.Friction = DefaultFriction;
        shape = ColliderShape.Create(c, primitive, centre, turn, Vector3.Zero);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        return body;
    }

    void AddStatic(Collider c, Jitter2.Dynamics.RigidBody body, Transform t, Vector3 scale)
    {
        c._staticBody = body;
        c._staticIndex = _staticColliders.Count;
        _staticColliders.Add(c);
        c._syncedVersion = t.version;
        c._syncedScale = scale;
    }

    // ---- static bodies built ahead ----

    /// <summary>
    /// Builds ahead the static body of <paramref name="c"/>, a collider outside the world on an object that waits
    /// to join it, and holds it in <paramref name="set"/>. False when it is not held: it is in the world already,
    /// held already, has a body above it, or no shape.
    /// </summary>
    internal bool Hold(Collider c, HeldColliders set)
    {
        if (c._registered || c._heldBody is not null || c._destroyed) return false;
        var t = c.transform;
        for (var up = t; up is not null; up = up._parent)
            if (up.gameObject.GetComponent<Rigidbody>() is not null) return false;
        var world = EnsureWorld();
        var scale = t.lossyScale;
        var primitive = c.CreateShape(scale, out var centre, out var turn);
        if (primitive is null) return false;
        var body = BuildStatic(world, c, t, primitive, centre, turn, out var shape);
        shape.held = true;
        c._heldBy = set;
        c._heldBody = body;
        c._heldShape = shape;
        c._heldVersion = t.version;
        c._heldShapeVersion = c._shapeVersion;
        c._heldScale = scale;
        set.items.Add(c);
        set.heldCount++;
        if (!_heldSets.Contains(set)) _heldSets.Add(set);
        return true;
    }

    /// <summary>
    /// Takes a static collider of a released hierarchy out of the running at once, its body left in the world until
    /// the collider is destroyed: held, nothing meets, hits or finds it meanwhile. False for any other collider (on a
    /// body, or not in the world yet), whose removal runs as usual.
    /// </summary>
    internal bool Withhold(Collider c)
    {
        if (!c._registered || c._pending || c._attached is not null || c._staticBody is null || c._shape is null) return false;
        c._shape.held = true;
        // What rests on it is let go now, as taking the body out would: its contacts end and the bodies wake.
        var body = c._staticBody;
        if (_world is not null && body.Contacts.Count > 0)
        {
            _scratchArbiters.Clear();
            foreach (var arbiter in body.Contacts) _scratchArbiters.Add(arbiter);
            for (int k = 0; k < _scratchArbiters.Count; k++)
            {
                var arbiter = _scratchArbiters[k];
                var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
                _world.Remove(arbiter);
                other.SetActivationState(true);
            }
            _scratchArbiters.Clear();
        }
        return true;
    }

    /// <summary>Takes the collider's held body into the world as its static body.</summary>
    void TakeHeld(Collider c)
    {
        var shape = c._heldShape!;
        var body = c._heldBody!;
        var set = c._heldBy!;
        shape.held = false;
        AddStatic(c, body, c.transform, c._heldScale);
        c._shape = shape;
        c._attached = null;
        _shapes[shape.ShapeId] = shape;
        ForgetHeld(c);
        if (!_setsJoined.Contains(set)) _setsJoined.Add(set);
    }

    /// <summary>Takes the collider's held body out of the world.</summary>
    internal void DropHeld(Collider c)
    {
        if (c._heldBody is null) return;
        _world?.Remove(c._heldBody);
        ForgetHeld(c);
    }

    void ForgetHeld(Collider c)
    {
        var set = c._heldBy;
        c._heldBy = null;
        c._heldBody = null;
        c._heldShape = null;
        if (set is null) return;
        if (--set.heldCount <= 0)
        {
            set.items.Clear();
            set.heldCount = 0;
            _heldSets.Remove(set);
        }
    }

    /// <summary>The number of static bodies built ahead and held now.</summary>
    internal int heldCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _heldSets.Count; i++) n += _heldSets[i].heldCount;
            return n;
        }
    }

    void Detach(Collider c)
    {
        var shape = c._shape;
        if (shape is null) return;
        _shapes.Remove(shape.ShapeId);
        var rb = c._attached;
        if (rb is not null)
        {
            if (rb._body is not null && shape.RigidBody is not null) rb._body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            rb._colliders.Remove(c);
            MarkMassPending(rb);
        }
        else if (c._staticBody is not null)
        {
            _world?.Remove(c._staticBody);
            int i = c._staticIndex;
            int last = _staticColliders.Count - 1;
            var moved = _staticColliders[last];
            _staticColliders[i] = moved;
            moved._staticIndex = i;
            _staticColliders.RemoveAt(last);
            c._staticBody = null;
            c._staticIndex = -1;
        }
        c._shape = null;
        c._attached = null;
    }

    static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t is not null; t = t._parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsRegistered) return rb;
        }
        return null;
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.IsRegistered) return;
        var world = EnsureWorld();
        rb.ConfigureBody(world.CreateRigidBody());
        // A body removed and added back before the list was tidied is still in it.
        if (!_leaving.Remove(rb)) _bodies.Add(rb);
        _orderPending = true;
        MarkMassPending(rb);
        MarkCollidersBelow(rb.gameObject);
        _jointsPending = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb._body;
        if (body is null) return;
        // The world drops the joints' constraints with the body; they reconnect when the body comes back.
        for (int i = rb._joints.Count - 1; i >= 0; i--) JointConnector.Disconnect(rb._joints[i], removeFromWorld: false);
        for (int i = rb._colliders.Count - 1; i >= 0; i--)
        {
            var c = rb._colliders[i];
            if (c._shape is not null) _shapes.Remove(c._shape.ShapeId);
            c._shape = null;
            c._attached = null;
            MarkColliderPending(c);   // it moves to a body further up, or becomes static
        }
        rb.ForgetBody();
        _world?.Remove(body);
        // Taken out of the list in one pass at the next flush, so removing many bodies costs one walk, not one each.
        _leaving.Add(rb);
    }

    void DropLeavingBodies()
    {
        if (_leaving.Count == 0) return;
        _bodies.RemoveAll(_isLeaving ??= _leaving.Contains);
        _leaving.Clear();
    }

    internal void OnBodyParentChanged(Rigidbody rb)
    {
        rb._depth = Rigidbody.Depth(rb.transform);
        _orderPending = true;
        MarkCollidersBelow(rb.gameObject);
    }

    void MarkCollidersBelow(GameObject go)
    {
        _scratchColliders.Clear();
        go.GetComponentsInChildren(true, _scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c._registered) MarkColliderPending(c);
        }
        _scratchColliders.Clear();
    }

    internal void MarkMassPending(Rigidbody rb)
    {
        if (rb._massPending) return;
        rb._massPending = true;
        _pendingMass.Add(rb);
    }

    // ---- joints ----

    internal void AddJoint(Joint j)
    {
        if (j._registered) return;
        EnsureWorld();
        j._registered = true;
        _joints.Add(j);
        _jointsPending = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j._registered) return;
        if (j._built) JointConnector.Disconnect(j, removeFromWorld: true);
        j._registered = false;
        _joints.Remove(j);
    }

    internal void RebuildJoint(Joint j)
    {
        if (j._built) JointConnector.Disconnect(j, removeFromWorld: true);
        _jointsPending = true;
    }

    // ---- pending changes ----

    /// <summary>Brings every pending change into the world.</summary>
    internal void Flush()
    {
        if (_world is null) return;
        DropLeavingBodies();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c._pending = false;
            // A withheld collider waits for its destruction out of the running: a change takes its body away.
            if (c._registered) { if (c._withheld) Detach(c); else Attach(c); }
        }
        _pendingColliders.Clear();
        // A hierarchy's colliders join the world together: what is still held of it will not be taken.
        for (int i = 0; i < _setsJoined.Count; i++) _setsJoined[i].DropAll();
        _setsJoined.Clear();

        for (int i = 0; i < _pendingMass.Count; i++)
        {
            var rb = _pendingMass[i];
            rb._massPending = false;
            if (rb.IsRegistered) MassProperties.Rebuild(rb);
        }
        _pendingMass.Clear();

        if (_orderPending) SortBodies();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb._fresh) continue;
            rb._fresh = false;
            rb.SnapToTransform();
        }

        if (_jointsPending)
        {
            _jointsPending = false;
            for (int i = 0; i < _joints.Count; i++)
                if (!_joints[i]._built) JointConnector.TryConnect(_world, _joints[i]);
        }
    }

    void SortBodies()
    {
        _orderPending = false;
        var list = _bodies;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j]._depth > x._depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    // ---- the step ----

    protected internal override void FixedStep(float dt)
    {
        var world = _world;
        if (world is null || dt <= 0f) return;
        Flush();
        BodyMotion.FollowTransforms(this, _staticColliders, _bodies, dt);
        BodyMotion.ApplyForces(_bodies, dt);
        _reporter.BeginStep();
        _filter.concurrent = multiThreaded;
        world.Step(dt, multiThreaded);
        _filter.concurrent = false;
        _kinematicTriggers.Run(world, _bodies, _filter, _reporter);
        BodyMotion.WriteBack(_bodies);
        _reporter.CollectContacts(world, _shapes);
        _reporter.Dispatch(_filter);
    }

    /// <summary>Places every body and static collider on its transform now (for queries between steps).</summary>
    internal void SyncTransforms()
    {
        if (_world is null) return;
        Flush();
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var t = c.transform;
            if (t.version == c._syncedVersion) continue;
            c._syncedVersion = t.version;
            var body = c._staticBody!;
            body.Position = t.position;
            body.Orientation = t.rotation;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb._hasMoveTarget || rb.transform.version == rb._writtenVersion) continue;
            rb.SnapToTransform();
        }
    }

    // ---- queries ----

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (_world is null) return false;
        if (autoSyncTransforms) SyncTransforms();
        else Flush();
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        return _rays.Cast(_world, origin, direction, maxDistance, layerMask, hitTriggers, out hit);
    }

    // ---- ignoring ----

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        _filter.SetPairIgnored(a, b, ignore);
        if (ignore && a._shape is not null && b._shape is not null) DropContact(a._shape, b._shape);
    }

    internal void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        _filter.SetLayerPairIgnored(layer1, layer2, ignore);
        if (!ignore || _world is null) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var s = c._shape;
            if (s is null) continue;
            int l = c.gameObject.layer;
            if (l != layer1 && l != layer2) continue;
            var body = s.RigidBody;
            _scratchArbiters.Clear();
            foreach (var arbiter in body.Contacts) _scratchArbiters.Add(arbiter);
            for (int k = 0; k < _scratchArbiters.Count; k++)
            {
                ref var data = ref _scratchArbiters[k].Handle.Data;
                if (!_shapes.TryGetValue(data.Key.Key1, out var s1) || !_shapes.TryGetValue(data.Key.Key2, out var s2)) continue;
                int l1 = s1.collider.gameObject.layer, l2 = s2.collider.gameObject.layer;
                if ((l1 == layer1 && l2 == layer2) || (l1 == layer2 && l2 == layer1)) _world.Remove(_scratchArbiters[k]);
            }
        }
        _scratchArbiters.Clear();
    }

    void DropContact(ColliderShape a, ColliderShape b)
    {
        if (_world is null) return;
        if (_world.GetArbiter(a.ShapeId, b.ShapeId, out var arbiter) || _world.GetArbiter(b.ShapeId, a.ShapeId, out arbiter))
            _world.Remove(arbiter);
    }

    internal void ForgetIgnoredPairs(Collider c) => _filter.Forget(c);

    // ---- reset ----

    protected internal override void OnReset()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c._registered = false;
            c._pending = false;
            c._shape = null;
            c._attached = null;
            c._staticBody = null;
            c._staticIndex = -1;
        }
        DropLeavingBodies();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].ForgetBody();
        for (int i = 0; i < _joints.Count; i++)
        {
            _joints[i].DropConstraints(removeFromWorld: false);
            _joints[i]._registered = false;
            _joints[i]._built = false;
        }
        for (int i = 0; i < _heldSets.Count; i++)
        {
            var items = _heldSets[i].items;
            for (int k = 0; k < items.Count; k++)
            {
                items[k]._heldBy = null;
                items[k]._heldBody = null;
                items[k]._heldShape = null;
            }
            items.Clear();
            _heldSets[i].heldCount = 0;
        }
        _heldSets.Clear();
        _setsJoined.Clear();
        _colliders.Clear();
        _staticColliders.Clear();
        _pendingColliders.Clear();
        _pendingMass.Clear();
        _bodies.Clear();
        _joints.Clear();
        _shapes.Clear();
        _reporter.Reset();
        _filter.Reset();
        _jointsPending = _orderPending = false;
        _world?.Dispose();
        _world = null;
        ResetSettings();
    }
}
