using System.Numerics;

namespace Kestrin.Solver;

/// <summary>
/// Solves a level file: is it lost without input, which input wins it (with a bonus only when none wins without
/// one), how much each move's timing may slip, and how long that took. A file the game refuses gets the game's
/// own one-line error; a level not won within the budget is reported as such, with the run that got furthest.
/// </summary>
public static class LevelSolver
{
    /// <summary>Largest shift of a move measured for its slack, in frames.</summary>
    public const int MaxSlackFrames = 128;

    /// <summary>The bonuses tried, in order, when no plan without one wins.</summary>
    public static readonly string[] BonusOrder = ["Invincible", "Protection", "StopTime", "Roller", "ChargeAuto", "Crowd", "RamboMode"];

    public static SolveResult Solve(string path, SolverBudget? budget = null)
    {
        budget ??= SolverBudget.Default;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = new SolveResult { level = Path.GetFileNameWithoutExtension(path), path = path };
        var data = Read(path, out var error);
        if (data is null)
        {
            result.error = error;
            result.seconds = clock.Elapsed.TotalSeconds;
            return result;
        }
        result.name = data.name;
        result.kind = data.kind;
        result.finishDistance = FinishDistance(data);

        // A runner left alone, in a game started afresh as the game's window plays a level file.
        var alone = LevelTrial.PlayOnce(path, Plan.Empty);
        result.lostWithoutInput = !alone.won;
        var attempt = Search(path, data, budget, fresh: false);
        int runs = attempt.runs + 1;
        var found = attempt.found;
        // The proof is a run in a fresh game too. A plan found in the reused game that loses there (the two differ by
        // a hair) sends the search again, on fresh games only, starting from that plan's first moves.
        if (found is not null)
        {
            bool plain = found.actions.Count == 0 && found.bonus is null;
            if (!plain) runs++;
            if (!(plain ? alone.won : LevelTrial.PlayOnce(path, found).won))
            {
                double left = budget.seconds - clock.Elapsed.TotalSeconds;
                attempt = Search(path, data, budget with { runs = Math.Max(0, budget.runs - runs), seconds = Math.Max(0, left) }, fresh: true, repair: found);
                runs += attempt.runs;
                found = attempt.found;
                if (found is null) result.bestAttempt = attempt.best.plan.Describe(LevelTrial.FrameSeconds) + " (a plan won in the solver's reused game but lost in a fresh one)";
            }
        }
        result.slack = attempt.slack;
        if (found is not null)
        {
            result.status = SolveResult.Solved;
            result.winningPlan = found;
            result.plan = found.Describe(LevelTrial.FrameSeconds);
            result.bonus = found.bonus;
            result.actions = found.actions.Count;
            result.tightestWindow = result.slack.Count == 0 ? null : result.slack.Min(s => s.drags.Count == 0 ? s.window : Math.Min(s.window, s.drags.Min(d => d.window)));
            result.reached = result.finishDistance;
            result.script = PlanScript.Json(found, LevelTrial.FrameSeconds);
        }
        else
        {
            result.status = SolveResult.NotSolved;
            var (plan, outcome) = attempt.best;
            result.bestAttempt ??= plan.Describe(LevelTrial.FrameSeconds);
            result.reached = outcome.distance;
        }
        result.runs = runs;
        result.seconds = clock.Elapsed.TotalSeconds;
        return result;
    }

    sealed record Attempt(Plan? found, TrialOutcome baseline, (Plan plan, TrialOutcome outcome) best, List<ActionSlack> slack, int runs);

