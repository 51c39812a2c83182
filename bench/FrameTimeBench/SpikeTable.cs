using System.Globalization;

namespace Kestrin.Bench.FrameTime;

/// <summary>
/// Where the slow frames' time went. A frame is listed when it is over 15 ms, or when its own work (the frame
/// less its present, where the software rasteriser draws and which the machine's load stretches) is over 6 ms.
/// Each is broken down by phase, system and cause, with the methods compiled in it; then the own-work spikes are
/// summed over all runs (milliseconds per bucket, and in how many of them the bucket was the longest part).
/// </summary>
internal static class SpikeTable
{
    public static void Print(List<RunResult> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"Frames after the first second over {RunRecorder.SlowMs:0} ms, or whose own work is over {RunRecorder.OwnWorkMs:0} ms, broken down (ms; \"not probed\" is the frame less its probed phases; JIT and GC pauses are parts of the phases they fell in). Frames whose own work is under {RunRecorder.OwnWorkMs:0} ms are counted, not listed:");
        Console.WriteLine();
        foreach (var r in rows)
        {
            var own = r.slow.Where(f => f.own >= RunRecorder.OwnWorkMs).ToList();
            Console.WriteLine($"- {r.level} {r.kind} ({r.build}): {r.slow.Count - own.Count} frames over {RunRecorder.SlowMs:0} ms from the present alone; {own.Count} with own work over {RunRecorder.OwnWorkMs:0} ms:");
            foreach (var f in own)
                Console.WriteLine(FormattableString.Invariant($"  - {f.at:0.00} s {f.ms:0.0} ms (own {f.own:0.0}) {f.what}: {f.Parts()}{(f.compiled.Length > 0 ? " — compiled " + f.compiled : "")}"));
        }
        var spikes = rows.SelectMany(r => r.slow).Where(f => f.own >= RunRecorder.OwnWorkMs).ToList();
        Console.WriteLine();
        Console.WriteLine($"Own-work spikes (own work over {RunRecorder.OwnWorkMs:0} ms) summed over all runs: {spikes.Count} frames, {spikes.Sum(f => f.own):0.0} ms of own work");
        if (spikes.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine("| part | ms in these frames | mean per frame | longest part in | present in |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        var names = spikes.SelectMany(f => f.parts.Keys).Where(n => n != RunRecorder.PresentName).Distinct();
        var sums = names.Select(n => (name: n,
                total: spikes.Sum(f => f.parts.GetValueOrDefault(n)),
                top: spikes.Count(f => f.parts.Where(p => p.Key != RunRecorder.PresentName && !p.Key.StartsWith('(') && !RunRecorder.IsCause(p.Key)).MaxBy(p => p.Value).Key == n),
                present: spikes.Count(f => f.parts.GetValueOrDefault(n) >= 0.5)))
            .OrderByDescending(s => s.total).ToList();
        foreach (var s in sums.Where(s => s.total >= 1))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {s.name} | {s.total:0.0} | {s.total / spikes.Count:0.00} | {s.top} | {s.present} |"));
    }
}
