using System.Diagnostics;
using System.Globalization;
using System.Text;

// Start-up benchmark. In one run it launches, interleaved round by round,
//   bare      the bare Raylib-cs window (bench/BareWindow): open a window, draw frames
//   runtime   the same program without a window: the .NET runtime's own start
//   each game build, windowed at the same size, and headless (--headless --frames 1)
// and measures, for every launch: process start (just before the launch) to the first presented frame (the
// child's report line, KESTRIN_STARTUP_REPORT), process start to exit, the peak resident memory (VmHWM at
// exit), the gen-2 collections and bytes allocated before the first frame, and the processor time the main
// thread and all threads had used when the first-frame line arrived (which moves little with the machine's
// load, where the clock times move a lot). Medians and spreads go out as
// Markdown tables, with the game/bare ratio. Run it under a display:
//
//   xvfb-run -a -s "-screen 0 1920x1200x24" dotnet bench/StartupBench/bin/Release/net10.0/StartupBench.dll
//       [--runs N] [--size WxH] [--frames N] [--game NAME=PATH]... [--bare PATH] [--data-dir DIR]
//
// --game may be repeated (an executable, or a .dll run with dotnet); by default it is the plain Release build
// (src/App/bin/Release/net10.0/kestrin, what `dotnet run --project src/App -c Release` runs). The windowed
// launches run --frames frames (default 60) so the peak memory covers the first second. Each game build
// gets its own data folder, made by one untimed warm-up launch, so every timed launch is a returning
// player's start.
//
// --road (first) plays a whole road of screens and levels instead and reports the memory over it: see RoadMemory.cs.
string root = FindRoot();
if (args.Length > 0 && args[0] == "--road") return RoadMemory.Run(args[1..], root);
int runs = 7, width = 540, height = 1170, frames = 60;
var games = new List<(string name, string path)>();
string bare = Path.Combine(root, "bench/BareWindow/bin/Release/net10.0/BareWindow");
string dataRoot = Path.Combine(Path.GetTempPath(), "kestrin-startup-bench-" + Environment.ProcessId);
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--size": (width, height) = BenchOptions.Size(Next()); break;
        case "--game": games.Add(BenchOptions.Game(Next())); break;
        case "--bare": bare = Path.GetFullPath(Next()); break;
        case "--data-dir": dataRoot = Path.GetFullPath(Next()); break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. See the comment at the top of Program.cs.");
            return 64;
    }
}
if (games.Count == 0) games.Add(("release", Path.Combine(root, "src/App/bin/Release/net10.0/kestrin")));
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No DISPLAY: run the benchmark under xvfb-run (see the top of Program.cs).");
    return 2;
}
foreach (var p in games.Select(g => g.path).Append(bare))
{
    if (!File.Exists(p))
    {
        Console.Error.WriteLine($"Missing '{p}': build it with -c Release first.");
        return 2;
    }
}

string size = $"{width}x{height}";
var kinds = new List<Launch>
{
    new("bare window", "bare", bare, ["--size", size, "--frames", frames.ToString(CultureInfo.InvariantCulture)], null),
    new("bare runtime, no window", "runtime", bare, ["--no-window"], null),
};
foreach (var (name, path) in games)
{
    string data = Path.Combine(dataRoot, name);
    kinds.Add(new($"{name} windowed", name, path, ["--size", size, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data], data));
    kinds.Add(new($"{name} headless", name, path, ["--headless", "--frames", "1", "--data-dir", data], data));
}

Console.WriteLine($"# Start-up: {runs} interleaved rounds, window {size}, {frames} windowed frames, {Environment.ProcessorCount} processors, load {LoadAverage()}");
Console.WriteLine();
// Warm-up: the system's file cache and each game's data folder, untimed.
foreach (var k in kinds) k.Run(warmUp: true);
for (int r = 0; r < runs; r++)
    foreach (var k in kinds) k.Run(warmUp: false);

