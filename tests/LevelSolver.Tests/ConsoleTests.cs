/*
 * Starts the solver as a separate dotnet process and judges it only by what a caller sees: exit
 * code, output streams and the script file. Run does the starting and collecting; one test covers
 * a solved level in detail, and a table covers the failures. The level files and the program
 * itself are found through Fixtures.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kestrin.Solver.Tests;

/// <summary>The solver's command line: its exit codes, its JSON, and the script it writes.</summary>
public sealed class ConsoleTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Fixtures.WorkerDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Errors are read in the background while the output is read to its end. Reading one after
        // the other could hang once the child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout, err.Result);
    }

    [Fact]
    public void Json_and_script_of_a_solved_level()
    {
        // Fixtures.Write makes a new folder for each call, so the script path cannot meet a file
        // from an earlier run.
        var script = Path.Combine(Path.GetDirectoryName(Fixtures.Write("x", ""))!, "two-seasons.script.json");

        var (code, stdout, stderr) = Run(Fixtures.Path("two-seasons"), "--json", "--script", script, "--budget", "300");

        Assert.True(code == 0, stdout + stderr);
        using var doc = JsonDocument.Parse(stdout);
        var level = doc.RootElement.GetProperty("levels")[0];
        Assert.Equal("solved", level.GetProperty("status").GetString());
        Assert.True(level.GetProperty("lostWithoutInput").GetBoolean());
        Assert.Equal(2, level.GetProperty("actions").GetInt32());
        Assert.Equal(2, level.GetProperty("slack").GetArrayLength());
        Assert.True(InputScript.TryLoad(script, out var steps, out var error), error);
        // Each of the two actions must appear in the script as one press on a season button.
        Assert.Equal(2, steps.Count(s => s.kind == InputStepKind.Down && s.target!.StartsWith(PlanScript.SeasonButton, StringComparison.Ordinal)));
        Assert.Contains("--level-file", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Bad arguments exit with 64, while a valid request whose level stays unsolved exits with 1.
    /// </summary>
    public static TheoryData<string[], int, string> Failures() => new()
    {
        { ["--budget", "many"], 64, "not a number" },
        { ["--frobnicate"], 64, "Unknown option --frobnicate" },
        { [], 64, "Usage" },
        { [Fixtures.Path("impossible"), "--budget", "40"], 1, "not solved within budget" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_usage_and_unsolved_levels_exit_non_zero(string[] args, int expected, string says)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(expected, code);
        Assert.Contains(says, stdout + stderr, StringComparison.Ordinal);
    }
}
