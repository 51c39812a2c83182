using System.Diagnostics;
using System.Reflection;

namespace Kestrin.Render.Tests.App;

/// <summary>Runs the built game executable as a child process and collects what it printed.</summary>
public static class GameProcess
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <summary>The folder of the game's build output for this test build's configuration.</summary>
    public static string AppFolder
    {
        get
        {
            var config = typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrin.sln"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("Kestrin.sln not found above the test folder.");
            return Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0");
        }
    }

    /// <summary>Starts the game with the given arguments (and environment changes; a null value removes a variable) and waits for it.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120) =>
        Start(Path.Combine(AppFolder, "kestrin"), args, environment, timeoutSeconds);

    /// <summary>Like <see cref="Run"/> for a run that opens the window: inside a virtual display of its own (xvfb-run) when the tests have none.</summary>
    public static Result RunInWindow(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        if (Display.available || Display.xvfbRun is null) return Run(args, environment, timeoutSeconds);
        return Start(Display.xvfbRun, ["-a", "-s", "-screen 0 1280x1024x24", Path.Combine(AppFolder, "kestrin"), .. args], environment, timeoutSeconds);
    }

    static Result Start(string program, IEnumerable<string> args, IDictionary<string, string?>? environment, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppFolder,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var kv in environment)
            {
                if (kv.Value is null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} {string.Join(' ', psi.ArgumentList)} did not finish in {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
