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
    readonly List<Collider> _colliders = new();          // every collider in the world
    readonly List<Collider> _staticColliders = new();    // colliders without a body
    readonly List<Collider> _pendingColliders = new();
    readonly List<Rigidbody> _pendingMass = new();
    readonly List<Joint> _joints = new();
    readonly List<Collider> _scratchColliders = new();
    readonly List<IDynamicTreeProxy> _queryHits = new();
    bool _jointsPending;
    bool _orderPending;
    int _nextColliderId;

    // Ray cast state, read by the cached filters.
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    int _rayMask;
    bool _rayHitsTriggers;

    public PhysicsSystem()
    {
        _filter = new CollisionFilter(_reporter);
        _rayPre = AcceptRayCandidate;
        _rayPost = AcceptRayResult;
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
        _colliders.Add(c);
        MarkColliderPending(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c._registered) return;
        Detach(c);
        c._registered = false;
        _colliders.Remove(c);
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
            var body = world.CreateRigidBody();
            body.Position = t.position;
            body.Orientation = t.rotation;
            body.Damping = (0f, 0f);
            body.Friction = DefaultFriction;
            shape = ColliderShape.Create(c, primitive, centre, turn, Vector3.Zero);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            c._staticBody = body;
            c._staticIndex = _staticColliders.Count;
            _staticColliders.Add(c);
            c._syncedVersion = t.version;
            c._syncedScale = scale;
        }
        c._shape = shape;
        c._attached = rb;
        _shapes[shape.ShapeId] = shape;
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
        _bodies.Add(rb);
        _orderPending = true;
        MarkMassPending(rb);
        MarkCollidersBelow(rb.gameObject);
        _jointsPending = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb._body;
        if (body is null) return;
        for (int i = rb._joints.Count - 1; i >= 0; i--) TearDown(rb._joints[i], removeFromWorld: false);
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
        _bodies.Remove(rb);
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

    /// <summary>Centre of mass and inertia from the body's solid shapes (unit density), scaled to its mass.</summary>
    static void RebuildMass(Rigidbody rb)
    {
        var body = rb._body!;
        Quaternion q = body.Orientation;
        var origin = (Vector3)body.Position - Vector3.Transform(rb._com, q);

        float total = 0f;
        var com = Vector3.Zero;
        var colliders = rb._colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.isTrigger) continue;
            var s = c._shape!;
            s.primitive.CalculateMassInertia(out _, out var centre, out float m);
            com += (s.framePosition + Vector3.Transform((Vector3)centre, s.frameRotation)) * m;
            total += m;
        }
        com = total > 0f ? com / total : Vector3.Zero;

        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i]._shape!;
            s.ShiftForCentreOfMass(com);
            if (colliders[i].isTrigger) continue;
            s.CalculateMassInertia(out var shapeInertia, out _, out _);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
        }
        float mass = rb.mass;
        if (total > 0f)
        {
            inertia = JSymmetricMatrix.Multiply(inertia, mass / total);
        }
        else
        {
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        }
        // Keep thin shapes invertible.
        float floor = 1e-6f * mass;
        inertia.M11 += floor;
        inertia.M22 += floor;
        inertia.M33 += floor;

        body.SetMassInertia(in inertia, mass);
        JSymmetricMatrix.Inverse(inertia, out rb._inverseInertia);
        rb._com = com;
        body.Position = origin + Vector3.Transform(com, q);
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
        if (j._built) TearDown(j, removeFromWorld: true);
        j._registered = false;
        _joints.Remove(j);
    }

    internal void RebuildJoint(Joint j)
    {
        if (j._built) TearDown(j, removeFromWorld: true);
        _jointsPending = true;
    }

    void TryBuild(Joint j)
    {
        var world = _world!;
        var own = j.GetComponent<Rigidbody>();
        if (own is null || !own.IsRegistered) return;
        var other = j.connectedBody;
        if (other is not null && !other.IsRegistered) return;
        if (ReferenceEquals(own, other))
        {
            Log.Error($"Joint '{j.name}' connects a body to itself; it is left out.", j);
            j._built = true; // do not retry every step
            j._ownBody = null;
            j._otherBody = null;
            return;
        }
        own.SnapToTransform();
        other?.SnapToTransform();
        var t = j.transform;
        var anchor = t.TransformPoint(j.anchor);
        var axis = Joint.Direction(t, j.axis, Vector3.UnitX);
        try
        {
            j.CreateConstraints(world, other?._body ?? world.NullBody, own._body!, anchor, axis);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Joint '{j.name}' could not be created: {e.Message}", j);
            j.DropConstraints(removeFromWorld: true);
            j._built = true;
            return;
        }
        j._built = true;
        j._ownBody = own;
        j._otherBody = other;
        own._joints.Add(j);
        if (other is null) return;
        other._joints.Add(j);
        if (j.enableCollision) return;
        (own._noCollide ??= new List<Rigidbody>(2)).Add(other);
        (other._noCollide ??= new List<Rigidbody>(2)).Add(own);
    }

    void TearDown(Joint j, bool removeFromWorld)
    {
        j.DropConstraints(removeFromWorld);
        var own = j._ownBody;
        var other = j._otherBody;
        own?._joints.Remove(j);
        other?._joints.Remove(j);
        if (own is not null && other is not null && !j.enableCollision)
        {
            own._noCollide?.Remove(other);
            other._noCollide?.Remove(own);
        }
        j._ownBody = null;
        j._otherBody = null;
        j._built = false;
        _jointsPending = true;
    }

    // ---- pending changes ----

    /// <summary>Brings every pending change into the world.</summary>
    internal void Flush()
    {
        if (_world is null) return;
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c._pending = false;
            if (c._registered) Attach(c);
        }
        _pendingColliders.Clear();

        for (int i = 0; i < _pendingMass.Count; i++)
        {
            var rb = _pendingMass[i];
            rb._massPending = false;
            if (rb.IsRegistered) RebuildMass(rb);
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
                if (!_joints[i]._built) TryBuild(_joints[i]);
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
        FollowTransforms(dt);
        ApplyForces(dt);
        _reporter.BeginStep();
        _filter.concurrent = multiThreaded;
        world.Step(dt, multiThreaded);
        _filter.concurrent = false;
        FindKinematicTriggers();
        WriteBack();
        _reporter.CollectContacts(world, _shapes);
        _reporter.Dispatch(_filter);
    }

    /// <summary>Drives kinematic bodies and moved static colliders to their transforms; places dynamic bodies whose transform was moved.</summary>
    void FollowTransforms(float dt)
    {
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var t = c.transform;
            int version = t.version;
            if (version == c._syncedVersion && !c._staticMoving) continue;
            c._syncedVersion = version;
            var body = c._staticBody!;
            if (body.MotionType == MotionType.Static) body.MotionType = MotionType.Kinematic;
            c._staticMoving = Drive(body, t.position, t.rotation, dt);
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.transform;
            var body = rb._body!;
            if (!rb.isKinematic)
            {
                if (t.version != rb._writtenVersion) rb.SnapToTransform();
                continue;
            }
            Vector3 pos;
            Quaternion rot;
            if (rb._hasMoveTarget)
            {
                pos = rb._movePosition;
                rot = rb._moveRotation;
            }
            else if (t.version != rb._writtenVersion || rb._kinematicMoving)
            {
                rb._writtenVersion = t.version;
                pos = t.position;
                rot = t.rotation;
            }
            else
            {
                continue;
            }
            rb._kinematicMoving = Drive(body, pos + Vector3.Transform(rb._com, rot), rot, dt);
        }
    }

    /// <summary>Sets the velocities that carry a non-dynamic body to the pose within one step; returns whether it moves.</summary>
    bool Drive(RigidBody body, Vector3 targetPosition, Quaternion targetRotation, float dt)
    {
        var delta = targetPosition - (Vector3)body.Position;
        Quaternion current = body.Orientation;
        var turn = Quaternion.Normalize(targetRotation * Quaternion.Conjugate(current));
        if (turn.W < 0f) turn = Quaternion.Negate(turn);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sin = axis.Length();
        float angle = 2f * MathF.Atan2(sin, turn.W);

        if (delta.Length() > teleportDistance || angle > MathF.PI * 0.5f)
        {
            body.Position = targetPosition;
            body.Orientation = targetRotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return false;
        }
        bool still = delta.LengthSquared() < 1e-12f && angle < 1e-6f;
        if (still)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return false;
        }
        body.Velocity = delta / dt;
        body.AngularVelocity = sin > 1e-9f ? axis / sin * (angle / dt) : Vector3.Zero;
        body.SetActivationState(true);
        return true;
    }

    /// <summary>Turns waiting forces into velocity changes, applies drag and the spin limit.</summary>
    void ApplyForces(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            if (rb.isKinematic)
            {
                if (rb._hasPending) rb.ClearPending();
                rb._preStepVelocity = body.Velocity;
                rb._wasActive = false;
                continue;
            }
            bool active = body.IsActive;
            rb._wasActive = active;
            if (!active && !rb._hasPending)
            {
                rb._preStepVelocity = Vector3.Zero;
                continue;
            }
            if (rb._dampingStep != dt) rb.ApplyDamping(dt);
            Vector3 v = body.Velocity;
            Vector3 w = body.AngularVelocity;
            bool changed = false;
            if (rb._hasPending)
            {
                float inverseMass = 1f / rb.mass;
                v += (rb._force * dt + rb._impulse) * inverseMass + rb._acceleration * dt + rb._velocityChange;
                var angularImpulse = rb._torque * dt + rb._angularImpulse;
                if (angularImpulse != Vector3.Zero) w += ApplyInverseInertia(rb, body, angularImpulse);
                w += rb._angularAcceleration * dt + rb._angularVelocityChange;
                rb.ClearPending();
                body.SetActivationState(true);
                rb._wasActive = true;
                changed = true;
            }
            float limit = rb.maxAngularVelocity;
            float spin = w.LengthSquared();
            if (limit >= 0f && spin > limit * limit)
            {
                w *= limit / MathF.Sqrt(spin);
                changed = true;
            }
            // Writing velocities keeps a body awake, so only write what changed.
            if (changed)
            {
                v = Rigidbody.Mask(v, rb.constraints, linear: true);
                w = Rigidbody.Mask(w, rb.constraints, linear: false);
                body.Velocity = v;
                body.AngularVelocity = w;
            }
            rb._preStepVelocity = v;
        }
    }

    static Vector3 ApplyInverseInertia(Rigidbody rb, RigidBody body, Vector3 worldImpulse)
    {
        Quaternion q = body.Orientation;
        JVector local = Vector3.Transform(worldImpulse, Quaternion.Conjugate(q));
        var change = JVector.Transform(local, rb._inverseInertia);
        return Vector3.Transform((Vector3)change, q);
    }

    /// <summary>Trigger overlaps that involve no dynamic body (a kinematic body and a static or kinematic collider): the world never tests those pairs.</summary>
    void FindKinematicTriggers()
    {
        var tree = _world!.DynamicTree;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.isKinematic) continue;
            var colliders = rb._colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                var s = c._shape;
                if (s is null) continue;
                _queryHits.Clear();
                var box = s.WorldBoundingBox;
                tree.Query(_queryHits, in box);
                for (int h = 0; h < _queryHits.Count; h++)
                {
                    if (_queryHits[h] is not ColliderShape o || ReferenceEquals(o, s)) continue;
                    var oc = o.collider;
                    var orb = oc._attached;
                    if (ReferenceEquals(orb, rb)) continue;
                    if (orb is not null && !orb.isKinematic) continue;            // the world handles pairs with a dynamic body
                    if (!c.isTrigger && !oc.isTrigger) continue;
                    if (orb is not null && oc._id < c._id) continue;             // found from the other kinematic body
                    if (!_filter.MayMeet(c, oc)) continue;
                    if (Overlaps(s, o)) _reporter.AddTrigger(c, oc);
                }
            }
        }
        _queryHits.Clear();
    }

    static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Dynamic bodies drive their transforms, parents first; a kinematic body moved by <see cref="Rigidbody.MovePosition"/> too.</summary>
    void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            if (rb.isKinematic)
            {
                if (!rb._hasMoveTarget) continue;
                rb._hasMoveTarget = false;
            }
            else if (!body.IsActive && !rb._wasActive)
            {
                continue;
            }
            Quaternion q = body.Orientation;
            var t = rb.transform;
            t.SetPositionAndRotation((Vector3)body.Position - Vector3.Transform(rb._com, q), q);
            rb._writtenVersion = t.version;
        }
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
        float length = direction.Length();
        if (length < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(length)) return false;
        var dir = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(origin, dir, limit, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)) return false;
        var shape = (ColliderShape)proxy!;
        hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = normal,
            distance = lambda,
            collider = shape.collider,
        };
        return true;
    }

    bool AcceptRayCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.collider;
        if ((_rayMask & (1 << c.gameObject.layer)) == 0) return false;
        return _rayHitsTriggers || !c.isTrigger;
    }

    // A ray that starts inside a collider does not hit it.
    static bool AcceptRayResult(DynamicTree.RayCastResult result) => result.Lambda > 0f;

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

    readonly List<Arbiter> _scratchArbiters = new();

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
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].ForgetBody();
        for (int i = 0; i < _joints.Count; i++)
        {
            _joints[i].DropConstraints(removeFromWorld: false);
            _joints[i]._registered = false;
            _joints[i]._built = false;
        }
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
