/*
 * Plays visits to the key chests through the menu's own buttons and checks the keys, prizes and
 * ways out after each stage. BeginVisit starts a visit, OpenClosedChests spends keys, and Refill
 * watches an advert for three more; Refill works only once the keys are spent and while a refill
 * is still on offer. Spent reads the key icons, so the picture is checked separately from the
 * nbKeys count. Advert outcomes that pay nothing are set up and played out by Arrange and Finish
 * from ChestScreensKit.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Screens;

using static ChestScreensKit;

/// <summary>
/// The key chests: three keys a visit, a press without a key does nothing, at most two rewarded refills, the
/// leave button's label, the skin chest and the coins, and refills that an advert does not pay for.
/// </summary>
public sealed class KeyChestsTests
{
    static MenuChest BeginVisit(GameFixture f)
    {
        var menu = f.game.menuKeyChests;
        menu.BeginBonus();
        GameFixture.Step(2);
        return menu;
    }

    /// <summary>
    /// Clicks the first closed chests in array order. ToArray fixes the choice before the first
    /// click changes which chests are interactable. If fewer than count are closed it opens those
    /// without failing, so callers check nbKeys themselves.
    /// </summary>
    static void OpenClosedChests(MenuChest menu, int count)
    {
        foreach (var chest in menu.btChest.Where(c => c.bt.IsInteractable()).Take(count).ToArray())
        {
            GameFixture.Click(chest.bt);
        }
        GameFixture.Seconds(1f);
    }

    /// <summary>
    /// The advert must be ready before the click, or the press would have nothing to show. The keys
    /// stand at 0 beforehand, so reaching MenuChest.KEYS can only come from the reward.
    /// </summary>
    static void Refill(GameFixture f, MenuChest menu)
    {
        WaitForRewardedAdvert(f);
        Assert.True(menu.bt3Keys.gameObject.activeSelf, "the refill is offered");
        GameFixture.Click(menu.bt3Keys);
        Assert.True(GameFixture.StepUntil(() => menu.nbKeys == MenuChest.KEYS, 3f), "the advert paid three keys");
        GameFixture.Step();
    }

    /// <summary>
    /// Counts the icons showing imgkeys[1], the picture of a used key; imgkeys[0] is the picture of
    /// a key still held.
    /// </summary>
    static int Spent(MenuChest menu) => menu.keys.Count(k => k.sprite == menu.imgkeys[1]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_keys_then_two_refills_open_all_nine_chests_and_the_prizes_are_kept(bool everySkinUnlocked)
    {
        using var f = new GameFixture(level: 2, rewardedFills: true);
        if (everySkinUnlocked) UnlockEverySkin(f);
        // Leaves two keys over from the run, so the checks below show that a visit clears them and
        // starts with exactly three, neither two nor five.
        f.game.menuGame.nbKey = 2;
        string selected = f.data.GetCharacter();
        var menu = BeginVisit(f);

        Assert.Equal(0, f.game.menuGame.nbKey);
        Assert.Equal(3, menu.nbKeys);
        Assert.Equal(0, Spent(menu));
        Assert.False(menu.back.gameObject.activeSelf);
        Assert.False(menu.bt3Keys.gameObject.activeSelf);
        var skin = menu.characterToUnlock;
        if (everySkinUnlocked)
        {
            // With no skin left to win, no chest is chosen for one: the index is -1 and the prize
            // picture falls back to the coin.
            Assert.Null(skin);
            Assert.Equal(-1, menu.skinNumberChest);
            Assert.Same(menu.coin, menu.skinSprite.sprite);
        }
        else
        {
            Assert.NotNull(skin);
            Assert.InRange(menu.skinNumberChest, 0, menu.btChest.Length - 1);
            Assert.Same(skin!.sprite, menu.skinSprite.sprite);
        }

        // Three presses spend the three keys, from the last icon down.
        OpenClosedChests(menu, 1);
        Assert.Equal(2, menu.nbKeys);
        Assert.Same(menu.imgkeys[1], menu.keys[2].sprite);
        Assert.Same(menu.imgkeys[0], menu.keys[0].sprite);
        Assert.False(menu.back.gameObject.activeSelf, "no way out while keys are left");
        OpenClosedChests(menu, 2);
        Assert.Equal(0, menu.nbKeys);
        Assert.Equal(3, Spent(menu));
        Assert.True(menu.back.gameObject.activeSelf);
        Assert.Equal("No thanks", Label(menu.back));
        Assert.True(menu.bt3Keys.gameObject.activeSelf);

        // A fourth press does nothing.
        int coins = f.data.GetCoins();
        var fourth = menu.btChest.First(c => c.bt.IsInteractable());
        GameFixture.Click(fourth.bt);
        GameFixture.Seconds(1f);
        Assert.True(fourth.bt.IsInteractable());
        Assert.Equal(Vector3.One, fourth.iChest.transform.localScale);
        Assert.False(fourth.iGold.gameObject.activeSelf || fourth.iSkin.gameObject.activeSelf);
        Assert.Equal(coins, f.data.GetCoins());

        // The first refill: three keys, the way out hidden until they are spent, a second refill offered then.
        Refill(f, menu);
        Assert.Equal(1, menu.useReward);
        Assert.Equal(0, Spent(menu));
        Assert.False(menu.back.gameObject.activeSelf);
        Assert.False(menu.bt3Keys.gameObject.activeSelf);
        OpenClosedChests(menu, 3);
        Assert.Equal("No thanks", Label(menu.back));
        Assert.True(menu.bt3Keys.gameObject.activeSelf);

        // The second refill is the last: "Back", and no refill when the keys run out again.
        Refill(f, menu);
        Assert.Equal(2, menu.useReward);
        // The label changes as soon as the second refill is paid, while its three keys are still
        // unspent, because no further refill can follow.
        Assert.Equal("Back", Label(menu.back));
        OpenClosedChests(menu, 3);
        Assert.Equal(0, menu.nbKeys);
        Assert.True(menu.back.gameObject.activeSelf);
        Assert.Equal("Back", Label(menu.back));
        Assert.False(menu.bt3Keys.gameObject.activeSelf);

        // Nine openings: every chest; coins from all but the skin chest, all added to the balance.
        Assert.All(menu.btChest, c => Assert.False(c.bt.IsInteractable()));
        var skinChests = menu.btChest.Where(c => !c.isMoney).ToArray();
        Assert.All(menu.btChest.Where(c => c.isMoney), c => Assert.Contains(c.money, new[] { 1, 5, 10, 50 }));
        // The sum includes the skin chest, so its money must be 0, and it is compared with the
        // whole balance, which therefore has to start at 0.
        Assert.Equal(menu.btChest.Sum(c => c.money), f.data.GetCoins());
        if (everySkinUnlocked) Assert.Empty(skinChests);
        else
        {
            Assert.Same(menu.btChest[menu.skinNumberChest], Assert.Single(skinChests));
            Assert.True(skinChests[0].iSkin.gameObject.activeSelf);
            Assert.True(f.data.IsUnlockCharacter(skin!.label));
        }
        // Winning a skin unlocks it but does not put it on: the character selected before the
        // visit stays selected.
        Assert.Equal(selected, f.data.GetCharacter());

        GameFixture.Click(menu.back);
        Assert.False(menu.gameObject.activeSelf);
        f.AssertNoExceptions();
    }

    [Fact]
    public void The_skin_chest_unlocks_its_skin_the_moment_it_opens_and_a_new_visit_closes_every_chest()
    {
        using var f = new GameFixture(level: 2);
        var menu = BeginVisit(f);
        var skin = menu.characterToUnlock!;
        var skinChest = menu.btChest[menu.skinNumberChest];
        GameFixture.Click(skinChest.bt);
        // Checked straight after the click, with no waiting, so the unlock must be stored at the
        // press and not when the player leaves.
        Assert.True(f.data.IsUnlockCharacter(skin.label));
        Assert.False(skinChest.isMoney);
        Assert.Equal(0, f.data.GetCoins());
        // The skin chest took one key and is no longer interactable, so these two clicks land on
        // other chests and spend the rest, which brings up the leave button.
        OpenClosedChests(menu, 2);
        GameFixture.Click(menu.back);
        Assert.True(f.data.IsUnlockCharacter(skin.label), "leaving keeps the skin");

        // The same menu object is used again, so BeginBonus has to reset everything the last visit
        // changed: chests, keys, refill count, refill button and the skin on offer, which must
        // differ because the first is now owned.
        menu = BeginVisit(f);
        Assert.All(menu.btChest, c => Assert.True(c.bt.IsInteractable() && !c.iGold.gameObject.activeSelf && !c.iSkin.gameObject.activeSelf));
        Assert.Equal(3, menu.nbKeys);
        Assert.Equal(0, menu.useReward);
        Assert.False(menu.bt3Keys.gameObject.activeSelf, "a refill left on offer by the last visit is gone");
        Assert.Equal("No thanks", Label(menu.back));
        Assert.NotSame(skin, menu.characterToUnlock);
    }

    [Theory]
    [InlineData(Advert.Unavailable)]
    [InlineData(Advert.Fails)]
    [InlineData(Advert.ClosedEarly)]
    public void A_refill_advert_that_does_not_pay_leaves_the_keys_and_buttons_as_they_were(Advert advert)
    {
        using var f = new GameFixture(level: 2, rewardedFills: advert != Advert.Unavailable);
        var menu = BeginVisit(f);
        OpenClosedChests(menu, 3);
        // The wait asserts that an advert becomes ready, so it is skipped where none can. Arrange
        // comes before the click because it alters the advert unit that the click will show.
        if (advert != Advert.Unavailable) WaitForRewardedAdvert(f);
        Arrange(advert);

        GameFixture.Click(menu.bt3Keys);
        Finish(advert);
        GameFixture.Seconds(1f);

        Assert.Equal(0, menu.nbKeys);
        Assert.Equal(3, Spent(menu));
        // A failed advert must not count as a refill, so both are still open to the player.
        Assert.Equal(0, menu.useReward);
        Assert.True(menu.bt3Keys.gameObject.activeSelf);
        Assert.True(menu.back.gameObject.activeSelf);
        Assert.Equal("No thanks", Label(menu.back));
        GameFixture.Click(menu.back);
        Assert.False(menu.gameObject.activeSelf, "the player can still leave");
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Traces three keys by keyboard: Enter opens chest 0, Down moves from chest 1 to chest 4,
    /// Enter opens that, and a last Enter opens the chest the focus moved on to. Escape is tried at
    /// both ends, since it works only when no key is left.
    /// </summary>
    [Fact]
    public void Escape_leaves_once_the_keys_are_spent_and_Enter_opens_the_focused_chest()
    {
        using var f = new GameFixture(level: 2);
        var menu = BeginVisit(f);
        var nav = ScreenTour.Navigation();
        PressKey(Kestrin.Engine.Key.Escape);
        Assert.True(menu.gameObject.activeSelf, "no way out while keys are left");
        // The first Enter shows the focus on the first chest; the next one opens it.
        PressKey(Kestrin.Engine.Key.Enter);
        Assert.Same(menu.btChest[0].bt, nav.focus);
        Assert.Equal(3, menu.nbKeys);
        PressKey(Kestrin.Engine.Key.Enter);
        Assert.Equal(2, menu.nbKeys);
        Assert.False(menu.btChest[0].bt.IsInteractable());
        // Once its chest is open the button cannot be pressed, and by the end of this step the
        // focus has moved to the next closed chest by itself.
        GameFixture.Step();
        Assert.Same(menu.btChest[1].bt, nav.focus);
        PressKey(Kestrin.Engine.Key.Down);
        // The chests stand three to a row, so one row down from index 1 is index 4.
        Assert.Same(menu.btChest[4].bt, nav.focus);
        PressKey(Kestrin.Engine.Key.Enter);
        Assert.False(menu.btChest[4].bt.IsInteractable(), "the focus moved down and opened the chest below");
        PressKey(Kestrin.Engine.Key.Enter);
        Assert.Equal(0, menu.nbKeys);
        Assert.Equal(3, menu.btChest.Count(c => !c.bt.IsInteractable()));
        PressKey(Kestrin.Engine.Key.Escape);
        Assert.False(menu.gameObject.activeSelf);
    }
}
