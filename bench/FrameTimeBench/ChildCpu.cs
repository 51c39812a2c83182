using System.Runtime.InteropServices;

namespace Kestrin.Bench.FrameTime;

/// <summary>
/// Processor time used by this program's finished child processes, all their threads together (getrusage with
/// RUSAGE_CHILDREN): the difference around one child's run is what that run cost the machine, the software
/// rasteriser's threads included. It moves less with the machine's load than frame times do, but it still rises
/// under heavy load (threads contend for caches and cores), so compare builds interleaved in one run.
/// </summary>
internal static class ChildCpu
{
    const int RusageChildren = -1;

    [StructLayout(LayoutKind.Sequential)]
    struct Rusage
    {
        public long userSeconds, userMicroseconds, systemSeconds, systemMicroseconds;
        // The rest of the record (maximum resident size, faults, switches, ...), unused here.
        public long f0, f1, f2, f3, f4, f5, f6, f7, f8, f9, f10, f11, f12, f13;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, out Rusage usage);

    /// <summary>Seconds of user and system time of every finished child so far; NaN where the call is missing (not Linux).</summary>
    public static double Seconds()
    {
        try
        {
            if (getrusage(RusageChildren, out var u) != 0) return double.NaN;
            return u.userSeconds + u.systemSeconds + (u.userMicroseconds + u.systemMicroseconds) / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }
}
