extern alias gamecode;
using KGame = gamecode::Kestrin.Game;
using System.Globalization;
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// Plays the real game scene headless on a chosen level, with the player's input injected like a finger on
/// the screen: a tap on play, presses, drags and releases on the time gauge, taps on the season buttons.
/// Frames are fixed (at 1/50 s one physics step per frame; 1/60 s as on a desktop screen). A run can be
/// scripted as a short text, e.g.
/// "at 30; press; drag 0.2; at 37.5; release": run until the runner's z reaches 30, press the gauge's handle,
/// drag it to 0.2, keep holding until z reaches 37.5, let go.
/// </summary>
public sealed class RunDriver : IDisposable
{
    readonly float _frameSeconds;

    /// <summary>Level number of each shipped map in the play order (the seasonal maps are levels 3 and 6).</summary>
    public static readonly IReadOnlyDictionary<string, int> LevelOfMap = new Dictionary<string, int>
    {
        ["tutorial"] = 1,
        ["hammers"] = 2,
        ["frozen-lake"] = 3,
        ["walls"] = 4,
        ["crushers"] = 5,
        ["hedge"] = 6,
    };

    readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrin-run-tests", Guid.NewGuid().ToString("N"));
    readonly Vector2[] _corners = new Vector2[4];
    bool _holding;
    Vector2 _pointer;

    /// <summary>Seconds of play since the run started.</summary>
    public float runSeconds { get; private set; }

    /// <summary>Where the runner was (z) on the frame it died, or null while it lives.</summary>
    public float? deathZ { get; private set; }

    public KGame game => KSBehaviour.GAME!;
    public Player runner => KSBehaviour.PLAYER!;
    public float runnerZ => runner.transform.position.Z;
    public float gauge => game.menuGame.Gauge.value;

    /// <summary>Builds the game scene on the level that shows <paramref name="mapId"/> and steps to the home screen.</summary>
    public RunDriver(string mapId, float frameSeconds = 1f / 50f)
    {
        _frameSeconds = frameSeconds;
        // Whatever an earlier test left alive goes, then the engine starts fresh.
        EngineRuntime.Quit();
        EngineRuntime.Reset();
        Log.toConsole = false;
        Directory.CreateDirectory(_folder);
        DataFolder.path = _folder;
        PlayerPrefs.path = Path.Combine(_folder, PlayerPrefs.FileName);
        PlayerPrefs.Reload();
        Resources.contentRoot = ContentFolder();

        int level = LevelOfMap[mapId];
        ADataManager.SetInt(DataManager.LEVEL, level);
        // Every seasonal level passed before this one counts as a bonus level, as on the road of the game.
        ADataManager.SetInt(DataManager.BONUSLEVEL, 1 + (level - 1) / 3);

        GameContent.Register();
        Toolhouse.KSBootstrapper.ExecuteKSManager();
        SceneManager.RegisterScene("game", GameScene.Build);
        SceneManager.LoadScene("game");
        Step(3);
        if (game.state != KGame.States.Home) throw new InvalidOperationException($"The game is in {game.state}, not at home.");
        if (!game.map!.name.Contains(mapId, StringComparison.Ordinal))
            throw new InvalidOperationException($"Level {level} built '{game.map.name}', not the map '{mapId}'.");
    }

