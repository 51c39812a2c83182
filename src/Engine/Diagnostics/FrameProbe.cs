using System.Diagnostics;

namespace Kestrin.Engine;

/// <summary>
/// Where the main thread's time goes, for benchmarks that look into slow frames: the frame loop and the windowed
/// host add the time of each phase and each system's step to a named bucket, and code that does a costly thing
/// once (making a font atlas, a sound, a map) adds it under its own name. A reader takes the buckets after each
/// frame with <see cref="Take"/>, which empties them. Off by default; while off, each probe is one flag test and
/// nothing is measured. Main thread only: time reported from another thread is ignored.
/// </summary>
public static class FrameProbe
{
    /// <summary>On to measure.</summary>
    public static bool enabled;

    static readonly List<string> s_names = new();
    static readonly Dictionary<string, int> s_keys = new();
    static readonly Dictionary<(EngineSystem system, int phase), int> s_systemKeys = new();
    static double[] s_ms = new double[32];
    static int s_mainThread = -1;

    /// <summary>The bucket names, in the order their keys were handed out (a key indexes this list and <see cref="Take"/>'s array).</summary>
    public static IReadOnlyList<string> names => s_names;

    /// <summary>The key of the bucket named <paramref name="name"/>, made the first time it is asked for.</summary>
    public static int Key(string name)
    {
        if (s_keys.TryGetValue(name, out int key)) return key;
        key = s_names.Count;
        s_names.Add(name);
        s_keys[name] = key;
        if (key >= s_ms.Length) Array.Resize(ref s_ms, s_ms.Length * 2);
        return key;
    }

    /// <summary>Marks the calling thread as the one whose time is measured (the frame loop calls it each frame).</summary>
    internal static void OnMainThread()
    {
        if (enabled) s_mainThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>True while measuring on the main thread.</summary>
    public static bool measuring => enabled && Environment.CurrentManagedThreadId == s_mainThread;

    /// <summary>A start mark for <see cref="Stop"/>: 0 while not measuring.</summary>
    public static long Start() => measuring ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Adds the time since <paramref name="start"/> to bucket <paramref name="key"/>; nothing for a 0 mark.</summary>
    public static void Stop(int key, long start)
    {
        if (start == 0 || !measuring) return;
        s_ms[key] += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The time since <paramref name="start"/> under the name of <paramref name="system"/>'s type and a phase.</summary>
    internal static void StopSystem(EngineSystem system, int phase, string phaseName, long start)
    {
        if (start == 0 || !measuring) return;
        if (!s_systemKeys.TryGetValue((system, phase), out int key))
        {
            key = Key(phaseName + " " + system.GetType().Name);
            s_systemKeys[(system, phase)] = key;
        }
        s_ms[key] += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Copies every bucket's milliseconds since the last take into <paramref name="into"/> (grown to fit) and empties them.</summary>
    public static void Take(ref double[] into)
    {
        if (into.Length < s_names.Count) Array.Resize(ref into, Math.Max(s_names.Count, into.Length * 2));
        Array.Clear(into);
        Array.Copy(s_ms, into, s_names.Count);
        Array.Clear(s_ms);
    }
}
