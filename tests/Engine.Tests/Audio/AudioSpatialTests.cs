/*
 * Checks how distance, direction and the listener shape the volume and pan of a source. The fade
 * rules are tested directly through AudioSpatial.Attenuation; the other tests place a source in a
 * scene, step one frame and read effectiveVolume and effectivePan. Spatial blend mixes the
 * positioned result with the plain one, from 0 for flat to 1 for fully positioned.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Audio;

public class AudioSpatialTests
{
    public AudioSpatialTests()
    {
        EngineRuntime.Reset();
        SceneManager.RegisterScene("spatial", _ => { });
        SceneManager.LoadScene("spatial");
        EngineRuntime.Step(0f);
    }

    /// <summary>
    /// With a minimum of 1 and a maximum of 10, logarithmic gain is minimum over distance, so 2
    /// gives 0.5. Linear gain is (10 - 5.5) / (10 - 1) = 0.5. The custom curve is read at distance
    /// over maximum, so 5 reads it at 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 50f, 0.1f)]   // held beyond the maximum distance
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 12f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 5f, 0.45f)]       // curve point (0.5, 0.45)
    [InlineData(AudioRolloffMode.Custom, 10f, 0f)]
    public void Volume_fades_with_distance_by_rule(AudioRolloffMode mode, float distance, float expected)
    {
        float gain = AudioSpatial.Attenuation(mode, distance, 1f, 10f, RolloffCurve.SmoothFade());
        Assert.Equal(expected, gain, 0.001f);
    }

    [Fact]
    public void Custom_rule_without_a_curve_falls_back_to_linear()
    {
        Assert.Equal(0.5f, AudioSpatial.Attenuation(AudioRolloffMode.Custom, 5.5f, 1f, 10f, null), 0.001f);
    }

    /// <summary>
    /// At distance 6 between 1 and 11 the positioned gain is 0.5 and the pan 1. Blend 0.5 gives
    /// volume (1 + 0.5) / 2 = 0.75, and with a stereo pan of -1 the two pans cancel to 0.
    /// </summary>
    [Theory]
    // spatial blend, stereo pan, expected volume, expected pan: the source is to the right, half-way to silence
    [InlineData(1f, 0f, 0.5f, 1f)]
    [InlineData(0.5f, 0f, 0.75f, 0.5f)]
    [InlineData(0.5f, -1f, 0.75f, 0f)]
    [InlineData(0f, 0.5f, 1f, 0.5f)]
    public void Positioned_source_is_heard_from_the_listener(float blend, float panStereo, float expectedVolume, float expectedPan)
    {
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = blend;
        s.panStereo = panStereo;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.minDistance = 1f;
        s.maxDistance = 11f;
        s.transform.position = new Vector3(6f, 0f, 0f);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(expectedVolume, s.effectiveVolume, 0.001f);
        Assert.Equal(expectedPan, s.effectivePan, 0.001f);
        Assert.Same(listener, EngineSystems.Get<AudioSystem>().activeListener);
    }

    [Fact]
    public void A_listener_turned_round_hears_the_source_on_the_other_side()
    {
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        // Half a turn about Y puts +X on the listener's left, so the pan flips to -1.
        listener.transform.rotation = Vec.Euler(0f, 180f, 0f);
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.spatialBlend = 1f;
        s.transform.position = new Vector3(3f, 0f, 0f);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(-1f, s.effectivePan, 0.001f);
    }

    [Fact]
    public void Without_a_listener_positioned_sound_plays_flat_and_mute_and_master_volume_apply()
    {
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.spatialBlend = 1f;
        s.volume = 0.8f;
        // Far enough away that a distance fade would show; with no listener the volume stays at
        // the 0.8 that was set.
        s.transform.position = new Vector3(100f, 0f, 0f);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(0.8f, s.effectiveVolume, 0.001f);
        AudioListener.volume = 0.5f;
        // No step comes between the change and the read, so the master volume must apply at once:
        // 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, s.effectiveVolume, 0.001f);
        s.mute = true;
        Assert.Equal(0f, s.effectiveVolume);
    }
}
