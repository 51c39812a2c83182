using System.Reflection;
using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>
/// The code the advert layer's listeners first run when the mediation start-up finishes, about a second into a
/// process and often mid-run, compiled ahead on a background thread: the stored-value reader and writer for the
/// revenue table (a table of names to amounts) and the formatting of every enum of the advert layer and of the
/// assemblies given into text, which log lines and stored keys do. Generic code like this is compiled per type on
/// first use, so compiling the callers' methods does not reach it. Nothing is stored, logged or shown: values are
/// formatted and parsed in memory and dropped. Once per process.
/// </summary>
public static class AdCodeWarmUp
{
    /// <summary>Off to leave this code to compile at its first use (a check of what the warm-up saves).</summary>
    public static bool on = true;

    /// <summary>
    /// On to run in a headless process too. Off by default: headless runs are tests and tools that play a road in
    /// about a second, where a thread compiling beside the frames only reorders the background work they wait on.
    /// </summary>
    public static bool inHeadless;

    /// <summary>True until this process has started the warm-up (set again only by tests that play it twice).</summary>
    public static bool pending = true;

    static volatile bool s_done;

    /// <summary>True once the worker has gone through everything.</summary>
    public static bool done => s_done;

    /// <summary>Enum types formatted by the last warm-up (counted when done).</summary>
    public static int enumsFormatted { get; private set; }

    /// <summary>Starts the warm-up on a background thread for the advert layer and <paramref name="more"/>; once, and not while off.</summary>
    public static void Start(params Assembly[] more)
    {
        if (!on || !pending || (Application.isHeadless && !inHeadless)) return;
        pending = false;
        s_done = false;
        var assemblies = new List<Assembly> { typeof(AdCodeWarmUp).Assembly };
        foreach (var a in more) if (!assemblies.Contains(a)) assemblies.Add(a);
        new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Kestrin advert warm-up" }.Start(assemblies);
    }

    static void Run(object? state)
    {
        // Nothing may escape this thread: an exception here would end the process.
        try { enumsFormatted = Warm((List<Assembly>)state!); }
        catch (Exception e) { Log.Record(LogLevel.Warning, $"[Warm-up] The advert warm-up stopped: {e.GetType().Name}: {e.Message}"); }
        finally { s_done = true; }
    }

    static readonly MethodInfo s_format = typeof(AdCodeWarmUp).GetMethod(nameof(Format), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Runs the stored-value round trip and formats one value of each enum; returns how many enum types were formatted.</summary>
    internal static int Warm(IEnumerable<Assembly> assemblies)
    {
        var text = Json.ToJson(new Dictionary<string, double> { ["warm-up"] = 1.5 });
        var back = Json.FromJson<Dictionary<string, double>>(text);
        if (back is null || back.Count != 1) Log.Record(LogLevel.Info, "[Warm-up] The revenue table did not come back from text.");
        _ = Json.FromJson<Dictionary<string, double>>("{}");

        int count = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (!type.IsEnum || type.ContainsGenericParameters) continue;
                var values = Enum.GetValuesAsUnderlyingType(type);
                object value = values.Length > 0 ? Enum.ToObject(type, values.GetValue(0)!) : Activator.CreateInstance(type)!;
                s_format.MakeGenericMethod(type).Invoke(null, [value]);
                count++;
            }
        }
        return count;
    }

    /// <summary>An enum value in an interpolated string, as log lines and keys put it.</summary>
    static string Format<T>(T value) where T : struct, Enum => $"{value} {value:D}";
}
