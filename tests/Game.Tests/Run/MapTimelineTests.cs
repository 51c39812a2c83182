/*
 * Sets the runner's slideValue or the sky colour, lets the map pose itself, by a direct call to
 * PlayAnimation or by stepping a frame, and reads back clip times, effects, fog and sky rotation.
 * The tests share one game through the class fixture, so what one case sets is still there for the
 * next. Each test therefore sets the values it depends on, and the one that adds a piece to the
 * map takes it out again.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Run;

/// <summary>The level map posed by the runner's slideValue: clip times, effects, sky and fog. The level waits at home, where nothing else moves the timeline.</summary>
public sealed class MapTimelineTests(SharedGame shared) : IClassFixture<SharedGame>
{
    readonly GameFixture f = shared.game;

    /// <summary>A piece of the level whose timeline clip lifts it from height 0 to height <paramref name="length"/> over <paramref name="length"/> seconds.</summary>
    Animation Lift(float length)
    {
        var go = new GameObject("Lift");
        go.transform.SetParent(f.map.transform, false);
        // Linear keys make the height equal the clip time in seconds, so a height of 2 on a 4 s
        // clip shows that it was sampled at 2 s.
        var clip = new AnimationClip(LevelBuilder.TimelineClip) { interpolation = Interpolation.Linear };
        clip.AddLocalPosition("", (0f, Vector3.Zero), (length, new Vector3(0, length, 0)));
        clip.length = length;
        var player = go.AddComponent<Animation>();
        player.playAutomatically = false;
        player.AddClip(clip, LevelBuilder.TimelineClip);
        return player;
    }

    [Theory]
    [InlineData(4f, 0.5f, 2f)]
    [InlineData(4f, 0f, 0f)]
    [InlineData(4f, 1f, 4f)]
    [InlineData(14f, 0.5f, 7f)]
    public void Every_clip_is_posed_at_slideValue_times_its_length(float length, float slideValue, float time)
    {
        var map = f.map;
        var lift = Lift(length);
        var (anim, names) = (map.anim, map.nameAnim);
        // The piece goes at the end of one array and its clip name at the end of the other, which
        // keeps the two in step.
        map.anim = [.. anim, lift];
        map.nameAnim = [.. names, LevelBuilder.TimelineClip];
        f.player.slideValue = slideValue;

        map.PlayAnimation();
        // Sample writes the pose for the state's current time to the transform at once, so the
        // height can be read without stepping a frame.
        lift.Sample();

        var state = lift[LevelBuilder.TimelineClip]!;
        Assert.True(state.enabled);
        Assert.Equal(time, state.time, 1e-4f);
        Assert.Equal(time, lift.transform.localPosition.Y, 1e-4f);
        // The old arrays go back before the piece is destroyed, so the shared map is not left
        // holding a dead Animation.
        map.anim = anim;
        map.nameAnim = names;
        EngineObject.DestroyImmediate(lift.gameObject);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.999f, false)]
    [InlineData(1f, true)]
    [InlineData(1.3f, true)]
    public void The_level_effects_play_until_the_end_of_the_timeline_and_pause_there(float slideValue, bool paused)
    {
        var effects = f.map.particleSettings;
        // On a level without effects the loop below would check nothing and pass.
        Assert.NotEmpty(effects);
        f.player.slideValue = slideValue;

        f.map.PlayAnimation();

        foreach (var e in effects)
        {
            Assert.Equal(paused, e.isPaused);
            Assert.Equal(!paused, e.isPlaying);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, 1.000005f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.9f, true)]
    [InlineData(0.6f, 0.5f, 0.5f, 1f, true)]
    public void A_mid_grey_sky_leaves_the_fog_colour_alone_and_any_other_sky_colours_the_fog(float r, float g, float b, float a, bool fogFollows)
    {
        // This differs from every sky in the cases, so the last check can tell fog left alone from
        // fog that took the sky's colour. An alpha of 1.000005 still counts as mid grey, while 0.9
        // does not.
        var before = new Color(0.1f, 0.2f, 0.3f, 1f);
        var sky = new Color(r, g, b, a);
        RenderSettings.fogColor = before;
        f.game.Reset();
        f.map.colorSky = sky;

        GameFixture.Step();

        Assert.Equal(fogFollows ? sky : before, RenderSettings.fogColor);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 30f)]
    [InlineData(1.7f, 30f)]
    public void The_sky_turns_30_degrees_over_the_timeline_and_no_further(float slideValue, float degrees)
    {
        var sky = f.map.skybox!;
        // -99 lies outside the 0 to 30 range, so a rotation the step did not write fails every
        // case, even those that expect 0.
        sky.SetFloat("_Rotation", -99f);
        f.player.slideValue = slideValue;

        GameFixture.Step();

        Assert.Equal(degrees, sky.GetFloat("_Rotation"), 1e-4f);
    }
}
