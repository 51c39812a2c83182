/*
 * Covers two steps that work on a whole set of levels: LevelSet.InPlayOrder, which numbers the
 * levels of a manifest, and LevelSetCheck.Problems, which matches levels with their solver
 * results. The order test writes a real manifest to a temporary folder; the check test makes up
 * the results, so no solver runs. Both take their cases as short strings that the test splits
 * apart.
 */
namespace Kestrin.Solver.Tests;

/// <summary>The shipped levels in play order, and the checks of a set of levels with their solver results.</summary>
public sealed class LevelSetTests
{
    /// <summary>Ordinary and seasonal lists, and the play order as "number id" entries.</summary>
    public static TheoryData<string, string, string> Orders() => new()
    {
        { "a,b,c,d,e", "s,t", "1 a,2 b,3 s,4 c,5 d,6 t,7 e" },
        { "a,b", "s,t,u", "1 a,2 b,3 s,6 t,9 u" },
        { "a", "", "1 a" },
        { "a,b,c", "s", "1 a,2 b,3 s,4 c" },
    };

    /// <summary>
    /// Seasonal levels hold the numbers 3, 6, 9 and so on, even when ordinary ones run out: two
    /// ordinary and three seasonal levels give 1, 2, 3, 6, 9, with 4, 5, 7 and 8 left unused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Every_third_level_is_a_seasonal_one(string ordinary, string seasonal, string expected)
    {
        // Writing the placeholder creates the levels folder; the real manifest replaces it below.
        var content = Path.GetDirectoryName(Fixtures.Write("levels/levels.json", "{}"))!;
        var manifest = new LevelCatalogue.Manifest
        {
            ordinary = ordinary.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(),
            seasonal = seasonal.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(),
        };
        File.WriteAllText(Path.Combine(content, "levels.json"), Json.ToJson(manifest));

        // Expects the folder above "levels", hence the second step up.
        var order = LevelSet.InPlayOrder(Path.GetDirectoryName(content));

        Assert.Equal(expected, string.Join(",", order.Select(l => $"{l.number} {l.id}")));
        Assert.All(order, l => Assert.Equal(Path.Combine(content, l.id + ".json"), l.path));
        Assert.All(order, l => Assert.Equal(l.number % 3 == 0, l.seasonal));
    }

    /// <summary>
    /// A result with an error has no answer to whether the level is lost without input, so that
    /// value stays null.
    /// </summary>
    static SolveResult Result(string status, bool lost, string? error = null) =>
        new() { status = status, lostWithoutInput = error is null ? lost : null, error = error, bestAttempt = "no input", finishDistance = 30f };

    /// <summary>Levels (fixture, solver status, lost without input) and the problems expected, as fragments in order.</summary>
    public static TheoryData<string, string> Sets() => new()
    {
        { "one-hold solved lost, scrub-back solved lost", "" },
        { "open-road solved won, one-hold solved lost", "" },
        { "one-hold solved lost, open-road solved won", "level 2 'open-road' is won without input" },
        { "one-hold solved lost, impossible unsolved lost", "level 2 'impossible' cannot be won: not solved within budget" },
        { "one-hold solved lost, scrub-back solved lost, one-hold solved lost", "level 3 'one-hold' is the same level as level 1 'one-hold'" },
        { "one-hold solved lost, broken error lost", "level 2 'broken': the worker stopped" },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void A_set_check_names_each_bad_level(string levels, string problems)
    {
        var shipped = new List<ShippedLevel>();
        var results = new List<SolveResult>();
        foreach (var entry in levels.Split(", "))
        {
            var p = entry.Split(' ');
            // Numbers follow the position in the row from 1, and the expected messages quote them.
            shipped.Add(new ShippedLevel(shipped.Count + 1, p[0], Fixtures.Path(p[0]), false));
            // The third word counts only for a solved level. Any status other than solved or
            // unsolved becomes a refused result with an error text.
            results.Add(p[1] switch
            {
                "solved" => Result(SolveResult.Solved, p[2] == "lost"),
                "unsolved" => Result(SolveResult.NotSolved, true),
                _ => Result(SolveResult.Refused, true, "the worker stopped"),
            });
        }

        var found = LevelSetCheck.Problems(shipped, results);

        var expected = problems.Split(';', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected.Length, found.Count);
        // Only the start of each message is compared, but the number and order of the problems
        // must match exactly.
        for (int i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i], found[i], StringComparison.Ordinal);
    }
}
