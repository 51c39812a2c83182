using System.Diagnostics;
using Kestrin;
using Kestrin.Engine;
using Kestrin.Toolhouse;

// Steady-play benchmark: the game scene headless with the SDK hub, a run in progress. Measures time and GC
// bytes per frame while running freely, then while the gauge is held for half a second every two seconds
// (each hold plays and pauses the time sounds). Only frames of a live run count: once the runner falls or the
// run ends, the phase stops and says how many frames it measured.
//
//   GameBench [frames] [level | map] [bonus,bonus,...]   one run: a level number or a map of the level list,
//                                                        with the bonuses granted (e.g. Crowd,RamboMode)
//   GameBench --all [frames]                             the first level, then every map with characters,
//                                                        hazards or a travel mode, bare and with bonuses
string[] allMaps = ["samurai", "rival", "wrecking-yard", "canyon-glide", "river-swim"];
const string AllBonuses = "Crowd,RamboMode,ChargeAuto";

Log.toConsole = false;
var data = Path.Combine(Path.GetTempPath(), "kestrin-gamebench-" + Environment.ProcessId);
try
{
    if (args.Length > 0 && args[0] == "--all")
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var af) ? af : 600;
        Bench.Run(data, frames, "1", "");
        foreach (var map in allMaps) Bench.Run(data, frames, map, "");
        foreach (var map in allMaps) Bench.Run(data, frames, map, AllBonuses);
    }
    else
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        Bench.Run(data, frames, args.Length > 1 ? args[1] : "1", args.Length > 2 ? args[2] : "");
    }
}
finally
{
    try { Directory.Delete(data, true); } catch (IOException) { }
}
return 0;

static class Bench
{
    public static void Run(string data, int frames, string where, string bonuses)
    {
        int level = int.TryParse(where, out var l) ? l : LevelOfMap(where);
        KSBehaviour.GAME = null;
        KSBehaviour.DATAMANAGER = null;
        KSBehaviour.RESOURCESMANAGER = null;
        KSBehaviour.KSMANAGER = null;
        KSBehaviour.PLAYER = null;
        KSBehaviour.CAM = null;
        EngineRuntime.Reset();
        if (Directory.Exists(data)) Directory.Delete(data, true);
        DataFolder.path = data;
        PlayerPrefs.path = Path.Combine(data, "prefs.json");
        ADataManager.SetInt(DataManager.LEVEL, level);
        // Every seasonal level before this one counts as passed, as on the road of the game.
        ADataManager.SetInt(DataManager.BONUSLEVEL, 1 + (level - 1) / 3);
        GameContent.Register();
        KSBootstrapper.ExecuteKSManager();
        SceneManager.RegisterScene(GameScene.Name, GameScene.Build);
        SceneManager.LoadScene(GameScene.Name);
        EngineRuntime.StepFrames(30, 1f / 60f);
        var game = KSBehaviour.GAME!;
        foreach (var name in bonuses.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            game.bonusManager.SetBonus(Enum.Parse<BonusManager.Bonus>(name));
        game.state = Game.States.Playing;
        EngineRuntime.StepFrames(120, 1f / 60f); // the run's first frames start effects and tweens

        string label = $"{game.map?.name ?? "?"}{(bonuses.Length > 0 ? " + " + bonuses : "")}";
        Console.WriteLine($"level {level}, {label}");
        Measure("running", frames / 2, holds: false);
        Measure("with holds", frames / 2, holds: true);
        var p = KSBehaviour.PLAYER;
        Console.WriteLine($"  state at the end: {game.state}{(p && p!.lose ? ", runner fallen" : "")}");
    }

    static int LevelOfMap(string map)
    {
        var manifest = Json.FromJson<LevelCatalogue.Manifest>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "levels.json")));
        int i = manifest.ordinary.IndexOf(map);
        if (i >= 0) return i + 1 + i / 2;
        int j = manifest.seasonal.IndexOf(map);
        if (j >= 0) return 3 * (j + 1);
        throw new ArgumentException($"'{map}' is not on the level list.");
    }

    static void Measure(string label, int frames, bool holds)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        double worst = 0;
        int measured = 0, allocating = 0;
        long most = 0;
        for (int i = 0; i < frames; i++)
        {
            var player = KSBehaviour.PLAYER;
            var game = KSBehaviour.GAME!;
            if (game.state != Game.States.Playing || !player || player!.lose) break;
            bool hold = holds && i % 120 >= 90;
            if (hold != player.isPaused)
            {
                if (hold) game.menuGame.HandlePress();
                else game.menuGame.HandleUp();
            }
            long start = GC.GetAllocatedBytesForCurrentThread();
            one.Restart();
            EngineRuntime.Step(1f / 60f);
            worst = Math.Max(worst, one.Elapsed.TotalMilliseconds);
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (frameBytes > 0) allocating++;
            most = Math.Max(most, frameBytes);
            measured++;
        }
        total.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (measured == 0)
        {
            Console.WriteLine($"  {label,-11} no live frames");
            return;
        }
        Console.WriteLine($"  {label,-11} frames {measured}/{frames}: mean {total.Elapsed.TotalMilliseconds / measured:F3} ms, worst {worst:F3} ms, GC {(double)bytes / measured:F1} B/frame ({allocating} frames allocate, the most {most} B)");
    }
}
