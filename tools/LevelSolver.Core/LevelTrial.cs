using System.Numerics;

namespace Kestrin.Solver;

/// <summary>How one run of a plan ended.</summary>
public sealed class TrialOutcome
{
    /// <summary>The runner reached the finish.</summary>
    public bool won;

    /// <summary>The rival reached the finish first (the runner did not fall).</summary>
    public bool beaten;

    /// <summary>The run neither won nor lost within the time allowed (the runner stands blocked, say).</summary>
    public bool timedOut;

    /// <summary>The frame (from the run's start) on which the runner won or died, or the last frame played.</summary>
    public int endFrame;

    /// <summary>How far the runner got along its heading from where it started, in metres.</summary>
    public float distance;

    /// <summary>The run's frames, in order: the gauge's value and the runner's distance on each.</summary>
    public float[] gauge = [];
    public float[] distances = [];

    /// <summary>The input script stopped on a failure of its own (an object it could not find).</summary>
    public string? scriptFailure;

    public bool lost => !won && !timedOut;

    /// <summary>Frames from home to the run's start.</summary>
    public int homeFrames;
}

/// <summary>
/// Plays plans on one level file headless through the real game scene: a game on a fresh data folder at level 1,
/// the level file in place of the shipped list, each plan's bonus granted at home as the game's <c>--bonus</c>
/// does, and the plan played by the game's own input-script player. The first run builds the game; later runs
/// go back home (which rebuilds the level from its file's template) unless <see cref="fresh"/> asks for a new
/// game each time, as a player starting the game would have. Deterministic: the same plan gives the same outcome.
/// One trial lives at a time in a process (the engine's state is process-wide).
/// </summary>
public sealed class LevelTrial : IDisposable
{
    /// <summary>The solver's frame length: one physics step per frame.</summary>
    public const float FrameSeconds = 1f / 50f;

    /// <summary>Longest run played, in seconds of run time.</summary>
    public const float MaxRunSeconds = 60f;

    /// <summary>Frames stepped between the end of a run and the next start.</summary>
    const int SettleFrames = 60;

    readonly string _path;
    readonly bool _fresh;
    HeadlessGame? _session;

    public LevelTrial(string levelPath, bool fresh = false)
    {
        _path = Path.GetFullPath(levelPath);
        _fresh = fresh;
    }

    public bool fresh => _fresh;

    /// <summary>Runs played so far.</summary>
    public int runs { get; private set; }

