using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>Starts the engine in a window or headless, with the game or a named scene.</summary>
internal static class Launcher
{
    /// <summary>What --version prints: the game's version (set by the release build) and the SDK's.</summary>
    public static string VersionText => $"Kestrin {Application.version} (Toolhouse SDK {Kestrin.Toolhouse.KSConfig.VERSION})";

    public static int Run(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.help)
        {
            Console.WriteLine(CommandLine.Usage);
            Console.WriteLine("Scenes:");
            foreach (var s in DemoScenes.All) Console.WriteLine($"  {s.name,-14} {s.description}");
            return 0;
        }
        if (cl.version && cl.error is null)
        {
            Console.WriteLine(VersionText);
            return 0;
        }
        if (cl.error is not null)
        {
            Console.Error.WriteLine(cl.error);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCodes.BadOptions;
        }
        if (!cl.headless && !WindowHost.HasDisplay())
        {
            Console.Error.WriteLine("No display found (neither DISPLAY nor WAYLAND_DISPLAY is set): the game needs a desktop session. Run it under a desktop, under xvfb-run, or with --headless --frames N.");
            return ExitCodes.NoDisplay;
        }

        ScriptedInput? script = null;
        if (cl.inputScript is not null)
        {
            if (!InputScript.TryLoad(cl.inputScript, out var steps, out var scriptError))
            {
                Console.Error.WriteLine(scriptError);
                return ExitCodes.BadOptions;
            }
            script = new ScriptedInput(steps);
        }

        string sceneName = cl.scene ?? "game";
        if (DemoScenes.Find(sceneName) is not { } scene)
        {
            Console.Error.WriteLine($"Unknown scene '{sceneName}'. See --help for the list.");
            return ExitCodes.BadOptions;
        }

        // What the SDK first uses is set up on a worker while the data folder is claimed and the scene registered.
        if (scene.withSdk) Kestrin.Toolhouse.KSBootstrapper.PrepareAhead();
        if (cl.levelFile is not null) Kestrin.LevelCatalogue.levelFile = Path.GetFullPath(cl.levelFile);
        Kestrin.GameScene.markRunner = cl.markRunner;
        using var claim = ClaimDataFolder(cl.dataDir ?? LevelFileDataFolder(cl.levelFile));
        if (claim.status != DataFolderLock.Status.Claimed)
        {
            if (claim.status == DataFolderLock.Status.InUse) LogToSharedLog(claim.message);
            else Log.Error(claim.message);
            // Started from the desktop, the player sees no console: the same words in a window of their own.
            if (!cl.headless)
                WindowHost.ShowNotice("Kestrin cannot start", claim.message,
                    cl.screenshot is null ? null : Path.GetFullPath(cl.screenshot), cl.frames > 0 ? cl.frames : 10, cl.screenshot is null ? cl.frames : 0);
            return claim.status == DataFolderLock.Status.InUse ? ExitCodes.DataFolderInUse : ExitCodes.DataFolderUnusable;
        }
        // Windowed only: headless starts are short and kept small in memory, which the background compiling would not be.
        if (!cl.headless) StartupCodeProfile.Start(DataFolder.path);
        int leftovers = AtomicFile.RemoveStaleTemporaries(DataFolder.path);
        FileLogSink? fileLog = null;
        try
        {
            fileLog = new FileLogSink(DataFolder.Combine("kestrin.log"));
            Log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Logging to the data folder is off: {e.Message}");
        }
        if (leftovers > 0) Log.Info($"Removed {leftovers} temporary file(s) left in '{DataFolder.path}' by saves that were interrupted.");
#if DEBUG
        Application.isDebugBuild = true;
#else
        Application.isDebugBuild = cl.debug;
#endif
        Application.isHeadless = cl.headless;
        Application.launchBrowser = !cl.headless;