    /// <summary>The search on one game (reused between runs, or fresh for every run): without a bonus first, then with each allowed bonus.</summary>
    /// <remarks>
    /// <paramref name="repair"/>: a plan that won in the reused game; its first moves are tried as the start of the
    /// search (all of them, then one fewer, …), as the two games part only by a hair, usually late in the run.
    /// </remarks>
    static Attempt Search(string path, LevelData data, SolverBudget budget, bool fresh, Plan? repair = null)
    {
        bool seasons = data.kind == "Seasons";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var trial = new LevelTrial(path, fresh);
        // The search without a bonus gets most of the budget, the bonuses share what is left. Without a bonus, holds
        // of plain holds and single drags are searched first (most levels need no more, and that tree is small),
        // then, with what is left of that share, holds that also drag the gauge twice (the first search gets the more
        // generous share of time, on a loaded machine its runs are slow).
        var plain = new BudgetMeter(budget with { runs = budget.runs * 2 / 5, seconds = budget.seconds * 3 / 5 });
        var search = new LevelSearch(trial, seasons, plain);
        var baseline = search.Run(Plan.Empty);
        Plan? found = null;
        if (repair is not null && !baseline.won)
        {
            for (int keep = repair.actions.Count; keep > 0 && found is null && !plain.Spent; keep--)
            {
                var start = repair with { actions = repair.actions.Take(keep).ToList() };
                found = search.Solve(start, search.Run(start), maxRuns: 40);
            }
        }
        found ??= search.Solve(Plan.Empty, baseline);
        var best = search.best;
        int runs = plain.runs;
        if (found is null && !seasons)
        {
            var twoDrags = new BudgetMeter(new SolverBudget(budget.runs * 4 / 5 - runs, budget.seconds * 4 / 5 - clock.Elapsed.TotalSeconds));
            var wider = new LevelSearch(trial, seasons, twoDrags, dragAndBack: true);
            if (repair is not null)
            {
                for (int keep = repair.actions.Count; keep > 0 && found is null && !twoDrags.Spent; keep--)
                {
                    var start = repair with { actions = repair.actions.Take(keep).ToList() };
                    found = wider.Solve(start, wider.Run(start), maxRuns: 40);
                }
            }
            found ??= wider.Solve(Plan.Empty, wider.Run(Plan.Empty));
            runs += twoDrags.runs;
            if (wider.best.outcome is { } o && (o.won || o.distance > best.outcome.distance + 1e-3f)) best = wider.best;
        }
        if (found is null)
        {
            var bonuses = BonusOrder.Where(b => !data.excludedBonus.Contains(b)).ToList();
            for (int i = 0; i < bonuses.Count && found is null; i++)
            {
                int share = bonuses.Count - i;
                int runsLeft = (budget.runs - runs) / share;
                double secondsLeft = (budget.seconds - clock.Elapsed.TotalSeconds) / share;
                if (runsLeft <= 0 || secondsLeft <= 0) break;
                var meter = new BudgetMeter(new SolverBudget(runsLeft, secondsLeft));
                var withBonus = new LevelSearch(trial, seasons, meter, dragAndBack: !seasons);
                var start = new Plan([], bonuses[i]);
                found = withBonus.Solve(start, withBonus.Run(start));
                runs += meter.runs;
            }
        }
        var slack = new List<ActionSlack>();
        if (found is not null)
        {
            found = Simplify(trial, found, ref runs);
            if (!budget.slack) return new Attempt(found, baseline, best, slack, runs);
            slack = MeasureSlack(trial, found, ref runs);
            // On fresh games every run is a new game, five times slower: the plan stays where it was found.
            var centred = fresh ? found : Centre(trial, found, slack, ref runs);
            if (!ReferenceEquals(centred, found))
            {
                found = centred;
                slack = MeasureSlack(trial, found, ref runs);
            }
        }
        return new Attempt(found, baseline, best, slack, runs);
    }

    static LevelData? Read(string path, out string? error)
    {
        error = LevelTrial.Check(path);
        if (error is not null) return null;
        return LevelFile.Parse(Path.GetFileName(path), File.ReadAllText(path), out error);
    }

    /// <summary>The finish's distance from the runner's start along its heading.</summary>
    static float FinishDistance(LevelData data)
    {
        var r = data.runner;
        float yaw = r.heading * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var start = new Vector3(r.position[0], r.position[1], r.position[2]);
        float best = 0f;
        foreach (var p in data.pieces)
            if (p.tag == "Finish" && p.parent.Length == 0)
                best = MathF.Max(best, Vector3.Dot(new Vector3(p.position[0], p.position[1], p.position[2]) - start, forward));
        return best;
    }

