using System.Diagnostics;

namespace Kestrin.Release.Tests;

/// <summary>The result of a finished child process.</summary>
public sealed record ToolResult(int exitCode, string stdout, string stderr)
{
    public override string ToString() => $"exit {exitCode}\n--- stdout\n{stdout}\n--- stderr\n{stderr}";
}

/// <summary>Runs commands of the checkout (scripts, dotnet, the built game) as a person would in a shell.</summary>
public static class Tool
{
    /// <summary>The checkout's top folder (the one holding Kestrin.sln).</summary>
    public static string RepoRoot { get; } = FindRoot();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrin.sln"))) return dir.FullName;
        throw new InvalidOperationException("Kestrin.sln not found above " + AppContext.BaseDirectory);
    }

    public static string NewFolder(string purpose)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrin-release-tests", purpose + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Runs <paramref name="file"/> and waits for it; <paramref name="environment"/> entries replace (or, when null,
    /// remove) variables. A process still running after <paramref name="limitMinutes"/> is killed and reported.
    /// </summary>
    public static ToolResult Run(string file, IEnumerable<string> args, string? workingDirectory = null,
        IReadOnlyDictionary<string, string?>? environment = null, Action<IDictionary<string, string?>>? editEnvironment = null, double limitMinutes = 15)
    {
        var info = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory ?? RepoRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        editEnvironment?.Invoke(info.Environment);
        if (environment is not null)
            foreach (var (key, value) in environment)
            {
                if (value is null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(limitMinutes)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new ToolResult(-1, stdout.Result, stderr.Result + $"\n(killed after {limitMinutes} minutes)");
        }
        p.WaitForExit();
        return new ToolResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs the .NET CLI that runs these tests.</summary>
    public static ToolResult Dotnet(IEnumerable<string> args, string? workingDirectory = null, IReadOnlyDictionary<string, string?>? environment = null) =>
        Run(DotnetPath(), args, workingDirectory, environment);

    static string DotnetPath()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
