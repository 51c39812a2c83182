using System.Diagnostics;
using Kestrin.Engine;

namespace Kestrin.Bench.FrameTime;

/// <summary>A built game to play as a child process: a name for the table and its executable or main assembly.</summary>
internal sealed record GameBuild(string name, string path)
{
    /// <summary>Reads "NAME=PATH"; a bare path is named by its folder.</summary>
    public static GameBuild Parse(string text)
    {
        int eq = text.IndexOf('=');
        string name = eq > 0 ? text[..eq] : Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(text))) ?? text;
        string path = Path.GetFullPath(eq > 0 ? text[(eq + 1)..] : text);
        if (!File.Exists(path)) throw new ArgumentException($"--game: there is no file '{path}'");
        return new GameBuild(name, path);
    }
}

/// <summary>
/// Plays one run in a built game (the plain build's assembly, or the published ahead-of-time executable) as a
/// child process, with the same level file, input script, seed, size and fixed step as the in-process runs, and
/// reads the frame times the game writes under <see cref="FrameTimeFile.Variable"/>.
/// </summary>
internal static class GameProcess
{
    public static RunResult Play(RunSpec spec, GameBuild build, Options opts)
    {
        var work = Path.Combine(Path.GetTempPath(), $"kestrin-frametime-game-{Environment.ProcessId}");
        if (Directory.Exists(work)) Directory.Delete(work, true);
        Directory.CreateDirectory(work);
        try
        {
            var script = Path.Combine(work, "script.json");
            File.WriteAllText(script, ChildRun.ScriptText(spec));
            var times = Path.Combine(work, "frames.txt");
            var psi = new ProcessStartInfo(build.path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : build.path)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = work,
            };
            if (psi.FileName == "dotnet") psi.ArgumentList.Add(build.path);
            foreach (var a in new[]
                     {
                         "--level-file", Path.Combine(LevelList.ContentFolder, "levels", spec.level + ".json"),
                         "--input-script", script,
                         "--data-dir", Path.Combine(work, "data"),
                         "--seed", "1234",
                         "--frame-time", "0.02",
                         "--size", $"{opts.width}x{opts.height}",
                     })
                psi.ArgumentList.Add(a);
            psi.Environment[FrameTimeFile.Variable] = times;
            double cpuBefore = ChildCpu.Seconds();
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) { p.Kill(true); return Failed(spec, build, "timed out"); }
            if (p.ExitCode != 0) return Failed(spec, build, $"exit code {p.ExitCode}: {FirstLine(stderr.Result)}");
            if (!File.Exists(times)) return Failed(spec, build, "no frame times written: " + FirstLine(stderr.Result + stdout.Result));
            var r = RunResult.Of(spec, Recorded(times));
            r.build = build.name;
            r.cpuSeconds = ChildCpu.Seconds() - cpuBefore;
            Console.Error.WriteLine($"{spec.level} {spec.kind} ({build.name}): worst {r.worst:0.0} ms, death {r.death:0.0} ms");
            return r;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    static RunResult Failed(RunSpec spec, GameBuild build, string error) =>
        new() { level = spec.level, kind = spec.kind, build = build.name, error = error };

    static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";

    /// <summary>A game's frame-time file as a recorder of the in-process runs would have kept it.</summary>
    public static RunRecorder Recorded(string path)
    {
        var (frames, parts) = FrameTimeFile.Read(path);
        var rec = new RunRecorder();
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            rec.ms.Add(f.ms);
            rec.at.Add(f.at);
            rec.bytes.Add(f.bytes);
            rec.what.Add(f.what);
            if (rec.deathFrame < 0 && (f.what.StartsWith("dead", StringComparison.Ordinal) || f.what.StartsWith("Lose", StringComparison.Ordinal))) rec.deathFrame = i;
            if (rec.winFrame < 0 && f.what.StartsWith("Win", StringComparison.Ordinal)) rec.winFrame = i;
            if (rec.loseFrame < 0 && f.what.StartsWith("Lose", StringComparison.Ordinal)) rec.loseFrame = i;
        }
        foreach (var (frame, d) in parts)
        {
            // The part no bucket holds, as the in-process recorder keeps it.
            double probed = d.Where(p => !p.Key.StartsWith('(') && !RunRecorder.IsCause(p.Key)).Sum(p => p.Value);
            d["not probed"] = frames[frame].ms - probed;
            rec.parts[frame] = d;
        }
        return rec;
    }
}
