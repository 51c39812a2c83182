using System.Diagnostics;

namespace Kestrin.Engine;

/// <summary>
/// Destroys large hierarchies a part at a time. <see cref="Release"/> takes an object out of its scene at once:
/// it stops running, drawing and colliding in that call (its disable steps run, its timed tasks and delayed
/// calls end), and from then on no search of the scene finds it. Its destruction (the destroy steps) is left
/// to <see cref="Step"/>, which destroys whole child hierarchies until its time budget is spent.
/// </summary>
public sealed class HierarchyRelease
{
    readonly GameObject _holder = GameObject.CreateTemplate("Released");

    /// <summary>Objects waiting to be destroyed (whole hierarchies taken in by <see cref="Release"/>).</summary>
    public int pendingCount => _holder.transform._children.Count;

    /// <summary>Takes <paramref name="go"/> (with its children) out of its scene now and destroys it over later steps.</summary>
    public void Release(GameObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        bool wasLive = go!.IsLive;
        // Moved under the holder directly: world poses and parent-change notices do not matter to an object that only waits for its end.
        var t = go.transform;
        if (t._parent is not null) t._parent._children.Remove(t);
        else go._scene?.RemoveRoot(go);
        t._parent = _holder.transform;
        _holder.transform._children.Add(t);
        go.SetSceneRecursive(null);
        if (wasLive) Lifecycle.OnLiveChanged(go, false);
        // Delayed calls by name run on inactive objects: the released ones end here, as a destroy would end them.
        DelayedCalls.CancelUnder(t);
    }

    /// <summary>Destroys released objects for about <paramref name="budgetMilliseconds"/>; true when none is left.</summary>
    public bool Step(double budgetMilliseconds)
    {
        var held = _holder.transform._children;
        if (held.Count == 0) return true;
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(Math.Max(0, budgetMilliseconds) * Stopwatch.Frequency / 1000.0);
        while (held.Count > 0)
        {
            // One child hierarchy of the last released object at a time (the first: its removal searches no list), then the object itself.
            var top = held[^1];
            var parts = top._children;
            EngineObject.DestroyImmediate(parts.Count > 0 ? parts[0].gameObject : top.gameObject);
            if (Stopwatch.GetTimestamp() - start >= budget) break;
        }
        return held.Count == 0;
    }

    /// <summary>Destroys everything still waiting, at once.</summary>
    public void ReleaseAllNow()
    {
        var held = _holder.transform._children;
        while (held.Count > 0) EngineObject.DestroyImmediate(held[^1].gameObject);
    }
}
