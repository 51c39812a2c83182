using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace Kestrin.Engine;

/// <summary>
/// Turns the pairs touching after each physics step into enter, stay and exit callbacks. Pairs are kept sorted
/// by the registration numbers of their two colliders, so callbacks come in the same order on every run.
/// A pair whose collider left the world (disabled, deactivated, destroyed) or that became ignored ends without
/// an exit callback. A trigger overlap of bodies that have all gone to sleep is kept, so sleeping never reads
/// as an exit. One contact record is filled afresh for every callback, so contacts cost no allocation.
/// </summary>
internal sealed class ContactReporter
{
    enum Kind : byte { Enter, Stay, Exit }

    struct Pair
    {
        public Collider a, b;             // a has the lower registration number
        public bool trigger;
        public Vector3 normalForA;        // points from b towards a
        public int count;
        public Vector3 p0, p1, p2, p3;
    }

    struct Event
    {
        public Kind kind;
        public bool ended;                // the pair is in the previous step's list
        public int index;
    }

    Pair[] _prev = new Pair[256], _cur = new Pair[256];
    long[] _prevKeys = new long[256], _curKeys = new long[256];
    int _prevCount, _curCount;
    Event[] _events = new Event[256];
    int _eventCount;
    readonly Collision _record = new();

    internal void Reset()
    {
        Array.Clear(_prev);
        Array.Clear(_cur);
        _prevCount = _curCount = _eventCount = 0;
    }

    /// <summary>Starts collecting the pairs of a new step.</summary>
    internal void BeginStep()
    {
        (_prev, _cur) = (_cur, _prev);
        (_prevKeys, _curKeys) = (_curKeys, _prevKeys);
        int stale = _prevCount;          // what the recycled list still holds from two steps ago
        _prevCount = _curCount;
        Array.Clear(_cur, 0, stale);
        _curCount = 0;
    }

    static long KeyOf(Collider a, Collider b) => ((long)a._id << 32) | (uint)b._id;

    ref Pair Append(Collider x, Collider y, bool trigger)
    {
        if (_curCount == _cur.Length)
        {
            Array.Resize(ref _cur, _cur.Length * 2);
            Array.Resize(ref _curKeys, _curKeys.Length * 2);
        }
        bool swap = x._id > y._id;
        var a = swap ? y : x;
        var b = swap ? x : y;
        int i = _curCount++;
        _curKeys[i] = KeyOf(a, b);
        ref var p = ref _cur[i];
        p = default;
        p.a = a;
        p.b = b;
        p.trigger = trigger;
        return ref p;
    }

    internal void AddTrigger(Collider x, Collider y) => Append(x, y, trigger: true);

    /// <summary>Reads every touching contact pair of the world.</summary>
    internal void CollectContacts(World world, Dictionary<ulong, ColliderShape> shapes)
    {
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // A slot counts when its contact is valid now (bits 0-3) or acted in the solve just done (bits 4-7):
            // a collider sliding sideways across a body breaks its contacts at the end of every step it pushes.
            uint valid = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            if (valid == 0) continue;
            if (!shapes.TryGetValue(cd.Key.Key1, out var s1) || !shapes.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var body1 = s1.RigidBody;
            bool firstIsBody1 = body1.Handle.Equals(cd.Body1);
            var first = firstIsBody1 ? s1 : s2;   // the shape on the contact's first body
            ref var pair = ref Append(s1.collider, s2.collider, trigger: false);
            Vector3 origin = firstIsBody1 ? body1.Position : s2.RigidBody.Position;
            Vector3 normal = default;
            for (int k = 0; k < 4; k++)
            {
                if ((valid & (1u << k)) == 0) continue;
                ref var c = ref ContactAt(ref cd, k);
                normal = c.Normal;
                var point = origin + (Vector3)c.RelativePosition1;
                switch (pair.count++)
                {
                    case 0: pair.p0 = point; break;
                    case 1: pair.p1 = point; break;
                    case 2: pair.p2 = point; break;
                    default: pair.p3 = point; break;
                }
            }
            // The world's normal pushes the second body away from the first.
            pair.normalForA = ReferenceEquals(pair.a, first.collider) ? -normal : normal;
        }
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>Compares this step's pairs with the last step's and delivers the callbacks.</summary>
    internal void Dispatch(CollisionFilter filter)
    {
        Sort();
        KeepSleepingTriggers(filter);
        Merge(filter);
        Deliver();
    }

    void Sort()
    {
        if (_curCount > 1) _curKeys.AsSpan(0, _curCount).Sort(_cur.AsSpan(0, _curCount));
    }

    void KeepSleepingTriggers(CollisionFilter filter)
    {
        int before = _curCount;
        for (int i = 0; i < _prevCount; i++)
        {
            ref var p = ref _prev[i];
            if (!p.trigger) continue;
            if (Contains(_curKeys, before, _prevKeys[i])) continue;
            if (!StillInWorld(in p, _prevKeys[i]) || !filter.MayMeet(p.a, p.b)) continue;
            if (IsAwake(p.a) || IsAwake(p.b)) continue;
            if (!(p.a._attached?.IsDynamic ?? false) && !(p.b._attached?.IsDynamic ?? false)) continue;
            Append(p.a, p.b, trigger: true);
        }
        if (_curCount != before) Sort();
    }

    static bool Contains(long[] sorted, int count, long key)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long k = sorted[mid];
            if (k == key) return true;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return false;
    }

