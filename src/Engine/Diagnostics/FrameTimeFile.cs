using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kestrin.Engine;

/// <summary>
/// Per-frame times of a whole process, for benchmarks that play the built game as a child process: when the
/// environment variable <see cref="Variable"/> names a file, every frame's wall time (from the end of one frame's
/// step to the end of the next), the bytes the main thread allocated in it, a label of what the game was doing and
/// the collections that ran are kept in memory, and frames over <see cref="SlowMs"/> (or with over
/// <see cref="OwnWorkMs"/> besides the present) also keep where their time went (<see cref="FrameProbe"/>'s
/// buckets, the main thread's compiling and the collector's pauses). The file is written once, as the process
/// ends. Nothing is measured or kept when the variable is not set.
/// </summary>
public sealed class FrameTimeFile
{
    /// <summary>The environment variable that names the file.</summary>
    public const string Variable = "KESTRIN_FRAME_TIMES";

    /// <summary>The first line of a file, naming its layout.</summary>
    public const string Header = "kestrin frame times 1";

    /// <summary>Frames longer than this get their time broken down.</summary>
    public const double SlowMs = 15;

    /// <summary>Frames whose own work (the frame less its present) is longer than this get broken down too.</summary>
    public const double OwnWorkMs = 6;

    /// <summary>The present's bucket name (end of drawing, buffer swap, input poll), as the window host reports it.</summary>
    public const string PresentName = "end drawing and present";

    readonly string _path;
    readonly Func<string>? _label;
    readonly Stopwatch _clock = new();
    readonly List<double> _at = new(1 << 14), _ms = new(1 << 14);
    readonly List<long> _bytes = new(1 << 14);
    readonly List<string> _what = new(1 << 14);
    readonly List<(int frame, string parts)> _parts = new(256);
    readonly int _presentKey = FrameProbe.Key(PresentName);
    double[] _buckets = new double[64];
    double _last;
    long _lastBytes;
    int _gen0, _gen1, _gen2;
    TimeSpan _jit, _pause;
    int _written;

    FrameTimeFile(string path, Func<string>? label)
    {
        _path = path;
        _label = label;
    }

    /// <summary>
    /// Starts keeping frame times when <see cref="Variable"/> is set; <paramref name="label"/> names what the game
    /// is doing each frame (called once a frame: it should hand back kept strings). Null when the variable is not set.
    /// </summary>
    public static FrameTimeFile? StartFromEnvironment(Func<string>? label) =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? Start(path, label) : null;

    /// <summary>Starts keeping frame times for <paramref name="path"/>, written when the process ends (or by <see cref="Write"/>).</summary>
    public static FrameTimeFile Start(string path, Func<string>? label)
    {
        var file = new FrameTimeFile(path, label);
        FrameProbe.enabled = true;
        EngineRuntime.frameEnded += file.OnFrameEnded;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => file.Write();
        return file;
    }

    /// <summary>Frames kept so far.</summary>
    public int frames => _ms.Count;

    void OnFrameEnded()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        FrameProbe.Take(ref _buckets);
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var pause = GC.GetTotalPauseDuration();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        if (!_clock.IsRunning)
        {
            // The first frame end starts the clock: frames are measured from here.
            _clock.Start();
            (_jit, _pause, _gen0, _gen1, _gen2) = (jit, pause, gen0, gen1, gen2);
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            return;
        }
        double ms = now - _last;
        _last = now;
        _at.Add(now);
        _ms.Add(ms);
        _bytes.Add(allocated - _lastBytes);
        string what = _label?.Invoke() ?? "-";
        if (gen2 != _gen2) what += " gen2 GC";
        else if (gen1 != _gen1) what += " gen1 GC";
        else if (gen0 != _gen0) what += " gen0 GC";
        _what.Add(what);
        (_gen0, _gen1, _gen2) = (gen0, gen1, gen2);
        if (ms >= SlowMs || ms - _buckets[_presentKey] >= OwnWorkMs) _parts.Add((_ms.Count - 1, Breakdown(jit - _jit, pause - _pause)));
        (_jit, _pause) = (jit, pause);
        // What this keeper allocated is not the frame's.
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>A slow frame's buckets of 0.2 ms or more, as "name=ms" joined by tabs.</summary>
    string Breakdown(TimeSpan jit, TimeSpan pause)
    {
        var sb = new StringBuilder();
        var names = FrameProbe.names;
        for (int i = 0; i < names.Count; i++)
            if (_buckets[i] >= 0.2) Part(sb, names[i], _buckets[i]);
        if (jit.TotalMilliseconds >= 0.2) Part(sb, "(of which JIT)", jit.TotalMilliseconds);
        if (pause.TotalMilliseconds >= 0.2) Part(sb, "(of which GC pause)", pause.TotalMilliseconds);
        return sb.ToString();
    }

