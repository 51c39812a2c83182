namespace Kestrin.Solver;

/// <summary>
/// The checks of a set of levels in play order: each is won (by the solver, within its budget), each but the first
/// is lost without input, and no two are the same (<see cref="LevelFingerprint"/>). Each problem is one line naming
/// the level.
/// </summary>
public static class LevelSetCheck
{
    public static List<string> Problems(IReadOnlyList<ShippedLevel> levels, IReadOnlyList<SolveResult> results)
    {
        var problems = new List<string>();
        var seen = new Dictionary<string, ShippedLevel>(StringComparer.Ordinal);
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var r = results[i];
            string who = $"level {level.number} '{level.id}'";
            if (r.error is not null) problems.Add($"{who}: {r.error}");
            else if (!r.solved) problems.Add($"{who} cannot be won: {r.status}; best attempt {r.bestAttempt}, reached {r.reached:0.0} of {r.finishDistance:0.0} m.");
            if (i > 0 && r.lostWithoutInput == false) problems.Add($"{who} is won without input (only the first level may be).");
            var print = LevelFingerprint.OfFile(level.path);
            if (print is null) continue;
            if (seen.TryGetValue(print, out var twin)) problems.Add($"{who} is the same level as level {twin.number} '{twin.id}'.");
            else seen[print] = level;
        }
        return problems;
    }
}
