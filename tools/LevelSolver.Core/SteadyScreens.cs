using System.Numerics;
using Kestrin.Platform;
using Kestrin.Toolhouse;

namespace Kestrin.Solver;

/// <summary>
/// Every screen of the game brought up headless and left to play on its own, for measuring what a frame costs
/// once the screen has settled: the home screen, the bonus offer, a run (running, held, dragged, on a seasonal
/// map), the win and lose screens, the skin shop, the chest room, the key chests, the settings window, the
/// no-map screen and the level-file error line. Each case builds its own session; frames are
/// <see cref="Frame"/> seconds long.
/// </summary>
public static class SteadyScreens
{
    public const float Frame = 1f / 50f;

    /// <summary>One screen: how to build the session and reach the screen, and what input each frame gets.</summary>
    public sealed class Case
    {
        public required string name;
        public Func<Session> open = () => new Session(new HeadlessGame());
        public required Action<Session> enter;
        /// <summary>Called before each frame with the frame's number from the entry (pointer moves, for instance).</summary>
        public Action<Session, int>? input;
        /// <summary>True while the session still shows what the case is about (a run not yet over, for instance).</summary>
        public Func<Session, bool> holds = static _ => true;

        public override string ToString() => name;
    }

    /// <summary>A headless game with the extra files a case made (removed with it).</summary>
    public sealed class Session(HeadlessGame game, string? file = null) : IDisposable
    {
        public readonly HeadlessGame game = game;
        public Game Game => KSBehaviour.GAME!;

