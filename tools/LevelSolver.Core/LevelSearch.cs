namespace Kestrin.Solver;

/// <summary>
/// Searches the player's input for a win on one level. A run without input finds where the runner first fails;
/// then moves placed shortly before that point (on a time level: holds of several lengths and drags of the gauge
/// back or forward; on a seasonal level: a tap on either season button) are tried one by one, the moves found so
/// far kept fixed, nearest first. The first move that gets the runner past that point (or that turns a race lost to
/// the rival into a fall, which the next move can then fix) is kept and the search goes on from the new failure; when
/// no move helps, the search backs up and tries the next move one level up. It stops at a win or when the budget is
/// spent. A search with two-drag holds (see <see cref="_dragAndBack"/>) also tries holds that drag the gauge, wait
/// and drag it back, and extends a kept single drag that way.
/// </summary>
public sealed class LevelSearch
{
    /// <summary>How far past the previous failure a run must get to count as progress, in metres.</summary>
    const float Progress = 1.0f;

    static readonly float[] s_leadSeconds = [0.4f, 0.8f, 1.2f, 1.6f, 2.0f, 2.6f, 3.2f, 4f, 5f, 6f, 8f, 10f, 12f, 15f];
    static readonly float[] s_holdSeconds = [0.6f, 1.2f, 2.0f, 3.0f, 4.5f];
    static readonly float[] s_scrubBy = [-0.1f, -0.2f, -0.3f, -0.45f, 0.1f, 0.2f, 0.3f, 0.45f, -0.05f, 0.05f, -0.6f, 0.6f];

    /// <summary>A second drag's target: how far past the gauge's value at the press, against the first drag's way (negative: short of it).</summary>
    static readonly float[] s_backPast = [0f, 0.1f, 0.2f, -0.1f, 0.3f, 0.05f];
    static readonly float[] s_dragWaitSeconds = [1.0f, 0.5f, 1.5f, 2.0f, 3.0f];

    /// <summary>A new drag-and-back hold: its first drags, and its second drags' targets and waits (fewer than when a drag that helped is extended).</summary>
    static readonly float[] s_awayBy = [0.2f, -0.2f, 0.4f, -0.4f];
    static readonly float[] s_newBackPast = [0.1f, 0.2f];
    static readonly float[] s_newDragWaitSeconds = [1.0f, 2.0f];

    /// <summary>How far back from a failure new drag-and-back holds are placed, in seconds.</summary>
    const float DragAndBackLead = 2.6f;

    /// <summary>Most runs spent below one kept move before the search backs up and tries the next candidate beside it.</summary>
    const int BranchRuns = 80;

    readonly LevelTrial _trial;
    readonly bool _seasons;
    readonly BudgetMeter _meter;

    /// <summary>The run that got furthest so far.</summary>
    public (Plan plan, TrialOutcome outcome) best { get; private set; }

    /// <summary>
    /// Whether holds may drag the gauge twice (a drag, a wait and a drag back). Off, the search tries plain holds
    /// and single drags only, and follows a move that helped as deep as it goes; on, it tries the two-drag holds
    /// first, then the others, and gives up on a kept move after <see cref="BranchRuns"/> runs below it, as the
    /// larger tree has more dead ends.
    /// </summary>
    readonly bool _dragAndBack;

