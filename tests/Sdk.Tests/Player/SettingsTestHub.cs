using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

/// <summary>
/// The whole SDK hub with its settings window, started for one test on its own data folder, the repository's
/// translation tables (or others) and an English system language.
/// </summary>
internal sealed class SettingsTestHub : IDisposable
{
    readonly string? _oldLocale = Environment.GetEnvironmentVariable("LC_ALL");
    readonly string _contentRoot;
    public readonly SdkTestEnvironment env = new();
    public KSManager hub = null!;

    public SettingsTestHub(Action<KSConfig>? configure = null, string? contentRoot = null, string locale = "en_US.UTF-8")
    {
        Environment.SetEnvironmentVariable("LC_ALL", locale);
        _contentRoot = contentRoot ?? PlayerTestHub.RepositoryContent;
        Resources.contentRoot = _contentRoot;
        Start(configure);
    }

    public static KSConfig Config(Action<KSConfig>? configure)
    {
        var config = SdkTestEnvironment.NewConfig();
        config.Vibration = true;
        config.SoundEffect = true;
        config.SoundMusic = true;
        configure?.Invoke(config);
        return config;
    }

    void Start(Action<KSConfig>? configure)
    {
        hub = env.StartHub(Config(configure));
    }

    /// <summary>Quits and launches again on the same data folder.</summary>
    public void Restart(Action<KSConfig>? configure = null)
    {
        hub = env.Restart(Config(configure));
    }

    public SettingsWindow window => hub.settingManager!.settingsWindow!;
    public SettingsDebugWindow debug => window.debugWindow;
    public KSDataManager data => hub.dataManager!;
    public CapturingLogSink log => env.log;

    /// <summary>Shows the window and steps a frame so its widgets run their first-frame steps.</summary>
    public void Show()
    {
        hub.settingManager!.Show();
        Step();
    }

    public static void Step(int frames = 1) => EngineRuntime.StepFrames(frames, 1f / 64f);

    public void Dispose()
    {
        env.Dispose();
        Kestrin.Platform.Haptics.Reset();
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Environment.SetEnvironmentVariable("LC_ALL", _oldLocale);
    }
}
