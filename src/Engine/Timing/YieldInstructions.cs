namespace Kestrin.Engine;

/// <summary>Something a timed task can wait on.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given seconds of game time (frozen while the time scale is 0). Reusable.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float seconds { get; set; } = seconds;
}

/// <summary>Waits until the condition is true, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    internal Func<bool> predicate { get; } = predicate;
}

/// <summary>Waits while the condition is true, checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    internal Func<bool> predicate { get; } = predicate;
}

/// <summary>Resumes at the next frame's timed-task phase (the same as yielding null).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>A handle of a started timed task.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly ScriptBehaviour owner;
    internal readonly List<System.Collections.IEnumerator> stack = new(2);
    internal object? waitingOn;
    internal double waitUntil;
    internal int notBeforeFrame;

    internal Coroutine(ScriptBehaviour owner, System.Collections.IEnumerator routine)
    {
        this.owner = owner;
        stack.Add(routine);
    }

    public bool isDone { get; internal set; }

    internal void Stop()
    {
        isDone = true;
        stack.Clear();
        waitingOn = null;
    }
}
