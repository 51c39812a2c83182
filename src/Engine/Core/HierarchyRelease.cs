using System.Diagnostics;

namespace Kestrin.Engine;

/// <summary>
/// Destroys large hierarchies a part at a time. <see cref="Release"/> ends an object at once: the whole hierarchy
/// stops running, drawing and colliding in that call (its disable steps run, its timed tasks and delayed calls
/// end; its mesh renderers are withheld from drawing and leave the draw lists when they are destroyed, its static
/// colliders are withheld from meeting, hitting and being found and leave the physics world then too) and the
/// object itself is destroyed; its children leave the scene, so no search finds them, and their
/// destruction (their destroy steps) is left to <see cref="Step"/>, a child hierarchy at a time, in their order,
/// until the step's time budget is spent.
/// </summary>
public sealed class HierarchyRelease
{
    // The parts waiting, in order; those before _next are done. Each part is a root of no scene while it waits, so
    // taking it out of a list never shifts a long list.
    readonly List<GameObject?> _parts = new();
    int _next;

    /// <summary>Child hierarchies of released objects still waiting to be destroyed.</summary>
    public int pendingCount => _parts.Count - _next;

    /// <summary>Ends <paramref name="go"/> now and destroys its children over later steps.</summary>
    public void Release(GameObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (go!.IsLive) Lifecycle.EndForRelease(go);
        // Delayed calls by name run on inactive objects: the released ones end here, as a destroy would end them.
        DelayedCalls.CancelUnder(go.transform);
        // World poses and parent-change notices do not matter to objects that only wait for their end.
        var parts = go.transform._children;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            part._parent = null;
            part._gameObject!.SetSceneRecursive(null);
            _parts.Add(part._gameObject);
        }
        parts.Clear();
        EngineObject.DestroyImmediate(go);
    }

    /// <summary>Destroys released objects for about <paramref name="budgetMilliseconds"/>; true when none is left.</summary>
    public bool Step(double budgetMilliseconds)
    {
        if (pendingCount == 0) return true;
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(Math.Max(0, budgetMilliseconds) * Stopwatch.Frequency / 1000.0);
        while (_next < _parts.Count)
        {
            DestroyNext();
            if (Stopwatch.GetTimestamp() - start >= budget) break;
        }
        return Tidy();
    }

    /// <summary>Destroys everything still waiting, at once.</summary>
    public void ReleaseAllNow()
    {
        while (_next < _parts.Count) DestroyNext();
        Tidy();
    }

    void DestroyNext()
    {
        var part = _parts[_next];
        _parts[_next++] = null;
        EngineObject.DestroyImmediate(part);
    }

    bool Tidy()
    {
        if (_next < _parts.Count) return false;
        _parts.Clear();
        _next = 0;
        return true;
    }
}