    /// <summary>Checks that <paramref name="path"/> is a level the game can build; null, or the game's one-line error.</summary>
    public static string? Check(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Level file '{path}' cannot be read: {e.Message}";
        }
        return LevelFile.Parse(Path.GetFileName(path), text, out var error) is null ? error : null;
    }

    /// <summary>Plays <paramref name="plan"/> once on a fresh game (nothing reused).</summary>
    public static TrialOutcome PlayOnce(string levelPath, Plan plan, float maxRunSeconds = MaxRunSeconds)
    {
        using var trial = new LevelTrial(levelPath, fresh: true);
        return trial.Play(plan, maxRunSeconds);
    }

    public TrialOutcome Play(Plan plan, float maxRunSeconds = MaxRunSeconds)
    {
        var steps = PlanScript.Steps(plan, FrameSeconds, maxRunSeconds);
        var previousFile = LevelCatalogue.levelFile;
        LevelCatalogue.levelFile = _path;
        try
        {
            var script = new ScriptedInput(steps);
            if (_fresh || _session is null)
            {
                _session?.Dispose();
                _session = new HeadlessGame();
                // As in the game's window: the script is the input from the first frame, which goes home and, on a
                // level file, straight into the run.
                Input.source = script;
                EngineRuntime.Step(FrameSeconds);
                if (LevelCatalogue.levelFileError is { } error) throw new InvalidDataException(error);
                if (!_fresh)
                {
                    // The first run of a game differs by a hair from every later one (all later ones agree with
                    // each other): a run without input is played and dropped, so every counted run is alike.
                    Input.source = null;
                    Restart(null);
                    var warmUp = new ScriptedInput(PlanScript.Steps(Plan.Empty, FrameSeconds, maxRunSeconds));
                    Input.source = warmUp;
                    Run(warmUp, maxRunSeconds);
                    Restart(plan.bonus);
                    script = new ScriptedInput(steps);
                }
                else if (KSBehaviour.GAME!.state != Game.States.Playing || plan.bonus is not null)
                {
                    Restart(plan.bonus);
                    script = new ScriptedInput(steps);
                }
            }
            else
            {
                Restart(plan.bonus);
            }
            runs++;
            Input.source = script;
            return Run(script, maxRunSeconds);
        }
        finally
        {
            Input.source = null;
            LevelCatalogue.levelFile = previousFile;
            if (_fresh) Dispose();
        }
    }

    /// <summary>
    /// Back home on level 1 with the button up (the level is built again from its template) and straight into the
    /// run, as the game does on a level file: home is entered from a first-frame step and the run from a frame
    /// step, so the level is built at the same point of a frame as in a new game. A bonus is granted in between.
    /// </summary>
    static void Restart(string? bonus)
    {
        Input.source = null;
        Input.Injected.mouseButtons[0] = false;
        // Let the last run's tweens and timed calls play out (a season button's tween, for one, still sets the
        // button's state 0.2 s after a tap), as they would before a player could start another run.
        for (int i = 0; i < SettleFrames; i++) EngineRuntime.Step(FrameSeconds);
        ADataManager.SetInt(DataManager.LEVEL, DataManager.DEFAULT_LEVEL);
        ADataManager.SetInt(DataManager.BONUSLEVEL, DataManager.DEFAULT_LEVEL);
        KSBehaviour.GAME!.bonusManager.ResetBonuses();
        Rng.InitState(1234);
        var restart = new GameObject("SolverRestart").AddComponent<RestartRun>();
        restart.bonus = bonus is null ? null : Enum.Parse<BonusManager.Bonus>(bonus);
        EngineRuntime.Step(FrameSeconds);
        EngineObject.DestroyImmediate(restart.gameObject);
        if (KSBehaviour.GAME!.state != Game.States.Playing) throw new InvalidOperationException($"The run did not start: the game is in {KSBehaviour.GAME!.state}.");
    }

    public void Dispose()
    {
        _session?.Dispose();
        _session = null;
    }
    static TrialOutcome Run(ScriptedInput script, float maxRunSeconds)
    {
        var gauge = new List<float>(1024);
        var distances = new List<float>(1024);
        var outcome = new TrialOutcome();
        int started = -1;
        Vector3 start = default, forward = default;
        int maxFrames = (int)(maxRunSeconds / FrameSeconds);
        // The home screen and the play press take a few frames; a script stuck there fails on its own.
        for (int frame = 0; frame < maxFrames + 2000; frame++)
        {
            EngineRuntime.Step(FrameSeconds);
            if (script.failure is not null)
            {
                outcome.scriptFailure = script.failure;
                break;
            }
            var game = KSBehaviour.GAME!;
            var player = KSBehaviour.PLAYER;
            if (started < 0)
            {
                if (script.currentStep <= PlanScript.RunStartStep || game.state != Game.States.Playing || player is null) continue;
                started = frame;
                start = player.transform.position;
                forward = player.transform.forward;
            }
            int runFrame = frame - started;
            float distance = Vector3.Dot(player!.transform.position - start, forward);
            gauge.Add(game.menuGame.Gauge.value);
            distances.Add(distance);
            outcome.endFrame = runFrame;
            outcome.distance = Math.Max(outcome.distance, distance);
            if (player.win)
            {
                outcome.won = true;
                break;
            }
            if (player.lose)
            {
                var rival = game.map ? game.map!.GetComponentInChildren<EnemyDemon>(true) : null;
                outcome.beaten = rival is not null && rival.touchSomething && rival.KillHim is not null && rival.KillHim.gameObject.activeSelf;
                break;
            }
            if (runFrame >= maxFrames)
            {
                outcome.timedOut = true;
                break;
            }
        }
        if (started < 0 && outcome.scriptFailure is null) outcome.scriptFailure = "The run never started.";
        outcome.homeFrames = started;
        outcome.gauge = gauge.ToArray();
        outcome.distances = distances.ToArray();
        return outcome;
    }
}

/// <summary>Sends the game home on its first frame, grants a bonus, and starts the run in the same frame.</summary>
internal sealed class RestartRun : ScriptBehaviour
{
    public BonusManager.Bonus? bonus;

    protected override void Start()
    {
        var game = KSBehaviour.GAME!;
        game.state = Game.States.Home;
        if (bonus is { } b) game.bonusManager.SetBonus(b);
    }

    protected override void Update()
    {
        var game = KSBehaviour.GAME!;
        if (game.state == Game.States.Home) game.state = Game.States.Playing;
    }
}
