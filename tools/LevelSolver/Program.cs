/*
 * Turns the arguments into a list of level files and a search budget, solves the files and reports
 * the results. The arguments are read in full first; then a worker request is answered on its own,
 * or a lone file goes straight to LevelSolver and several go to SolverPool. The same result list
 * feeds the table or JSON, then the scripts, then the exit code.
 */
using System.Globalization;
using System.Text.Json;
using Kestrin.Solver;

namespace Kestrin.Solver.Console;

/// <summary>
/// The level solver's command line: solves level files (or every shipped level, in play order) and prints a table,
/// or JSON with --json; --script writes each winning plan as an input script for the game's window.
/// </summary>
internal static class Program
{
    const string Usage = """
        Usage: dotnet run --project tools/LevelSolver -- FILE... | --all [options]
          FILE...          level files to solve
          --all            every shipped level (content/levels/levels.json), in play order
          --json           print the results as JSON instead of a table
          --script OUT     write the winning plan as an input script (the game's --input-script format); with
                           several levels OUT is a folder and each level's script is OUT/<level>.json
          --budget N       stop searching a level after N runs (default 1500); --budget Ns: after N seconds
                           (default 120)
          --no-slack       do not measure the slack of the moves (faster, for checks of the set)
          --jobs N         levels solved at once, each in its own process (default: the number of cores)
        Exit code: 0 when every level was solved, 1 when one was not or its file was refused, 64 on bad usage.
        """;

    static int Main(string[] args)
    {
        var files = new List<string>();
        var levelNumbers = new List<int>();
        bool all = false, json = false;
        string? script = null, worker = null;
        int jobs = Environment.ProcessorCount;
        var budget = SolverBudget.Default;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the value is consumed and not read again as a file or
            // option. With --jobs 4, i moves onto the 4 and the loop's i++ goes past it; with
            // nothing after --jobs this throws, which ends in exit code 64.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            try
            {
                switch (a)
                {
                    case "--all": all = true; break;
                    case "--json": json = true; break;
                    case "--no-slack": budget = budget with { slack = false }; break;
                    case "--script": script = Next(); break;
                    case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--worker": worker = Next(); break;
                    case "--budget":
                        var v = Next();
                        // The suffix picks the limit: 90s sets seconds to 90, while 500 sets runs
                        // to 500. Each form changes one field and keeps the other, so giving
                        // --budget twice, once in each form, sets both.
                        budget = v.EndsWith('s')
                            ? budget with { seconds = double.Parse(v[..^1], CultureInfo.InvariantCulture) }
                            : budget with { runs = int.Parse(v, CultureInfo.InvariantCulture) };
                        break;
                    case "--help" or "-h":
                        System.Console.WriteLine(Usage);
                        return 0;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unknown option {a}.");
                        files.Add(a);
                        break;
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // An ArgumentException carries its own text; the other two come from parsing a
                // number, so the message names the option whose value was bad.
                System.Console.Error.WriteLine(e is ArgumentException ? e.Message : $"{a}: not a number.");
                System.Console.Error.WriteLine(Usage);
                return 64;
            }
        }
        // Checked after the loop, so a --budget or --no-slack that follows --worker still counts.
        // An unsolved level also returns 0 here; the outcome has to be read from the printed JSON.
        if (worker is not null)
        {
            System.Console.WriteLine(JsonSerializer.Serialize(LevelSolver.Solve(worker, budget), SolverPool.JsonOptions));
            return 0;
        }
        if (all)
        {
            foreach (var level in LevelSet.InPlayOrder())
            {
                files.Add(level.path);
                levelNumbers.Add(level.number);
            }
        }
        if (files.Count == 0)
        {
            System.Console.Error.WriteLine(Usage);
            return 64;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A single file is solved in this process, so jobs plays no part and the table's closing
        // line reports 1 at a time.
        var results = files.Count == 1
            ? [LevelSolver.Solve(files[0], budget)]
            : SolverPool.SolveAll(files, budget, jobs, typeof(Program).Assembly.Location);
        double total = clock.Elapsed.TotalSeconds;

        if (json)
        {
            System.Console.WriteLine(JsonSerializer.Serialize(new { totalSeconds = total, jobs, levels = results }, new JsonSerializerOptions { WriteIndented = true }));
        }
        else
        {
            System.Console.Write(ResultTable.Format(results, all ? levelNumbers : null));
            System.Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} of {1} solved in {2:0.0} s ({3} at a time)",
                results.Count(r => r.solved), results.Count, total, files.Count == 1 ? 1 : jobs));
        }
        if (script is not null) WriteScripts(script, results, files.Count > 1);
        return results.All(r => r.solved) ? 0 : 1;
    }

    static void WriteScripts(string target, List<SolveResult> results, bool folder)
    {
        if (folder) Directory.CreateDirectory(target);
        foreach (var r in results)
        {
            // A result without a script is skipped, which leaves any file already at its path as
            // it was; otherwise the file is overwritten.
            if (r.script is null) continue;
            var path = folder ? Path.Combine(target, r.level + ".json") : target;
            File.WriteAllText(path, r.script);
            string bonus = r.bonus is null ? "" : " --bonus " + r.bonus;
            // Goes to the error stream so that standard output holds nothing but the JSON when
            // --json is given.
            System.Console.Error.WriteLine($"Script for {r.level}: {path}; play it with: dotnet run --project src/App -- --level-file {r.path} --input-script {path} --frame-time 0.02{bonus}");
        }
    }
}
