using System.Reflection;
using Kestrin.Engine;

namespace Kestrin.Platform.Tests.Ads;

/// <summary>
/// The advert code warm-up formats every enum it is given, however odd (no members, flags, a wide or signed
/// base, no zero member), runs once per process on its own thread, and leaves no log line behind.
/// </summary>
public sealed class AdCodeWarmUpTests : IDisposable
{
    public enum NoMembers { }

    [Flags]
    public enum Flags : byte { A = 1, B = 2 }

    public enum Wide : long { Far = long.MaxValue, Near = -3 }

    public enum NoZero : sbyte { Low = -5, High = 7 }

    public void Dispose()
    {
        AdCodeWarmUp.on = true;
        AdCodeWarmUp.inHeadless = false;
    }

    [Fact]
    public void Every_enum_of_the_given_assemblies_is_formatted_without_a_warning()
    {
        var sink = new WarningSink();
        Log.AddSink(sink);
        try
        {
            var assemblies = new[] { typeof(AdCodeWarmUp).Assembly, typeof(AdCodeWarmUpTests).Assembly };
            int expected = assemblies.Sum(a => a.GetTypes().Count(t => t.IsEnum));

            Assert.Equal(expected, AdCodeWarmUp.Warm(assemblies));
            Assert.Empty(sink.lines);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Start_runs_once_on_its_own_thread_and_finishes()
    {
        AdCodeWarmUp.inHeadless = true;
        AdCodeWarmUp.pending = true;
        AdCodeWarmUp.Start(typeof(AdCodeWarmUpTests).Assembly);
        Assert.False(AdCodeWarmUp.pending);
        Assert.True(SpinWait.SpinUntil(() => AdCodeWarmUp.done, TimeSpan.FromSeconds(30)), "the warm-up never finished");
        Assert.True(AdCodeWarmUp.enumsFormatted >= 4, $"{AdCodeWarmUp.enumsFormatted} enums formatted");

        AdCodeWarmUp.on = false;
        AdCodeWarmUp.pending = true;
        AdCodeWarmUp.Start();
        Assert.True(AdCodeWarmUp.pending);
    }

    sealed class WarningSink : ILogSink
    {
        public readonly List<string> lines = new();
        public void Write(in LogEntry entry)
        {
            lock (lines) lines.Add(entry.message);
        }
    }
}
