using System.Diagnostics;
using Kestrin;
using Kestrin.Engine;
using Kestrin.Toolhouse;

// Steady-play benchmark: the game scene headless with the SDK hub, a run in progress on a time map. Measures
// time and GC bytes per frame while running freely, then while the gauge is held for half a second every two
// seconds (each hold plays and pauses the time sounds).
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
int level = args.Length > 1 && int.TryParse(args[1], out var l) ? l : 1;
Log.toConsole = false;
var data = Path.Combine(Path.GetTempPath(), "kestrin-gamebench-" + Environment.ProcessId);
DataFolder.path = data;
PlayerPrefs.path = Path.Combine(data, "prefs.json");
EngineRuntime.Reset();
ADataManager.SetInt(DataManager.LEVEL, level);
GameContent.Register();
KSBootstrapper.ExecuteKSManager();
SceneManager.RegisterScene(GameScene.Name, GameScene.Build);
SceneManager.LoadScene(GameScene.Name);
EngineRuntime.StepFrames(30, 1f / 60f);
KSBehaviour.GAME!.state = Game.States.Playing;
EngineRuntime.StepFrames(120, 1f / 60f); // the run's first frames start effects and tweens

Measure("running", frames / 2, holds: false);
Measure("with holds", frames / 2, holds: true);
Console.WriteLine($"level {level}, state at the end: {KSBehaviour.GAME!.state}");
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

static void Measure(string label, int frames, bool holds)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    var total = Stopwatch.StartNew();
    var one = new Stopwatch();
    double worst = 0;
    for (int i = 0; i < frames; i++)
    {
        bool hold = holds && i % 120 >= 90;
        var player = KSBehaviour.PLAYER;
        if (player && hold != player!.isPaused && KSBehaviour.GAME!.state == Game.States.Playing)
        {
            if (hold) KSBehaviour.GAME.menuGame.HandlePress();
            else KSBehaviour.GAME.menuGame.HandleUp();
        }
        one.Restart();
        EngineRuntime.Step(1f / 60f);
        worst = Math.Max(worst, one.Elapsed.TotalMilliseconds);
    }
    total.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{label,-11} frames {frames}: mean {total.Elapsed.TotalMilliseconds / frames:F3} ms, worst {worst:F3} ms, GC {(double)bytes / frames:F1} B/frame");
}
