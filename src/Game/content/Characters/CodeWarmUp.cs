using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Compiles the code of the game, the engine, the studio SDK, the service stand-ins and the physics library on a
/// low-priority thread of its own once the window's first frame is on screen, so that the first contact, the
/// first advert callback or the first win or lose screen of a process runs code that is already compiled instead
/// of compiling it on the main thread in the middle of a frame. Calls into the window library get their call
/// stubs made the same way. Nothing is run: a method is only compiled, so behaviour is unchanged whether or not
/// the warm-up has reached it yet. Windowed processes only (headless runs are tests and tools that play a whole
/// road in about a second); once per process. An assembly whose file carries code compiled ahead of time (a
/// ReadyToRun publish) is left out: its code is ready already, and going through it anyway cost the process 8-10 MB
/// of loaded types and compiled generic code over a played road.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Off to leave all compiling to first use (a check of what the warm-up saves).</summary>
    public static bool on = true;

    static int s_started;
    static volatile bool s_done;

    /// <summary>True once the warm-up thread has gone through every assembly.</summary>
    public static bool done => s_done;

    /// <summary>Methods compiled and methods the runtime refused (counted when done).</summary>
    public static int prepared { get; private set; }
    public static int refused { get; private set; }

    /// <summary>The assemblies compiled, in order: what a run calls most first.</summary>
    public static Assembly[] Assemblies() =>
    [
        typeof(CodeWarmUp).Assembly,                  // the game
        typeof(EngineRuntime).Assembly,               // the engine
        typeof(Kestrin.Toolhouse.KSManager).Assembly, // the studio SDK
        typeof(Kestrin.Platform.MediationSdk).Assembly,
        typeof(Jitter2.World).Assembly,
        typeof(Raylib_cs.Raylib).Assembly,
    ];

    /// <summary>Starts the warm-up after the first frame is presented, in a windowed process; does nothing after the first call.</summary>
    public static void Start()
    {
        if (!on || Application.isHeadless || Interlocked.Exchange(ref s_started, 1) == 1) return;
        FirstFrame.Then(() => new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Kestrin code warm-up" }.Start());
    }

    static void Run()
    {
        // Nothing may escape this thread: an exception here would end the process.
        try { PrepareAll(); }
        catch (Exception e) { Log.Record(LogLevel.Warning, $"[Warm-up] The code warm-up stopped: {e.GetType().Name}: {e.Message}"); }
        finally { s_done = true; }
    }

    static void PrepareAll()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int ok = 0, bad = 0;
        foreach (var assembly in Assemblies())
        {
            if (HasReadyCode(assembly))
            {
                Log.Record(LogLevel.Info, $"[Warm-up] {assembly.GetName().Name}: compiled ahead, left out");
                continue;
            }
            var (p, r) = Prepare(assembly);
            ok += p;
            bad += r;
            Log.Record(LogLevel.Info, $"[Warm-up] {assembly.GetName().Name}: {p} methods compiled, {r} refused, {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms since the start");
        }
        ExerciseStores();
        prepared = ok;
        refused = bad;
    }

    /// <summary>
    /// The stored-value reader and writer compile their converters per stored type on first use; the types the
    /// SDK first stores mid-run (its advert revenue table) are read and written once here, on this thread.
    /// </summary>
    static void ExerciseStores()
    {
        try
        {
            var text = Json.ToJson(new Dictionary<string, double> { ["warm-up"] = 1 });
            _ = Json.FromJson<Dictionary<string, double>>(text);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Record(LogLevel.Info, "[Warm-up] The stored-value converters could not be warmed: " + e.Message);
        }
    }

    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// True when the file of <paramref name="assembly"/> carries native code compiled ahead of time (a ReadyToRun
    /// image has a managed native header); false for plain IL, for an assembly with no file of its own, and for a
    /// file that cannot be read.
    /// </summary>
    public static bool HasReadyCode(Assembly assembly)
    {
        if (assembly.IsDynamic || string.IsNullOrEmpty(assembly.Location)) return false;
        try
        {
            using var stream = File.OpenRead(assembly.Location);
            using var pe = new PEReader(stream);
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        return types.Where(t => !t.ContainsGenericParameters);
    }

    /// <summary>
    /// Compiles every method and constructor with a body of every non-generic type of <paramref name="assembly"/>,
    /// and makes the call stubs of its native imports. Returns how many were compiled and how many refused.
    /// </summary>
    public static (int prepared, int refused) Prepare(Assembly assembly) => Prepare(TypesOf(assembly));

    /// <summary>
    /// Compiles every method and constructor with a body of <paramref name="types"/>, and of the closed generic
    /// types their fields hold: a list or table of the code's own structs, or a generic type of the code's own
    /// closed over its own classes, has code of its own that no non-generic method holds. Returns how many were
    /// compiled and how many refused.
    /// </summary>
    public static (int prepared, int refused) Prepare(IEnumerable<Type> types)
    {
        int ok = 0, bad = 0;
        var closed = new HashSet<Type>();
        foreach (var type in types)
        {
            try
            {
                Prepare(type, ref ok, ref bad);
                foreach (var field in type.GetFields(Declared))
                    if (field.FieldType is { IsGenericType: true, ContainsGenericParameters: false } f) closed.Add(f);
            }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException)
            {
                bad++; // a type that cannot be loaded has nothing to compile
            }
        }
        foreach (var type in closed)
        {
            try { Prepare(type, ref ok, ref bad); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException) { bad++; }
        }
        return (ok, bad);
    }

    static void Prepare(Type type, ref int ok, ref int bad)
    {
        var instantiation = type.IsGenericType ? type.GetGenericArguments().Select(t => t.TypeHandle).ToArray() : null;
        foreach (var method in type.GetMethods(Declared))
            if (Prepare(method, instantiation)) ok++; else if (HasBody(method)) bad++;
        foreach (var ctor in type.GetConstructors(Declared))
            if (Prepare(ctor, instantiation)) ok++; else if (HasBody(ctor)) bad++;
    }

    /// <summary>False for what has no code of its own to compile: abstract and open generic methods, and methods the runtime supplies (a delegate's Invoke).</summary>
    static bool HasBody(MethodBase m) => !m.IsAbstract && !m.ContainsGenericParameters &&
                                         (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    static bool Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        try
        {
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0)
            {
                if (method is MethodInfo native) Marshal.Prelink(native);
                return true;
            }
            if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
            if (instantiation is null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException or DllNotFoundException or EntryPointNotFoundException or InvalidProgramException)
        {
            return false;
        }
    }
}
