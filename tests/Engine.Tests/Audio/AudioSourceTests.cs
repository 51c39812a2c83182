/*
 * Drives an AudioSource through play, pause, stop, one-shots, disabling and copying, with no sound
 * device open. The constructor loads an empty scene, and the tests then advance playback only by
 * stepping the engine, so positions can be worked out from frame counts. A source has one main
 * clip with a position plus a set of overlapping one-shots, and isPlaying is true while either is
 * running. AudioSystem counts the sources that are live in the scene.
 */
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Audio;

/// <summary>The playback state machine of a source, which must behave the same with or without a sound card.</summary>
public class AudioSourceTests
{
    const float Frame = 1f / 60f;

    public AudioSourceTests()
    {
        EngineRuntime.Reset();
        Application.isHeadless = true;
        SceneManager.RegisterScene("audio", _ => { });
        SceneManager.LoadScene("audio");
        // Runs one frame after the scene load without adding any time.
        EngineRuntime.Step(0f);
    }

    /// <summary>
    /// One channel at 1000 Hz, so the sample count is the length in milliseconds.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "clip") => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    /// <summary>
    /// playOnAwake is cleared before a clip is set, so the source stays silent until the test calls
    /// Play.
    /// </summary>
    static AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// The expected time is seconds times pitch: 0.6 s at pitch 0.5 gives 0.3, while 0.3 s at pitch
    /// 2 needs 0.6 s of a 0.5 s clip and so ends it.
    /// </summary>
    [Theory]
    // clip length, loop, pitch, seconds stepped, expected playing, expected time
    [InlineData(0.5f, false, 1f, 0.25f, true, 0.25f)]
    [InlineData(0.5f, false, 1f, 0.55f, false, 0f)]    // a clip that ran out stops and rewinds
    [InlineData(0.5f, true, 1f, 0.7f, true, 0.2f)]     // a looping clip wraps around
    [InlineData(0.5f, false, 2f, 0.2f, true, 0.4f)]    // pitch 2 plays twice as fast
    [InlineData(0.5f, false, 2f, 0.3f, false, 0f)]
    [InlineData(0.5f, false, 0.5f, 0.6f, true, 0.3f)]
    public void Clip_position_follows_real_time_at_the_pitch(float length, bool loop, float pitch, float seconds, bool playing, float time)
    {
        var s = NewSource(Clip(length), loop);
        s.pitch = pitch;
        s.Play();
        EngineRuntime.StepSeconds(seconds, 0.01f);
        Assert.Equal(playing, s.isPlaying);
        // The tolerance is one and a half of the 10 ms steps.
        Assert.Equal(time, s.time, 0.015f);
    }

