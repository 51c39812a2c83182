using System.Globalization;
using System.Text;

namespace Kestrin.Solver;

public enum PlanActionKind
{
    /// <summary>Press the gauge's handle (time stops), drag it along <see cref="PlanAction.drags"/> (none, one or more), let go at <see cref="PlanAction.release"/>.</summary>
    Hold,

    /// <summary>Tap season button <see cref="PlanAction.button"/> (0 or 1).</summary>
    Season,
}

/// <summary>One drag of the gauge's handle within a hold: from run frame <see cref="frame"/> it glides to <see cref="to"/> in <see cref="PlanAction.DragFrames"/> frames.</summary>
public readonly record struct GaugeDrag(int frame, float to)
{
    /// <summary>The first frame after the glide, when the next step of the hold can start.</summary>
    public int end => frame + PlanAction.DragFrames;
}

/// <summary>
/// One move of the player. Frames count from the frame in which the play button was let go (the run's first
/// frame, 0), at the solver's fixed frame length.
/// </summary>
public sealed record PlanAction(PlanActionKind kind, int frame, int release = 0, int button = 0)
{
    /// <summary>Frames a drag of the gauge takes, from its start to the target.</summary>
    public const int DragFrames = 6;

    /// <summary>A hold's drags of the gauge, in time order (empty: a plain hold, or a season tap).</summary>
    public IReadOnlyList<GaugeDrag> drags { get; init; } = [];

    /// <summary>A hold from <paramref name="frame"/> to <paramref name="release"/>, with one drag to <paramref name="scrubTo"/> right after the press when set.</summary>
    public static PlanAction Hold(int frame, int release, float? scrubTo = null) =>
        new(PlanActionKind.Hold, frame, release) { drags = scrubTo is { } v ? [new GaugeDrag(frame + 1, v)] : [] };

    /// <summary>A hold from <paramref name="frame"/> to <paramref name="release"/> with the given drags.</summary>
    public static PlanAction HoldWithDrags(int frame, int release, IReadOnlyList<GaugeDrag> drags) =>
        new(PlanActionKind.Hold, frame, release) { drags = drags };

    public static PlanAction Season(int frame, int button) => new(PlanActionKind.Season, frame, 0, button);

    /// <summary>The first drag's target (null for a plain hold or a season tap).</summary>
    public float? scrubTo => drags.Count > 0 ? drags[0].to : null;

    /// <summary>The last frame the action uses (its release, or the frame the tap is let go).</summary>
    public int end => kind == PlanActionKind.Hold ? release : frame + 1;

    /// <summary>The same action <paramref name="frames"/> later (earlier when negative), its length and its drags' timing within it kept.</summary>
    public PlanAction Shifted(int frames) => this with
    {
        frame = frame + frames,
        release = kind == PlanActionKind.Hold ? release + frames : 0,
        drags = drags.Select(d => d with { frame = d.frame + frames }).ToArray(),
    };

    /// <summary>The same hold with its drags from <paramref name="from"/> on (and its release) <paramref name="frames"/> later (earlier when negative).</summary>
    public PlanAction DragsShifted(int from, int frames) => this with
    {
        release = release + frames,
        drags = drags.Select((d, i) => i >= from ? d with { frame = d.frame + frames } : d).ToArray(),
    };

    /// <summary>True when the hold's steps (press, each drag's glide, release) do not overlap.</summary>
    internal bool IsWellFormed
    {
        get
        {
            if (kind != PlanActionKind.Hold) return drags.Count == 0;
            int free = frame + 1;
            foreach (var d in drags)
            {
                if (d.frame < free) return false;
                free = d.end;
            }
            return release >= free;
        }
    }

    public bool Equals(PlanAction? other) =>
        other is not null && kind == other.kind && frame == other.frame && release == other.release && button == other.button && drags.SequenceEqual(other.drags);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(kind);
        h.Add(frame);
        h.Add(release);
        h.Add(button);
        foreach (var d in drags) h.Add(d);
        return h.ToHashCode();
    }

    /// <summary>
    /// Short text such as "at 3.40 s hold until 4.60 s", "at 2.10 s scrub to 0.35, let go at 2.40 s",
    /// "at 4.60 s scrub to 0.50, at 5.80 s to 0.20, let go at 6.00 s" or "at 5.00 s season 1".
    /// </summary>
    public string Describe(float frameSeconds)
    {
        string at = Seconds(frame, frameSeconds);
        if (kind == PlanActionKind.Season) return $"at {at} s season {button}";
        string until = Seconds(release, frameSeconds);
        if (drags.Count == 0) return $"at {at} s hold until {until} s";
        var sb = new StringBuilder();
        sb.Append("at ").Append(at).Append(" s scrub to ");
        for (int i = 0; i < drags.Count; i++)
        {
            var d = drags[i];
            if (i > 0) sb.Append(", at ").Append(Seconds(d.frame, frameSeconds)).Append(" s to ");
            else if (d.frame != frame + 1) sb.Append("(from ").Append(Seconds(d.frame, frameSeconds)).Append(" s) ");
            sb.Append(d.to.ToString("0.00", CultureInfo.InvariantCulture));
        }
        return sb.Append(", let go at ").Append(until).Append(" s").ToString();
    }

    static string Seconds(int frames, float frameSeconds) => (frames * frameSeconds).ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>A run's input: the bonus granted before it (if any) and the moves in time order.</summary>
public sealed record Plan(IReadOnlyList<PlanAction> actions, string? bonus = null)
{
    public static readonly Plan Empty = new([]);

    public Plan With(PlanAction action) => this with { actions = [.. actions, action] };

    public Plan Replace(int index, PlanAction action)
    {
        var list = actions.ToList();
        list[index] = action;
        return this with { actions = list };
    }

    /// <summary>True when the moves are in time order, none starts before the previous one has ended, and no hold's drags overlap.</summary>
    public bool IsOrdered
    {
        get
        {
            int free = 1;
            foreach (var a in actions)
            {
                if (a.frame < free) return false;
                if (!a.IsWellFormed) return false;
                if (a.kind == PlanActionKind.Hold && a.release < a.frame + 1) return false;
                free = a.end + 1;
            }
            return true;
        }
    }

    public string Describe(float frameSeconds)
    {
        if (actions.Count == 0 && bonus is null) return "no input";
        var sb = new StringBuilder();
        if (bonus is not null) sb.Append("bonus ").Append(bonus);
        foreach (var a in actions)
        {
            if (sb.Length > 0) sb.Append("; ");
            sb.Append(a.Describe(frameSeconds));
        }
        return sb.ToString();
    }
}
