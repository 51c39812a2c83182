/*
 * Checks the Animation component, which plays named clips as frames are stepped. Each test gives a
 * player the same linear slide, starts or poses it, steps the engine by a fixed frame time and
 * reads the object's position. Since x equals the clip time in seconds, a position check is also a
 * check of the playback clock. Playback is steered through the state found by clip name, whose
 * time can be set while the clip plays.
 */
using System.Numerics;

namespace Kestrin.Engine.Tests.Animations;

public class LegacyAnimationTests
{
    /// <summary>
    /// At 0.02 s a frame, 50 frames make one second.
    /// </summary>
    const float Frame = 0.02f;

    public LegacyAnimationTests() => EngineRuntime.Reset();

    /// <summary>
    /// The empty path aims the channel at the object that holds the player.
    /// </summary>
    static AnimationClip Slide() // x from 0 to 4 over 4 s
    {
        var clip = new AnimationClip("Slide") { interpolation = Interpolation.Linear };
        clip.AddLocalPosition("", (0f, Vector3.Zero), (4f, new Vector3(4, 0, 0)));
        return clip;
    }

    static Animation Player()
    {
        var go = new GameObject("Gate");
        var anim = go.AddComponent<Animation>();
        // Turned off before the clip is added, so that only an explicit Play starts it.
        anim.playAutomatically = false;
        anim.AddClip(Slide(), "Slide");
        return anim;
    }

    /// <summary>Poses a player at a fraction of its clip in the late-frame step, as the level map does.</summary>
    sealed class TimelinePoser : ScriptBehaviour
    {
        public Animation? anim;
        public float slide;

        protected override void LateUpdate()
        {
            // Play runs every frame and the time is set after it, so the fraction decides the
            // pose, not the clock. With a length of 4, a slide of 0.25 gives time 1 and x 1.
            anim!.Play("Slide");
            var state = anim["Slide"]!;
            state.time = slide * state.length;
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 4f)]
    public void Posed_at_a_fraction_it_shows_that_pose_and_holds_it_when_stopped(float slide, float expectedX)
    {
        var anim = Player();
        var poser = new GameObject("Poser").AddComponent<TimelinePoser>();
        poser.anim = anim;
        poser.slide = slide;

        EngineRuntime.StepFrames(3, Frame);
        Assert.Equal(expectedX, anim.transform.localPosition.X, 4);

        // The poser must be off before the stop, or its next LateUpdate would call Play again.
        poser.enabled = false;
        anim.Stop("Slide");
        EngineRuntime.StepFrames(30, Frame);
        Assert.Equal(expectedX, anim.transform.localPosition.X, 4);
        Assert.False(anim.IsPlaying("Slide"));
    }

    [Fact]
    public void A_playing_clip_advances_with_the_frame_clock()
    {
        var anim = Player();
        anim.Play("Slide");
        // Starting at 1 s rather than 0 shows that the clock adds to the time that was set: 1 + 50
        // * 0.02 = 2.
        anim["Slide"]!.time = 1f;

        EngineRuntime.StepFrames(50, Frame); // 1 s

        Assert.Equal(2f, anim.transform.localPosition.X, 3);
        Assert.Equal(2f, anim["Slide"]!.time, 3);
    }

    [Fact]
    public void A_disabled_player_no_longer_poses_its_object()
    {
        var anim = Player();
        anim.Play("Slide");
        EngineRuntime.StepFrames(25, Frame);
        float x = anim.transform.localPosition.X;
        Assert.True(x > 0.4f);

        anim.enabled = false;
        // A player that still posed its object would move it to about x = 3, so an unchanged x
        // proves it idle.
        anim["Slide"]!.time = 3f;
        EngineRuntime.StepFrames(25, Frame);

        Assert.Equal(x, anim.transform.localPosition.X);
    }

    [Fact]
    public void The_default_clip_plays_automatically()
    {
        var go = new GameObject("Auto");
        var anim = go.AddComponent<Animation>();
        // Disabled while the clip is assigned, so that enabling it is the moment when a default
        // clip is already there to start.
        anim.enabled = false;
        anim.clip = Slide();
        anim.enabled = true;

        EngineRuntime.StepFrames(50, Frame);

        Assert.True(anim.IsPlaying("Slide"));
        Assert.Equal(1f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void Playing_an_unknown_clip_is_refused_with_one_log_line()
    {
        var anim = Player();
        using var log = new CapturingLogSink();

        Assert.False(anim.Play("Nope"));
        Assert.False(anim.Play("Nope"));
        Assert.Null(anim["Nope"]);
        // Two refused calls for the same name leave a single line in the log.
        Assert.Equal(1, log.Count("'Nope'"));
    }

    [Fact]
    public void A_copy_keeps_its_own_clip_times()
    {
        var anim = Player();
        anim.Play("Slide");
        // Copied during playback: the copy is playing without a Play call of its own, yet each
        // keeps a separate time. One frame takes 3 to 3.02 and 1 to 1.02.
        var copy = EngineObject.Instantiate(anim.gameObject).GetComponent<Animation>()!;
        copy["Slide"]!.time = 3f;
        anim["Slide"]!.time = 1f;

        EngineRuntime.StepFrames(1, Frame);

        Assert.True(copy.IsPlaying("Slide"));
        Assert.Equal(3.02f, copy.transform.localPosition.X, 3);
        Assert.Equal(1.02f, anim.transform.localPosition.X, 3);
    }
}