    static void Part(StringBuilder sb, string name, double ms)
    {
        if (sb.Length > 0) sb.Append('\t');
        sb.Append(name.Replace('\t', ' ').Replace('=', ' ')).Append('=').Append(ms.ToString("0.###", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Writes the file (once): the header, then "frame	at	ms	bytes	what" per frame, then "parts	frame	name=ms..." per
    /// broken-down frame. A file that cannot be written gets one log line.
    /// </summary>
    public void Write()
    {
        if (Interlocked.Exchange(ref _written, 1) == 1) return;
        try
        {
            using var w = new StreamWriter(_path, false, new UTF8Encoding(false));
            w.WriteLine(Header);
            var inv = CultureInfo.InvariantCulture;
            for (int i = 0; i < _ms.Count; i++)
                w.WriteLine(string.Create(inv, $"frame\t{_at[i]:0.###}\t{_ms[i]:0.###}\t{_bytes[i]}\t{_what[i]}"));
            foreach (var (frame, parts) in _parts) w.WriteLine(string.Create(inv, $"parts\t{frame}\t{parts}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The frame times could not be written to '{_path}': {e.Message}");
        }
    }

    /// <summary>One frame of a written file.</summary>
    public readonly record struct Frame(double at, double ms, long bytes, string what);

    /// <summary>
    /// Reads a written file: its frames in order and the broken-down frames' parts by frame index. Throws
    /// <see cref="InvalidDataException"/> for a file of another layout or a line that cannot be read.
    /// </summary>
    public static (List<Frame> frames, Dictionary<int, Dictionary<string, double>> parts) Read(string path)
    {
        var frames = new List<Frame>();
        var parts = new Dictionary<int, Dictionary<string, double>>();
        var inv = CultureInfo.InvariantCulture;
        using var r = new StreamReader(path);
        if (r.ReadLine() != Header) throw new InvalidDataException($"'{path}' is not a frame-time file.");
        int number = 1;
        for (string? line = r.ReadLine(); line is not null; line = r.ReadLine())
        {
            number++;
            var f = line.Split('\t');
            try
            {
                if (f[0] == "frame" && f.Length == 5)
                    frames.Add(new Frame(double.Parse(f[1], inv), double.Parse(f[2], inv), long.Parse(f[3], inv), f[4]));
                else if (f[0] == "parts" && f.Length >= 2)
                {
                    var d = new Dictionary<string, double>();
                    for (int k = 2; k < f.Length; k++)
                    {
                        if (f[k].Length == 0) continue; // a slow frame with no bucket of 0.2 ms or more
                        int eq = f[k].LastIndexOf('=');
                        if (eq <= 0) throw new FormatException("no name=ms");
                        d[f[k][..eq]] = double.Parse(f[k][(eq + 1)..], inv);
                    }
                    parts[int.Parse(f[1], inv)] = d;
                }
                else throw new FormatException("unknown line");
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new InvalidDataException($"'{path}' line {number}: {e.Message}");
            }
        }
        return (frames, parts);
    }
}
