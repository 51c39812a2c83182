using System.Diagnostics;

namespace Kestrin.Engine;

/// <summary>
/// Destroys large hierarchies a part at a time. <see cref="Release"/> ends an object at once: the whole hierarchy
/// stops running, drawing and colliding in that call (its disable steps run, its timed tasks and delayed calls
/// end) and the object itself is destroyed; its children leave the scene, so no search finds them, and their
/// destruction (their destroy steps) is left to <see cref="Step"/>, a child hierarchy at a time until the step's
/// time budget is spent.
/// </summary>
public sealed class HierarchyRelease
{
    readonly GameObject _holder = GameObject.CreateTemplate("Released");

    /// <summary>Child hierarchies of released objects still waiting to be destroyed.</summary>
    public int pendingCount => _holder.transform._children.Count;

    /// <summary>Ends <paramref name="go"/> now and destroys its children over later steps.</summary>
    public void Release(GameObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (go!.IsLive) Lifecycle.OnLiveChanged(go, false);
        // Delayed calls by name run on inactive objects: the released ones end here, as a destroy would end them.
        DelayedCalls.CancelUnder(go.transform);
        // The children move under the holder directly: world poses and parent-change notices do not matter to
        // objects that only wait for their end.
        var parts = go.transform._children;
        var held = _holder.transform;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            part._parent = held;
            held._children.Add(part);
            part._gameObject!.SetSceneRecursive(null);
        }
        parts.Clear();
        EngineObject.DestroyImmediate(go);
    }

    /// <summary>Destroys released objects for about <paramref name="budgetMilliseconds"/>; true when none is left.</summary>
    public bool Step(double budgetMilliseconds)
    {
        var held = _holder.transform._children;
        if (held.Count == 0) return true;
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(Math.Max(0, budgetMilliseconds) * Stopwatch.Frequency / 1000.0);
        // The first one each time: taking it off the holder's list searches no further.
        while (held.Count > 0)
        {
            EngineObject.DestroyImmediate(held[0].gameObject);
            if (Stopwatch.GetTimestamp() - start >= budget) break;
        }
        return held.Count == 0;
    }

    /// <summary>Destroys everything still waiting, at once.</summary>
    public void ReleaseAllNow()
    {
        var held = _holder.transform._children;
        while (held.Count > 0) EngineObject.DestroyImmediate(held[0].gameObject);
    }
}
