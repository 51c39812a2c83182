namespace Kestrin.Engine;

/// <summary>
/// A part of the engine stepped by the frame loop (physics, animation, tweens, rendering). Systems run in
/// ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;

    /// <summary>After the scripts' fixed steps, once per fixed step of <paramref name="dt"/> seconds.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After the frame steps and timed tasks: animation and tweens.</summary>
    protected internal virtual void AfterUpdate() { }

    /// <summary>After the late-frame steps, before deferred destruction.</summary>
    protected internal virtual void AfterLateUpdate() { }

    /// <summary>Draws the frame; only called by the windowed host.</summary>
    protected internal virtual void Render() { }

    /// <summary>Forgets every registered object; called when the engine is reset.</summary>
    protected internal virtual void OnReset() { }
}

/// <summary>The registry of engine systems. Each system type exists once.</summary>
public static class EngineSystems
{
    static readonly List<EngineSystem> s_systems = new();
    static readonly Dictionary<Type, EngineSystem> s_byType = new();

    // Each system once looked up, without a table search (a system is never taken out of the registry).
    static class Slot<T> where T : EngineSystem
    {
        internal static T? value;
    }

    public static T Get<T>() where T : EngineSystem, new()
    {
        if (Slot<T>.value is { } known) return known;
        if (s_byType.TryGetValue(typeof(T), out var s)) return Slot<T>.value = (T)s;
        var created = new T();
        Slot<T>.value = created;
        s_byType[typeof(T)] = created;
        int i = 0;
        while (i < s_systems.Count && s_systems[i].Order <= created.Order) i++;
        s_systems.Insert(i, created);
        return created;
    }

    public static T? Find<T>() where T : EngineSystem =>
        s_byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal static List<EngineSystem> All => s_systems;

    internal static void ResetAll()
    {
        for (int i = 0; i < s_systems.Count; i++) s_systems[i].OnReset();
    }
}
