namespace Kestrin.Engine;

/// <summary>
/// Orders behaviours that come alive together: lower values run their creation, first-frame and
/// per-frame steps first. Behaviours without the attribute have priority 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionPriorityAttribute(int priority) : Attribute
{
    public int Priority { get; } = priority;
}
