using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kestrin.Engine;

/// <summary>
/// Finds trigger overlaps that involve no dynamic body: a kinematic body against a static or kinematic collider,
/// one of the two a trigger. The world never tests such pairs, but a body on one side is enough for a trigger.
/// </summary>
internal sealed class KinematicTriggerScan
{
    readonly List<IDynamicTreeProxy> _hits = new();

    public void Run(World world, List<Rigidbody> bodies, CollisionFilter filter, ContactReporter reporter)
    {
        var tree = world.DynamicTree;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isKinematic) continue;
            var colliders = rb._colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                var s = c._shape;
                if (s is null) continue;
                _hits.Clear();
                var box = s.WorldBoundingBox;
                tree.Query(_hits, in box);
                for (int h = 0; h < _hits.Count; h++)
                {
                    if (_hits[h] is not ColliderShape o || o.held || ReferenceEquals(o, s)) continue;
                    var oc = o.collider;
                    var orb = oc._attached;
                    if (ReferenceEquals(orb, rb)) continue;
                    if (orb is not null && !orb.isKinematic) continue;   // the world handles pairs with a dynamic body
                    if (!c.isTrigger && !oc.isTrigger) continue;
                    if (orb is not null && oc._id < c._id) continue;    // found from the other kinematic body
                    if (!filter.MayMeet(c, oc)) continue;
                    if (Overlaps(s, o)) reporter.AddTrigger(c, oc);
                }
            }
        }
        _hits.Clear();
    }

    static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }
}
