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
    public const int MaxSlackFrames = 64;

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
        bool seasons = data.kind == "Seasons";

        Plan? found = null;
        TrialOutcome? baseline = null;
        LevelSearch? furthest = null;
        int runs = 0;
        using (var trial = new LevelTrial(path))
        {
            // The search without a bonus gets most of the budget; the bonuses share what is left.
            var plain = new BudgetMeter(budget with { runs = budget.runs * 3 / 5, seconds = budget.seconds * 3 / 5 });
            var search = new LevelSearch(trial, seasons, plain);
            baseline = search.Run(Plan.Empty);
            found = search.Solve(Plan.Empty, baseline);
            furthest = search;
            runs += plain.runs;
            if (found is null)
            {
                var bonuses = BonusOrder.Where(b => !data.excludedBonus.Contains(b)).ToList();
                foreach (var bonus in bonuses)
                {
                    int runsLeft = (budget.runs - runs) / Math.Max(1, bonuses.Count - bonuses.IndexOf(bonus));
                    double secondsLeft = (budget.seconds - clock.Elapsed.TotalSeconds) / Math.Max(1, bonuses.Count - bonuses.IndexOf(bonus));
                    if (runsLeft <= 0 || secondsLeft <= 0) break;
                    var meter = new BudgetMeter(new SolverBudget(runsLeft, secondsLeft));
                    var withBonus = new LevelSearch(trial, seasons, meter);
                    var start = new Plan([], bonus);
                    found = withBonus.Solve(start, withBonus.Run(start));
                    runs += meter.runs;
                    if (found is not null) break;
                }
            }
            if (found is not null)
            {
                result.slack = MeasureSlack(trial, found, ref runs);
            }
        }
        result.lostWithoutInput = !baseline.won;

        // The proof is a run in a game started afresh, as a player (or --input-script) would play it.
        if (found is not null)
        {
            runs++;
            if (!LevelTrial.PlayOnce(path, found).won)
            {
                result.bestAttempt = found.Describe(LevelTrial.FrameSeconds) + " (won only in a reused game, lost in a fresh one)";
                found = null;
                result.slack.Clear();
            }
        }
        if (found is not null)
        {
            result.status = SolveResult.Solved;
            result.winningPlan = found;
            result.plan = found.Describe(LevelTrial.FrameSeconds);
            result.bonus = found.bonus;
            result.actions = found.actions.Count;
            result.tightestWindow = result.slack.Count == 0 ? null : result.slack.Min(s => s.window);
            result.reached = result.finishDistance;
            result.script = PlanScript.Json(found, LevelTrial.FrameSeconds);
        }
        else
        {
            result.status = SolveResult.NotSolved;
            var (plan, outcome) = furthest!.best;
            result.bestAttempt ??= plan.Describe(LevelTrial.FrameSeconds);
            result.reached = outcome.distance;
        }
        result.runs = runs;
        result.seconds = clock.Elapsed.TotalSeconds;
        return result;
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

    /// <summary>For each move, the largest contiguous shift earlier and later (up to <see cref="MaxSlackFrames"/>) that still wins.</summary>
    static List<ActionSlack> MeasureSlack(LevelTrial trial, Plan plan, ref int runs)
    {
        var list = new List<ActionSlack>();
        int spent = 0;
        bool Wins(int index, int shift)
        {
            var moved = plan.Replace(index, plan.actions[index].Shifted(shift));
            if (!moved.IsOrdered) return false;
            spent++;
            return trial.Play(moved).won;
        }
        for (int i = 0; i < plan.actions.Count; i++)
        {
            var (early, earlyCapped) = Reach(k => Wins(i, -k));
            var (late, lateCapped) = Reach(k => Wins(i, k));
            list.Add(new ActionSlack
            {
                action = plan.actions[i].Describe(LevelTrial.FrameSeconds),
                earlier = early * LevelTrial.FrameSeconds,
                later = late * LevelTrial.FrameSeconds,
                earlierCapped = earlyCapped,
                laterCapped = lateCapped,
            });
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