    /// <summary>
    /// Drops the moves a winning plan does not need and joins holds that follow each other within a few frames into
    /// one, keeping each change only when the plan still wins.
    /// </summary>
    static Plan Simplify(LevelTrial trial, Plan plan, ref int runs)
    {
        for (int i = plan.actions.Count - 1; i >= 0; i--)
        {
            var without = plan with { actions = plan.actions.Where((_, k) => k != i).ToList() };
            runs++;
            if (trial.Play(without).won) plan = without;
        }
        for (int i = plan.actions.Count - 2; i >= 0; i--)
        {
            var a = plan.actions[i];
            var b = plan.actions[i + 1];
            if (a.kind != PlanActionKind.Hold || b.kind != PlanActionKind.Hold || a.drags.Count > 0 || b.drags.Count > 0 || b.frame - a.release > 5) continue;
            var joined = plan.actions.Where((_, k) => k != i + 1).ToList();
            joined[i] = PlanAction.Hold(a.frame, b.release);
            var candidate = plan with { actions = joined };
            runs++;
            if (trial.Play(candidate).won) plan = candidate;
        }
        return plan;
    }

    /// <summary>
    /// Moves each move of a winning plan to the middle of its timing window (the search finds moves at the window's
    /// late edge), keeping each shift only when the plan still wins: a plan with room on both sides also wins in a
    /// game that differs by a hair, such as a freshly started one.
    /// </summary>
    static Plan Centre(LevelTrial trial, Plan plan, List<ActionSlack> slack, ref int runs)
    {
        var result = plan;
        for (int i = 0; i < plan.actions.Count; i++)
        {
            int shift = (int)MathF.Round((slack[i].later - slack[i].earlier) / 2f / LevelTrial.FrameSeconds);
            if (shift == 0) continue;
            var moved = result.Replace(i, result.actions[i].Shifted(shift));
            if (!moved.IsOrdered) continue;
            runs++;
            if (trial.Play(moved).won) result = moved;
        }
        return result;
    }

    /// <summary>
    /// For each move, the largest contiguous shift earlier and later (up to <see cref="MaxSlackFrames"/>) that still
    /// wins; for a hold with several drags, also each later drag's: that drag and the rest of the hold moved, the
    /// press and the drags before it kept (how much the wait before it may slip).
    /// </summary>
    public static List<ActionSlack> MeasureSlack(LevelTrial trial, Plan plan)
    {
        int runs = 0;
        return MeasureSlack(trial, plan, ref runs);
    }

    static List<ActionSlack> MeasureSlack(LevelTrial trial, Plan plan, ref int runs)
    {
        var list = new List<ActionSlack>();
        int spent = 0;
        bool Wins(int index, Func<PlanAction, PlanAction> change)
        {
            var moved = plan.Replace(index, change(plan.actions[index]));
            if (!moved.IsOrdered) return false;
            spent++;
            return trial.Play(moved).won;
        }
        ActionSlack Measure(string action, int index, Func<PlanAction, int, PlanAction> shift)
        {
            var (early, earlyCapped) = Reach(k => Wins(index, a => shift(a, -k)));
            var (late, lateCapped) = Reach(k => Wins(index, a => shift(a, k)));
            return new ActionSlack
            {
                action = action,
                earlier = early * LevelTrial.FrameSeconds,
                later = late * LevelTrial.FrameSeconds,
                earlierCapped = earlyCapped,
                laterCapped = lateCapped,
            };
        }
        for (int i = 0; i < plan.actions.Count; i++)
        {
            var action = plan.actions[i];
            var slack = Measure(action.Describe(LevelTrial.FrameSeconds), i, (a, k) => a.Shifted(k));
            for (int d = 1; d < action.drags.Count; d++)
            {
                int from = d;
                var drag = action.drags[d];
                string what = string.Format(System.Globalization.CultureInfo.InvariantCulture, "drag {0} (to {1:0.00} at {2:0.00} s)", d + 1, drag.to, drag.frame * LevelTrial.FrameSeconds);
                slack.drags.Add(Measure(what, i, (a, k) => a.DragsShifted(from, k)));
            }
            list.Add(slack);
        }
        runs += spent;
        return list;
    }

    /// <summary>The largest k up to the cap with wins(1..k) all true, found by doubling then halving; and whether the cap was reached.</summary>
    static (int frames, bool capped) Reach(Func<int, bool> wins)
    {
        int ok = 0, bad = -1;
        for (int k = 1; k <= MaxSlackFrames; k *= 2)
        {
            if (wins(k)) ok = k;
            else { bad = k; break; }
        }
        if (bad < 0) return (ok, true);
        while (bad - ok > 1)
        {
            int mid = (ok + bad) / 2;
            if (wins(mid)) ok = mid;
            else bad = mid;
        }
        return (ok, false);
    }
}
