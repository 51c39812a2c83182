/*
 * Measures the demo scene inside the engine's own window loop and prints one result line for the
 * frames after warm-up. A frameEnded handler counts frames and takes counter readings at both ends
 * of the measured span; once the host returns, the differences are divided by the number of
 * measured frames. The scene and the handler must be in place before WindowHost.Run, which holds
 * control until the last frame.
 */
using System.Diagnostics;
using Kestrin.App;
using Kestrin.Engine;

namespace Kestrin.RenderBench;

/// <summary>The render demo through the whole engine: window host, frame steps, scripts, particles, render system.</summary>
internal static class EnginePhase
{
    public static int Run(BenchOptions options)
    {
        DataFolder.path = Path.Combine(Path.GetTempPath(), "kestrin-render-bench");
        Log.toConsole = false;
        SceneManager.RegisterScene(RenderDemoScene.Name, RenderDemoScene.Build);
        SceneManager.LoadScene(RenderDemoScene.Name);

        int frame = 0;
        long startTicks = 0, endTicks = 0, startBytes = 0, endBytes = 0;
        int drawCalls = 0, particles = 0, visible = 0;
        TimeSpan startCpu = default, endCpu = default;
        EngineRuntime.frameEnded += () =>
        {
            frame++;
            // Needs a warmup of at least 1, as frame is already 1 at the first check. With 120 and
            // 600 the readings fall at the ends of frames 120 and 720, exactly 600 frames apart.
            if (frame == options.warmup)
            {
                startTicks = Stopwatch.GetTimestamp();
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                startCpu = Process.GetCurrentProcess().TotalProcessorTime;
            }
            else if (frame == options.warmup + options.frames)
            {
                endTicks = Stopwatch.GetTimestamp();
                endBytes = GC.GetAllocatedBytesForCurrentThread();
                drawCalls = RenderStats.drawCalls;
                particles = RenderStats.particles;
                visible = RenderStats.visibleRenderers;
                endCpu = Process.GetCurrentProcess().TotalProcessorTime;
            }
        };
        // Runs one frame past the closing reading, 721 with the defaults.
        int code = WindowHost.Run(new WindowHostOptions { title = "Render bench (engine)", maxFrames = options.warmup + options.frames + 1, vsync = false });
        if (code != 0) return code;
        double seconds = Stopwatch.GetElapsedTime(startTicks, endTicks).TotalSeconds;
        Console.WriteLine(new PhaseResult(options.frames / seconds, (endCpu - startCpu).TotalMilliseconds / options.frames, drawCalls, visible, particles,
            (endBytes - startBytes) / (double)options.frames, Screen.width, Screen.height).Line);
        return 0;
    }
}
