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

    public override int Order => 100;

    public int animatorCount => _animators.Count;
    public int playerCount => _players.Count;

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);
    internal void Add(Animation a) => _players.Add(a);
    internal void Remove(Animation a) => _players.Remove(a);

    protected internal override void AfterUpdate()
    {
        float dt = Time.deltaTime;
        _animators.BeginWalk();
        try
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a is null || !a.isActiveAndEnabled) continue;
                try { a.Update(dt); }
                catch (Exception e) { Log.Exception(e, a); }
            }
        }
        finally { _animators.EndWalk(); }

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
    }
}
