using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Kestrin.Bench.FrameTime;

/// <summary>
/// The methods the runtime compiles on the main thread while a run plays, with when each was compiled (from the
/// runtime's own compile events), so a slow frame can name the cold code it ran. Compiles on other threads (the
/// runtime's tiering worker, the asset worker) are left out.
/// </summary>
internal sealed class JitLog : EventListener
{
    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int gettid();

    /// <summary>The operating system's id of the thread that made this log (the main thread).</summary>
    readonly long _thread = OperatingSystem.IsLinux() ? gettid() : -1;

    const EventKeywords JitKeyword = (EventKeywords)0x10;

    public readonly ConcurrentQueue<(DateTime at, string method)> methods = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // MethodJittingStarted: MethodID, ModuleID, MethodToken, MethodILSize, MethodNamespace, MethodName, MethodSignature.
        if (e.EventName != "MethodJittingStarted_V1" || e.Payload is not { Count: >= 6 } p) return;
        if (_thread >= 0 && e.OSThreadId != _thread) return;
        methods.Enqueue((e.TimeStamp.ToUniversalTime(), $"{p[4]}.{p[5]}"));
    }

    /// <summary>Methods compiled between two moments, most common type first, as "Type.Method" (at most <paramref name="max"/>).</summary>
    public static string Between(List<(DateTime at, string method)> all, DateTime from, DateTime to, int max)
    {
        var names = all.Where(m => m.at >= from && m.at < to).Select(m => m.method).ToList();
        if (names.Count == 0) return "";
        return names.Count + " methods: " + string.Join("; ", names.Take(max)) + (names.Count > max ? "; …" : "");
    }
}
