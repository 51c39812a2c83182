using System.Diagnostics;
using System.Globalization;
using System.Text;

/// <summary>
/// Memory over a played road, not only at the start: each game build plays the same input script (home with the
/// bonus offer, a rewarded advert, a seasonal level won, the win screen, the skin shop, a second level won, the
/// chest room, the daily key chests, back home), windowed and headless, interleaved round by round. Every launch
/// is sampled from outside every 100 ms (resident, anonymous and file-backed memory); the table gives the peak
/// resident memory over the whole road (VmHWM at exit), the resident memory at the first frame, how the peak
/// sample splits into anonymous and file-backed pages and when it came, the collections of each generation before
/// the first frame and over the road, and the memory the collector had committed at exit. The game steps 1/30 s a
/// frame (--frame-time), so a windowed road takes about a minute; the default is one round of the default build.
///
///   xvfb-run -a -s "-screen 0 1920x1200x24" dotnet bench/StartupBench/bin/Release/net10.0/StartupBench.dll --road
///       [--runs N] [--size WxH] [--game NAME=PATH]... [--windowed-only | --headless-only]
/// </summary>
static class RoadMemory
{
    // The road from level 3 with the seed below: every step waits for what it presses.
    const string Script = """
        [
          {"do": "waitFor", "object": "Canvas/MenuHome/Bonuses/Area/Offer/Cards/BonusInvincible", "seconds": 8},
          {"do": "wait", "seconds": 1.0},
          {"do": "press", "object": "Canvas/MenuHome/Bonuses/Area/Offer/Cards/BonusInvincible"},
          {"do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 20},
          {"do": "wait", "seconds": 1.6},
          {"do": "press", "object": "Canvas/MenuHome/Play"},
          {"do": "wait", "seconds": 3.5},
          {"do": "press", "object": "Canvas/MenuGame/ButtonSeasonsUI/Season1"},
          {"do": "wait", "seconds": 4.0},
          {"do": "press", "object": "Canvas/MenuGame/ButtonSeasonsUI/Season0"},
          {"do": "waitFor", "object": "Canvas/MenuWin/NoThanks", "seconds": 30},
          {"do": "wait", "seconds": 0.3},
          {"do": "press", "object": "Canvas/MenuWin/NoThanks"},
          {"do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 20},
          {"do": "wait", "seconds": 1.0},
          {"do": "press", "object": "Canvas/MenuHome/Skins"},
          {"do": "waitFor", "object": "Canvas/MenuSkins/Back", "seconds": 20},
          {"do": "wait", "seconds": 1.5},
          {"do": "press", "object": "Canvas/MenuSkins/Back"},
          {"do": "wait", "seconds": 1.0},
          {"do": "press", "object": "Canvas/MenuHome/Play"},
          {"do": "waitFor", "object": "Canvas/MenuWin/NoThanks", "seconds": 30},
          {"do": "wait", "seconds": 0.3},
          {"do": "press", "object": "Canvas/MenuWin/NoThanks"},
          {"do": "waitFor", "object": "Canvas/MenuChestRoom/Chest0", "seconds": 20},
          {"do": "wait", "seconds": 1.0},
          {"do": "press", "object": "Canvas/MenuChestRoom/Chest0"},
          {"do": "waitFor", "object": "Canvas/MenuChestRoom/Next", "seconds": 10},
          {"do": "wait", "seconds": 0.3},
          {"do": "press", "object": "Canvas/MenuChestRoom/Chest1"},
          {"do": "wait", "seconds": 6},
          {"do": "press", "object": "Canvas/MenuChestRoom/Chest2"},
          {"do": "wait", "seconds": 7},
          {"do": "waitFor", "object": "Canvas/MenuChestRoom/Next", "seconds": 10},
          {"do": "wait", "seconds": 0.3},
          {"do": "press", "object": "Canvas/MenuChestRoom/Next"},
          {"do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 20},
          {"do": "wait", "seconds": 1.0},
          {"do": "press", "object": "Canvas/MenuHome/DailyChest/Button"},
          {"do": "waitFor", "object": "Canvas/MenuKeyChests/Chests/Chest0", "seconds": 20},
          {"do": "wait", "seconds": 0.8},
          {"do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest0"},
          {"do": "wait", "seconds": 1.0},
          {"do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest4"},
          {"do": "wait", "seconds": 1.0},
          {"do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest8"},
          {"do": "wait", "seconds": 1.5},
          {"do": "press", "object": "Canvas/MenuKeyChests/Back"},
          {"do": "wait", "seconds": 1.0}
        ]
        """;

