using System.Numerics;
using Kestrin.Engine;
using Kestrin.Platform;
using Kestrin.Toolhouse;

namespace Kestrin.Game.Tests.Screens;

/// <summary>Ways into the reward screens and advert outcomes shared by their tests.</summary>
public static class ChestScreensKit
{
    /// <summary>How a rewarded advert turns out when the player asks for one.</summary>
    public enum Advert { Unavailable, Fails, ClosedEarly }

    public static string RewardedUnit => KSManagerTemplate.LoadConfig().AndroidRewarded!;

    /// <summary>A game on level 4 that has just been won (the stored level is now 5), the chest room opened as the win screen opens it.</summary>
    public static Chest OpenChestRoom(GameFixture f)
    {
        Assert.Equal(4, f.data.GetLevel());
        f.Play();
        f.game.Win();
        GameFixture.Step();
        Assert.Equal(Chest.LVL_RATE, f.data.GetLevel());
        var room = f.game.menuChest;
        // As the player gets there: the win screen's continue button closes it and opens the room.
        f.game.menuWin.Continue();
        Assert.False(f.game.menuWin.gameObject.activeSelf);
        Assert.True(room.gameObject.activeSelf);
        GameFixture.Step(2);
        return room;
    }

    public static void UnlockEverySkin(GameFixture f)
    {
        foreach (var c in f.catalogue.characters) f.data.UnlockCharacter(c.label);
    }

    public static void WaitForRewardedAdvert(GameFixture f) =>
        Assert.True(GameFixture.StepUntil(() => f.hub.adsManager!.IsRewardedAdReady(), 3f), "a rewarded advert is ready");

    /// <summary>Makes the next rewarded advert fail to show, or run long enough to be closed early.</summary>
    public static void Arrange(Advert advert)
    {
        if (advert == Advert.Unavailable) return;
        var unit = MediationSdk.testSettings.adUnits[RewardedUnit];
        if (advert == Advert.Fails) unit.displayFails = true;
        else unit.creativeSeconds = 30f;
    }

    /// <summary>After a press that asked for an advert: lets it fail, or closes it by its close button before the reward.</summary>
    public static void Finish(Advert advert)
    {
        GameFixture.Seconds(0.5f);
        if (advert != Advert.ClosedEarly) return;
        Assert.True(MediationSdk.IsFullscreenAdShowing(), "the rewarded advert shows");
        var close = AdOverlayLayout.CloseButton(Screen.width, Screen.height).center;
        GameFixture.Press(close);
        GameFixture.Release();
        GameFixture.Seconds(0.5f);
        Assert.False(MediationSdk.IsFullscreenAdShowing(), "the advert was closed");
    }

    /// <summary>Seven bonus cards on the home screen, each with its own icon, and the offer panel holding them (in place of the built ones).</summary>
    public static Dictionary<BonusManager.Bonus, Sprite> PlaceBonusCards(GameFixture f)
    {
        var home = f.game.menuHome;
        // The home screen's own cards go, so only these cards' icons can show.
        if (home.bonuses is not null) EngineObject.DestroyImmediate(home.bonuses.gameObject);
        var panel = new GameObject("Bonuses");
        panel.SetActive(false);
        panel.transform.SetParent(home.transform, false);
        var cards = UiFactory.Node(panel.transform, "Cards");
        var icons = new Dictionary<BonusManager.Bonus, Sprite>();
        for (var b = BonusManager.Bonus.Roller; b <= BonusManager.Bonus.RamboMode; b++)
        {
            var card = UiFactory.Button(cards.transform, "Card" + (int)b, "", new Vector2(300, 300));
            UiFactory.Picture(card.transform, "Frame", null);
            var icon = Sprite.Create(new Texture2D(4, 4), name: "card-icon-" + b);
            UiFactory.Picture(card.transform, "Icon", icon);
            card.gameObject.AddComponent<BonusActivation>().bonus = b;
            icons[b] = icon;
        }
        var bonuses = panel.AddComponent<Bonuses>();
        bonuses.bParent = cards.transform;
        bonuses.bNo = UiFactory.Button(panel.transform, "No", "No thanks");
        bonuses.bPlay = home.bPlay;
        home.bonuses = bonuses;
        panel.SetActive(true);
        return icons;
    }

    public static string Label(Button button) => ScreenLabel.Key(ScreenLabel.Of(button));

    public static void PressKey(Kestrin.Engine.Key key)
    {
        Input.Injected.keysDown.Add(key);
        GameFixture.Step();
        Input.Injected.keysDown.Remove(key);
        GameFixture.Step();
    }

    public static void PressGamepad(GamepadButton button)
    {
        Input.Injected.gamepadButtons[(int)button] = true;
        GameFixture.Step();
        Input.Injected.gamepadButtons[(int)button] = false;
        GameFixture.Step();
    }
}
