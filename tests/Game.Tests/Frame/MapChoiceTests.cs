/*
 * Checks ResourcesManager.GetMap, which turns the stored level and bonus counter into one of two
 * template lists: maps3Upgrade for ordinary levels and mapSeason for every third one. Each test
 * writes both values with Store and then asks a catalogue for its map. The plain cases use the
 * shared game's own catalogue; the edge cases build a small one from slices of the same lists, so
 * the templates returned can still be compared by reference. These temporary catalogues are
 * destroyed at once, since the shared game lives on for the other tests.
 */
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Frame;

/// <summary>Which map template the catalogue gives for the stored level and bonus-level counter.</summary>
public sealed class MapChoiceTests(SharedGame shared) : IClassFixture<SharedGame>
{
    readonly GameFixture f = shared.game;

    /// <summary>
    /// Writes both values, because the store is shared between the tests and a single one left over
    /// from another case would change the choice.
    /// </summary>
    static void Store(int level, int bonus)
    {
        ADataManager.SetInt(DataManager.LEVEL, level);
        ADataManager.SetInt(DataManager.BONUSLEVEL, bonus);
    }

    [Theory]
    [InlineData(1, 1, false, 0)]
    [InlineData(2, 1, false, 1)]
    [InlineData(3, 1, true, 0)]
    [InlineData(4, 2, false, 2)]
    [InlineData(5, 2, false, 3)]
    [InlineData(6, 2, true, 1)]
    public void The_stored_level_picks_an_ordinary_map_or_on_every_third_level_a_seasonal_one(int level, int bonus, bool seasonal, int index)
    {
        var catalogue = f.catalogue;
        Store(level, bonus);

        // The expected index follows from the counters: level - bonus for an ordinary map (level
        // 5, bonus 2 gives 3) and bonus - 1 for a seasonal one (level 6, bonus 2 gives 1).
        var expected = seasonal ? catalogue.mapSeason[index] : catalogue.maps3Upgrade[index];
        Assert.Same(expected, catalogue.GetMap());
    }

    [Fact]
    public void The_seasonal_maps_start_again_from_the_first_after_the_last()
    {
        var seasonal = f.catalogue.mapSeason;
        int s = seasonal.Length;
        Assert.True(s >= 2);

        // Level 3 * s is the s-th seasonal level and takes the last map; with two maps that is
        // level 6, and level 9 with bonus 3 starts again at index 0.
        Store(3 * s, s);
        Assert.Same(seasonal[s - 1], f.catalogue.GetMap());
        Store(3 * (s + 1), s + 1);
        Assert.Same(seasonal[0], f.catalogue.GetMap());
    }

    /// <summary>A catalogue of its own holding <paramref name="ordinary"/> and <paramref name="seasonal"/> maps of the shared game.</summary>
    ResourcesManager Catalogue(int ordinary, int seasonal, out GameObject holder)
    {
        holder = new GameObject("Catalogue " + ordinary + "/" + seasonal);
        // The object stays inactive while the component is added and its lists are filled, so it
        // becomes active only with both lists in place.
        holder.SetActive(false);
        var c = holder.AddComponent<ResourcesManager>();
        c.maps3Upgrade = f.catalogue.maps3Upgrade[..ordinary];
        c.mapSeason = f.catalogue.mapSeason[..seasonal];
        holder.SetActive(true);
        return c;
    }

    [Theory]
    // Level, bonus counter: every level is playable on a list with no seasonal map, or with no ordinary map.
    [InlineData(3, 1)]
    [InlineData(6, 2)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    // Stored values no game reaches: a level of 0 or below, a bonus counter past the level, both at the ends of the range.
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(2, 5)]
    [InlineData(5, -3)]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Every_stored_level_gets_a_map_when_either_list_is_empty_or_the_store_is_odd(int level, int bonus)
    {
        Store(level, bonus);
        // Each stored pair is tried without seasonal maps, without ordinary maps and with both, so
        // either list has to stand in for the other.
        foreach (var (ordinary, seasonal) in new[] { (3, 0), (0, 2), (3, 2) })
        {
            var c = Catalogue(ordinary, seasonal, out var holder);
            var map = c.GetMap();
            Assert.NotNull(map);
            Assert.True(c.maps3Upgrade.Contains(map) || c.mapSeason.Contains(map), $"{map!.name} is not in the {ordinary}/{seasonal} catalogue");
            if (seasonal == 0) Assert.Equal(Map.TypeMap.Time, map.typeMap);
            if (ordinary == 0) Assert.Equal(Map.TypeMap.Seasons, map.typeMap);
            EngineObject.DestroyImmediate(holder);
        }
    }

    [Fact]
    public void With_no_map_at_all_there_is_none_to_build()
    {
        Store(1, 1);
        var c = Catalogue(0, 0, out var holder);
        Assert.Null(c.GetMap());
        EngineObject.DestroyImmediate(holder);
    }

    /// <summary>
    /// With three maps, level 4 and bonus 2 give index 2, still in the list. Level 5 gives 5 - 2 =
    /// 3, one past the end, so the map is drawn at random; -1 marks these cases.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 2)]
    [InlineData(5, 2, -1)]
    [InlineData(7, 3, -1)]
    public void Once_three_ordinary_maps_are_used_up_each_ordinary_level_draws_one_at_random(int level, int bonus, int index)
    {
        var holder = new GameObject("Three-map catalogue");
        holder.SetActive(false);
        var three = holder.AddComponent<ResourcesManager>();
        var ordinary = f.catalogue.maps3Upgrade[..3];
        three.maps3Upgrade = ordinary;
        three.mapSeason = f.catalogue.mapSeason;
        holder.SetActive(true);
        Store(level, bonus);

        var drawn = new HashSet<Map>();
        // If three maps are drawn evenly, the chance that 60 draws miss one is below one in ten
        // billion, so the random cases do not fail by luck.
        for (int i = 0; i < 60; i++) drawn.Add(three.GetMap()!);

        if (index >= 0) Assert.Equal([ordinary[index]], drawn);
        else Assert.Equal(new HashSet<Map>(ordinary), drawn);
        EngineObject.DestroyImmediate(holder);
    }
}