    // Adverts that fill at once and close themselves a moment after their end.
    const string Adverts = """{"initDelaySeconds": 0, "loadLatencySeconds": 0.2, "fillRate": 1, "rewardedSeconds": 1, "autoCloseSeconds": 0.3, "seed": 5}""";

    public static int Run(string[] args, string root)
    {
        int runs = 1, width = 540, height = 1170;
        bool headless = true, windowed = true;
        var games = new List<(string name, string path)>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--size": (width, height) = BenchOptions.Size(Next()); break;
                case "--game": games.Add(BenchOptions.Game(Next())); break;
                case "--windowed-only": headless = false; break;
                case "--headless-only": windowed = false; break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'. See the comment at the top of RoadMemory.cs.");
                    return 64;
            }
        }
        if (games.Count == 0) games.Add(("release", Path.Combine(root, "src/App/bin/Release/net10.0/kestrin")));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No DISPLAY: run the benchmark under xvfb-run (see the top of RoadMemory.cs).");
            return 2;
        }
        foreach (var (_, path) in games)
        {
            if (File.Exists(path)) continue;
            Console.Error.WriteLine($"Missing '{path}': build it with -c Release first.");
            return 2;
        }

        string work = Path.Combine(Path.GetTempPath(), "kestrin-road-memory-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        string script = Path.Combine(work, "road.json");
        File.WriteAllText(script, Script);
        string size = $"{width}x{height}";
        var kinds = new List<RoadLaunch>();
        foreach (var (name, path) in games)
        {
            string[] common = ["--input-script", script, "--frame-time", "0.0333333", "--level", "3", "--seed", "3"];
            if (windowed) kinds.Add(new RoadLaunch($"{name} windowed", path, [.. common, "--size", size], Path.Combine(work, name + "-w")));
            if (headless) kinds.Add(new RoadLaunch($"{name} headless", path, [.. common, "--headless"], Path.Combine(work, name + "-h")));
        }

        Console.WriteLine($"# Memory over a played road: {runs} interleaved rounds, window {size}, {Environment.ProcessorCount} processors, load {Load()}");
        Console.WriteLine();
        for (int r = 0; r < runs; r++)
            foreach (var k in kinds) k.Run(Adverts);

        Console.WriteLine("| launch | peak RSS over the road MB | RSS at first frame MB | peak sample: anonymous / file MB | peak at s | gen 0/1/2 before first frame | gen 0/1/2 over the road | collector committed at exit MB | road s | failed |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var k in kinds)
            Console.WriteLine($"| {k.label} | {Stat(k.peakMb)} | {Stat(k.firstFrameMb)} | {Stat(k.peakAnonMb)} / {Stat(k.peakFileMb)} | {Stat(k.peakAtS)} | {Gens(k.gensFirst)} | {Gens(k.gensExit)} | {Stat(k.committedMb)} | {Stat(k.seconds)} | {k.failures} |");
        Console.WriteLine();
        Console.WriteLine("Cells: median (min–max) over the rounds; generations: the median of each. A build whose exit line has no collector figures shows —.");
        Console.WriteLine();
        Console.WriteLine("| launch | at first frame: managed / native / code / file MB | at the peak sample: managed / native / code / file MB |");
        Console.WriteLine("|---|---|---|");
        foreach (var k in kinds)
            Console.WriteLine($"| {k.label} | {Split(k.splitFirst)} | {Split(k.splitPeak)} |");
        Console.WriteLine();
        Console.WriteLine("Resident memory by kind (/proc/PID/smaps), medians: managed is the collector's committed memory (at the peak: its figure at exit), native the other anonymous memory (C heap, graphics driver, stacks), code the runtime's compiled code and stubs, file the mapped libraries and assemblies. — where the build does not report its collector at the first frame.");
        try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return kinds.Any(k => k.failures > 0) ? 1 : 0;
    }

    static string Stat(List<double> values)
    {
        if (values.Count == 0) return "—";
        var s = values.Order().ToList();
        static string F(double v) => v.ToString(v >= 100 ? "F0" : v >= 10 ? "F1" : "F2", CultureInfo.InvariantCulture);
        double median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        return $"{F(median)} ({F(s[0])}–{F(s[^1])})";
    }

    static string Gens(List<double[]> counts)
    {
        if (counts.Count == 0) return "—";
        return string.Join("/", Enumerable.Range(0, 3).Select(g =>
        {
            var s = counts.Select(c => c[g]).Order().ToList();
            return s[s.Count / 2].ToString("F0", CultureInfo.InvariantCulture);
        }));
    }

    static string Split(List<double[]> splits)
    {
        if (splits.Count == 0) return "—";
        return string.Join(" / ", Enumerable.Range(0, 4).Select(i =>
        {
            var s = splits.Select(x => x[i]).Order().ToList();
            double median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
            return median.ToString("F1", CultureInfo.InvariantCulture);
        }));
    }

    static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}

