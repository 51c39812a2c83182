namespace Kestrin.Engine;

/// <summary>Steps every active particle system once per frame, after the frame steps, with the game clock (or the real clock when a system asks).</summary>
public sealed class ParticleSimulation : EngineSystem
{
    internal readonly List<ParticleSystem> systems = new();
    readonly List<ParticleSystem> _finished = new();

    public override int Order => 10;

    internal void Add(ParticleSystem ps)
    {
        if (ps._registryIndex >= 0) return;
        ps._registryIndex = systems.Count;
        systems.Add(ps);
    }

    internal void Remove(ParticleSystem ps)
    {
        int i = ps._registryIndex;
        if (i < 0) return;
        var last = systems[^1];
        systems[i] = last;
        last._registryIndex = i;
        systems.RemoveAt(systems.Count - 1);
        ps._registryIndex = -1;
    }

    protected internal override void AfterUpdate()
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            float dt = ps.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
            if (ps.Step(dt) && ps.stopAction != ParticleStopAction.None) _finished.Add(ps);
        }
        // Stop actions change the list (disabling unregisters), so they run after the loop.
        for (int i = 0; i < _finished.Count; i++) _finished[i].RunStopAction();
        _finished.Clear();
    }

    protected internal override void OnReset()
    {
        foreach (var ps in systems) ps._registryIndex = -1;
        systems.Clear();
        _finished.Clear();
    }
}
