using Kestrin.Engine;
using Kestrin.Solver;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// The map the stored level starts on is built while the scene is prepared (<see cref="LevelCatalogue.CompleteStartMap"/>),
/// not on the first frame: it must be the very map the home screen then places, and the game must not differ in any
/// way from one whose first frame builds it, a level drawn at random included.
/// </summary>
public sealed class StartMapAheadTests
{
    sealed record Start(string[] builtAhead, string picked, string[] pieces, string[] problems);

    static string[] Complete(ResourcesManager catalogue) =>
        catalogue.maps3Upgrade.Concat(catalogue.mapSeason).Distinct().Where(LevelCatalogue.IsComplete).Select(m => m.name).ToArray();

    static Start Run(int level, int bonus, bool ahead)
    {
        using var game = new HeadlessGame(level, bonus);
        var catalogue = KSBehaviour.RESOURCESMANAGER!;
        Assert.Empty(Complete(catalogue));
        if (ahead) LevelCatalogue.CompleteStartMap();
        var builtAhead = Complete(catalogue);
        EngineRuntime.StepFrames(1, GameFixture.Frame);
        var map = KSBehaviour.GAME!.map!;
        var pieces = map.GetComponentsInChildren<Transform>(true).Select(t => $"{t.name} {t.localPosition} {t.localScale}").ToArray();
        var problems = game.log.Entries.Where(e => e.level >= LogLevel.Warning).Select(e => e.message).ToArray();
        return new Start(builtAhead, map.name, pieces, problems);
    }

    [Theory]
    [InlineData(1, 1, "Map tutorial")]     // the first ordinary map
    [InlineData(3, 1, "Map frozen-lake")]  // the first seasonal level
    [InlineData(61, 1, null)]              // past the ordinary list: a random draw, which is left to the first frame
    public void The_map_built_ahead_is_the_one_placed_and_the_start_is_unchanged(int level, int bonus, string? expected)
    {
        var plain = Run(level, bonus, ahead: false);
        var ahead = Run(level, bonus, ahead: true);

        Assert.Equal(expected is null ? [] : [expected], ahead.builtAhead);
        if (expected is not null) Assert.StartsWith(expected, ahead.picked);
        Assert.Equal(plain.picked, ahead.picked);
        Assert.Equal(plain.pieces, ahead.pieces);
        Assert.NotEmpty(ahead.pieces);
        Assert.Equal(plain.problems, ahead.problems);
    }
}
