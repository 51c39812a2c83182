using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Steps every active particle system once per frame, after the frame steps, with the game clock (or the real clock
/// when a system asks). A looping system that plays far from every camera's view (its particles and everywhere
/// they could reach from the emitter at least <see cref="FarMargin"/> metres outside each view volume) is not
/// stepped; the time it missed is made up when it comes near a view again (<see cref="ParticleSystem.CatchUp"/>).
/// Systems that end by themselves are always stepped, so their stop actions run when they would.
/// </summary>
public sealed class ParticleSimulation : EngineSystem
{
    /// <summary>How far outside every view a system must be to be left alone, in metres.</summary>
    public const float FarMargin = 20f;

    internal readonly List<ParticleSystem> systems = new();
    readonly List<ParticleSystem> _finished = new();
    Frustum[] _views = new Frustum[2];
    int _viewCount;

    /// <summary>Systems left alone in the last frame (for tests and the debug overlay).</summary>
    public int skippedLastFrame { get; private set; }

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
        GatherViews();
        int skipped = 0;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            float dt = ps.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
            if (ps.loop && ps.isPlaying && _viewCount > 0 && FarFromViews(ps))
            {
                ps._skippedSeconds += dt;
                skipped++;
                continue;
            }
            if (ps._skippedSeconds > 0f) ps.CatchUp(dt);
            if (ps.Step(dt) && ps.stopAction != ParticleStopAction.None) _finished.Add(ps);
        }
        skippedLastFrame = skipped;
        // Stop actions change the list (disabling unregisters), so they run after the loop.
        for (int i = 0; i < _finished.Count; i++) _finished[i].RunStopAction();
        _finished.Clear();
    }

    /// <summary>The view volume of every enabled camera, as it will draw this frame.</summary>
    void GatherViews()
    {
        _viewCount = 0;
        var render = EngineSystems.Find<RenderSystem>();
        if (render is null) return;
        var cameras = render.cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var target = c.targetTexture;
            float aspect = target is not null
                ? (float)Math.Max(1, target.width) / Math.Max(1, target.height)
                : (float)Math.Max(1, Screen.width) / Math.Max(1, Screen.height);
            if (_viewCount == _views.Length) Array.Resize(ref _views, _viewCount * 2);
            _views[_viewCount++] = Frustum.FromViewProjection(c.viewMatrixGL * c.Projection(aspect));
        }
    }

    bool FarFromViews(ParticleSystem ps)
    {
        var origin = ps.transform.position;
        float reach = ps.Reach() + FarMargin;
        bool hasParticles = ps.particleCount > 0;
        var box = hasParticles ? ps.WorldBounds() : default;
        var margin = new Vector3(FarMargin);
        for (int v = 0; v < _viewCount; v++)
        {
            if (!float.IsFinite(reach) || _views[v].Intersects(origin, reach)) return false;
            if (hasParticles && _views[v].Intersects(box.min - margin, box.max + margin)) return false;
        }
        return true;
    }

    protected internal override void OnReset()
    {
        foreach (var ps in systems) ps._registryIndex = -1;
        systems.Clear();
        _finished.Clear();
    }
}
