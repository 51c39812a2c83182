using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrin.Engine;

/// <summary>
/// Decides which collider pairs meet: layer pairs switched off, single pairs ignored, bodies joined by a joint,
/// pairs with nothing dynamic. Trigger pairs never collide: the narrow phase reports their overlap to the
/// <see cref="ContactReporter"/> and drops the contact.
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    /// <summary>Least penetration that counts as a trigger overlap.</summary>
    const float TriggerPenetration = 1e-4f;

    readonly uint[] _ignoredLayers = new uint[32];     // bit l2 of entry l1 set: layers l1 and l2 do not meet
    readonly HashSet<long> _ignoredPairs = new();
    readonly ContactReporter _reporter;

    /// <summary>Set while the world steps on several threads, so trigger reports are serialised.</summary>
    internal bool concurrent;

    internal CollisionFilter(ContactReporter reporter) => _reporter = reporter;

    internal void Reset()
    {
        Array.Clear(_ignoredLayers);
        _ignoredPairs.Clear();
    }

    // ---- layers ----

    internal void SetLayerPairIgnored(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1u << layer2;
            _ignoredLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1u << layer2);
            _ignoredLayers[layer2] &= ~(1u << layer1);
        }
    }

    internal bool IsLayerPairIgnored(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_ignoredLayers[layer1] & (1u << layer2)) != 0;
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, "A layer is between 0 and 31.");
    }

    // ---- single pairs ----

    internal static long PairKey(Collider a, Collider b)
    {
        long x = a.GetInstanceID(), y = b.GetInstanceID();
        return x < y ? (x << 32) | (uint)y : (y << 32) | (uint)x;
    }

    internal void SetPairIgnored(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            (a._ignoreKeys ??= new List<long>(2)).Add(key);
            (b._ignoreKeys ??= new List<long>(2)).Add(key);
        }
        else if (_ignoredPairs.Remove(key))
        {
            a._ignoreKeys?.Remove(key);
            b._ignoreKeys?.Remove(key);
        }
    }

    internal bool IsPairIgnored(Collider a, Collider b) => _ignoredPairs.Count != 0 && _ignoredPairs.Contains(PairKey(a, b));

    internal void Forget(Collider c)
    {
        var keys = c._ignoreKeys;
        if (keys is null) return;
        for (int i = 0; i < keys.Count; i++) _ignoredPairs.Remove(keys[i]);
        c._ignoreKeys = null;
    }

    // ---- the rules ----

    /// <summary>Whether two colliders may touch at all, whatever their motion.</summary>
    internal bool MayMeet(Collider a, Collider b)
    {
        int la = a.gameObject.layer, lb = b.gameObject.layer;
        if ((_ignoredLayers[la] & (1u << lb)) != 0) return false;
        if (IsPairIgnored(a, b)) return false;
        var ra = a._attached;
        var rb = b._attached;
        if (ra is not null && rb is not null)
        {
            if (ReferenceEquals(ra, rb)) return false;
            var list = ra._noCollide;
            if (list is not null && list.Contains(rb)) return false;
        }
        return true;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return false;
        if (sa.held || sb.held) return false;
        var a = sa.collider;
        var b = sb.collider;
        // Pairs without a dynamic body are never simulated; their triggers are found by the kinematic scan.
        if (!(a._attached?.IsDynamic ?? false) && !(b._attached?.IsDynamic ?? false)) return false;
        return MayMeet(a, b);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = ((ColliderShape)shapeA).collider;
        var b = ((ColliderShape)shapeB).collider;
        if (!a.isTrigger && !b.isTrigger) return true;
        if (penetration >= TriggerPenetration)
        {
            if (concurrent)
            {
                lock (_reporter) _reporter.AddTrigger(a, b);
            }
            else
            {
                _reporter.AddTrigger(a, b);
            }
        }
        return false;
    }
}
