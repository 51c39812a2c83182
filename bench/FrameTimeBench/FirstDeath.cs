using System.Diagnostics;
using Kestrin;
using Kestrin.Engine;
using Kestrin.Solver;

namespace Kestrin.Bench.FrameTime;

/// <summary>
/// The first fall of a process, headless: fresh processes, alternately with and without the warm-ups started at
/// home (the fall played out of sight, the sounds, the physics and advert code), each running one level without input until the runner falls. A process reports the slowest of
/// the frame of the fall and the two after it, the same for a second fall in the same process, and the frame
/// the lose screen opens; the table gives medians over the processes of each kind.
/// </summary>
internal static class FirstDeath
{
    public static int Child(string level, bool warm)
    {
        RagdollWarmUp.on = warm;
        SoundWarmUp.on = warm;
        PhysicsWarmUp.on = warm;
        PhysicsWarmUp.inHeadless = true;
        Kestrin.Platform.AdCodeWarmUp.on = warm;
        Kestrin.Platform.AdCodeWarmUp.inHeadless = true;
        Log.toConsole = false;
        using (var game = new HeadlessGame(level: int.Parse(level, System.Globalization.CultureInfo.InvariantCulture)))
        {
            Step(60, null);
            double first = Fall(out double screen), second = Fall(out _);
            Console.WriteLine(FormattableString.Invariant($"DEATH {first} {second} {screen}"));
        }
        return 0;
    }

    static readonly Stopwatch s_clock = new();

    static void Step(int frames, List<double>? ms)
    {
        for (int i = 0; i < frames; i++)
        {
            s_clock.Restart();
            EngineRuntime.Step(0.02f);
            ms?.Add(s_clock.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>Plays the stored level until the runner falls and the lose screen has opened, then goes home.</summary>
    static double Fall(out double screen)
    {
        var game = KSBehaviour.GAME!;
        game.state = Game.States.Playing;
        var ms = new List<double>();
        int death = -1, lose = -1;
        for (int i = 0; i < 3000 && (lose < 0 || i < lose + 5); i++)
        {
            Step(1, ms);
            if (death < 0 && KSBehaviour.PLAYER is { lose: true }) death = i;
            if (lose < 0 && game.state == Game.States.Lose) lose = i;
        }
        screen = Worst(ms, lose);
        game.state = Game.States.Home;
        Step(60, null);
        return Worst(ms, death);
    }

    static double Worst(List<double> ms, int from)
    {
        if (from < 0) return double.NaN;
        double worst = 0;
        for (int i = from; i < Math.Min(ms.Count, from + 3); i++) worst = Math.Max(worst, ms[i]);
        return worst;
    }

    public static void Table(int processes, string level)
    {
        var results = new Dictionary<bool, List<double[]>> { [true] = new(), [false] = new() };
        for (int i = 0; i < processes; i++)
            foreach (bool warm in new[] { false, true })
                if (ChildProcess.Run(["--first-death-child", level, warm ? "warm" : "cold"]) is { } line && line.StartsWith("DEATH ", StringComparison.Ordinal))
                    results[warm].Add(line[6..].Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        Console.WriteLine($"First fall of a process, headless, level {level}: medians of {processes} processes of each kind, run alternately (ms, slowest of the frame and the two after it)");
        Console.WriteLine();
        Console.WriteLine("| warm-ups at home | first fall | second fall | lose screen opens | processes |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (bool warm in new[] { false, true })
        {
            var r = results[warm];
            Console.WriteLine($"| {(warm ? "yes" : "no")} | {Median(r, 0):0.0} (range {Min(r, 0):0.0}–{Max(r, 0):0.0}) | {Median(r, 1):0.0} | {Median(r, 2):0.0} | {r.Count} |");
        }
    }

    static double Median(List<double[]> r, int k)
    {
        if (r.Count == 0) return double.NaN;
        var v = r.Select(x => x[k]).Order().ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    static double Min(List<double[]> r, int k) => r.Count == 0 ? double.NaN : r.Min(x => x[k]);

    static double Max(List<double[]> r, int k) => r.Count == 0 ? double.NaN : r.Max(x => x[k]);
}
