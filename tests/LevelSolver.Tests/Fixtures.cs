// The solver plays its runs in the engine's process-wide state: one run at a time in this test process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kestrin.Solver.Tests;

/// <summary>The small level files under Fixtures/ and the solver's console program beside the tests.</summary>
static class Fixtures
{
    public static string Path(string name) => System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", name + ".json");

    public static string Text(string name) => File.ReadAllText(Path(name));

    /// <summary>A copy of <paramref name="text"/> in a new temporary file named <paramref name="fileName"/>.</summary>
    public static string Write(string fileName, string text)
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrin-solver-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = System.IO.Path.Combine(folder, fileName);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public static string WorkerDll => System.IO.Path.Combine(AppContext.BaseDirectory, "Kestrin.LevelSolver.dll");

    /// <summary>A small budget: the fixtures are solved in a few dozen runs.</summary>
    public static readonly SolverBudget Small = new(runs: 300, seconds: 60);
}
