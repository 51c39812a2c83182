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
            return 64;
        }
        if (!cl.headless && !WindowHost.HasDisplay())
        {
            Console.Error.WriteLine("No display found (neither DISPLAY nor WAYLAND_DISPLAY is set): the game needs a desktop session. Run it under a desktop, under xvfb-run, or with --headless --frames N.");
            return 2;
        }

        ScriptedInput? script = null;
        if (cl.inputScript is not null)
        {
            if (!InputScript.TryLoad(cl.inputScript, out var steps, out var scriptError))
            {
                Console.Error.WriteLine(scriptError);
                return 64;
            }
            script = new ScriptedInput(steps);
        }

        if (cl.dataDir is not null) DataFolder.path = cl.dataDir;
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
#if DEBUG
        Application.isDebugBuild = true;
#else
        Application.isDebugBuild = cl.debug;
#endif
        Application.isHeadless = cl.headless;
        Application.launchBrowser = !cl.headless;

        try
        {
            string sceneName = cl.scene ?? "game";
            var found = DemoScenes.Find(sceneName);
            if (found is not { } scene)
            {
                Console.Error.WriteLine($"Unknown scene '{sceneName}'. See --help for the list.");
                return 64;
            }
            SceneManager.RegisterScene(sceneName, scene.build);
            EngineRuntime.frameEnded += AutoSave.OnFrameEnded;
            EngineRuntime.frameEnded += GameStateLog.Watch;
            var shots = new ScreenshotSchedule(cl.screenshots);
            if (cl.screenshots.Count > 0) EngineRuntime.frameEnded += shots.OnFrameEnded;
            if (cl.listObjectsFrame > 0) EngineRuntime.frameEnded += new ObjectListAtFrame(cl.listObjectsFrame, Console.Out).OnFrameEnded;
            if (cl.level > 0) StoredLevel.Store(cl.level);
            if (cl.seed is { } seed) Rng.InitState(seed);
            if (cl.bonuses.Count > 0) EngineRuntime.frameEnded += new GrantedBonuses(cl.bonuses).OnFrameEnded;
            // The SDK hub exists before the first scene and lives across scene loads.
            if (scene.withSdk)
            {
                Kestrin.GameContent.Register();
                Kestrin.Toolhouse.KSBootstrapper.ExecuteKSManager();
            }
            SceneManager.LoadScene(sceneName);
            GameStateLog.Watch();

            int code;
            if (cl.headless)
            {
                float dt = cl.frameSeconds > 0 ? cl.frameSeconds : 1f / 60f;
                Input.source = script;
                EngineRuntime.StepFrames(cl.frames > 0 ? cl.frames : script is null && cl.listObjectsFrame > 0 ? cl.listObjectsFrame : int.MaxValue, dt);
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
                });
            }
            if (code == 0 && script?.failure is { } failure)
            {
                Console.Error.WriteLine("The input script stopped: " + failure);
                return 1;
            }
            return code;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine("The game stopped because of an unexpected error; the log in the data folder has the details.");
            try { PlayerPrefs.Save(); } catch (IOException) { }
            return 70;
        }
        finally
        {
            fileLog?.Dispose();
        }
    }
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
