using System.Diagnostics;

namespace Kestrin.Engine.Tests.Diagnostics;

/// <summary>
/// The frame probe puts a frame's time in the bucket of the phase that spent it, puts a cause inside its phase,
/// counts nothing twice, ignores other threads, and measures nothing while off.
/// </summary>
public sealed class FrameProbeTests : IDisposable
{
    const double SpinMs = 3;

    static void Spin(double ms)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalMilliseconds < ms) { }
    }

    sealed class SlowUpdate : ScriptBehaviour
    {
        public AudioClip? clip;
        protected override void Update()
        {
            Spin(SpinMs);
            clip?.Make();
        }
    }

    double[] _buckets = new double[8];

    public FrameProbeTests()
    {
        EngineRuntime.Reset();
        FrameProbe.enabled = false;
        FrameProbe.Take(ref _buckets);
    }

    public void Dispose()
    {
        FrameProbe.enabled = false;
        EngineRuntime.Reset();
    }

    double Bucket(string name) => _buckets[FrameProbe.Key(name)];

    /// <summary>Steps one frame with the probe as given and returns the frame's wall time.</summary>
    double StepMeasured(bool probe)
    {
        FrameProbe.enabled = probe;
        var clock = Stopwatch.StartNew();
        EngineRuntime.Step(0.02f);
        double wall = clock.Elapsed.TotalMilliseconds;
        FrameProbe.Take(ref _buckets);
        FrameProbe.enabled = false;
        return wall;
    }

    [Fact]
    public void A_frames_time_lands_in_the_phase_that_spent_it_and_its_cause_inside_that_phase()
    {
        var go = new GameObject("slow");
        var slow = go.AddComponent<SlowUpdate>();
        EngineRuntime.Step(0.02f); // starts come first
        slow.clip = AudioClip.Deferred("spun", () => { Spin(SpinMs); return AudioClip.Create("spun", 10, 1, 44100); });

        double wall = StepMeasured(probe: true);

        double update = Bucket("update scripts"), made = Bucket("sound made");
        Assert.True(update >= 2 * SpinMs, $"update scripts {update:0.00} ms");
        Assert.True(made >= SpinMs && made <= update, $"sound made {made:0.00} ms, update {update:0.00} ms");
        // Phases do not overlap: together they are no longer than the frame.
        double phases = 0;
        for (int i = 0; i < FrameProbe.names.Count; i++)
            if (!FrameProbe.names[i].EndsWith(" made", StringComparison.Ordinal) && !FrameProbe.names[i].EndsWith(" built", StringComparison.Ordinal))
                phases += _buckets[i];
        Assert.True(phases <= wall + 0.01, $"phases {phases:0.00} ms in a {wall:0.00} ms frame");
        Assert.True(Bucket("late update scripts") < SpinMs && Bucket("input") < SpinMs);

        // Taking empties the buckets.
        FrameProbe.Take(ref _buckets);
        Assert.All(_buckets, v => Assert.Equal(0, v));
    }

    [Fact]
    public void While_off_or_on_another_thread_nothing_is_measured()
    {
        new GameObject("slow").AddComponent<SlowUpdate>();
        EngineRuntime.Step(0.02f);

        StepMeasured(probe: false);
        Assert.All(_buckets, v => Assert.Equal(0, v));

        FrameProbe.enabled = true;
        EngineRuntime.Step(0.02f); // marks this thread as the one measured
        FrameProbe.Take(ref _buckets);
        int key = FrameProbe.Key("elsewhere");
        Threads.ReadOnThreads(1, () =>
        {
            long mark = FrameProbe.Start();
            Spin(1);
            FrameProbe.Stop(key, mark);
            return mark;
        });
        FrameProbe.Take(ref _buckets);
        Assert.Equal(0, _buckets[key]);
    }
}