    static bool IsAwake(Collider c)
    {
        var rb = c._attached;
        return rb is not null && rb._body is not null && rb._body.IsActive;
    }

    static bool StillInWorld(in Pair p, long key) =>
        p.a._shape is not null && p.b._shape is not null && KeyOf(p.a, p.b) == key;

    void Merge(CollisionFilter filter)
    {
        _eventCount = 0;
        int i = 0, j = 0;
        while (i < _prevCount || j < _curCount)
        {
            if (j == _curCount || (i < _prevCount && _prevKeys[i] < _curKeys[j]))
            {
                End(i++, filter);
            }
            else if (i == _prevCount || _curKeys[j] < _prevKeys[i])
            {
                Begin(j++);
            }
            else
            {
                ref var old = ref _prev[i];
                ref var now = ref _cur[j];
                if (old.trigger != now.trigger)
                {
                    End(i, filter);
                    Begin(j);
                }
                else
                {
                    AddEvent(Kind.Stay, ended: false, j);
                }
                i++;
                j++;
            }
        }
    }

    void Begin(int index) => AddEvent(Kind.Enter, ended: false, index);

    void End(int index, CollisionFilter filter)
    {
        ref var p = ref _prev[index];
        if (StillInWorld(in p, _prevKeys[index]) && filter.MayMeet(p.a, p.b)) AddEvent(Kind.Exit, ended: true, index);
    }

    void AddEvent(Kind kind, bool ended, int index)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new Event { kind = kind, ended = ended, index = index };
    }

    void Deliver()
    {
        for (int e = 0; e < _eventCount; e++)
        {
            var ev = _events[e];
            ref var p = ref ev.ended ? ref _prev[ev.index] : ref _cur[ev.index];
            if (p.trigger)
            {
                DeliverTrigger(ev.kind, p.a, p.b);
                DeliverTrigger(ev.kind, p.b, p.a);
                continue;
            }
            // An exit carries the last contact the pair had.
            Fill(_record, in p, sideA: true);
            DeliverCollision(ev.kind, p.a, _record);
            Fill(_record, in p, sideA: false);
            DeliverCollision(ev.kind, p.b, _record);
        }
        _eventCount = 0;
    }

    /// <summary>The contact as seen from one side: the other collider, its relative velocity, the points and the normal towards this side.</summary>
    static void Fill(Collision record, in Pair p, bool sideA)
    {
        var self = sideA ? p.a : p.b;
        var other = sideA ? p.b : p.a;
        var normal = sideA ? p.normalForA : -p.normalForA;
        record.Begin(other, VelocityOf(other) - VelocityOf(self));
        for (int k = 0; k < p.count; k++)
        {
            var point = k switch { 0 => p.p0, 1 => p.p1, 2 => p.p2, _ => p.p3 };
            record.AddPoint(new ContactPoint(point, normal, self, other));
        }
    }

    static Vector3 VelocityOf(Collider c)
    {
        if (c._attached is { } rb) return rb._preStepVelocity;
        return c._staticBody is { } body ? (Vector3)body.Velocity : Vector3.Zero;
    }

    static void DeliverTrigger(Kind kind, Collider self, Collider other)
    {
        var go = self._gameObject;
        if (go is null || self._destroyed) return;
        SendTrigger(go, kind, other);
        var rb = self._attached;
        if (rb is not null && !ReferenceEquals(rb._gameObject, go)) SendTrigger(rb.gameObject, kind, other);
    }

    static void DeliverCollision(Kind kind, Collider self, Collision record)
    {
        var go = self._gameObject;
        if (go is null || self._destroyed) return;
        SendCollision(go, kind, record);
        var rb = self._attached;
        if (rb is not null && !ReferenceEquals(rb._gameObject, go)) SendCollision(rb.gameObject, kind, record);
    }

    // Behaviours get the callbacks whether enabled or not, as long as their object is active.
    static void SendTrigger(GameObject go, Kind kind, Collider other)
    {
        if (!go.IsLive) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ScriptBehaviour sb || sb._destroyed) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: sb.OnTriggerEnter(other); break;
                    case Kind.Stay: sb.OnTriggerStay(other); break;
                    default: sb.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, sb);
            }
        }
    }

    static void SendCollision(GameObject go, Kind kind, Collision record)
    {
        if (!go.IsLive) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ScriptBehaviour sb || sb._destroyed) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: sb.OnCollisionEnter(record); break;
                    case Kind.Stay: sb.OnCollisionStay(record); break;
                    default: sb.OnCollisionExit(record); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, sb);
            }
        }
    }
}
