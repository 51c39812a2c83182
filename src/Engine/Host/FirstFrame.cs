using System.Diagnostics;

namespace Kestrin.Engine;

/// <summary>
/// The moment the first frame is on screen: after the window's first presented frame, or after the first
/// headless step. Work that must not hold up the start (making sounds ahead of their first play, say) waits
/// for it with <see cref="Then"/>. With the environment variable <see cref="ReportVariable"/> set, the hosts
/// also write one line to the error stream at that moment and one at exit, which the start-up benchmark reads:
/// the monotonic clock in nanoseconds, the garbage collections so far and the bytes allocated, then the
/// process's peak resident memory.
/// </summary>
public static class FirstFrame
{
    public const string ReportVariable = "KESTRIN_STARTUP_REPORT";

    static readonly List<Action> s_waiting = new();
    static readonly object s_gate = new();

    /// <summary>True once the first frame has been presented.</summary>
    public static bool presented { get; private set; }

    /// <summary>
    /// True once the host has said it will report its first frame (<see cref="Announce"/>): work waiting with
    /// <see cref="Then"/> will run. Test and tool sessions that step frames without a host leave it false.
    /// </summary>
    public static bool announced { get; private set; }

    /// <summary>Called by a host before it builds the first scene, when it will call <see cref="MarkPresented"/>.</summary>
    public static void Announce() => announced = true;

    /// <summary>True when the start-up lines are asked for (read once).</summary>
    public static bool reporting { get; } = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ReportVariable));

    /// <summary>Runs <paramref name="action"/> right after the first frame is presented, or at once when it already was.</summary>
    public static void Then(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_gate)
        {
            if (!presented)
            {
                s_waiting.Add(action);
                return;
            }
        }
        action();
    }

    /// <summary>Called by the host after its first frame; later calls do nothing.</summary>
    public static void MarkPresented()
    {
        Action[] waiting;
        lock (s_gate)
        {
            if (presented) return;
            presented = true;
            waiting = s_waiting.ToArray();
            s_waiting.Clear();
        }
        if (reporting)
        {
            Console.Error.WriteLine(
                $"kestrin-startup first-frame ns={Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency):F0} " +
                $"gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} " +
                $"allocated={GC.GetTotalAllocatedBytes(false)}");
        }
        foreach (var action in waiting)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Writes the exit line when the start-up lines are asked for: the peak resident memory, the collections of
    /// each generation, the memory the collector has committed (as of its last collection) and the managed heap now.
    /// </summary>
    public static void ReportExit()
    {
        if (!reporting) return;
        var gc = GC.GetGCMemoryInfo();
        Console.Error.WriteLine(
            $"kestrin-startup exit peak-rss-kb={PeakResidentKilobytes()} " +
            $"gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} " +
            $"gc-committed-kb={gc.TotalCommittedBytes / 1024} gc-heap-kb={GC.GetTotalMemory(false) / 1024}");
    }

    /// <summary>The process's peak resident set (VmHWM) in kilobytes, or -1 where the system does not tell.</summary>
    public static long PeakResidentKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var digits = line.AsSpan(6).Trim();
                int space = digits.IndexOf(' ');
                return long.Parse(space < 0 ? digits : digits[..space], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return -1;
    }

    /// <summary>Forgets that a frame was presented or announced and drops waiting work (tests).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            presented = false;
            announced = false;
            s_waiting.Clear();
        }
    }
}
