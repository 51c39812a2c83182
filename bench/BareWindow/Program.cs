using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The smallest Raylib-cs program the game's start is measured against: it opens a window with the game's
// window flags, draws frames of a plain background and a line of text, and, like the game with
// KESTRIN_STARTUP_REPORT set, writes the monotonic clock after its first presented frame and its peak
// resident memory at exit to the error stream.
//
//   BareWindow [--size WxH] [--frames N]      (defaults: 540x1170, 60 frames)
//   BareWindow --no-window                    only the runtime's own start: report and exit
int width = 540, height = 1170, frames = 60;
bool window = true;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size" when i + 1 < args.Length:
            var parts = args[++i].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            break;
        case "--frames" when i + 1 < args.Length:
            frames = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            break;
        case "--no-window":
            window = false;
            break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'.");
            return 64;
    }
}

if (!window)
{
    ReportFirstFrame();
    ReportExit();
    return 0;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(width, height, "bare");
if (!Raylib.IsWindowReady()) return 3;
for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(135, 190, 235, 255));
    Raylib.DrawText("bare", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
    if (frame == 1) ReportFirstFrame();
}
Raylib.CloseWindow();
ReportExit();
return 0;

static void ReportFirstFrame() =>
    Console.Error.WriteLine(
        $"kestrin-startup first-frame ns={Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency):F0} " +
        $"gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} " +
        $"allocated={GC.GetTotalAllocatedBytes(false)}");

static void ReportExit()
{
    long kb = -1;
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            kb = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    Console.Error.WriteLine($"kestrin-startup exit peak-rss-kb={kb} gen2={GC.CollectionCount(2)}");
}
