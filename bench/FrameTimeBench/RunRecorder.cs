using System.Diagnostics;
using Kestrin;
using Kestrin.Engine;

namespace Kestrin.Bench.FrameTime;

/// <summary>
/// Times each frame of a windowed run from the end of one frame's step to the end of the next (so a frame holds
/// the previous frame's drawing and swap and this frame's step), with the bytes the main thread allocated, and
/// marks the frames where something happens for the first time: the runner's death, the win and lose screens.
/// </summary>
internal sealed class RunRecorder
{
    public readonly List<double> ms = new(4096);
    public readonly List<long> bytes = new(4096);
    public readonly List<double> at = new(4096);
    /// <summary>What the game was doing in each frame: its state, "dead" once the runner has fallen, and a collection that ran.</summary>
    public readonly List<string> what = new(4096);
    public int deathFrame = -1, winFrame = -1, loseFrame = -1;
    /// <summary>Where the time of each frame over <see cref="SlowMs"/> went, by frame index (see <see cref="FrameProbe"/>).</summary>
    public readonly Dictionary<int, Dictionary<string, double>> parts = new();

    /// <summary>Frames longer than this get their time broken down.</summary>
    public const double SlowMs = 15;

    /// <summary>Frames whose own work (the frame less its present, where the software rasteriser draws) is longer than this get broken down too.</summary>
    public const double OwnWorkMs = 6;

    /// <summary>The bucket of the present (end of drawing, buffer swap, input poll).</summary>
    public static readonly int PresentKey = FrameProbe.Key(PresentName);

    public const string PresentName = "end drawing and present";

    /// <summary>The wall clock when this recorder's clock started (to place compile events in frames).</summary>
    public DateTime startedAt;

    double[] _buckets = new double[64];
    TimeSpan _jit, _pause;

    readonly Stopwatch _clock = new();
    long _lastBytes;
    int _gen0, _gen1, _gen2;
    double _last;

    public void OnFrameEnded()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        FrameProbe.Take(ref _buckets);
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var pause = GC.GetTotalPauseDuration();
        if (!_clock.IsRunning)
        {
            FrameProbe.enabled = true;
            // The breakdown's own code is compiled here, not in the first slow frame it would be counted in.
            Breakdown(-1, 0, default, default);
            parts.Remove(-1);
            startedAt = DateTime.UtcNow;
            _clock.Start();
            (_jit, _pause) = (jit, pause);
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            return;
        }
        ms.Add(now - _last);
        bytes.Add(allocated - _lastBytes);
        at.Add(now);
        _last = now;
        _lastBytes = allocated;
        int frame = ms.Count - 1;
        if (deathFrame < 0 && KSBehaviour.PLAYER is { lose: true }) deathFrame = frame;
        var game = KSBehaviour.GAME;
        if (winFrame < 0 && game is { state: Game.States.Win }) winFrame = frame;
        if (loseFrame < 0 && game is { state: Game.States.Lose }) loseFrame = frame;
        string state = game is null ? "-" : KSBehaviour.PLAYER is { lose: true } && game.state == Game.States.Playing ? "dead" : StateName(game.state);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        if (gen2 != _gen2) state += " gen2 GC";
        else if (gen1 != _gen1) state += " gen1 GC";
        else if (gen0 != _gen0) state += " gen0 GC";
        (_gen0, _gen1, _gen2) = (gen0, gen1, gen2);
        what.Add(state);
        if (ms[^1] >= SlowMs || ms[^1] - _buckets[PresentKey] >= OwnWorkMs) Breakdown(frame, ms[^1], jit - _jit, pause - _pause);
        (_jit, _pause) = (jit, pause);
        // What this recorder allocated is not the frame's.
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Keeps the buckets of a slow frame over 0.2 ms, the part no bucket holds ("not probed": the driver, the
    /// operating system, the frame loop itself), and, as parts of those, the main thread's compiling and the
    /// collector's pauses.
    /// </summary>
    void Breakdown(int frame, double length, TimeSpan jit, TimeSpan pause)
    {
        var names = FrameProbe.names;
        var d = new Dictionary<string, double>();
        double probed = 0;
        for (int i = 0; i < names.Count; i++)
        {
            probed += IsCause(names[i]) ? 0 : _buckets[i];
            if (_buckets[i] >= 0.2) d[names[i]] = _buckets[i];
        }
        d["not probed"] = length - probed;
        if (jit.TotalMilliseconds >= 0.2) d["(of which JIT)"] = jit.TotalMilliseconds;
        if (pause.TotalMilliseconds >= 0.2) d["(of which GC pause)"] = pause.TotalMilliseconds;
        parts[frame] = d;
    }

    /// <summary>Buckets that are parts of a phase (a cause measured inside it), not phases of their own.</summary>
    public static bool IsCause(string name) => name.EndsWith(" made", StringComparison.Ordinal) || name.EndsWith(" built", StringComparison.Ordinal);

    static string StateName(Game.States s) => s switch
    {
        Game.States.Home => "Home",
        Game.States.Playing => "Playing",
        Game.States.Win => "Win",
        Game.States.Lose => "Lose",
        _ => "None",
    };

    /// <summary>The slowest of the frame at <paramref name="frame"/> and the two after it (what a player sees as the event's hitch).</summary>
    public double Around(int frame)
    {
        if (frame < 0) return double.NaN;
        double worst = 0;
        for (int i = frame; i < Math.Min(ms.Count, frame + 3); i++) worst = Math.Max(worst, ms[i]);
        return worst;
    }

    /// <summary>Frames that begin after <paramref name="skipMs"/> of the run.</summary>
    public List<int> After(double skipMs)
    {
        var list = new List<int>();
        for (int i = 0; i < ms.Count; i++) if (at[i] - ms[i] >= skipMs) list.Add(i);
        return list;
    }
}
