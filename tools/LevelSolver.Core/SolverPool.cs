using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kestrin.Solver;

/// <summary>
/// Solves many level files at once, one worker process per level and up to <c>jobs</c> at a time (the engine's
/// state is process-wide, so a process plays one level). A worker is the solver's console program run as
/// <c>--worker FILE</c>: it prints the level's result as one JSON line.
/// </summary>
public static class SolverPool
{
    public static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = false };

    /// <summary>The results in the order of <paramref name="files"/>. <paramref name="workerDll"/>: the console program's assembly.</summary>
    public static List<SolveResult> SolveAll(IReadOnlyList<string> files, SolverBudget budget, int jobs, string workerDll)
    {
        var results = new SolveResult[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, i =>
            results[i] = SolveInWorker(files[i], budget, workerDll));
        return results.ToList();
    }

    static SolveResult SolveInWorker(string file, SolverBudget budget, string workerDll)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(workerDll);
        start.ArgumentList.Add("--worker");
        start.ArgumentList.Add(file);
        start.ArgumentList.Add("--budget");
        start.ArgumentList.Add(budget.runs.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--budget");
        start.ArgumentList.Add(budget.seconds.ToString(CultureInfo.InvariantCulture) + "s");
        if (!budget.slack) start.ArgumentList.Add("--no-slack");
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        if (process.ExitCode == 0 && line is not null)
        {
            var result = JsonSerializer.Deserialize<SolveResult>(line, JsonOptions);
            if (result is not null) return result;
        }
        return new SolveResult
        {
            level = Path.GetFileNameWithoutExtension(file),
            path = file,
            error = $"The solver's worker for '{file}' stopped (exit code {process.ExitCode}): {FirstLine(stderr.Result)}",
        };
    }

    static string FirstLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "no output" : lines[0];
    }
}
