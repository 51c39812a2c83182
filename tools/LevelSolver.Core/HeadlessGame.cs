using Kestrin.Platform;
using Kestrin.Toolhouse;

namespace Kestrin.Solver;

/// <summary>
/// The game scene, headless, on the repository's content and a fresh temporary data folder: the SDK hub, the
/// game scene with its screens and the stored level's map. Adverts start at once and never fill unless asked
/// for. The engine's state is process-wide, so one session lives at a time in a process; building one forgets
/// whatever an earlier one left. Frames are stepped by the caller.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const string SceneName = "game";

    public readonly string folder = Path.Combine(Path.GetTempPath(), "kestrin-game-tests", Guid.NewGuid().ToString("N"));
    public readonly CapturingLogSink log;

    /// <summary>
    /// Builds the scene for the stored <paramref name="level"/> and bonus-level counter <paramref name="bonusLevel"/>
    /// (nothing is stepped). <paramref name="rewardedFills"/> and <paramref name="bannerFills"/> make those adverts load.
    /// </summary>
    /// <remarks><paramref name="levelList"/>, when set, is the text of the level list read in place of the shipped one.</remarks>
    public HeadlessGame(int level = 1, int bonusLevel = 1, bool rewardedFills = false, bool bannerFills = false, string? levelList = null)
    {
        EngineRuntime.Reset();
        ForgetRegistry();
        Log.toConsole = false;
        log = new CapturingLogSink();
        Directory.CreateDirectory(folder);
        DataFolder.path = folder;
        PlayerPrefs.path = Path.Combine(folder, PlayerPrefs.FileName);
        Resources.contentRoot = ContentFolder;
        Application.isHeadless = true;
        Rng.InitState(1234);

        var ads = new MediationTestSettings
        {
            initDelaySeconds = 0f,
            loadLatencySeconds = 0f,
            fillRate = 0f,
            rewardedSeconds = 0.1f,
            autoCloseSeconds = 0f,
            seed = 5,
        };
        if (rewardedFills)
            ads.adUnits[KSManagerTemplate.LoadConfig().AndroidRewarded!] = new AdUnitTestSettings { fill = FillMode.Always };
        if (bannerFills)
            ads.adUnits[KSManagerTemplate.LoadConfig().AndroidBanner!] = new AdUnitTestSettings { fill = FillMode.Always };
        MediationSdk.testSettings = ads;

        if (level != 1) ADataManager.SetInt(DataManager.LEVEL, level);
        if (bonusLevel != 1) ADataManager.SetInt(DataManager.BONUSLEVEL, bonusLevel);

        GameContent.Register();
        _levelList = levelList is not null;
        if (_levelList) Resources.Register(LevelListPath, new TextAsset("levels", levelList!));
        KSBootstrapper.ExecuteKSManager();
        SceneManager.RegisterScene(SceneName, GameScene.Build);
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>The repository's content folder (levels, configuration, translations).</summary>
    public static string ContentFolder { get; } = FindContent();

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "levels", "levels.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content/levels/levels.json above " + AppContext.BaseDirectory);
    }

    /// <summary>Empties the static registry, so nothing of an earlier scene is reachable.</summary>
    public static void ForgetRegistry()
    {
        KSBehaviour.GAME = null;
        KSBehaviour.DATAMANAGER = null;
        KSBehaviour.RESOURCESMANAGER = null;
        KSBehaviour.KSMANAGER = null;
        KSBehaviour.PLAYER = null;
        KSBehaviour.CAM = null;
    }

    const string LevelListPath = "levels/levels";
    readonly bool _levelList;

    public void Dispose()
    {
        Input.Injected.mouseButtons[0] = false;
        try { EngineRuntime.Quit(); }
        catch (IOException) { }
        EngineRuntime.Reset();
        ForgetRegistry();
        PlayerPrefs.Reload();
        if (_levelList) Resources.Unregister(LevelListPath);
        log.Dispose();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
