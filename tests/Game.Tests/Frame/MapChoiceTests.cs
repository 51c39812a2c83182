using Kestrin.Engine;

namespace Kestrin.Game.Tests.Frame;

/// <summary>Which map template the catalogue gives for the stored level and bonus-level counter.</summary>
public sealed class MapChoiceTests(SharedGame shared) : IClassFixture<SharedGame>
{
    readonly GameFixture f = shared.game;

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

        var expected = seasonal ? catalogue.mapSeason[index] : catalogue.maps3Upgrade[index];
        Assert.Same(expected, catalogue.GetMap());
    }

    [Fact]
    public void The_seasonal_maps_start_again_from_the_first_after_the_last()
    {
        var seasonal = f.catalogue.mapSeason;
        int s = seasonal.Length;
        Assert.True(s >= 2);

        Store(3 * s, s);
        Assert.Same(seasonal[s - 1], f.catalogue.GetMap());
        Store(3 * (s + 1), s + 1);
        Assert.Same(seasonal[0], f.catalogue.GetMap());
    }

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
        for (int i = 0; i < 60; i++) drawn.Add(three.GetMap()!);

        if (index >= 0) Assert.Equal([ordinary[index]], drawn);
        else Assert.Equal(new HashSet<Map>(ordinary), drawn);
        EngineObject.DestroyImmediate(holder);
    }
}
