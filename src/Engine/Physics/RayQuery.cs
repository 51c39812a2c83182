/*
 * Turns a ray into the nearest collider hit through the physics world's tree. Cast stores its mask
 * and trigger choice in fields, which the pre-filter callback reads while the tree is searched.
 * One instance therefore can't run overlapping casts.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;

namespace Kestrin.Engine;

/// <summary>Ray casts against the world's colliders, filtered by layer mask and by whether triggers count.</summary>
internal sealed class RayQuery
{
    /// <summary>
    /// Built once in the constructor, so a cast allocates no delegates.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre _pre;
    readonly DynamicTree.RayCastFilterPost _post;
    int _mask;
    bool _hitsTriggers;

    public RayQuery()
    {
        _pre = AcceptCandidate;
        _post = AcceptResult;
    }

    public bool Cast(World world, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        // The negated comparison also rejects a NaN distance.
        if (length < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(length)) return false;
        // With a unit direction, lambda is the distance in world units.
        var dir = direction / length;
        _mask = layerMask;
        _hitsTriggers = hitTriggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!world.DynamicTree.RayCast(origin, dir, limit, _pre, _post, out var proxy, out var normal, out float lambda)) return false;
        // The cast to ColliderShape holds because AcceptCandidate refuses other proxies.
        hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = normal,
            distance = lambda,
            collider = ((ColliderShape)proxy!).collider,
        };
        return true;
    }

    bool AcceptCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s || s.held) return false;
        var c = s.collider;
        // Layer 3 tests bit 8, so a mask of 8 accepts only that layer.
        if ((_mask & (1 << c.gameObject.layer)) == 0) return false;
        return _hitsTriggers || !c.isTrigger;
    }

    // A ray that starts inside a collider does not hit it.
    static bool AcceptResult(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}
