using System.Runtime;
using System.Runtime.CompilerServices;

namespace Kestrin.Game.Tests.Characters;

/// <summary>
/// Code compiled ahead runs without compiling on the thread that calls it, including the code of generic types its
/// fields hold (a list of its own structs, its own generic type over its own struct); code not compiled ahead does
/// compile on first call (so the measure can tell them apart).
/// </summary>
public sealed class CodeWarmUpTests
{
    // Each fixture type is called once per test process, by one test only: a second call would find it compiled.
    sealed class PreparedWork
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Sum(int n) { int s = 0; for (int i = 0; i < n; i++) s += i * 3 % 7; return s; }
    }

    sealed class ColdWork
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Sum(int n) { int s = 0; for (int i = 0; i < n; i++) s += i * 5 % 11; return s; }
    }

    struct PreparedPoint { public int x; }
    struct ColdPoint { public int x; }

    // A generic type of the code's own, closed over the code's own struct.
    sealed class Ring<T>
    {
        readonly T[] _items = new T[4];
        int _next;
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Put(T item) { _items[_next] = item; _next = (_next + 1) % _items.Length; return _next; }
    }

    sealed class PreparedHolder { public List<PreparedPoint> points = new(); public Ring<PreparedPoint> ring = new(); }
    sealed class ColdHolder { public List<ColdPoint> points = new(); public Ring<ColdPoint> ring = new(); }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int UsePrepared() => PreparedWork.Sum(100);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int UseCold() => ColdWork.Sum(100);

    static readonly PreparedHolder s_prepared = new();
    static readonly ColdHolder s_cold = new();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int FillPrepared() { var h = s_prepared; h.points.Add(new PreparedPoint { x = 1 }); h.points.Add(default); return h.points.Count + h.ring.Put(default); }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int FillCold() { var h = s_cold; h.points.Add(new ColdPoint { x = 1 }); h.points.Add(default); return h.points.Count + h.ring.Put(default); }

    /// <summary>Methods the calling thread compiled while <paramref name="call"/> ran.</summary>
    static long CompiledDuring(Func<int> call)
    {
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        call();
        return JitInfo.GetCompiledMethodCount(currentThread: true) - before;
    }

    [Fact]
    public void Methods_compiled_ahead_do_not_compile_when_called()
    {
        // The callers themselves are compiled first, so only the callee is counted.
        RuntimeHelpers.PrepareMethod(typeof(CodeWarmUpTests).GetMethod(nameof(UsePrepared), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MethodHandle);
        RuntimeHelpers.PrepareMethod(typeof(CodeWarmUpTests).GetMethod(nameof(UseCold), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MethodHandle);
        CompiledDuring(() => 0);

        var (prepared, refused) = CodeWarmUp.Prepare([typeof(PreparedWork)]);
        Assert.True(prepared >= 2, $"{prepared} compiled"); // Sum and the constructor
        Assert.Equal(0, refused);

        Assert.Equal(0, CompiledDuring(UsePrepared));
        Assert.True(CompiledDuring(UseCold) > 0, "a method not compiled ahead compiles on its first call");
    }

    [Fact]
    public void Generic_types_held_in_fields_are_compiled_too()
    {
        RuntimeHelpers.PrepareMethod(typeof(CodeWarmUpTests).GetMethod(nameof(FillPrepared), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MethodHandle);
        RuntimeHelpers.PrepareMethod(typeof(CodeWarmUpTests).GetMethod(nameof(FillCold), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MethodHandle);
        // The holders (and their lists' type set-up) are made first: only the lists' own code is counted.
        CompiledDuring(() => s_prepared.GetHashCode() + s_cold.GetHashCode());

        CodeWarmUp.Prepare([typeof(PreparedHolder)]);

        Assert.Equal(0, CompiledDuring(FillPrepared));
        Assert.True(CompiledDuring(FillCold) > 0, "a list of a struct not compiled ahead compiles on first use");
    }

    [Fact]
    public void Every_assembly_the_game_runs_on_compiles_with_nothing_of_its_own_refused()
    {
        foreach (var assembly in CodeWarmUp.Assemblies().Take(2)) // the game and the engine: all plain managed code
        {
            var (prepared, refused) = CodeWarmUp.Prepare(assembly);
            Assert.True(prepared > 500, $"{assembly.GetName().Name}: {prepared} compiled");
            Assert.Equal(0, refused);
        }
    }

    public static TheoryData<string, System.Reflection.Assembly, bool> ReadyCodeCases() => new()
    {
        { "the runtime's core library, shipped compiled ahead", typeof(object).Assembly, true },
        { "the game in a plain build", typeof(CodeWarmUp).Assembly, false },
        { "these tests", typeof(CodeWarmUpTests).Assembly, false },
        { "an assembly made in memory, with no file", System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(new System.Reflection.AssemblyName("WarmUpDynamic"), System.Reflection.Emit.AssemblyBuilderAccess.Run), false },
    };

    [Theory]
    [MemberData(nameof(ReadyCodeCases))]
    public void Code_compiled_ahead_is_told_from_plain_assemblies(string what, System.Reflection.Assembly assembly, bool ready)
    {
        Assert.True(CodeWarmUp.HasReadyCode(assembly) == ready, $"{what}: expected {(ready ? "ready code" : "none")}");
    }
}