        public void Dispose()
        {
            game.Dispose();
            LevelCatalogue.levelFile = null;
            if (file is not null)
            {
                try { File.Delete(file); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>Steps frames, also after the game asked to quit (the no-map screen does at once).</summary>
    public static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineRuntime.Step(Frame);
    }

    public static void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public static readonly Case[] All =
    [
        new() { name = "home", enter = _ => Seconds(1f) },
        new()
        {
            name = "bonus offer",
            open = () => new Session(new HeadlessGame(level: 2)),
            enter = s => Seconds(2f), // "No thanks" shows after 1.5 s
            holds = s => s.Game.menuHome.bonuses.gameObject.activeInHierarchy,
        },
        new() { name = "run: running", enter = s => StartRun(s), holds = InRun },
        new()
        {
            name = "run: held",
            enter = s => { StartRun(s); s.Game.menuGame.HandlePress(); Step(); },
            holds = s => InRun(s) && KSBehaviour.PLAYER!.isPaused,
        },
        new()
        {
            name = "run: dragged",
            enter = s => { StartRun(s); Seconds(2f); PressGauge(s); },
            input = DragGauge,
            holds = s => InRun(s) && KSBehaviour.PLAYER!.isPaused,
        },
        new()
        {
            name = "run: seasonal",
            open = () => new Session(new HeadlessGame(level: 3, bonusLevel: 2)),
            enter = s => StartRun(s),
            holds = InRun,
        },
        new()
        {
            name = "win",
            enter = s => { StartRun(s); s.Game.Win(); Seconds(4f); }, // the skin fill takes 3 s
            holds = s => s.Game.state == Game.States.Win && s.Game.menuWin.gameObject.activeInHierarchy,
        },
        new()
        {
            name = "lose",
            enter = s => { StartRun(s); s.Game.Lose(); Seconds(2f); },
            holds = s => s.Game.state == Game.States.Lose && s.Game.menuLose.gameObject.activeInHierarchy,
        },
        new()
        {
            name = "skin shop",
            enter = s => { s.Game.menuHome.Hide(); s.Game.menuSkins.Display(); s.Game.menuSkins.UpdateCoin(); Seconds(1f); },
            holds = s => s.Game.menuSkins.gameObject.activeInHierarchy,
        },
        new()
        {
            name = "chest room",
            open = () => new Session(new HeadlessGame(level: 4)),
            enter = s => { StartRun(s); s.Game.Win(); Step(); s.Game.menuWin.Continue(); Seconds(2f); },
            holds = s => s.Game.menuChest.gameObject.activeInHierarchy,
        },
        new()
        {
            name = "key chests",
            enter = s => { s.Game.menuHome.Hide(); s.Game.menuKeyChests.BeginBonus(); Seconds(1f); },
            holds = s => s.Game.menuKeyChests.gameObject.activeInHierarchy,
        },
        new()
        {
            name = "settings window",
            enter = s => { KSManager.instance!.settingManager!.Show(); Seconds(1f); },
            holds = s => KSManager.instance!.settingManager!.settingsWindow!.gameObject.activeInHierarchy,
        },
        new()
        {
            name = "no-map screen",
            open = () => new Session(new HeadlessGame(levelList: "{ \"ordinary\": [], \"seasonal\": [] }")),
            enter = _ => Step(50), // the screen asks to quit; its frames still run
            holds = _ => EngineObject.FindObjectOfType<NoMapScreen>() is not null,
        },
        new()
        {
            name = "level-file error line",
            open = OpenRefusedLevelFile,
            enter = _ => Seconds(1f),
            holds = s => s.Game.state == Game.States.Home,
        },
    ];

    static bool InRun(Session s) => s.Game.state == Game.States.Playing && KSBehaviour.PLAYER is { lose: false };

    /// <summary>Starts a run on a track with every obstacle and deadly volume switched off, and lets it get going.</summary>
    static void StartRun(Session s)
    {
        Step();
        foreach (var t in s.Game.map!.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.CompareTag("Obstacle") || t.gameObject.CompareTag("DieInstant") || t.gameObject.CompareTag("Water"))
                t.gameObject.SetActive(false);
        s.Game.state = Game.States.Playing;
        Seconds(1f);
    }

    static readonly Vector2[] s_corners = new Vector2[4];
    static Vector2 s_gaugeLeft, s_gaugeRight;

    static void PressGauge(Session s)
    {
        var rect = s.Game.menuGame.Gauge.GetComponent<RectTransform>()!;
        rect.GetScreenCorners(s_corners);
        float y = Screen.height - (s_corners[0].Y + s_corners[2].Y) / 2f;
        s_gaugeLeft = new Vector2(s_corners[0].X + 0.2f * (s_corners[2].X - s_corners[0].X), y);
        s_gaugeRight = new Vector2(s_corners[0].X + 0.8f * (s_corners[2].X - s_corners[0].X), y);
        Input.Injected.mousePosition = (s_gaugeLeft + s_gaugeRight) / 2f;
        Input.Injected.mouseButtons[0] = true;
        Step(2);
    }

    /// <summary>Sweeps the held pointer along the gauge and back, once every two seconds.</summary>
    static void DragGauge(Session s, int frame)
    {
        float t = (frame % 100) / 50f;
        float k = t <= 1f ? t : 2f - t;
        Input.Injected.mousePosition = Vector2.Lerp(s_gaugeLeft, s_gaugeRight, k);
    }

    /// <summary>A level file the game refuses from the start: its error line covers the screen.</summary>
    static Session OpenRefusedLevelFile()
    {
        var file = Path.Combine(Path.GetTempPath(), "kestrin-steady-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"name\": \"draft\", \"pieces\": null }");
        LevelCatalogue.levelFile = file;
        return new Session(new HeadlessGame(), file);
    }

    /// <summary>What <paramref name="frames"/> frames of a settled screen cost on this thread.</summary>
    public readonly record struct Measure(int frames, long bytes, int allocatingFrames, long mostInOneFrame, bool held);

    /// <summary>
    /// Opens the case, enters its screen, steps <paramref name="warmFrames"/> and measures <paramref name="frames"/> frames.
    /// With <paramref name="advertsFill"/> every advert loads; without, every load fails and is retried later.
    /// </summary>
    /// <remarks><paramref name="watch"/>, when set, is started just before the measured frames and disposed after them;
    /// <paramref name="allocatingFrame"/> hears of each measured frame that allocates: its number from the entry and its bytes.</remarks>
    public static Measure Run(Case c, int warmFrames, int frames, bool advertsFill = true, Func<IDisposable>? watch = null,
        Action<int, long>? allocatingFrame = null)
    {
        using var s = c.open();
        if (advertsFill) MediationSdk.testSettings.fillRate = 1f;
        Step();
        c.enter(s);
        int n = 0;
        for (int i = 0; i < warmFrames; i++)
        {
            c.input?.Invoke(s, n++);
            Step();
        }
        long total = 0, most = 0;
        int allocating = 0;
        var watching = watch?.Invoke();
        for (int i = 0; i < frames; i++)
        {
            c.input?.Invoke(s, n++);
            long before = GC.GetAllocatedBytesForCurrentThread();
            EngineRuntime.Step(Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0)
            {
                allocating++;
                allocatingFrame?.Invoke(warmFrames + i, bytes);
            }
            most = Math.Max(most, bytes);
        }
        watching?.Dispose();
        bool held = c.holds(s);
        Input.Injected.mouseButtons[0] = false;
        return new Measure(frames, total, allocating, most, held);
    }
}
