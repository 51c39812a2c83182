/*
 * Builds the solver's report as one string and leaves the printing to the caller; numbers are
 * formatted with the invariant culture, so decimals keep a point on any machine.
 */
using System.Globalization;
using System.Text;

namespace Kestrin.Solver;

/// <summary>The console table of solver results: one line per level, then each plan's moves with their slack.</summary>
public static class ResultTable
{
    /// <summary>
    /// When given, levelNumbers is read by the same index as results, so it needs at least as many
    /// entries; a shorter list throws.
    /// </summary>
    public static string Format(IReadOnlyList<SolveResult> results, IReadOnlyList<int>? levelNumbers = null, bool details = true)
    {
        var sb = new StringBuilder();
        // Widths here must match the row format below: the time column is 8 here and 7 plus the
        // "s" there. Longer values are not cut but push the rest of the row right.
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,-5} {1,-16} {2,-7} {3,-25} {4,7} {5,-10} {6,11} {7,8} {8,6} {9,8}",
            "level", "file", "kind", "status", "actions", "bonus", "min window", "no input", "runs", "time"));
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            string number = levelNumbers is null ? "" : levelNumbers[i].ToString(CultureInfo.InvariantCulture);
            string window = r.tightestWindow is { } w ? w.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "-";
            string noInput = r.lostWithoutInput is { } lost ? (lost ? "lost" : "won") : "-";
            string actions = r.solved ? r.actions.ToString(CultureInfo.InvariantCulture) : "-";
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,-5} {1,-16} {2,-7} {3,-25} {4,7} {5,-10} {6,11} {7,8} {8,6} {9,7:0.0}s",
                number, r.level, r.kind, r.status, actions, r.solved ? r.bonus ?? "-" : "-", window, noInput, r.runs, r.seconds));
            if (!details) continue;
            if (r.error is not null) sb.Append("      ").AppendLine(r.error);
            foreach (var s in r.slack)
            {
                sb.AppendLine(Slack("      ", s));
                foreach (var d in s.drags) sb.AppendLine(Slack("        then ", d));
            }
            // A refused level has already printed its error, so only a search that ended without a
            // win gets this line.
            if (!r.solved && r.error is null)
                sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "      best attempt: {0}; reached {1:0.0} of {2:0.0} m", r.bestAttempt, r.reached, r.finishDistance));
        }
        return sb.ToString();
    }

    /// <summary>
    /// A "+" after a number marks a lower bound: earlier 0.5 capped and later 0.12 uncapped give
    /// "slack -0.50+ / +0.12 s".
    /// </summary>
    static string Slack(string indent, ActionSlack s) => string.Format(CultureInfo.InvariantCulture, "{0}{1,-48} slack -{2:0.00}{3} / +{4:0.00}{5} s",
        indent, s.action, s.earlier, s.earlierCapped ? "+" : "", s.later, s.laterCapped ? "+" : "");
}