    [Fact]
    public void Game_time_scale_does_not_slow_sound()
    {
        var s = NewSource(Clip(1f));
        s.Play();
        // Game time stands still, yet 30 frames of 1/60 s must still move the clip by 0.5 s.
        Time.timeScale = 0f;
        EngineRuntime.StepFrames(30, Frame);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 0.01f);
    }

    [Fact]
    public void Pause_holds_position_and_unpause_continues_from_it()
    {
        var s = NewSource(Clip(1f));
        s.Play();
        EngineRuntime.StepFrames(12, Frame);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        // A full second passes while paused; the position stays at the 0.2 s reached in 12 frames,
        // and 6 more frames after UnPause give 0.3.
        EngineRuntime.StepFrames(60, Frame);
        Assert.Equal(0.2f, s.time, 0.01f);
        s.UnPause();
        EngineRuntime.StepFrames(6, Frame);
        Assert.True(s.isPlaying);
        Assert.Equal(0.3f, s.time, 0.01f);
    }

    [Fact]
    public void Play_restarts_a_playing_clip_but_starts_a_stopped_one_where_time_was_set()
    {
        var s = NewSource(Clip(1f));
        s.Play();
        EngineRuntime.StepFrames(30, Frame);
        // Play on a running clip goes back to 0, whereas after Stop it keeps the time that was
        // set: 0.75 plus 6 frames is 0.85.
        s.Play();
        Assert.Equal(0f, s.time);

        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        s.time = 0.75f;
        s.Play();
        EngineRuntime.StepFrames(6, Frame);
        Assert.Equal(0.85f, s.time, 0.01f);
    }

    [Fact]
    public void Sound_started_inside_a_frame_starts_advancing_in_the_next_one()
    {
        var s = NewSource(Clip(1f));
        var starter = s.gameObject.AddComponent<PlayInUpdate>();
        starter.source = s;
        // Play is called during this step, so none of its 0.1 s counts; the next step gives the
        // first 0.1.
        EngineRuntime.Step(0.1f);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        EngineRuntime.Step(0.1f);
        Assert.Equal(0.1f, s.time, 0.001f);
    }

    sealed class PlayInUpdate : ScriptBehaviour
    {
        public AudioSource? source;
        bool _done;

        protected override void Update()
        {
            // Without this guard the second frame would call Play again and set the position back
            // to 0.
            if (_done) return;
            _done = true;
            source!.Play();
        }
    }

    [Fact]
    public void One_shots_overlap_on_one_source_without_touching_its_clip_or_loop()
    {
        var music = Clip(5f, "music");
        var s = NewSource(music, loop: true);
        var blip = Clip(0.3f, "blip");
        var boom = Clip(0.6f, "boom");
        s.PlayOneShot(blip);
        EngineRuntime.StepFrames(6, Frame);
        s.PlayOneShot(blip);
        s.PlayOneShot(boom, 0.5f);
        Assert.Equal(3, s.oneShotCount);
        Assert.Same(music, s.clip);
        Assert.True(s.loop);
        // Play was never called for the music, so the one-shots alone make the source count as
        // playing.
        Assert.True(s.isPlaying);

        // 19 frames are 0.317 s, past the first blip. The second began at 0.1 s and ends at 0.4,
        // before frame 25; the boom ends at 0.7, before frame 55.
        EngineRuntime.StepFrames(13, Frame); // first blip done at 0.3 s
        Assert.Equal(2, s.oneShotCount);
        EngineRuntime.StepFrames(6, Frame);  // second blip done
        Assert.Equal(1, s.oneShotCount);
        EngineRuntime.StepFrames(30, Frame); // boom done
        Assert.Equal(0, s.oneShotCount);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_and_stop_reach_one_shots_too()
    {
        var s = NewSource();
        s.PlayOneShot(Clip(0.5f));
        s.PlayOneShot(Clip(0.5f));
        EngineRuntime.StepFrames(6, Frame);
        s.Pause();
        Assert.False(s.isPlaying);
        // One second is twice the length of the shots, so both would be gone if the pause didn't
        // hold them.
        EngineRuntime.StepFrames(60, Frame);
        Assert.Equal(2, s.oneShotCount);
        s.UnPause();
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.Equal(0, s.oneShotCount);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_beyond_the_limit_push_out_the_oldest()
    {
        var s = NewSource();
        var clip = Clip(1f);
        // No frame is stepped, so no shot can run out by itself; only the limit keeps the count
        // down.
        for (int i = 0; i < AudioSource.MaxOneShots + 5; i++) s.PlayOneShot(clip);
        Assert.Equal(AudioSource.MaxOneShots, s.oneShotCount);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_but_not_one_shots()
    {
        var s = NewSource(Clip(2f));
        s.Play();
        s.PlayOneShot(Clip(1f));
        EngineRuntime.StepFrames(6, Frame);
        s.clip = Clip(2f, "other");
        // The one-shot still has about 0.9 s left and keeps isPlaying true, although the main clip
        // has stopped and its position is 0.
        Assert.True(s.isPlaying);
        Assert.Equal(1, s.oneShotCount);
        Assert.Equal(0f, s.time);
        s.clip = null;
        // With no clip to start, Play must leave the running one-shot alone.
        s.Play();
        Assert.Equal(1, s.oneShotCount);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Leaving_the_scene_stops_everything(string how)
    {
        var s = NewSource(Clip(2f), loop: true);
        s.Play();
        s.PlayOneShot(Clip(1f));
        var system = EngineSystems.Get<AudioSystem>();
        // The source is counted while it is enabled in the scene, and each way out must bring the
        // count back to 0.
        Assert.Equal(1, system.sourceCount);
        switch (how)
        {
            case "disable": s.enabled = false; break;
            case "deactivate": s.gameObject.SetActive(false); break;
            default: EngineObject.DestroyImmediate(s.gameObject); break;
        }
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.oneShotCount);
        Assert.Equal(0, system.sourceCount);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_whenever_the_source_is_enabled()
    {
        var go = new GameObject("auto");
        // Inactive while it is set up, so the clip is in place before the source first becomes
        // enabled. playOnAwake keeps its default here.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip(1f);
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_disabled_source_refuses_to_play_with_a_warning()
    {
        using var log = new CapturingLogSink();
        // A source on a template counts as disabled. Play and PlayOneShot each log the warning,
        // which makes two lines.
        var template = GameObject.CreateTemplate("template").AddComponent<AudioSource>();
        template.clip = Clip(1f);
        template.Play();
        template.PlayOneShot(Clip(1f));
        Assert.False(template.isPlaying);
        Assert.Equal(2, log.Count("Can not play a disabled audio source."));
    }

    [Fact]
    public void A_copy_keeps_the_settings_but_not_the_playback()
    {
        var template = GameObject.CreateTemplate("player").AddComponent<AudioSource>();
        template.playOnAwake = false;
        template.volume = 0.4f;
        template.loop = true;
        template.spatialBlend = 1f;
        template.clip = Clip(1f);
        var live = EngineObject.Instantiate(template);
        live.Play();
        // Moves the live source to 0.1 s, so a copied position would show up as something other
        // than 0.
        EngineRuntime.StepFrames(6, Frame);
        var copy = EngineObject.Instantiate(live);
        Assert.Equal(0.4f, copy.volume);
        Assert.True(copy.loop);
        Assert.Equal(1f, copy.spatialBlend);
        // The copy refers to the same clip object; the sound data is not duplicated.
        Assert.Same(live.clip, copy.clip);
        Assert.False(copy.isPlaying);
        Assert.Equal(0f, copy.time);
    }

    [Fact]
    public void Without_a_device_nothing_opens_in_a_headless_run()
    {
        NativeAudio.Open();
        Assert.False(NativeAudio.isReady);
        var s = NewSource(Clip(1f));
        s.Play();
        EngineRuntime.StepFrames(3, Frame);
        Assert.True(s.isPlaying);
        // The source plays with no stream behind it: its position comes from the stepped time, not
        // from a device.
        Assert.Null(s._stream);
    }
}
