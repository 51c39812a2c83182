/*
 * Exercises clips built by AudioClip.Deferred, whose recipe runs when something first needs the
 * clip rather than when it is created. The recipes count their runs or note their order where that
 * matters, and the tests then force the making through a property, playback, competing threads or
 * the background queue. Samples are judged against a fresh Chirp rendered directly. Tests that
 * play sound reset the engine, go headless and load a scene before they create a source.
 */
using Kestrin.Engine.Synthesis;

namespace Kestrin.Engine.Tests.Audio;

/// <summary>Clips that hold only their recipe until first needed: what they give, when they are made, and failures.</summary>
public class DeferredClipTests
{
    static AudioClip Chirp()
    {
        // 0.2 s at 8000 Hz gives 1600 stereo frames; the glide starts at 0.01 s and its 0.15 s end
        // well inside them.
        var b = new SampleBuffer(0.2f, 8000, channels: 2);
        b.Add(Tone.Glide(Waveform.Sine, 900f, 300f, 0.15f, Envelope.Pluck(0.002f, 0.1f, 2f), 0.7f).Panned(0.4f), 0.01f);
        return b.ToClip("chirp");
    }

    public static TheoryData<string> Readers => new() { "samples", "channels", "frequency", "length", "GetData", "play" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Any_reader_makes_the_clip_and_sees_exactly_the_recipe_samples(string reader)
    {
        EngineRuntime.Reset();
        Application.isHeadless = true;
        int made = 0;
        var clip = AudioClip.Deferred("chirp", () => { made++; return Chirp(); });
        Assert.False(clip.isMade);
        // Creating the clip must not run the recipe, so both the flag and the counter are checked
        // before any reader touches it.
        Assert.Equal(0, made);

        switch (reader)
        {
            case "samples": _ = clip.samples; break;
            case "channels": _ = clip.channels; break;
            case "frequency": _ = clip.frequency; break;
            case "length": _ = clip.length; break;
            case "GetData": clip.GetData(new float[2], 0); break;
            case "play":
                SceneManager.RegisterScene("s", _ => { });
                SceneManager.LoadScene("s");
                EngineRuntime.Step(0f);
                var source = new GameObject("speaker").AddComponent<AudioSource>();
                source.PlayOneShot(clip);
                Assert.True(source.isPlaying);
                EngineRuntime.StepFrames(2); // the audio system moves the one-shot on, which needs its length
                Assert.Equal(1, source.oneShotCount);
                break;
        }

        Assert.True(clip.isMade);
        Assert.Equal(1, made);
        // The recipe has no varying input, so a second rendering can be compared with the deferred
        // clip sample for sample.
        var eager = Chirp();
        Assert.Equal((eager.samples, eager.channels, eager.frequency), (clip.samples, clip.channels, clip.frequency));
        Assert.Equal(eager.data, clip.data);
        Assert.Equal("chirp", clip.name);
        Assert.Equal(1, made); // reading again does not make it again
    }

    [Fact]
    public void A_one_shot_of_a_deferred_clip_lasts_as_long_as_the_made_clip()
    {
        EngineRuntime.Reset();
        Application.isHeadless = true;
        SceneManager.RegisterScene("s", _ => { });
        SceneManager.LoadScene("s");
        EngineRuntime.Step(0f);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        // 250 samples at 1000 Hz last 0.25 s, so the one-shot must still be there after 0.2 s and
        // be gone after 0.3 s.
        var clip = AudioClip.Deferred("quarter", () => AudioClip.Create("quarter", 250, 1, 1000));
        source.PlayOneShot(clip);
        EngineRuntime.StepSeconds(0.2f);
        Assert.Equal(1, source.oneShotCount);
        EngineRuntime.StepSeconds(0.1f);
        Assert.Equal(0, source.oneShotCount);
    }

    [Fact]
    public void Threads_asking_at_once_get_one_making_and_the_same_samples()
    {
        int made = 0;
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.Deferred("chirp", () =>
        {
            Interlocked.Increment(ref made);
            gate.Wait(TimeSpan.FromSeconds(5)); // hold the first maker so the others must wait for it
            return Chirp();
        });
        // The opener must be running before the readers start, because their results depend on a
        // recipe that is waiting for the gate. The 50 ms delay gives the other readers time to
        // arrive while the clip is still unmade.
        var opener = new Thread(() => { Thread.Sleep(50); gate.Set(); });
        opener.Start();
        var readers = Threads.ReadOnThreads(8, () => clip.data);
        opener.Join();
        Assert.Equal(1, made);
        // Same instance, not just equal values: every reader must be given the one array that the
        // single making produced.
        foreach (var r in readers) Assert.Same(readers[0], r);
        Assert.Equal(Chirp().data, readers[0]);
    }

    [Fact]
    public void A_failing_recipe_leaves_a_silent_empty_clip_with_one_error_line()
    {
        using var log = new CapturingLogSink();
        int tries = 0;
        var clip = AudioClip.Deferred("broken", () => { tries++; throw new InvalidOperationException("no oscillator"); });
        Assert.Equal(0, clip.samples);
        Assert.Equal(0f, clip.length);
        Assert.True(clip.isMade);
        // A second read after the failure must not retry the recipe, so tries stays at 1 and the
        // log keeps its single line.
        _ = clip.samples;
        Assert.Equal(1, tries);
        Assert.Equal(1, log.Count("'broken'"));
        Assert.True(log.Contains("no oscillator", LogLevel.Error));
    }

    [Fact]
    public void Background_work_makes_queued_clips_in_order_and_survives_a_failing_item()
    {
        using var log = new CapturingLogSink();
        var order = new List<string>();
        var first = AudioClip.Deferred("first", () => { lock (order) order.Add("first"); return Chirp(); });
        var second = AudioClip.Deferred("second", () => { lock (order) order.Add("second"); return Chirp(); });
        BackgroundWork.Enqueue(first.Make);
        // The throwing item sits between the two clips, so second can only be made if the queue
        // carries on after a failure.
        BackgroundWork.Enqueue(() => throw new InvalidOperationException("a broken item"));
        BackgroundWork.Enqueue(second.Make);
        // The order list and both clips are inspected only once the queue is idle; checking
        // earlier would race with the work.
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.True(first.isMade && second.isMade);
        Assert.Equal(["first", "second"], order);
        Assert.True(log.Contains("a broken item", LogLevel.Error));
        Assert.Equal(Chirp().data, second.data);
    }
}
