using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrin.Engine;

/// <summary>
/// What the lifecycle needs to know about a component type, worked out once per type and copied onto each
/// component when it is attached: its execution priority, whether it is a scripted behaviour and which frame
/// steps it overrides, and whether it has engine-side creation, enable, disable or destroy work at all (a transform has
/// none, so bringing thousands of them alive costs a flag each).
/// </summary>
internal readonly struct ComponentKind
{
    public readonly int priority;
    public readonly ScriptBehaviour.StepMask steps;
    public readonly bool isScript;
    public readonly bool hasHooks;
    /// <summary>A mesh renderer: its disable only takes it out of the draw lists, which skip it while it is withheld.</summary>
    public readonly bool canWithhold;

    ComponentKind(Type type)
    {
        priority = type.GetCustomAttribute<ExecutionPriorityAttribute>(inherit: true)?.Priority ?? 0;
        isScript = typeof(ScriptBehaviour).IsAssignableFrom(type);
        steps = isScript ? ScriptBehaviour.GetSteps(type) : ScriptBehaviour.StepMask.None;
        hasHooks = isScript || Overrides(type, nameof(Component.EngineAwake)) || Overrides(type, nameof(Component.EngineEnable))
            || Overrides(type, nameof(Component.EngineDisable)) || Overrides(type, nameof(Component.EngineDestroy));
        canWithhold = typeof(MeshRenderer).IsAssignableFrom(type);
    }

    static readonly ConcurrentDictionary<Type, ComponentKind> s_kinds = new();

    public static ComponentKind Of(Type type) => s_kinds.TryGetValue(type, out var kind) ? kind : s_kinds.GetOrAdd(type, static t => new ComponentKind(t));

    static bool Overrides(Type type, string method)
    {
        var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return mi is not null && mi.DeclaringType != typeof(Component);
    }
}
