/*
 * Plays a seasonal level and clicks its two season buttons in turn, checking scale, colliders, sky
 * tint and which button can be pressed. ObjectsOf finds the objects behind a button and
 * AssertShown checks a whole group after the scaling has had time to finish. The run starts on the
 * first button's season, so the test goes to the second and back again.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Screens;

/// <summary>The two season buttons of a seasonal level and what a switch does to the level's season objects.</summary>
public sealed class SeasonSwitchTests
{
    /// <summary>
    /// Two lookups: the button index gives a season, and that season's numeric value indexes
    /// seasonsObjects, so button order and array order may differ.
    /// </summary>
    static GameObject[] ObjectsOf(MapSeason seasons, int button) =>
        seasons.seasonsObjects[(int)seasons.seasons[button]].ElementsObject;

    static void AssertShown(GameObject[] objects, bool shown)
    {
        foreach (var o in objects)
        {
            var scale = o.transform.localScale;
            Assert.Equal(shown ? 1f : 0f, scale.X, 1e-4f);
            Assert.Equal(shown ? 1f : 0f, scale.Y, 1e-4f);
            Assert.Equal(shown ? 1f : 0f, scale.Z, 1e-4f);
            var collider = o.GetComponent<Collider>();
            // Objects without a collider are checked by scale alone.
            if (collider) Assert.Equal(shown, collider!.enabled);
        }
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(6, 2)]
    public void A_season_button_grows_that_seasons_objects_in_with_their_colliders_and_shrinks_the_others_away(int level, int bonusLevel)
    {
        using var f = new GameFixture(level, bonusLevel);
        var seasons = f.map.GetComponent<MapSeason>()!;
        Assert.Same(seasons, f.map.mapSeason);
        var first = ObjectsOf(seasons, 0);
        var second = ObjectsOf(seasons, 1);
        // AssertShown passes on an empty array, so at least one group must hold something for the
        // test to mean anything.
        Assert.True(first.Length + second.Length > 0);
        var buttons = f.game.menuGame.GetComponent<MenuGameSeason>()!;
        f.Play();
        Assert.True(f.game.menuGame.ButtonSeasonsUI.activeInHierarchy);
        Assert.False(f.game.menuGame.sliderTime.activeSelf);

        GameFixture.Seconds(0.6f);
        AssertShown(first, true);
        AssertShown(second, false);
        Assert.False(buttons.btSeason[0].interactable);
        Assert.True(buttons.btSeason[1].interactable);

        GameFixture.Click(buttons.btSeason[1]);
        // Changing season must not leave the runner paused.
        Assert.False(f.player.isPaused);
        GameFixture.Seconds(0.6f);
        AssertShown(first, false);
        AssertShown(second, true);
        // The sky colour is indexed by season value, like the objects, not by button position.
        Assert.Equal(seasons.skyColor[(int)seasons.seasons[1]], buttons.skybox!.GetColor("_TintColor"));
        Assert.True(buttons.btSeason[0].interactable);
        Assert.False(buttons.btSeason[1].interactable);

        GameFixture.Click(buttons.btSeason[0]);
        GameFixture.Seconds(0.6f);
        AssertShown(first, true);
        AssertShown(second, false);
        Assert.Equal(seasons.skyColor[(int)seasons.seasons[0]], buttons.skybox!.GetColor("_TintColor"));
        f.AssertNoExceptions();
    }
}
