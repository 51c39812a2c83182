/*
 * Schedule finds the method by reflection through Resolve and stores an entry; Tick invokes the
 * entries that are due. Cancelling only flags an entry, so a called method can cancel or schedule
 * while Tick walks the list. Flagged entries are removed once the walk is over.
 */
using System.Reflection;

namespace Kestrin.Engine;

/// <summary>Delayed calls of a behaviour's methods by name, in game time, with cancel by name.</summary>
internal static class DelayedCalls
{
    sealed class Entry
    {
        public required ScriptBehaviour owner;
        public required string method;
        public required MethodInfo? info;
        public double due;
        public float repeat;
        public int notBeforeFrame;
        public bool cancelled;
    }

    static readonly List<Entry> s_entries = new();
    static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    internal static void Schedule(ScriptBehaviour owner, string method, float delay, float repeat)
    {
        var info = Resolve(owner.GetType(), method);
        if (info is null)
        {
            Log.Error($"Trying to invoke method {owner.GetType().Name}.{method} that does not exist or takes parameters.", owner);
            return;
        }
        // A negative delay counts as 0, and even then the call waits for the next frame. At time
        // 2.0 a delay of 0.5 is due at 2.5.
        s_entries.Add(new Entry
        {
            owner = owner,
            method = method,
            info = info,
            due = Time.timeAsDouble + MathF.Max(0f, delay),
            repeat = repeat,
            notBeforeFrame = Time.frameCount + 1,
        });
    }

    /// <summary>
    /// A null method cancels all the owner's calls.
    /// </summary>
    internal static void Cancel(ScriptBehaviour owner, string? method)
    {
        for (int i = 0; i < s_entries.Count; i++)
        {
            var e = s_entries[i];
            if (ReferenceEquals(e.owner, owner) && (method is null || e.method == method)) e.cancelled = true;
        }
    }

    /// <summary>Cancels every delayed call owned by a behaviour of <paramref name="root"/> or of its descendants.</summary>
    internal static void CancelUnder(Transform root)
    {
        for (int i = 0; i < s_entries.Count; i++)
        {
            var e = s_entries[i];
            var go = e.owner._gameObject;
            if (go is not null && go.transform.IsChildOf(root)) e.cancelled = true;
        }
    }

    /// <summary>
    /// A one-shot call no longer counts as pending while its own method runs, since Tick flags it
    /// first.
    /// </summary>
    internal static bool IsPending(ScriptBehaviour owner, string method)
    {
        for (int i = 0; i < s_entries.Count; i++)
        {
            var e = s_entries[i];
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && e.method == method) return true;
        }
        return false;
    }

    internal static void Tick()
    {
        if (s_entries.Count == 0) return;
        double now = Time.timeAsDouble;
        int frame = Time.frameCount;
        int count = s_entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = s_entries[i];
            if (e.cancelled) continue;
            if (e.owner._destroyed) { e.cancelled = true; continue; }
            if (frame < e.notBeforeFrame || now < e.due) continue;
            // Settled before the invoke, so a cancel made by the method itself holds. Adding to
            // the old due time avoids drift: due 1.0, repeat 0.5, fired at 1.1 gives 1.5, not 1.6.
            // An entry fires once a tick at most, so missed repeats catch up one per tick.
            if (e.repeat > 0f) e.due += e.repeat;
            else e.cancelled = true;
            try
            {
                e.info!.Invoke(e.owner, null);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the method throws, so the inner exception is logged; a
                // repeating call stays scheduled.
                Log.Exception(ex.InnerException ?? ex, e.owner);
            }
        }
        s_entries.RemoveAll(static e => e.cancelled);
    }

    /// <summary>
    /// Goes up type by type because a lookup on a derived type does not return its bases' private
    /// methods; the most derived match wins. A miss is cached as null too.
    /// </summary>
    static MethodInfo? Resolve(Type type, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            s_methods[(type, name)] = m;
            return m;
        }
    }

    internal static void Reset() => s_entries.Clear();
}
