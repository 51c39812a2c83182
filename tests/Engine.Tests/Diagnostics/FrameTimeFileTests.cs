using System.Diagnostics;

namespace Kestrin.Engine.Tests.Diagnostics;

/// <summary>
/// The frame-time file a built game writes for the frame bench: one line per frame after the first with its time,
/// bytes and label, a breakdown for slow frames only, read back as written; an unset variable keeps nothing, and a
/// file of another layout is refused rather than read as empty.
/// </summary>
public sealed class FrameTimeFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrin-frametimefile-" + Guid.NewGuid().ToString("N"));

    public FrameTimeFileTests()
    {
        EngineRuntime.Reset();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        FrameProbe.enabled = false;
        Directory.Delete(_dir, true);
    }

    /// <summary>Spins through the frames named in <see cref="slowFrames"/> (counted from 0) and allocates in every frame.</summary>
    sealed class Pacer : ScriptBehaviour
    {
        public static int frame;
        public static readonly HashSet<int> slowFrames = new();
        public static object? kept;
        protected override void Update()
        {
            kept = new byte[1000];
            if (slowFrames.Contains(frame))
            {
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed.TotalMilliseconds < FrameTimeFile.SlowMs + 5) { }
            }
            frame++;
        }
    }

    [Fact]
    public void Frames_are_written_with_their_labels_and_only_slow_frames_are_broken_down()
    {
        Pacer.frame = 0;
        Pacer.slowFrames.Clear();
        Pacer.slowFrames.Add(3);
        new GameObject("Pacer").AddComponent<Pacer>();
        string[] labels = ["Home", "Home", "Playing", "Playing", "dead", "Lose"];
        int step = 0;
        var path = Path.Combine(_dir, "frames.txt");
        var file = FrameTimeFile.Start(path, () => labels[Math.Min(step, labels.Length - 1)]);

        // The first frame end starts the clock; each later one is a frame.
        for (step = 0; step < labels.Length + 1; step++) EngineRuntime.StepFrames(1, 0.02f);
        file.Write();
        var (frames, parts) = FrameTimeFile.Read(path);

        Assert.Equal(labels.Length, frames.Count);
        Assert.Equal(labels.Skip(1).Append("Lose"), frames.Select(f => f.what.Split(' ')[0]));
        Assert.All(frames, f => Assert.True(f.bytes >= 1000, $"a frame allocating 1000 B recorded {f.bytes}"));
        for (int i = 1; i < frames.Count; i++) Assert.True(frames[i].at > frames[i - 1].at);
        // Pacer frame 3 is the third frame kept (frame 0 only starts the clock).
        Assert.True(frames[2].ms >= FrameTimeFile.SlowMs, $"the slow frame took {frames[2].ms} ms");
        Assert.Contains(parts[2], p => p.Key.Contains("update scripts", StringComparison.Ordinal) && p.Value >= FrameTimeFile.SlowMs);
        // Any other frame broken down was itself slow (a loaded machine or a first compile can make one).
        Assert.All(parts.Keys, k => Assert.True(frames[k].ms >= FrameTimeFile.OwnWorkMs, $"frame {k} of {frames[k].ms} ms was broken down"));
    }

    [Fact]
    public void Writing_twice_keeps_the_first_file()
    {
        var path = Path.Combine(_dir, "frames.txt");
        var file = FrameTimeFile.Start(path, null);
        EngineRuntime.StepFrames(3, 0.02f);
        file.Write();
        EngineRuntime.StepFrames(3, 0.02f);
        file.Write();

        Assert.Equal(2, FrameTimeFile.Read(path).frames.Count);
    }

    [Fact]
    public void Nothing_is_kept_while_the_variable_is_unset()
    {
        var before = Environment.GetEnvironmentVariable(FrameTimeFile.Variable);
        Environment.SetEnvironmentVariable(FrameTimeFile.Variable, null);
        try { Assert.Null(FrameTimeFile.StartFromEnvironment(null)); }
        finally { Environment.SetEnvironmentVariable(FrameTimeFile.Variable, before); }
    }

    [Fact]
    public void A_slow_frame_with_no_part_worth_naming_reads_back_empty()
    {
        var path = Path.Combine(_dir, "frames.txt");
        File.WriteAllText(path, FrameTimeFile.Header + "\nframe\t20\t20\t0\tHome\nparts\t0\t\n");

        var (frames, parts) = FrameTimeFile.Read(path);

        Assert.Single(frames);
        Assert.Empty(parts[0]);
    }

    [Theory]
    [InlineData("some other file\nframe\t1\t1\t0\tHome")]
    [InlineData(FrameTimeFile.Header + "\nframe\t1\tfast\t0\tHome")]
    [InlineData(FrameTimeFile.Header + "\nframe\t1\t1\t0")]
    [InlineData(FrameTimeFile.Header + "\nparts\t0\tno-value")]
    [InlineData(FrameTimeFile.Header + "\nwhatever")]
    public void A_file_of_another_layout_is_refused(string text)
    {
        var path = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(path, text);

        Assert.Throws<InvalidDataException>(() => FrameTimeFile.Read(path));
    }
}
