namespace Kestrin.Engine;

/// <summary>
/// The ears of the scene, usually on the camera. Positioned sounds are heard from the most recently enabled
/// listener; without one every sound plays as if it were not positioned.
/// </summary>
public sealed class AudioListener : Behaviour
{
    static float s_volume = 1f;

    /// <summary>Master volume of everything heard, 0..1.</summary>
    public static float volume
    {
        get => s_volume;
        set => s_volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : s_volume;
    }

    internal static void ResetVolume() => s_volume = 1f;

    internal override void EngineEnable() => EngineSystems.Get<AudioSystem>().AddListener(this);

    internal override void EngineDisable() => EngineSystems.Get<AudioSystem>().RemoveListener(this);
}
