using System.Runtime.InteropServices;
using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>
/// Settings of the process's native allocator, made once at the very start of <c>Main</c>, before the game
/// starts threads of its own. With glibc's default, every thread that allocates while another holds the
/// allocator's lock may get an arena of its own (up to eight per processor), each keeping its freed memory
/// resident; the game's worker threads (level reading, pictures and fonts made ahead, the code warm-up, the
/// graphics driver's threads) left several such arenas mostly empty. Two arenas are enough for a game whose
/// allocations are almost all on the main thread. Where the environment already sets
/// <see cref="ArenaVariable"/>, the allocator has read it and this does nothing; other C libraries are left alone.
/// Blocks of <see cref="MapThreshold"/> bytes and more get pages of their own, given back when freed: glibc's default
/// raises that limit each time such a block is freed (up to 32 MB), after which the graphics driver's large,
/// short-lived buffers (shader compiles, uploads, vertex copies) came from the shared heap, and what they left free
/// there stayed resident. Free memory at the top of the heap over <see cref="TrimThreshold"/> (glibc's starting value,
/// which it would otherwise raise the same way) is given back too. A lower map threshold (64 KB) saved a few more
/// megabytes but tripled the frames with over 6 ms of the game's own work: buffers the driver takes every frame
/// then cost a mapping each.
/// </summary>
public static class ProcessMemory
{
    public const string ArenaVariable = "MALLOC_ARENA_MAX";

    /// <summary>Most native allocator arenas the process may have.</summary>
    public const int Arenas = 2;

    /// <summary>Environment settings of the same limits, which the allocator reads at start; they win over these.</summary>
    public const string MapThresholdVariable = "MALLOC_MMAP_THRESHOLD_", TrimThresholdVariable = "MALLOC_TRIM_THRESHOLD_";

    /// <summary>Least size in bytes of a block given pages of its own.</summary>
    public const int MapThreshold = 256 * 1024;

    /// <summary>Free bytes at the top of the heap above which the allocator gives them back.</summary>
    public const int TrimThreshold = 128 * 1024;

    const int ArenaMaxParameter = -8; // M_ARENA_MAX in glibc's malloc.h
    const int TrimThresholdParameter = -1; // M_TRIM_THRESHOLD
    const int MapThresholdParameter = -3; // M_MMAP_THRESHOLD

    [DllImport("libc.so.6", EntryPoint = "mallopt", ExactSpelling = true)]
    static extern int mallopt(int parameter, int value);

    /// <summary>
    /// Applies the settings; true when the allocator took the arena limit. With the start-up lines asked for
    /// (<see cref="FirstFrame.reporting"/>), the collector's figures at the first frame go out as one more line.
    /// </summary>
    public static bool Apply()
    {
        if (FirstFrame.reporting) FirstFrame.Then(ReportFirstFrame);
        bool arenas = LimitArenas();
        SetThresholds();
        return arenas;
    }

    /// <summary>The collector's committed memory and heap, and its pauses so far, at the first frame.</summary>
    static void ReportFirstFrame()
    {
        var gc = GC.GetGCMemoryInfo();
        Console.Error.WriteLine(FormattableString.Invariant(
            $"kestrin-memory first-frame gc-committed-kb={gc.TotalCommittedBytes / 1024} gc-heap-kb={GC.GetTotalMemory(false) / 1024} gc-pause-ms={GC.GetTotalPauseDuration().TotalMilliseconds:F1}"));
    }

    /// <summary>
    /// Fixes the sizes of <see cref="MapThreshold"/> and <see cref="TrimThreshold"/>, each unless the environment sets
    /// it; how many the allocator took.
    /// </summary>
    public static int SetThresholds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        int taken = 0;
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(MapThresholdVariable)) && mallopt(MapThresholdParameter, MapThreshold) == 1) taken++;
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(TrimThresholdVariable)) && mallopt(TrimThresholdParameter, TrimThreshold) == 1) taken++;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc
        }
        return taken;
    }

    /// <summary>Sets the arena limit unless the environment does; true when the allocator took it.</summary>
    public static bool LimitArenas()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ArenaVariable))) return false;
        // Nothing is logged: this runs before the log is set up, and an allocator that keeps its own arenas is no fault.
        try { return mallopt(ArenaMaxParameter, Arenas) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // not glibc (musl has no such setting)
        }
    }
}