        try
        {
            // The level files are parsed and checked on a worker while the SDK starts and the scene is built.
            if (sceneName == "game") Kestrin.LevelCatalogue.ReadAhead();
            SceneManager.RegisterScene(sceneName, scene.build);
            EngineRuntime.frameEnded += AutoSave.OnFrameEnded;
            EngineRuntime.frameEnded += GameStateLog.Watch;
            FrameTimeFile.StartFromEnvironment(GameStateLog.Label);
            var shots = new ScreenshotSchedule(cl.screenshots);
            if (cl.screenshots.Count > 0) EngineRuntime.frameEnded += shots.OnFrameEnded;
            if (cl.listObjectsFrame > 0) EngineRuntime.frameEnded += new ObjectListAtFrame(cl.listObjectsFrame, Console.Out).OnFrameEnded;
            if (cl.level > 0) StoredLevel.Store(cl.level);
            if (cl.seed is { } seed) Rng.InitState(seed);
            if (cl.bonuses.Count > 0) EngineRuntime.frameEnded += new GrantedBonuses(cl.bonuses).OnFrameEnded;
            void LoadFirstScene()
            {
                // The SDK hub exists before the first scene and lives across scene loads.
                if (scene.withSdk)
                {
                    Kestrin.GameContent.Register();
                    Kestrin.Toolhouse.KSBootstrapper.ExecuteKSManager();
                }
                SceneManager.LoadScene(sceneName);
                GameStateLog.Watch();
                if (sceneName == "game") Kestrin.LevelCatalogue.CompleteStartMap();
                // With a window this runs while the window opens: the worker paints what the first frame shows.
                if (!cl.headless) PicturesAhead.QueueShown();
            }

            int code;
            if (cl.headless)
            {
                FirstFrame.Announce();
                LoadFirstScene();
                float dt = cl.frameSeconds > 0 ? cl.frameSeconds : 1f / 60f;
                Input.source = script;
                int frames = cl.frames > 0 ? cl.frames : script is null && cl.listObjectsFrame > 0 ? cl.listObjectsFrame : int.MaxValue;
                EngineRuntime.StepFrames(1, dt);
                FirstFrame.MarkPresented();
                EngineRuntime.StepFrames(frames - 1, dt);
                EngineRuntime.Quit();
                code = 0;
            }
            else
            {
                int maxFrames = cl.frames;
                if (maxFrames == 0 && script is null && cl.screenshots.Count > 0) maxFrames = shots.lastFrame;
                if (script is null && cl.listObjectsFrame > 0 && (maxFrames == 0 || cl.frames == 0)) maxFrames = Math.Max(maxFrames, cl.listObjectsFrame);
                code = WindowHost.Run(new WindowHostOptions
                {
                    title = "Kestrin",
                    screenshotPath = cl.screenshot is null ? null : Path.GetFullPath(cl.screenshot),
                    screenshotFrame = cl.frames > 0 ? cl.frames : 60,
                    maxFrames = cl.screenshot is null ? maxFrames : 0,
                    width = cl.width,
                    height = cl.height,
                    fixedFrameSeconds = cl.frameSeconds,
                    inputSource = script,
                    // Built while the window opens: the scene needs no window until its first frame.
                    prepare = LoadFirstScene,
                });
            }
            if (code == 0 && script?.failure is { } failure)
            {
                Console.Error.WriteLine("The input script stopped: " + failure);
                return ExitCodes.ScriptFailed;
            }
            // The failed save has been logged in one line; the file on disk keeps the last saved progress.
            if (code == 0 && PlayerPrefs.lastSaveError is not null) return ExitCodes.ProgressNotSaved;
            return code;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine("The game stopped because of an unexpected error; the log in the data folder has the details.");
            PlayerPrefs.TrySave();
            return ExitCodes.UnexpectedError;
        }
        finally
        {
            fileLog?.Dispose();
        }
    }

    /// <summary>Sets the data folder (the default one without <paramref name="dataDir"/>) and claims it for this process.</summary>
    /// <summary>
    /// A designer's level file keeps its progress apart from the player's: a temporary folder of its own for each
    /// file, so two files can be played side by side. Null (the player's folder) without a level file.
    /// </summary>
    static string? LevelFileDataFolder(string? levelFile)
    {
        if (levelFile is null) return null;
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(levelFile)));
        return Path.Combine(Path.GetTempPath(), "kestrin-level-file-" + Convert.ToHexString(hash, 0, 4).ToLowerInvariant());
    }

    static DataFolderLock ClaimDataFolder(string? dataDir)
    {
        if (dataDir is not null)
        {
            try { DataFolder.path = dataDir; }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                // A path the system cannot even name is reported like any other folder that cannot be used.
                return DataFolderLock.Claim(dataDir);
            }
        }
        return DataFolderLock.Claim(DataFolder.path);
    }

    /// <summary>Logs the error to the console and to the log of the game that holds the folder (its log is shared for appending).</summary>
    static void LogToSharedLog(string message)
    {
        FileLogSink? sink = null;
        try
        {
            sink = new FileLogSink(Path.Combine(DataFolder.path, "kestrin.log"));
            Log.AddSink(sink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Log.Error(message);
        sink?.Dispose();
    }
}

/// <summary>The exit codes of the executable besides 0 (listed in the usage text).</summary>
internal static class ExitCodes
{
    public const int ScriptFailed = 1;
    public const int NoDisplay = 2;
    public const int BadOptions = 64;
    public const int UnexpectedError = 70;
    public const int DataFolderUnusable = 73;
    public const int ProgressNotSaved = 74;
    public const int DataFolderInUse = 75;
}

/// <summary>Saves changed preferences at most once per second of real time, so a crash loses little.</summary>
internal static class AutoSave
{
    static float s_lastSave;

    public static void OnFrameEnded()
    {
        if (Time.realtimeSinceStartup - s_lastSave < 1f) return;
        s_lastSave = Time.realtimeSinceStartup;
        PlayerPrefs.SaveIfDirty();
    }
}
