/*
 * Keeps a list of look-at constraints, which add and remove themselves through their enable and
 * disable hooks, and calls Evaluate on those still active once per late update.
 */
namespace Kestrin.Engine;

/// <summary>Evaluates every enabled constraint after the late-frame steps, after animation.</summary>
public sealed class ConstraintSystem : EngineSystem
{
    readonly SafeList<LookAtConstraint> _lookAts = new();

    public override int Order => 120;

    internal void Add(LookAtConstraint c) => _lookAts.Add(c);
    internal void Remove(LookAtConstraint c) => _lookAts.Remove(c);

    protected internal override void AfterLateUpdate()
    {
        _lookAts.BeginWalk();
        try
        {
            for (int i = 0; i < _lookAts.Count; i++)
            {
                var c = _lookAts[i];
                if (c is null || !c.isActiveAndEnabled) continue;
                // Caught per constraint, so one that throws is logged and the ones after it still
                // run.
                try { c.Evaluate(); }
                catch (Exception e) { Log.Exception(e, c); }
            }
        }
        finally { _lookAts.EndWalk(); }
    }

    protected internal override void OnReset() => _lookAts.Clear();
}