Console.WriteLine("| launch | first frame ms | exit ms | peak RSS MB | gen-2 before first frame | MB allocated before first frame | failed |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var k in kinds)
    Console.WriteLine($"| {k.label} | {Stat(k.firstFrameMs)} | {Stat(k.exitMs)} | {Stat(k.peakMb)} | {Stat(k.gen2)} | {Stat(k.allocatedMb)} | {k.failures} |");
Console.WriteLine();
var bareWindow = kinds[0];
Console.WriteLine("| launch | main-thread CPU ms at the first frame | all threads' CPU ms at the first frame |");
Console.WriteLine("|---|---|---|");
foreach (var k in kinds)
    Console.WriteLine($"| {k.label} | {Stat(k.mainCpuMs)} | {Stat(k.processCpuMs)} |");
Console.WriteLine();
Console.WriteLine("| game build | windowed first frame / bare window (median of ratios per round) | windowed peak RSS / bare | headless first frame ms | headless exit ms |");
Console.WriteLine("|---|---|---|---|---|");
for (int i = 2; i < kinds.Count; i += 2)
{
    var w = kinds[i];
    var h = kinds[i + 1];
    Console.WriteLine($"| {w.group} | {RatioStat(w.firstFrameMs, bareWindow.firstFrameMs)} | {RatioStat(w.peakMb, bareWindow.peakMb)} | {Stat(h.firstFrameMs)} | {Stat(h.exitMs)} |");
}
Console.WriteLine();
Console.WriteLine("Cells: median (min–max) over the rounds. Ratios: median of the per-round ratios (min–max).");
try { Directory.Delete(dataRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
return kinds.Any(k => k.failures > 0) ? 1 : 0;

static string Stat(List<double> values)
{
    if (values.Count == 0) return "—";
    var s = values.Order().ToList();
    string F(double v) => v.ToString(v >= 100 ? "F0" : v >= 10 ? "F1" : "F2", CultureInfo.InvariantCulture);
    return $"{F(Median(s))} ({F(s[0])}–{F(s[^1])})";
}

static string RatioStat(List<double> game, List<double> baseline)
{
    int n = Math.Min(game.Count, baseline.Count);
    if (n == 0) return "—";
    var ratios = Enumerable.Range(0, n).Select(i => game[i] / baseline[i]).Order().ToList();
    return string.Create(CultureInfo.InvariantCulture, $"{Median(ratios):F2}× ({ratios[0]:F2}–{ratios[^1]:F2})");
}

static double Median(List<double> sorted) =>
    sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

static string LoadAverage()
{
    try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
    catch (IOException) { return "?"; }
}

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrin.sln"))) dir = dir.Parent;
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}

/// <summary>One kind of launch and what its timed launches measured.</summary>
sealed class Launch(string label, string group, string path, string[] arguments, string? dataDir)
{
    public readonly string label = label;
    public readonly string group = group;
    public readonly List<double> firstFrameMs = new(), exitMs = new(), peakMb = new(), gen2 = new(), allocatedMb = new();
    // CPU time the child had used when its first-frame line arrived: its main thread's, and all its threads'.
    public readonly List<double> mainCpuMs = new(), processCpuMs = new();
    public int failures;

    public void Run(bool warmUp)
    {
        if (dataDir is not null) Directory.CreateDirectory(dataDir);
        var psi = path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { path } }
            : new ProcessStartInfo(path);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        psi.Environment["KESTRIN_STARTUP_REPORT"] = "1";
        var errors = new StringBuilder();
        string? first = null, exit = null;
        double mainCpu = double.NaN, processCpu = double.NaN;
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("kestrin-startup first-frame", StringComparison.Ordinal))
            {
                first = e.Data;
                (mainCpu, processCpu) = CpuSoFar(p.Id);
            }
            else if (e.Data.StartsWith("kestrin-startup exit", StringComparison.Ordinal)) exit = e.Data;
            else lock (errors) errors.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Fail("did not exit within 120 s");
            return;
        }
        long end = Stopwatch.GetTimestamp();
        p.WaitForExit(); // the last lines of the error stream
        if (warmUp) return;
        if (p.ExitCode != 0 || first is null || exit is null)
        {
            Fail($"exit code {p.ExitCode}, {(first is null ? "no" : "a")} first-frame line, {(exit is null ? "no" : "an")} exit line\n{errors}");
            return;
        }
        double ns = Value(first, "ns");
        double startNs = start * (1_000_000_000.0 / Stopwatch.Frequency);
        firstFrameMs.Add((ns - startNs) / 1e6);
        exitMs.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        peakMb.Add(Value(exit, "peak-rss-kb") / 1024.0);
        gen2.Add(Value(first, "gen2"));
        allocatedMb.Add(Value(first, "allocated") / (1024.0 * 1024.0));
        if (!double.IsNaN(mainCpu)) mainCpuMs.Add(mainCpu);
        if (!double.IsNaN(processCpu)) processCpuMs.Add(processCpu);
    }

    /// <summary>
    /// Milliseconds on a processor so far (the scheduler's own count, /proc/PID/task/TID/schedstat): the main
    /// thread's and the sum over every thread alive now; NaN when the process is gone. Unlike the clock, these
    /// hardly move with the machine's load.
    /// </summary>
    static (double main, double process) CpuSoFar(int pid)
    {
        try
        {
            double main = double.NaN, all = 0;
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                var text = File.ReadAllText(Path.Combine(task, "schedstat"));
                double ms = double.Parse(text.AsSpan(0, text.IndexOf(' ')), CultureInfo.InvariantCulture) / 1e6;
                all += ms;
                if (Path.GetFileName(task) == pid.ToString(CultureInfo.InvariantCulture)) main = ms;
            }
            return (main, all);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            return (double.NaN, double.NaN);
        }
    }

    void Fail(string why)
    {
        failures++;
        Console.Error.WriteLine($"{label}: {why}");
    }

    static double Value(string line, string key)
    {
        foreach (var part in line.Split(' '))
            if (part.StartsWith(key + "=", StringComparison.Ordinal))
                return double.Parse(part.AsSpan(key.Length + 1), CultureInfo.InvariantCulture);
        throw new FormatException($"No {key} in '{line}'.");
    }
}
