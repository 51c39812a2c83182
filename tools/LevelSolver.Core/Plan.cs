using System.Globalization;
using System.Text;

namespace Kestrin.Solver;

public enum PlanActionKind
{
    /// <summary>Press the gauge's handle (time stops), optionally drag it to <see cref="PlanAction.scrubTo"/>, let go at <see cref="PlanAction.release"/>.</summary>
    Hold,

    /// <summary>Tap season button <see cref="PlanAction.button"/> (0 or 1).</summary>
    Season,
}

/// <summary>
/// One move of the player. Frames count from the frame in which the play button was let go (the run's first
/// frame, 0), at the solver's fixed frame length.
/// </summary>
public sealed record PlanAction(PlanActionKind kind, int frame, int release = 0, float? scrubTo = null, int button = 0)
{
    /// <summary>Frames a drag of the gauge takes, from the press to the target.</summary>
    public const int DragFrames = 6;

    public static PlanAction Hold(int frame, int release, float? scrubTo = null) => new(PlanActionKind.Hold, frame, release, scrubTo);

    public static PlanAction Season(int frame, int button) => new(PlanActionKind.Season, frame, 0, null, button);

    /// <summary>The last frame the action uses (its release, or the frame the tap is let go).</summary>
    public int end => kind == PlanActionKind.Hold ? release : frame + 1;

    /// <summary>The same action <paramref name="frames"/> later (earlier when negative), its length kept.</summary>
    public PlanAction Shifted(int frames) => this with { frame = frame + frames, release = kind == PlanActionKind.Hold ? release + frames : 0 };

    /// <summary>Short text such as "hold 3.40 s for 1.20 s" or "at 2.10 s scrub to 0.35, let go at 2.40 s" or "at 5.00 s season 1".</summary>
    public string Describe(float frameSeconds)
    {
        string at = (frame * frameSeconds).ToString("0.00", CultureInfo.InvariantCulture);
        if (kind == PlanActionKind.Season) return $"at {at} s season {button}";
        string until = (release * frameSeconds).ToString("0.00", CultureInfo.InvariantCulture);
        return scrubTo is { } v
            ? $"at {at} s scrub to {v.ToString("0.00", CultureInfo.InvariantCulture)}, let go at {until} s"
            : $"at {at} s hold until {until} s";
    }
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

    /// <summary>True when the moves are in time order and none starts before the previous one has ended.</summary>
    public bool IsOrdered
    {
        get
        {
            int free = 1;
            foreach (var a in actions)
            {
                if (a.frame < free) return false;
                if (a.kind == PlanActionKind.Hold && a.release < a.frame + 1 + (a.scrubTo is null ? 0 : PlanAction.DragFrames)) return false;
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
