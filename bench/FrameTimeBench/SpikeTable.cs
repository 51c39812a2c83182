using System.Globalization;

namespace Kestrin.Bench.FrameTime;

/// <summary>
/// Where the slow frames' time went: every frame over 15 ms after the first second of each run, broken down by
/// phase, system and cause, then the same summed over all runs (milliseconds per bucket, and in how many slow
/// frames the bucket was the longest part).
/// </summary>
internal static class SpikeTable
{
    public static void Print(List<RunResult> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"Frames over {RunRecorder.SlowMs:0} ms after the first second, broken down (ms; \"not probed\" is the frame less its probed phases; JIT and GC pauses are parts of the phases they fell in):");
        Console.WriteLine();
        foreach (var r in rows)
        {
            Console.WriteLine($"- {r.level} {r.kind}: {r.slow.Count} frames");
            foreach (var f in r.slow)
                Console.WriteLine(FormattableString.Invariant($"  - {f.at:0.00} s {f.ms:0.0} ms {f.what}: {f.Parts()}"));
        }
        var all = rows.SelectMany(r => r.slow).ToList();
        if (all.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine($"Summed over the {all.Count} slow frames of all runs:");
        Console.WriteLine();
        Console.WriteLine("| part | ms in slow frames | per slow frame (mean) | longest part in | present in |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        var names = all.SelectMany(f => f.parts.Keys).Distinct();
        var sums = names.Select(n => (name: n,
                total: all.Sum(f => f.parts.GetValueOrDefault(n)),
                top: all.Count(f => f.parts.Where(p => !p.Key.StartsWith('(') && !RunRecorder.IsCause(p.Key)).MaxBy(p => p.Value).Key == n),
                present: all.Count(f => f.parts.GetValueOrDefault(n) >= 0.5)))
            .OrderByDescending(s => s.total).ToList();
        foreach (var s in sums.Where(s => s.total >= 1))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {s.name} | {s.total:0.0} | {s.total / all.Count:0.00} | {s.top} | {s.present} |"));
    }
}
