/*
 * Keeps an object's local position, rotation and scale, links it into a tree of nodes, and derives
 * world values from that tree on demand. Local values are the stored truth: the world-space
 * setters convert their input through the parent and end in a local value. A change marks the node
 * and its whole subtree dirty and raises their versions, but computes nothing. The next world read
 * refreshes the node, pulling stale ancestors up to date first. A node with clean world values
 * therefore has only clean ancestors, and code that writes the local fields directly must call
 * MarkDirty afterwards.
 */
using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are cached and
/// recomputed when this node or a parent changes. Axes: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Must agree with the parent's _children list; SetParent changes both sides together.
    /// </summary>
    internal Transform? _parent;
    // Made empty (no storage until a first child): most objects of a large level are leaves.
    internal readonly List<Transform> _children = new();

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Starts true so that the first world read computes the cached fields below instead of
    /// returning their initial values.
    /// </summary>
    bool _worldDirty = true;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>Incremented whenever this node's world placement may have changed; lets systems skip unchanged nodes.</summary>
    public int version { get; private set; }

    /// <summary>Told whenever <see cref="version"/> moves on (the render system's index of still renderers).</summary>
    [NonSerialized] internal ITransformListener? listener;

    /// <summary>
    /// Assigning keeps the world placement, so the local values are recomputed for the new parent.
    /// </summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    // Setting a value a node already holds, bit for bit, leaves it as it was: it is not marked moved, so what
    // re-applies an unchanged pose each frame (an animator while time is held) costs its followers nothing.
    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (Same(value, _localPosition)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalised before the comparison, because the stored value is normalised too; a
            // scaled copy of the current rotation can then count as unchanged.
            var q = Quaternion.Normalize(value);
            if (Same(q, _localRotation)) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (Same(value, _localScale)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Compares bits rather than using ==: a NaN equals the same NaN here, so re-applying it does
    /// not mark the node again, while 0 and -0 count as different.
    /// </summary>
    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>
    /// The angles are not stored. They are worked out from the quaternion, so a read may give
    /// different angles from those set, for the same rotation.
    /// </summary>
    public Vector3 localEulerAngles
    {
        get => Vec.ToEuler(_localRotation);
        set => localRotation = Vec.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Vec.ToEuler(rotation);
        set => rotation = Vec.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the local part is the parent's inverse times the
        // wanted world value.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            // Multiplies the local scales component by component up the chain, leaving rotations
            // out: X scale 2 under a parent with X scale 3 gives 6.
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    /// <summary>
    /// Inverted again on each read, not cached; a loop over many points should read it once.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Vec.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>
    /// The three conversions differ in what they apply. For an unrotated root at (5,0,0) with scale
    /// 2, the input (1,0,0) gives (7,0,0) as a point, (1,0,0) as a direction (rotation only) and
    /// (2,0,0) as a vector (scale and rotation, no translation).
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// Writes the fields directly so that the subtree is marked once rather than twice. Unlike the
    /// single setters, it marks the node even when both values are unchanged.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        _localPosition = pos;
        _localRotation = Quaternion.Normalize(rot);
        MarkDirty();
    }

    /// <summary>
    /// Without worldSpace, delta follows this node's own axes but is not scaled: (0,0,1) moves one
    /// world unit along forward, whatever the scale.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Vec.Euler(eulerDegrees);
        // The right-hand factor applies first: q on the left turns about the world axes, q on the
        // right about the node's own axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it was.
        if (dir.LengthSquared() > 1e-12f) rotation = Vec.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    // ---- hierarchy ----

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null)
        {
            // Walks up from the new parent, which also catches newParent being this node. A cycle
            // would make the loops up the parent chain run forever.
            for (var p = newParent; p is not null; p = p._parent)
                if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{name}' under its own child.");
        }
        var go = gameObject;
        bool wasLive = go.IsLive;
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        // The world pose must be read before _parent changes, since afterwards it would be
        // computed from the new parent.
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }

        // Read before the links change, so a node that becomes a root can be registered in the
        // scene it was in under its old parent.
        var scene = go.scene;
        HierarchyGroup.ShapeChanged(this);
        HierarchyGroup.ShapeChanged(newParent);
        if (_parent is not null) _parent._children.Remove(this);
        else go._scene?.RemoveRoot(go);

        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            // A child is in its root's scene.
            go._scene = null;
        }
        else
        {
            go._scene = scene;
            scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            // Solves for the local values that reproduce the saved world pose. Scale is divided
            // per component: world 6 under a parent scale of 3 gives local 2. When
            // worldPositionStays is false, the local values stay and the world pose moves instead.
            _localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
            _localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        // Needed in both cases because the parent is an input to the cached world values. It comes
        // before the notifications so that components reading world values there get the new ones.
        MarkDirty();
        NotifyParentChanged(this);

        bool isLive = go.IsLive;
        if (wasLive != isLive) Lifecycle.OnLiveChanged(go, isLive);
    }

    /// <summary>
    /// A divisor near zero returns the world scale undivided, which keeps infinities and NaN from a
    /// flattened parent out of the local scale.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Tells this node's components first, then the whole subtree, because descendants have a
    /// changed ancestor too.
    /// </summary>
    static void NotifyParentChanged(Transform t)
    {
        var comps = t.gameObject._components;
        for (int i = 0; i < comps.Count; i++) comps[i].EngineTransformParentChanged();
        for (int i = 0; i < t._children.Count; i++) NotifyParentChanged(t._children[i]);
    }

    /// <summary>A direct child by name, or a descendant by a path "a/b/c".</summary>
    public Transform? Find(string path) => FindFrom(path, 0);

    /// <summary>As <see cref="Find"/>, for the part of <paramref name="path"/> from <paramref name="start"/> on.</summary>
    internal Transform? FindFrom(string path, int start)
    {
        // Each pass matches one path segment against the direct children: "a/b" takes "a", then
        // "b" from index 2. The first child with a matching name is followed without backtracking,
        // so a later sibling also named "a" is not tried. An empty segment, as after a trailing
        // slash, matches only a child with an empty name.
        var t = this;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            for (int i = 0; i < t._children.Count; i++)
            {
                if (part.SequenceEqual(t._children[i].gameObject.name)) { next = t._children[i]; break; }
            }
            if (next is null) return null;
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>The first descendant (depth first, this node excluded) with the name.</summary>
    public Transform? FindDeep(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.gameObject.name == childName) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct second child.
            var r = c.FindDeep(childName);
            if (r is not null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this node, so a node counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() =>
        _parent is not null ? _parent._children.IndexOf(this) : gameObject._scene?.IndexOfRoot(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { gameObject._scene?.MoveRoot(gameObject, index); return; }
        HierarchyGroup.ShapeChanged(_parent);
        _parent._children.Remove(this);
        // The clamp uses the count after removal, so index is the final position: in [A,B,C],
        // moving A to int.MaxValue clamps to 2 and gives [B,C,A]. Order does not affect placement,
        // so nothing is marked dirty.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes the child from this list.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    // ---- cache ----

    internal void MarkDirty()
    {
        version++;
        _worldDirty = true;
        listener?.TransformChanged();
        // Descends even if the node is already dirty, so each change raises the version throughout
        // the subtree and reaches the listeners.
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!_worldDirty) return;
        // Row-vector order: scale applies first, then rotation, then translation, and the parent's
        // matrix follows on the right.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
        }
        else
        {
            // The parent's getters refresh it first, so the recursion climbs until it meets a
            // clean ancestor or the root.
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldPosition = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
            // Composed from quaternions rather than extracted from the matrix, which also carries
            // scale; normalising stops rounding errors from growing down a deep chain.
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _worldDirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
