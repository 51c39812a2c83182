using Kestrin.Engine;

namespace Kestrin.Game.Tests.Screens;

/// <summary>The scene's one keyboard and gamepad navigation, over the screens that sit on top of others.</summary>
public sealed class ButtonNavigationTests
{
    static void Tap(Engine.Key key)
    {
        Input.Injected.keysDown.Add(key);
        GameFixture.Step();
        Input.Injected.keysDown.Remove(key);
        GameFixture.Step(3);
    }

    [Theory]
    [InlineData("skins")]
    [InlineData("win")]
    [InlineData("keychests")]
    public void One_Enter_press_presses_exactly_one_button_once(string screen)
    {
        using var f = new GameFixture(level: 2);
        AMenu menu = screen switch
        {
            "skins" => f.game.menuSkins,
            "win" => f.game.menuWin,
            _ => f.game.menuKeyChests,
        };
        if (screen == "keychests") f.game.menuKeyChests.BeginBonus();
        else if (screen == "win")
        {
            f.Play();
            f.game.Win();
            // Until the skin gauge has filled the continue button waits; then the screen has its buttons.
            Assert.True(GameFixture.StepUntil(() => f.game.menuWin.bNoThanks.gameObject.activeInHierarchy, 10f));
        }
        else menu.Display();
        GameFixture.Step(3);
        var navigation = ScreenTour.Navigation();

        // Every press of any button of the scene is counted, with the button pressed.
        var presses = new List<Button>();
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
        {
            var button = b;
            button.onClick.AddListener(() => presses.Add(button));
        }

        Tap(Engine.Key.Down);
        var focused = navigation.focus;
        Assert.NotNull(focused);
        Assert.True(focused!.transform.IsChildOf(menu.transform), "the focus is on the screen shown last");
        Assert.Empty(presses);

        Tap(Engine.Key.Enter);
        Assert.Equal([focused], presses);
        Input.Injected.keysDown.Clear();
    }
}
