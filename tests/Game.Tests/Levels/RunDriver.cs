extern alias game;

using System.Globalization;
using System.Numerics;
using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// Plays a shipped map headless through the real game scene (<see cref="GameFixture"/>), with the player's
/// input injected like a finger on the screen: a tap on play, presses, drags and releases on the time gauge,
/// taps on the season buttons. Frames are fixed: at 1/50 s one physics step per frame, at 1/60 s as on a
/// desktop screen. A run can be scripted as a short text, e.g. "at 30; press; drag 0.2; at 37.5; release":
/// run until the runner's z reaches 30, press the gauge's handle, drag it to 0.2, keep holding until z
/// reaches 37.5, let go.
/// </summary>
public sealed class RunDriver : IDisposable
{
    /// <summary>Level number of each shipped map in the play order (the seasonal maps are levels 3 and 6).</summary>
    public static readonly IReadOnlyDictionary<string, int> LevelOfMap = new Dictionary<string, int>
    {
        ["tutorial"] = 1,
        ["hammers"] = 2,
        ["frozen-lake"] = 3,
        ["walls"] = 4,
        ["crushers"] = 5,
        ["hedge"] = 6,
        ["wrecking-yard"] = 7,
    };

    readonly GameFixture _fixture;
    readonly float _frameSeconds;
    readonly Vector2[] _corners = new Vector2[4];
    bool _holding;
    Vector2 _pointer;   // interface pixels from the lower-left

    /// <summary>Where the runner was (z) on the frame it died, or null while it lives.</summary>
    public float? deathZ { get; private set; }

    public GameFixture fixture => _fixture;
    public Player runner => _fixture.player;
    public float runnerZ => runner.transform.position.Z;
    public float gauge => _fixture.game.menuGame.Gauge.value;
    public GameStates state => _fixture.game.state;

    /// <summary>Builds the game scene on the level that shows <paramref name="mapId"/>, at home.</summary>
    public RunDriver(string mapId, float frameSeconds = GameFixture.Frame)
    {
        _frameSeconds = frameSeconds;
        int level = LevelOfMap[mapId];
        // Every seasonal level passed before this one counts as a bonus level, as on the road of the game.
        _fixture = new GameFixture(level, 1 + (level - 1) / 3);
        Step();
        if (state != GameStates.Home) throw new InvalidOperationException($"The game is in {state}, not at home.");
        var built = _fixture.map.name;
        if (!built.Contains(mapId, StringComparison.Ordinal))
            throw new InvalidOperationException($"Level {level} built '{built}', not the map '{mapId}'.");
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            EngineRuntime.Step(_frameSeconds);
            var p = KSBehaviour.PLAYER;
            if (deathZ is null && p && p!.lose) deathZ = p.transform.position.Z;
        }
    }

    /// <summary>Taps the home screen's play button; no interstitial fills, so the run starts at once.</summary>
    public void StartRun()
    {
        Tap(_fixture.game.menuHome.bPlay.GetComponent<RectTransform>()!);
        if (state != GameStates.Playing) throw new InvalidOperationException($"The play button left the game in {state}.");
    }

    bool Over => state is GameStates.Win or GameStates.Lose;

    /// <summary>Runs until the runner's z reaches <paramref name="z"/>; fails when the run ends first or it takes too long.</summary>
    public void RunToZ(float z, float maxSeconds = 30f)
    {
        int frames = (int)(maxSeconds / _frameSeconds);
        for (int i = 0; i < frames && runnerZ < z; i++)
        {
            if (Over || runner.lose) throw new InvalidOperationException($"The run ended ({state}, died at z {deathZ}) before z {z}.");
            Step();
        }
        if (runnerZ < z) throw new InvalidOperationException($"The runner is at z {runnerZ:0.00} after {maxSeconds} s, short of z {z}.");
    }

    public void Wait(float seconds) => Step((int)MathF.Round(seconds / _frameSeconds));

    /// <summary>Lets go of the gauge if held, then steps until the run is won or lost; returns the state reached.</summary>
    public GameStates Finish(float maxSeconds = 30f)
    {
        if (_holding) ReleaseGauge();
        int frames = (int)(maxSeconds / _frameSeconds);
        for (int i = 0; i < frames && !Over; i++) Step();
        return state;
    }

    /// <summary>Puts a finger on the gauge's handle (so the gauge keeps its value) for one frame.</summary>
    public void PressGauge()
    {
        _pointer = _fixture.game.menuGame.Gauge.handleRect!.screenRect.center;
        Pointer(_pointer, down: true);
        _holding = true;
        Step();
        if (!runner.isPaused) throw new InvalidOperationException("The press on the gauge did not hold time.");
    }

    /// <summary>Slides the held finger over ten frames to where the gauge reads <paramref name="value"/>.</summary>
    public void DragGaugeTo(float value, int frames = 10)
    {
        if (!_holding) throw new InvalidOperationException("Drag without a press.");
        _fixture.game.menuGame.Gauge.handleRect!.parentRect!.GetScreenCorners(_corners);
        float start = _pointer.X;
        float target = _corners[0].X + Math.Clamp(value, 0f, 1f) * (_corners[2].X - _corners[0].X);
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

    /// <summary>Taps season button <paramref name="index"/> (0 or 1).</summary>
    public void TapSeasonButton(int index) => Tap(_fixture.game.menuGame.GetComponent<MenuGameSeason>()!.btSeasonRect[index]);

    /// <summary>A press and a release on the middle of a widget.</summary>
    void Tap(RectTransform widget)
    {
        var at = widget.screenRect.center;
        Pointer(at, down: true);
        Step();
        Pointer(at, down: false);
        Step();
    }

    static void Pointer(Vector2 screen, bool down)
    {
        Input.Injected.mousePosition = new Vector2(screen.X, Screen.height - screen.Y);
        Input.Injected.mouseButtons[0] = down;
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

    public void Dispose() => _fixture.Dispose();
}