/// <summary>One kind of road launch and what its launches measured.</summary>
sealed class RoadLaunch(string label, string path, string[] arguments, string dataDir)
{
    public readonly string label = label;
    public readonly List<double> peakMb = new(), firstFrameMb = new(), peakAnonMb = new(), peakFileMb = new(), peakAtS = new(), committedMb = new(), seconds = new();
    public readonly List<double[]> gensFirst = new(), gensExit = new();
    // Resident memory by kind at the first frame and at the peak sample: managed, native, code, file (MB).
    public readonly List<double[]> splitFirst = new(), splitPeak = new();
    public int failures;

    public void Run(string adverts)
    {
        // A new player every time: the road starts from the level given on the command line.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        Directory.CreateDirectory(dataDir);
        var psi = path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { path } }
            : new ProcessStartInfo(path);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        psi.Environment["KESTRIN_STARTUP_REPORT"] = "1";
        psi.Environment["KESTRIN_AD_TEST_SETTINGS"] = adverts;
        var errors = new StringBuilder();
        string? first = null, exit = null, firstHeap = null;
        double firstRssKb = -1;
        Smaps firstMaps = default, peakMaps = default;
        var start = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        int pid = p.Id;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("kestrin-startup first-frame", StringComparison.Ordinal))
            {
                first = e.Data;
                firstRssKb = Status(pid).rss;
                firstMaps = Smaps.Read(pid);
            }
            else if (e.Data.StartsWith("kestrin-memory first-frame", StringComparison.Ordinal)) firstHeap = e.Data;
            else if (e.Data.StartsWith("kestrin-startup exit", StringComparison.Ordinal)) exit = e.Data;
            else lock (errors) errors.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        (double rss, double anon, double file) peak = (0, 0, 0);
        double peakAt = 0;
        while (!p.WaitForExit(100))
        {
            var s = Status(pid);
            if (s.rss > peak.rss)
            {
                peak = s;
                var maps = Smaps.Read(pid);
                if (maps.total > 0) peakMaps = maps;
                peakAt = start.Elapsed.TotalSeconds;
            }
            if (start.Elapsed.TotalSeconds > 300)
            {
                p.Kill(entireProcessTree: true);
                Fail("did not finish the road within 300 s");
                return;
            }
        }
        p.WaitForExit();
        double total = start.Elapsed.TotalSeconds;
        if (p.ExitCode != 0 || first is null || exit is null)
        {
            Fail($"exit code {p.ExitCode}, {(first is null ? "no" : "a")} first-frame line, {(exit is null ? "no" : "an")} exit line\n{errors}");
            return;
        }
        peakMb.Add(Value(exit, "peak-rss-kb")!.Value / 1024.0);
        if (firstRssKb > 0) firstFrameMb.Add(firstRssKb / 1024.0);
        peakAnonMb.Add(peak.anon / 1024.0);
        peakFileMb.Add(peak.file / 1024.0);
        peakAtS.Add(peakAt);
        seconds.Add(total);
        gensFirst.Add([Value(first, "gen0") ?? 0, Value(first, "gen1") ?? 0, Value(first, "gen2") ?? 0]);
        if (Value(exit, "gen0") is { } g0) gensExit.Add([g0, Value(exit, "gen1") ?? 0, Value(exit, "gen2") ?? 0]);
        if (Value(exit, "gc-committed-kb") is { } committed)
        {
            committedMb.Add(committed / 1024.0);
            // The collector's figure at exit stands for the peak's (the road's peak comes near its end).
            if (peakMaps.total > 0) splitPeak.Add(peakMaps.Split(committed));
        }
        if (firstHeap is not null && Value(firstHeap, "gc-committed-kb") is { } firstCommitted && firstMaps.total > 0)
            splitFirst.Add(firstMaps.Split(firstCommitted));
    }

    void Fail(string why)
    {
        failures++;
        Console.Error.WriteLine($"{label}: {why}");
    }

    /// <summary>VmRSS, RssAnon and RssFile + RssShmem of a running process in kB (zeros once it is gone).</summary>
    static (double rss, double anon, double file) Status(int pid)
    {
        double rss = 0, anon = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal) || line.StartsWith("RssShmem:", StringComparison.Ordinal)) file += Kb(line);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (rss, anon, file);
    }

    /// <summary>
    /// Resident memory of a process from /proc/PID/smaps, by mapping: compiled code (the runtime's executable
    /// memory, mapped twice from "/memfd:doublemapper"), file-backed pages (a mapped file: libraries, assemblies)
    /// and the rest (anonymous: the collector's heap, the C heap, stacks, shared images), in kB.
    /// </summary>
    internal readonly record struct Smaps(double code, double file, double anon)
    {
        public double total => code + file + anon;

        public static Smaps Read(int pid)
        {
            double code = 0, file = 0, anon = 0;
            string name = "";
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
                {
                    if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                    {
                        // address perms offset dev inode [name]
                        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                        name = parts.Length == 6 ? parts[5].Trim() : "";
                    }
                    else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    {
                        double kb = Kb(line);
                        if (name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal)) code += kb;
                        else if (name.StartsWith('/') && !name.StartsWith("/memfd:", StringComparison.Ordinal) && !name.StartsWith("/SYSV", StringComparison.Ordinal) && !name.StartsWith("/dev/", StringComparison.Ordinal)) file += kb;
                        else anon += kb;
                    }
                }
            }
            catch (IOException) { return default; }
            catch (UnauthorizedAccessException) { return default; }
            return new Smaps(code, file, anon);
        }

        /// <summary>Managed (the collector's committed memory), native (the other anonymous memory), code and file, in MB.</summary>
        public double[] Split(double managedKb)
        {
            double managed = Math.Min(managedKb, anon);
            return [managed / 1024.0, (anon - managed) / 1024.0, code / 1024.0, file / 1024.0];
        }
    }

    static double Kb(string line) => double.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);

    static double? Value(string line, string key)
    {
        foreach (var part in line.Split(' '))
            if (part.StartsWith(key + "=", StringComparison.Ordinal))
                return double.Parse(part.AsSpan(key.Length + 1), CultureInfo.InvariantCulture);
        return null;
    }
}
