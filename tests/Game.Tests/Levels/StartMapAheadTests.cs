using Kestrin.Engine;
using Kestrin.Solver;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// The map the stored level starts on is built while the scene is prepared (<see cref="LevelCatalogue.CompleteStartMap"/>),
/// and so is the copy of it the home screen places, not on the first frame: it must be the very map the home screen
/// then places, and the game must not differ in any
/// way from one whose first frame builds it, a level drawn at random included.
/// </summary>
public sealed class StartMapAheadTests
{
    sealed record Start(string[] builtAhead, bool copiedAhead, bool copyWaitingAfter, bool gatheredAhead, string picked, string[] pieces, string[] problems);

    static bool CopyReady(int level, int bonus) =>
        KSBehaviour.RESOURCESMANAGER!.PredictMap(level, bonus) is { } template && KSBehaviour.GAME!.prebuilder!.IsReady(template);

    static string[] Complete(ResourcesManager catalogue) =>
        catalogue.maps3Upgrade.Concat(catalogue.mapSeason).Distinct().Where(LevelCatalogue.IsComplete).Select(m => m.name).ToArray();

    static Start Run(int level, int bonus, bool ahead)
    {
        using var game = new HeadlessGame(level, bonus);
        var catalogue = KSBehaviour.RESOURCESMANAGER!;
        Assert.Empty(Complete(catalogue));
        if (ahead) LevelCatalogue.CompleteStartMap();
        var builtAhead = Complete(catalogue);
        bool copiedAhead = ahead && CopyReady(level, bonus);
        EngineRuntime.StepFrames(1, GameFixture.Frame);
        // Placed, the copy made ahead leaves the prebuilder; the one it wants next is not built in its first frame.
        bool copyWaitingAfter = CopyReady(level, bonus);
        var map = KSBehaviour.GAME!.map!;
        var pieces = map.GetComponentsInChildren<Transform>(true).Select(t => $"{t.name} {t.localPosition} {t.localScale}").ToArray();
        var problems = game.log.Entries.Where(e => e.level >= LogLevel.Warning).Select(e => e.message).ToArray();
        bool gatheredAhead = map.GetComponentInChildren<OccluderFade>(true)!.gatheredAhead;
        return new Start(builtAhead, copiedAhead, copyWaitingAfter, gatheredAhead, map.name, pieces, problems);
    }

    [Theory]
    [InlineData(1, 1, "Map tutorial", true)]      // the first ordinary map
    [InlineData(3, 1, "Map frozen-lake", false)]  // the first seasonal level (re-dressed, so gathered as it starts)
    [InlineData(61, 1, null, false)]              // past the ordinary list: a random draw, which is left to the first frame
    public void The_map_built_ahead_is_the_one_placed_and_the_start_is_unchanged(int level, int bonus, string? expected, bool gathered)
    {
        var plain = Run(level, bonus, ahead: false);
        var ahead = Run(level, bonus, ahead: true);

        Assert.Equal(expected is null ? [] : [expected], ahead.builtAhead);
        // The copy the first frame places is made ahead too, and it is the one placed.
        Assert.Equal(expected is not null, ahead.copiedAhead);
        Assert.False(ahead.copyWaitingAfter);
        Assert.False(plain.copyWaitingAfter);
        Assert.Equal(gathered, ahead.gatheredAhead);
        Assert.False(plain.gatheredAhead);
        if (expected is not null) Assert.StartsWith(expected, ahead.picked);
        Assert.Equal(plain.picked, ahead.picked);
        Assert.Equal(plain.pieces, ahead.pieces);
        Assert.NotEmpty(ahead.pieces);
        Assert.Equal(plain.problems, ahead.problems);
    }
}
