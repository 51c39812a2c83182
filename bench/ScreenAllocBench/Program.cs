using Kestrin.Engine;
using Kestrin.Solver;

// Bytes allocated per frame on every screen of the game, headless, once the screen has settled.
//
//   ScreenAllocBench [warm-frames] [frames] [--trace] [--frames] [name...]
//
// Each screen gets a fresh game session, once with adverts that load and once with adverts that never do; after the warm-up frames the next frames are measured on the main
// thread with GC.GetAllocatedBytesForCurrentThread. --frames lists each frame that allocates; --trace prints, per screen, which types the
// runtime's allocation sampling saw (one sample per ~100 KB, so only for screens that allocate a lot).
int warm = args.Length > 0 && int.TryParse(args[0], out var w) ? w : 150;
int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 500;
bool trace = args.Contains("--trace");
bool detail = args.Contains("--frames");
var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal) && !int.TryParse(a, out _)).ToList();

Log.toConsole = false;
Console.WriteLine($"Allocations per frame after {warm} warm-up frames, over {frames} frames of {SteadyScreens.Frame * 1000:0} ms");
Console.WriteLine();
Console.WriteLine("| screen | B/frame | frames that allocate | most in one frame (B) | B/frame, adverts never load | screen still up |");
Console.WriteLine("|---|---:|---:|---:|---:|---|");
foreach (var c in SteadyScreens.All)
{
    if (names.Count > 0 && !names.Any(n => c.name.Contains(n, StringComparison.OrdinalIgnoreCase))) continue;
    Kestrin.PhysicsBench.AllocationTrace? sampler = null;
    var m = SteadyScreens.Run(c, warm, frames, watch: trace ? () => sampler = new Kestrin.PhysicsBench.AllocationTrace() : null,
        allocatingFrame: detail ? (frame, bytes) => Console.WriteLine($"|   | frame {frame}: {bytes} B | | | | |") : null);
    var unfilled = SteadyScreens.Run(c, warm, frames, advertsFill: false);
    Console.WriteLine($"| {c.name} | {(double)m.bytes / m.frames:0.0} | {m.allocatingFrames} | {m.mostInOneFrame} | {(double)unfilled.bytes / unfilled.frames:0.0} | {(m.held && unfilled.held ? "yes" : "no")} |");
    sampler?.Print();
}
return 0;
