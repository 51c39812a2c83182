using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// The particle effects of a seasonal map's seasons: every effect a level file gives a season shows and plays
/// while that season is on, and none of them while the other season is.
/// </summary>
public sealed class SeasonEffectTests
{
    /// <summary>The built effect of each effect the level file gives the season of <paramref name="button"/>, found by its place.</summary>
    static ParticleSystem[] EffectsOf(string map, MapSeason seasons, int button)
    {
        var season = seasons.seasons[button].ToString();
        var file = Path.Combine(GameFixture.ContentFolder, "levels", map + ".json");
        var data = LevelFile.Parse(map, File.ReadAllText(file), out var error)!;
        Assert.Null(error);
        var holder = seasons.FxSeason[(int)seasons.seasons[button]];
        Assert.NotNull(holder);
        var built = holder!.GetComponentsInChildren<ParticleSystem>(true);
        var found = new List<ParticleSystem>();
        foreach (var e in data.effects)
        {
            if (e.season != season) continue;
            var at = new Vector3(e.position[0], e.position[1], e.position[2]);
            var ps = built.FirstOrDefault(p => Vector3.Distance(p.transform.localPosition, at) < 1e-3f);
            Assert.True(ps is not null, $"{map}: the {season} {e.kind} at {at} was not built into the season's effects");
            found.Add(ps!);
        }
        return found.ToArray();
    }

    static void AssertPlaying(ParticleSystem[] effects, bool playing, string when)
    {
        Assert.NotEmpty(effects);
        foreach (var ps in effects)
        {
            Assert.True(ps.gameObject.activeInHierarchy == playing, $"{when}: {ps.gameObject.name} at {ps.transform.position} shown {!playing}");
            if (playing) Assert.True(ps.isPlaying && ps.particleCount > 0, $"{when}: {ps.gameObject.name} at {ps.transform.position} is not snowing, falling or glowing");
        }
    }

    [Theory]
    [InlineData("frozen-lake")]
    [InlineData("hedge")]
    public void Each_season_plays_all_of_its_effects_and_only_its_own(string map)
    {
        using var run = new RunDriver(map);
        var seasons = run.fixture.map.mapSeason!;
        var first = EffectsOf(map, seasons, 0);
        var second = EffectsOf(map, seasons, 1);
        run.StartRun();
        run.Wait(0.5f);
        AssertPlaying(first, true, "first season");
        AssertPlaying(second, false, "first season");

        run.TapSeasonButton(1);
        run.Wait(0.5f);
        AssertPlaying(first, false, "second season");
        AssertPlaying(second, true, "second season");

        run.TapSeasonButton(0);
        run.Wait(0.5f);
        AssertPlaying(first, true, "first season again");
        AssertPlaying(second, false, "first season again");
        run.fixture.AssertNoExceptions();
    }
    [Fact]
    public void Switching_season_effects_on_takes_no_draw_from_the_games_random_numbers()
    {
        using var run = new RunDriver("frozen-lake");
        var seasons = run.fixture.map.mapSeason!;
        run.StartRun();
        run.Step();
        Rng.InitState(1234);
        int untouched = Rng.Range(0, int.MaxValue);

        Rng.InitState(1234);
        run.TapSeasonButton(1);
        run.TapSeasonButton(0);
        Assert.True(seasons.FxSeason[(int)seasons.seasons[0]]!.activeInHierarchy, "the first season's effects show again");

        // The bonus offers and the chest gifts draw from this stream: a season switch must not move it on.
        Assert.Equal(untouched, Rng.Range(0, int.MaxValue));
        run.fixture.AssertNoExceptions();
    }
}