    /// <summary>The repository's content folder, where the shipped level files live.</summary>
    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "levels", "levels.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content/levels/levels.json above " + AppContext.BaseDirectory);
    }

    /// <summary>Taps the home screen's play button; the first interstitial of a session is never shown, so the run starts at once.</summary>
    public void StartRun()
    {
        Tap(game.menuHome.bPlay.GetComponent<RectTransform>()!);
        if (game.state != KGame.States.Playing) throw new InvalidOperationException($"The play button left the game in {game.state}.");
        runSeconds = 0f;
    }

    /// <summary>A press and a release on the middle of a widget.</summary>
    void Tap(RectTransform widget)
    {
        var at = widget.screenRect.center;
        Pointer(at, down: true);
        Step();
        Pointer(at, down: false);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            EngineRuntime.Step(_frameSeconds);
            if (game.state == KGame.States.Playing) runSeconds += _frameSeconds;
            var p = KSBehaviour.PLAYER;
            if (deathZ is null && p && p!.lose) deathZ = p.transform.position.Z;
        }
    }

    bool Over => game.state is KGame.States.Win or KGame.States.Lose;

    /// <summary>Runs until the runner's z reaches <paramref name="z"/>; fails when the run ends first or it takes too long.</summary>
    public void RunToZ(float z, float maxSeconds = 30f)
    {
        int frames = (int)(maxSeconds / _frameSeconds);
        for (int i = 0; i < frames && runnerZ < z; i++)
        {
            if (Over || runner.lose) throw new InvalidOperationException($"The run ended ({game.state}, died at z {deathZ}) before z {z}.");
            Step();
        }
        if (runnerZ < z) throw new InvalidOperationException($"The runner is at z {runnerZ:0.00} after {maxSeconds} s, short of z {z}.");
    }

    public void Wait(float seconds) => Step((int)MathF.Round(seconds / _frameSeconds));

    /// <summary>Steps until the run is won or lost and returns the outcome (still Playing if neither came in time).</summary>
    public KGame.States Finish(float maxSeconds = 30f)
    {
        if (_holding) ReleaseGauge();
        int frames = (int)(maxSeconds / _frameSeconds);
        for (int i = 0; i < frames && !Over; i++) Step();
        return game.state;
    }

    /// <summary>Puts a finger on the gauge's handle (so the gauge keeps its value) and keeps it there for a frame.</summary>
    public void PressGauge()
    {
        var handle = game.menuGame.Gauge.handleRect!;
        _pointer = handle.screenRect.center;
        Pointer(_pointer, down: true);
        _holding = true;
        Step();
        if (!runner.isPaused) throw new InvalidOperationException("The press on the gauge did not hold time.");
    }

    /// <summary>Drags the held gauge to <paramref name="value"/> over a few frames, like a finger sliding.</summary>
    public void DragGaugeTo(float value, int frames = 10)
    {
        if (!_holding) throw new InvalidOperationException("Drag without a press.");
        var track = game.menuGame.Gauge.handleRect!.parentRect!;
        track.GetScreenCorners(_corners);
        float left = _corners[0].X, right = _corners[2].X;
        float start = _pointer.X;
        float target = left + Math.Clamp(value, 0f, 1f) * (right - left);
        for (int i = 1; i <= frames; i++)
        {
            _pointer.X = start + (target - start) * i / frames;
            Pointer(_pointer, down: true);
            Step();
        }
        if (MathF.Abs(gauge - value) > 0.01f) throw new InvalidOperationException($"The gauge reads {gauge:0.000} after a drag to {value}.");
    }

    public void ReleaseGauge()
    {
        Pointer(_pointer, down: false);
        _holding = false;
        Step();
        if (runner.isPaused) throw new InvalidOperationException("Letting go of the gauge did not release time.");
    }

    /// <summary>Taps season button <paramref name="index"/> (0 or 1): a press and a release on its middle.</summary>
    public void TapSeasonButton(int index) => Tap(game.menuGame.GetComponent<MenuGameSeason>()!.btSeasonRect[index]);

    /// <summary>Writes the mouse for the next frame; <paramref name="screen"/> is in interface pixels from the lower-left.</summary>
    static void Pointer(Vector2 screen, bool down)
    {
        var frame = Input.Injected;
        frame.mousePosition = new Vector2(screen.X, Screen.height - screen.Y);
        frame.mouseButtons[0] = down;
    }

    /// <summary>Plays a script: "at Z" runs until the runner's z reaches Z, "wait S" waits S seconds, "press",
    /// "drag V", "release" act on the gauge, "season N" taps season button N. Steps are separated by ';'.</summary>
    public void Play(string script)
    {
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            float Arg() => float.Parse(parts[1], CultureInfo.InvariantCulture);
            switch (parts[0])
            {
                case "at": RunToZ(Arg()); break;
                case "wait": Wait(Arg()); break;
                case "press": PressGauge(); break;
                case "drag": DragGaugeTo(Arg()); break;
                case "release": ReleaseGauge(); break;
                case "season": TapSeasonButton((int)Arg()); break;
                default: throw new ArgumentException($"Unknown script step '{raw}'.", nameof(script));
            }
        }
    }

    public void Dispose()
    {
        EngineRuntime.Quit();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
