namespace Kestrin.Solver;

/// <summary>
/// Searches the player's input for a win on one level. A run without input finds where the runner first fails;
/// then moves placed shortly before that point (on a time level: holds of several lengths and drags of the gauge
/// back or forward; on a seasonal level: a tap on either season button) are tried one by one, the moves found so
/// far kept fixed, nearest first. The first move that gets the runner past that point (or that turns a race lost to
/// the rival into a fall, which the next move can then fix) is kept and the search goes on from the new failure; when
/// no move helps, the search backs up and tries the next move one level up. It stops at a win or when the budget is
/// spent.
/// </summary>
public sealed class LevelSearch
{
    /// <summary>How far past the previous failure a run must get to count as progress, in metres.</summary>
    const float Progress = 1.0f;

    static readonly float[] s_leadSeconds = [0.4f, 0.8f, 1.2f, 1.6f, 2.0f, 2.6f, 3.2f, 4f, 5f, 6f, 8f, 10f, 12f, 15f];
    static readonly float[] s_holdSeconds = [0.6f, 1.2f, 2.0f, 3.0f, 4.5f];
    static readonly float[] s_scrubBy = [-0.1f, -0.2f, -0.3f, -0.45f, 0.1f, 0.2f, 0.3f, 0.45f, -0.05f, 0.05f, -0.6f, 0.6f];

    readonly LevelTrial _trial;
    readonly bool _seasons;
    readonly BudgetMeter _meter;

    /// <summary>The run that got furthest so far.</summary>
    public (Plan plan, TrialOutcome outcome) best { get; private set; }

    internal LevelSearch(LevelTrial trial, bool seasons, BudgetMeter meter)
    {
        _trial = trial;
        _seasons = seasons;
        _meter = meter;
    }

    internal TrialOutcome Run(Plan plan)
    {
        _meter.runs++;
        var o = _trial.Play(plan);
        if (best.outcome is null || Better(o, best.outcome)) best = (plan, o);
        return o;
    }

    static bool Better(TrialOutcome a, TrialOutcome b) => a.won != b.won ? a.won : a.distance > b.distance + 1e-3f;

    /// <summary>A winning plan that starts with <paramref name="start"/> (whose run is <paramref name="outcome"/>), or null.</summary>
    /// <remarks><paramref name="maxRuns"/>: at most that many runs for this call (the budget still applies).</remarks>
    internal Plan? Solve(Plan start, TrialOutcome outcome, int maxRuns = int.MaxValue)
    {
        if (outcome.won) return start;
        int until = maxRuns == int.MaxValue ? int.MaxValue : _meter.runs + maxRuns;
        var stack = new Stack<IEnumerator<(Plan, TrialOutcome)>>();
        stack.Push(Improvements(start, outcome).GetEnumerator());
        while (stack.Count > 0 && !_meter.Spent && _meter.runs < until)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            var (plan, o) = top.Current;
            if (o.won) return plan;
            // A plan of many moves that still fails is unlikely to be the level's answer; go no deeper.
            if (plan.actions.Count < 12) stack.Push(Improvements(plan, o).GetEnumerator());
        }
        return null;
    }

    /// <summary>
    /// Plans of one more move after <paramref name="plan"/> that do better than <paramref name="outcome"/>, nearest
    /// first: plain holds (and season taps) a few seconds before the failure first, the simplest input for a player,
    /// then drags of the gauge and the holds further back.
    /// </summary>
    IEnumerable<(Plan, TrialOutcome)> Improvements(Plan plan, TrialOutcome outcome)
    {
        int free = plan.actions.Count == 0 ? 1 : plan.actions[^1].end + 1;
        int failAt = outcome.endFrame;
        var tried = new HashSet<PlanAction>();
        for (int pass = 0; pass < 2; pass++)
        {
            bool reachedFree = false;
            foreach (var lead in s_leadSeconds)
            {
                if (reachedFree || (pass == 0 && lead > FirstPassLead)) break;
                int at = failAt - (int)MathF.Round(lead / LevelTrial.FrameSeconds);
                if (at <= free)
                {
                    // The nearest frames are used up: the first free one is the last tried.
                    reachedFree = true;
                    at = free;
                }
                foreach (var move in Moves(at, outcome, simple: pass == 0))
                {
                    if (_meter.Spent) yield break;
                    if (!tried.Add(move)) continue;
                    var next = plan.With(move);
                    if (!next.IsOrdered) continue;
                    var o = Run(next);
                    if (o.won || Helps(o, outcome)) yield return (next, o);
                }
            }
        }
    }

    /// <summary>How far back from a failure the first pass of plain holds goes, in seconds.</summary>
    const float FirstPassLead = 5f;

    static bool Helps(TrialOutcome o, TrialOutcome before)
    {
        // Holding slows the rival as much as the runner: only a move that keeps the rival from the finish counts.
        if (before.beaten) return !o.beaten;
        return o.distance > before.distance + Progress;
    }

    /// <summary>The moves tried at frame <paramref name="at"/>: season taps, plain holds, and unless <paramref name="simple"/> drags of the gauge.</summary>
    IEnumerable<PlanAction> Moves(int at, TrialOutcome outcome, bool simple)
    {
        if (_seasons)
        {
            yield return PlanAction.Season(at, 1);
            yield return PlanAction.Season(at, 0);
            yield break;
        }
        foreach (var h in s_holdSeconds)
            yield return PlanAction.Hold(at, at + (int)MathF.Round(h / LevelTrial.FrameSeconds));
        if (simple) yield break;
        float gauge = at < outcome.gauge.Length ? outcome.gauge[at] : outcome.gauge.Length > 0 ? outcome.gauge[^1] : 0f;
        foreach (var by in s_scrubBy)
        {
            float to = MathF.Round(Math.Clamp(gauge + by, 0f, 1f), 3);
            yield return PlanAction.Hold(at, at + PlanAction.DragFrames + 2, to);
        }
    }
}
