using System.Diagnostics;
using Xunit.Abstractions;

namespace Kestrin.Solver.Tests;

/// <summary>
/// Every shipped level, solved in play order by the solver's worker processes on all cores: each can be won, each
/// but the first is lost without input, and no two are the same. The moves' slack is not measured here (the
/// console's --all shows it). The solver's table and the total time are written to the test's output.
/// </summary>
public sealed class ShippedSetTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_shipped_level_is_won_needs_input_and_is_its_own()
    {
        var levels = LevelSet.InPlayOrder();
        Assert.NotEmpty(levels);
        var clock = Stopwatch.StartNew();

        // The budget's runs decide, not its seconds: on a loaded or slow machine (a Debug build, a busy CI host) a
        // level's runs take longer, and a level must not fail the check only because its runs were slow.
        var budget = SolverBudget.Default with { slack = false, seconds = 900 };
        var results = SolverPool.SolveAll(levels.Select(l => l.path).ToList(), budget, Environment.ProcessorCount, Fixtures.WorkerDll);

        output.WriteLine(ResultTable.Format(results, levels.Select(l => l.number).ToList()));
        output.WriteLine($"{levels.Count} levels in {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores");
        var problems = LevelSetCheck.Problems(levels, results);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
