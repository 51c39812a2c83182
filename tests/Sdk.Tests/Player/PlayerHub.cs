using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

/// <summary>A started hub with the sound and haptics managers, on a fresh engine and data folder.</summary>
public sealed class PlayerHub : IDisposable
{
    public readonly SdkTestEnvironment env = new();
    public KSManager hub = null!;

    public SoundManager sound => hub.soundManager!;
    public VibrationManager vibration => hub.vibrationManager!;
    public KSDataManager data => hub.dataManager!;

    /// <summary>Registers short test clips, builds the hub with every feature switched on (unless changed) and steps its first frame.</summary>
    public PlayerHub Start(Action<KSConfig>? configure = null)
    {
        foreach (var (name, seconds) in new[] { ("Win", 0.5f), ("LoseHit", 0.3f), ("StopTime", 0.4f), ("ResumeTime", 0.4f) })
            Resources.Register(SoundResourcesManager.EffectsPath + "/" + name, Clip(name, seconds));
        Resources.Register(SoundResourcesManager.MusicsPath + "/Theme", Clip("Theme", 4f));
        var config = SdkTestEnvironment.NewConfig();
        config.SoundEffect = true;
        config.SoundMusic = true;
        config.Vibration = true;
        configure?.Invoke(config);
        hub = env.StartHub(config);
        return this;
    }

    public static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 8000), 1, 8000);

    /// <summary>Steps frames of 10 ms until <paramref name="seconds"/> of real time have passed.</summary>
    public static void Wait(float seconds) => EngineRuntime.StepSeconds(seconds, 0.01f);

    public void Dispose()
    {
        Kestrin.Platform.Haptics.Reset();
        env.Dispose();
    }
}
