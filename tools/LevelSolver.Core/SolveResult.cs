using System.Text.Json.Serialization;

namespace Kestrin.Solver;

/// <summary>How far one move of a winning plan can slip and still win: its whole timing moved earlier or later, the other moves kept.</summary>
public sealed class ActionSlack
{
    public string action { get; set; } = "";
    /// <summary>Seconds the move can come earlier (later) and the plan still wins.</summary>
    public float earlier { get; set; }
    public float later { get; set; }
    /// <summary>The slip reached the largest shift measured without losing: the true slack is at least that.</summary>
    public bool earlierCapped { get; set; }
    public bool laterCapped { get; set; }
    /// <summary>For a hold with several drags, the slack of each drag after the first: that drag and the rest of the hold moved, the press kept.</summary>
    public List<ActionSlack> drags { get; set; } = new();
    [JsonIgnore] public float window => earlier + later;
}

/// <summary>What the solver found for one level file.</summary>
public sealed class SolveResult
{
    public const string Solved = "solved";
    public const string NotSolved = "not solved within budget";
    public const string Refused = "error";

    /// <summary>The file's name without its extension.</summary>
    public string level { get; set; } = "";
    public string path { get; set; } = "";
    /// <summary>The level's own name and kind ("Time" or "Seasons").</summary>
    public string name { get; set; } = "";
    public string kind { get; set; } = "";
    public string status { get; set; } = Refused;
    /// <summary>The game's one-line error for a file it refuses.</summary>
    public string? error { get; set; }
    /// <summary>A runner left alone fails (null when the file was refused).</summary>
    public bool? lostWithoutInput { get; set; }
    /// <summary>The winning plan, in words, and its bonus (null: none needed).</summary>
    public string? plan { get; set; }
    public string? bonus { get; set; }
    public int actions { get; set; }
    public List<ActionSlack> slack { get; set; } = new();
    /// <summary>The smallest timing window (earlier + later) of the plan's moves and of their later drags, in seconds; null without moves.</summary>
    public float? tightestWindow { get; set; }
    /// <summary>The best attempt when not solved: its moves, and how far the runner got of the way to the finish.</summary>
    public string? bestAttempt { get; set; }
    public float reached { get; set; }
    public float finishDistance { get; set; }
    public int runs { get; set; }
    public double seconds { get; set; }
    /// <summary>The input script of the winning plan (the game's --input-script format), to write with --script.</summary>
    public string? script { get; set; }

    [JsonIgnore] public Plan? winningPlan { get; set; }
    [JsonIgnore] public bool solved => status == Solved;
}
