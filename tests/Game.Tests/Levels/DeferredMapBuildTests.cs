/*
 * Checks that a map template stays empty until GetMap picks it, is then filled in place, and ends
 * up with the same pieces as a separate build of the same level by LoadOne.
 */
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>The game reads every level file at start but builds a map's pieces only when the map is first picked.</summary>
public sealed class DeferredMapBuildTests
{
    /// <summary>
    /// Inactive pieces are included, and order matters when two of these arrays are compared.
    /// </summary>
    static string[] Names(Map map)
    {
        var all = map.GetComponentsInChildren<Transform>(true);
        var names = new string[all.Length];
        for (int i = 0; i < all.Length; i++) names[i] = all[i].name;
        return names;
    }

    /// <summary>
    /// Each row pairs the stored counters with the map they must pick: level 8 with bonus 3 gives
    /// maps3Upgrade[5].
    /// </summary>
    [Theory]
    [InlineData(8, 3, false, 5)]   // an ordinary map far from the start level
    [InlineData(12, 4, true, 3)]   // a seasonal one
    public void A_map_far_ahead_is_an_empty_template_until_picked_and_then_matches_a_build_made_at_once(int level, int bonus, bool seasonal, int index)
    {
        using var f = new GameFixture();
        GameFixture.Step(30);
        var catalogue = f.catalogue;
        var template = seasonal ? catalogue.mapSeason[index] : catalogue.maps3Upgrade[index];
        Assert.False(LevelCatalogue.IsComplete(template));
        Assert.Equal(0, template.transform.childCount);
        // The start level's map is already built, which shows that IsComplete can tell the two
        // states apart.
        Assert.True(LevelCatalogue.IsComplete(catalogue.maps3Upgrade[0]));

        ADataManager.SetInt(DataManager.LEVEL, level);
        ADataManager.SetInt(DataManager.BONUSLEVEL, bonus);
        Assert.Same(template, catalogue.GetMap());

        Assert.True(LevelCatalogue.IsComplete(template));
        // The id is what follows the prefix: "Map hedge" gives "hedge".
        var id = template.name["Map ".Length..];
        var atOnce = LevelCatalogue.LoadOne(id)!;
        Assert.Equal(Names(atOnce), Names(template));
        Assert.Equal(atOnce.anim.Length, template.anim.Length);
        Assert.Equal(atOnce.particleSettings.Length, template.particleSettings.Length);
        Assert.Equal(atOnce.mapSeason is null, template.mapSeason is null);
        EngineObject.DestroyImmediate(atOnce.gameObject);
        f.AssertNoExceptions();
    }
}
