/*
 * Prints a Markdown table with one row per game build. Each row gathers the results carrying that
 * build's name and sorts each measure, so that the median is read from the middle and the range
 * from the ends.
 */
using System.Globalization;

namespace Kestrin.Bench.FrameTime;

/// <summary>Per build, over its runs: the worst frame after the first second (median and range), the first deaths, and the frames over 20 ms.</summary>
internal static class BuildSummary
{
    public static void Print(List<RunResult> rows, List<GameBuild> games)
    {
        Console.WriteLine();
        Console.WriteLine("| build | runs | worst after 1 s, median (min–max) ms | worst first death ms | frames over 20 ms (all runs) | runs with a frame over 20 ms | median frame, median of runs ms | CPU ms/frame, all threads, median (min–max) |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var g in games)
        {
            var runs = rows.Where(r => r.build == g.name).ToList();
            // Leaves before the sorted lists are indexed, which would throw on an empty one.
            if (runs.Count == 0) { Console.WriteLine($"| {g.name} | 0 | — | — | — | — | — | — |"); continue; }
            // With an even count the median used below is the upper middle value: of 4 runs, the
            // third.
            var worst = runs.Select(r => r.worst).Order().ToList();
            // NaN marks a run without a measured death; if none is left, the cell shows a dash, as
            // Max would throw.
            var deaths = runs.Where(r => !double.IsNaN(r.death)).Select(r => r.death).ToList();
            var medians = runs.Select(r => r.median).Order().ToList();
            var cpu = runs.Select(r => r.CpuPerFrame).Where(v => !double.IsNaN(v)).Order().ToList();
            string cpuCell = cpu.Count > 0 ? string.Create(CultureInfo.InvariantCulture, $"{cpu[cpu.Count / 2]:0.0} ({cpu[0]:0.0}–{cpu[^1]:0.0})") : "—";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {g.name} | {runs.Count} | {worst[worst.Count / 2]:0.0} ({worst[0]:0.0}–{worst[^1]:0.0}) | {(deaths.Count > 0 ? deaths.Max().ToString("0.0", CultureInfo.InvariantCulture) : "—")} | {runs.Sum(r => r.over20)} | {runs.Count(r => r.over20 > 0)} of {runs.Count} | {medians[medians.Count / 2]:0.0} | {cpuCell} |"));
        }
    }
}
