namespace Kestrin.Engine;

/// <summary>
/// Steps every enabled <see cref="Animator"/> and <see cref="Animation"/> after the frame steps. Legacy clip
/// players whose time was set after that (in a late-frame step) are posed again at the end of the frame, so
/// what is drawn matches the time that was set.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly SafeList<Animator> _animators = new();
    readonly SafeList<Animation> _players = new();
    readonly List<Animator> _skipped = new(256);

    public override int Order => 100;

    /// <summary>
    /// Where poses matter (what can be seen or touched), or null for everywhere. Animators set to
    /// <see cref="AnimatorCullingMode.CullUpdateTransforms"/> write their pose only while their object's position
    /// is inside.
    /// </summary>
    public Bounds? cullingBounds { get; set; }

    /// <summary>Animators that wrote their pose in the last step.</summary>
    public int posedAnimatorCount { get; private set; }

    public int animatorCount => _animators.liveCount;
    public int playerCount => _players.liveCount;

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);
    internal void Add(Animation a) => _players.Add(a);
    internal void Remove(Animation a) => _players.Remove(a);

    protected internal override void AfterUpdate()
    {
        float dt = Time.deltaTime;
        bool culling = cullingBounds.HasValue;
        var region = cullingBounds.GetValueOrDefault();
        int posed = 0;
        _skipped.Clear();
        _animators.BeginWalk();
        try
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a is null || !a.isActiveAndEnabled) continue;
                bool write = !culling || a.cullingMode == AnimatorCullingMode.AlwaysAnimate || region.Contains(a.transform.position);
                if (write) posed++;
                try { a.Update(dt, write); }
                catch (Exception e) { Log.Exception(e, a); }
                if (!write) _skipped.Add(a);
            }
        }
        finally { _animators.EndWalk(); }
        posedAnimatorCount = posed;

        _players.BeginWalk();
        try
        {
            for (int i = 0; i < _players.Count; i++)
            {
                var p = _players[i];
                if (p is null || !p.isActiveAndEnabled) continue;
                try { p.Step(dt); }
                catch (Exception e) { Log.Exception(e, p); }
            }
        }
        finally { _players.EndWalk(); }
    }

    protected internal override void AfterLateUpdate()
    {
        // The culling bounds may have moved during the late-frame steps: what came inside is posed now, as if it
        // had been posed in its step, so nothing inside them is ever drawn in a stale pose.
        if (cullingBounds is { } region)
            for (int i = 0; i < _skipped.Count; i++)
            {
                var a = _skipped[i];
                if (!a || !a.poseSkipped || !a.isActiveAndEnabled || !region.Contains(a.transform.position)) continue;
                try { a.WriteStepPose(); posedAnimatorCount++; }
                catch (Exception e) { Log.Exception(e, a); }
            }
        _skipped.Clear();

        _players.BeginWalk();
        try
        {
            for (int i = 0; i < _players.Count; i++)
            {
                var p = _players[i];
                if (p is null || !p.isActiveAndEnabled || !p.needsPose) continue;
                try { p.Sample(); }
                catch (Exception e) { Log.Exception(e, p); }
            }
        }
        finally { _players.EndWalk(); }
    }

    protected internal override void OnReset()
    {
        _animators.Clear();
        _players.Clear();
        cullingBounds = null;
        posedAnimatorCount = 0;
        _skipped.Clear();
    }
}
