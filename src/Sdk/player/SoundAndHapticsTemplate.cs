using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>Adds the haptics and sound managers, with the sound manager's effect-player template, under the hub template.</summary>
public static class SoundAndHapticsTemplate
{
    public static void AddTo(Transform hub)
    {
        KSManagerTemplate.AddManager<VibrationManager>(hub);
        var sound = KSManagerTemplate.AddManager<SoundManager>(hub);
        sound.pfSoundElement = BuildSoundElement();
    }

    /// <summary>
    /// The effect-player template: an audio source set up for one-shots (not playing on creation, flat until a
    /// play positions it, then fading along a smooth curve to silence at its maximum distance).
    /// </summary>
    public static SoundElement BuildSoundElement()
    {
        var go = GameObject.CreateTemplate("SoundElement");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = false;
        source.spatialBlend = 0f;
        source.minDistance = 1f;
        source.maxDistance = 10f;
        source.customRolloff = RolloffCurve.SmoothFade();
        var element = go.AddComponent<SoundElement>();
        element.audioSource = source;
        return element;
    }
}