    internal LevelSearch(LevelTrial trial, bool seasons, BudgetMeter meter, bool dragAndBack = false)
    {
        _dragAndBack = dragAndBack;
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
        // Each level of the search holds its candidates and the run count at which it gives up: a move that helped
        // but leads nowhere may spend only so many runs below it before the next candidate of its level is tried.
        var stack = new Stack<(IEnumerator<(Plan, TrialOutcome)> moves, int until)>();
        stack.Push((Improvements(start, outcome).GetEnumerator(), until));
        while (stack.Count > 0 && !_meter.Spent && _meter.runs < until)
        {
            var (top, topUntil) = stack.Peek();
            if (_meter.runs >= topUntil || !top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            var (plan, o) = top.Current;
            if (o.won) return plan;
            // A plan of many moves that still fails is unlikely to be the level's answer; go no deeper.
            if (plan.actions.Count < 12)
                stack.Push((Improvements(plan, o).GetEnumerator(), _dragAndBack ? (int)Math.Min((long)topUntil, (long)_meter.runs + BranchRuns) : topUntil));
        }
        return null;
    }

    /// <summary>
    /// Plans that do better than <paramref name="outcome"/>. Simplest input first: one more plain hold (or season
    /// tap) a few seconds before the failure, then one more hold with a single drag of the gauge, and plain holds
    /// further back. With two-drag holds (searched once those alone found nothing) the two-drag shapes come first:
    /// the plan's last move, when it is a hold with one drag, given a wait and a second drag back towards where
    /// the gauge was (the drag's work done, its effect undone for the runner), then one more hold that drags the
    /// gauge, waits and drags it back near the failure; then the plain holds and single drags.
    /// </summary>
    IEnumerable<(Plan, TrialOutcome)> Improvements(Plan plan, TrialOutcome outcome)
    {
        var tried = new HashSet<PlanAction>();
        // With two-drag holds, a move whose run ends just as one already followed from here did (same frame, same
        // place, same way, the gauge at the same value) most likely leads where that one led: it is not followed again.
        var followed = new HashSet<(int, int, bool, int)>();
        bool Follow(TrialOutcome o) => Helps(o, outcome) && (!_dragAndBack || followed.Add(
            (o.endFrame, (int)MathF.Round(o.distance * 100f), o.beaten, o.gauge.Length == 0 ? -1 : (int)MathF.Round(o.gauge[^1] * 1000f))));
        if (_dragAndBack)
        {
            // The two-drag holds near the failure are all played before any is followed, the furthest first: these
            // are many, and a near miss among them is worth more than the first that helps at all.
            var helped = new List<(Plan plan, TrialOutcome o)>();
            foreach (var next in Extensions(plan, outcome).Concat(NewMoves(plan, outcome, MoveShape.DragAndBack)))
            {
                if (_meter.Spent) yield break;
                if (!tried.Add(next.actions[^1]) || !next.IsOrdered) continue;
                var o = Run(next);
                if (o.won)
                {
                    yield return (next, o);
                    yield break;
                }
                if (Helps(o, outcome)) helped.Add((next, o));
            }
            foreach (var h in helped.OrderByDescending(h => h.o.distance))
                if (Follow(h.o)) yield return h;
        }
        foreach (var pass in new[] { NewMoves(plan, outcome, MoveShape.Plain), NewMoves(plan, outcome, MoveShape.Drag) })
        {
            foreach (var next in pass)
            {
                if (_meter.Spent) yield break;
                if (!tried.Add(next.actions[^1]) || !next.IsOrdered) continue;
                var o = Run(next);
                if (o.won || Follow(o)) yield return (next, o);
            }
        }
    }

    enum MoveShape { Plain, Drag, DragAndBack }

    /// <summary>The plan with one more move of <paramref name="shape"/>, placed nearest the failure first and back to the first free frame.</summary>
    IEnumerable<Plan> NewMoves(Plan plan, TrialOutcome outcome, MoveShape shape)
    {
        if (_seasons && shape != MoveShape.Plain) yield break;
        int free = plan.actions.Count == 0 ? 1 : plan.actions[^1].end + 1;
        int failAt = outcome.endFrame;
        foreach (var lead in s_leadSeconds)
        {
            if (shape == MoveShape.Plain && lead > FirstPassLead) break;
            if (shape == MoveShape.DragAndBack && lead > DragAndBackLead) break;
            int at = failAt - (int)MathF.Round(lead / LevelTrial.FrameSeconds);
            // The nearest frames are used up: the first free one is the last tried.
            bool last = at <= free;
            if (last) at = free;
            foreach (var move in Moves(at, outcome, shape))
                yield return plan.With(move);
            if (last) break;
        }
    }

    /// <summary>The plan with its last move, a hold with one drag, given a wait and a second drag back towards the gauge's value at the press.</summary>
    IEnumerable<Plan> Extensions(Plan plan, TrialOutcome outcome)
    {
        if (plan.actions.Count == 0) yield break;
        var last = plan.actions[^1];
        if (last.kind != PlanActionKind.Hold || last.drags.Count != 1) yield break;
        var first = last.drags[0];
        float from = GaugeAt(outcome, last.frame);
        foreach (var d in Backs(last.frame, first, from, s_backPast, s_dragWaitSeconds))
            yield return plan.Replace(plan.actions.Count - 1, d);
    }

    /// <summary>Holds that press at <paramref name="press"/>, make <paramref name="first"/>, wait and drag back towards <paramref name="from"/>.</summary>
    static IEnumerable<PlanAction> Backs(int press, GaugeDrag first, float from, float[] pasts, float[] waits)
    {
        float away = MathF.Sign(first.to - from);
        if (away == 0) away = 1;
        foreach (var past in pasts)
        {
            float to = MathF.Round(Math.Clamp(from - away * past, 0f, 1f), 3);
            foreach (var wait in waits)
            {
                var second = new GaugeDrag(first.end + (int)MathF.Round(wait / LevelTrial.FrameSeconds), to);
                yield return PlanAction.HoldWithDrags(press, second.end + 2, [first, second]);
            }
        }
    }

    static float GaugeAt(TrialOutcome outcome, int frame) =>
        frame < outcome.gauge.Length ? outcome.gauge[frame] : outcome.gauge.Length > 0 ? outcome.gauge[^1] : 0f;

    /// <summary>How far back from a failure the first pass of plain holds goes, in seconds.</summary>
    const float FirstPassLead = 5f;

    static bool Helps(TrialOutcome o, TrialOutcome before)
    {
        // Holding slows the rival as much as the runner: only a move that keeps the rival from the finish counts.
        if (before.beaten) return !o.beaten;
        return o.distance > before.distance + Progress;
    }

    /// <summary>The moves of <paramref name="shape"/> tried at frame <paramref name="at"/>: season taps or plain holds, holds with one drag of the gauge, or holds that drag it, wait and drag it back.</summary>
    IEnumerable<PlanAction> Moves(int at, TrialOutcome outcome, MoveShape shape)
    {
        if (_seasons)
        {
            yield return PlanAction.Season(at, 1);
            yield return PlanAction.Season(at, 0);
            yield break;
        }
        if (shape != MoveShape.DragAndBack)
        {
            // With the drags come the plain holds further back than the first pass goes.
            foreach (var h in s_holdSeconds)
                yield return PlanAction.Hold(at, at + (int)MathF.Round(h / LevelTrial.FrameSeconds));
            if (shape == MoveShape.Plain) yield break;
        }
        float gauge = GaugeAt(outcome, at);
        if (shape == MoveShape.Drag)
        {
            foreach (var by in s_scrubBy)
                yield return PlanAction.Hold(at, at + PlanAction.DragFrames + 2, MathF.Round(Math.Clamp(gauge + by, 0f, 1f), 3));
            yield break;
        }
        foreach (var by in s_awayBy)
        {
            var first = new GaugeDrag(at + 1, MathF.Round(Math.Clamp(gauge + by, 0f, 1f), 3));
            foreach (var hold in Backs(at, first, gauge, s_newBackPast, s_newDragWaitSeconds))
                yield return hold;
        }
    }
}
