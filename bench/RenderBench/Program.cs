/*
 * Compares the engine's speed with a bare loop by starting itself again as child processes.
 * Without --phase the process is the parent: it checks for a display, collects a PhaseResult from
 * each child through RunChild, and prints every run and the medians. With --phase it runs that one
 * phase and returns its exit code. Parent and child share only the command line and one prefixed
 * line of standard output, so PhaseResult.Line and PhaseResult.Parse must change together.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrin.RenderBench;

// Frames per second of the render demo scene through the engine, against a bare Raylib-cs loop drawing the
// same meshes with the same shaders, in the same window size, alternating runs in fresh processes.
// Run under a display, e.g.:  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/RenderBench
var options = BenchOptions.Parse(args);
if (options.phase == "engine") return EnginePhase.Run(options);
if (options.phase == "bare") return BarePhase.Run(options);
if (!Kestrin.Engine.WindowHost.HasDisplay())
{
    Console.Error.WriteLine("No display: run the benchmark under xvfb-run or a desktop session.");
    return 2;
}

var engine = new List<PhaseResult>();
var bare = new List<PhaseResult>();
for (int round = 0; round < options.rounds; round++)
{
    engine.Add(RunChild("engine", options));
    bare.Add(RunChild("bare", options));
}

Console.WriteLine($"Render demo, {options.frames} measured frames after {options.warmup} warm-up frames, {options.rounds} rounds, vsync off");
Console.WriteLine($"{"run",-8} {"window",-10} {"fps",8} {"ms/frame",9} {"cpu ms/frame",12} {"draws",6} {"objects",8} {"particles",9} {"alloc B/frame",13}");
for (int i = 0; i < options.rounds; i++)
{
    Print("engine", engine[i]);
    Print("bare", bare[i]);
}
double e = Median(engine, r => r.fps), b = Median(bare, r => r.fps);
double ec = Median(engine, r => r.cpuMsPerFrame), bc = Median(bare, r => r.cpuMsPerFrame);
Console.WriteLine($"median fps: engine {e:F1}, bare {b:F1}; ratio engine/bare = {e / b:F3} (goal >= 0.85)");
// This ratio is turned round against the fps ratio because less time is better, so below 1 means
// the engine is behind in both. Engine 10 ms against bare 8 ms gives 0.800.
Console.WriteLine($"median processor time per frame (all threads, llvmpipe included): engine {ec:F2} ms, bare {bc:F2} ms; ratio bare/engine = {bc / ec:F3}");
return 0;

static void Print(string name, PhaseResult r) =>
    Console.WriteLine($"{name,-8} {r.width + "x" + r.height,-10} {r.fps,8:F1} {1000.0 / r.fps,9:F2} {r.cpuMsPerFrame,12:F2} {r.drawCalls,6} {r.objects,8} {r.particles,9} {r.allocatedPerFrame,13:F0}");

static double Median(List<PhaseResult> runs, Func<PhaseResult, double> value)
{
    // Sorts a copy, so runs keeps its round order for the table. Values 61, 58, 60 give 60; with
    // 70 added, the middle pair 60 and 61 gives 60.5. The list must not be empty.
    var fps = runs.Select(value).Order().ToArray();
    return fps.Length % 2 == 1 ? fps[fps.Length / 2] : (fps[fps.Length / 2 - 1] + fps[fps.Length / 2]) / 2;
}

static PhaseResult RunChild(string phase, BenchOptions options)
{
    // Standard error is left out: the audio library complains there about the missing sound card.
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // Element 0 is the program itself and is dropped. The caller's options go first and --phase
    // last, so the child measures with the same frame counts.
    foreach (var a in Environment.GetCommandLineArgs().Skip(1)) psi.ArgumentList.Add(a);
    psi.ArgumentList.Add("--phase");
    psi.ArgumentList.Add(phase);
    // Under the dotnet host the process path is the host, which needs the assembly as its first
    // argument, ahead of the options.
    if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Insert(0, typeof(BenchOptions).Assembly.Location);
    using var p = Process.Start(psi)!;
    // Standard error is drained while standard output is read; otherwise a child that filled the
    // error pipe would block and ReadToEnd would not return.
    var errors = p.StandardError.ReadToEndAsync();
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    _ = errors.Result;
    foreach (var line in output.Split('\n'))
        if (line.StartsWith(PhaseResult.Prefix, StringComparison.Ordinal)) return PhaseResult.Parse(line);
    throw new InvalidOperationException($"The {phase} run printed no result (exit code {p.ExitCode}):\n{output}");
}

namespace Kestrin.RenderBench
{
    internal sealed class BenchOptions
    {
        public string? phase;
        public int frames = 600;
        public int warmup = 120;
        public int rounds = 3;

        public static BenchOptions Parse(string[] args)
        {
            var o = new BenchOptions();
            // Reads name and value pairs. An unknown name is skipped together with its value, a
            // last name without a value is ignored, and a repeated option keeps its last value.
            for (int i = 0; i + 1 < args.Length; i += 2)
            {
                switch (args[i])
                {
                    case "--phase": o.phase = args[i + 1]; break;
                    case "--frames": o.frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--warmup": o.warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--rounds": o.rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                }
            }
            return o;
        }
    }

    /// <summary>What one measured run reports, as one line on standard output.</summary>
    internal sealed record PhaseResult(double fps, double cpuMsPerFrame, int drawCalls, int objects, int particles, double allocatedPerFrame, int width, int height)
    {
        public const string Prefix = "RESULT ";

        public string Line => string.Create(CultureInfo.InvariantCulture, $"{Prefix}{fps} {cpuMsPerFrame} {drawCalls} {objects} {particles} {allocatedPerFrame} {width} {height}");

        public static PhaseResult Parse(string line)
        {
            // Trim also removes the carriage return that splitting on a line feed can leave.
            // Fields are read by position, in the order Line writes them.
            var p = line[Prefix.Length..].Trim().Split(' ');
            double D(int i) => double.Parse(p[i], CultureInfo.InvariantCulture);
            int I(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
            return new PhaseResult(D(0), D(1), I(2), I(3), I(4), D(5), I(6), I(7));
        }
    }
}
