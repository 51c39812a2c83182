using System.Diagnostics;

namespace Kestrin.Solver;

/// <summary>
/// How much searching a level may take: runs of the level and seconds of wall-clock time, whichever ends first;
/// <see cref="slack"/> false skips measuring the winning plan's slack (a check that only asks whether a level is won).
/// </summary>
public sealed record SolverBudget(int runs = 1500, double seconds = 120, bool slack = true)
{
    public static readonly SolverBudget Default = new();
}

/// <summary>Counts what a search has spent of its budget.</summary>
internal sealed class BudgetMeter(SolverBudget budget)
{
    readonly Stopwatch _clock = Stopwatch.StartNew();

    public int runs;

    public bool Spent => runs >= budget.runs || _clock.Elapsed.TotalSeconds >= budget.seconds;

    public double Seconds => _clock.Elapsed.TotalSeconds;
}
