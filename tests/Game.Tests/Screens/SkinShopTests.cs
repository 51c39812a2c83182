/*
 * Exercises the skin shop through a real game fixture, from grid layout to buying, unlocking by
 * advert and keyboard focus. A test usually prepares coins and unlocks in f.data first, calls
 * Open, finds a button by its skin's label with ButtonOf, acts on it and steps frames. The results
 * are then read from three places that must agree: the stored data, the shop's buttons and the
 * runner's model. StoredSkinTests covers the fallback when the stored label matches no skin.
 */
extern alias game;

using Kestrin.Engine;
using Kestrin.Platform;
using Kestrin.Toolhouse;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Screens;

/// <summary>
/// The skin shop over the home screen: the grid of every skin, selection and its tint, purchases through the price
/// sticker (including balances a player edited by hand), the rewarded unlock of a random skin, and the keys.
/// </summary>
public sealed class SkinShopTests
{
    /// <summary>Opens the shop as the home screen's skins button does, and steps its first frames.</summary>
    static MenuSkins Open(GameFixture f)
    {
        // Set the balance and unlocks before calling this when the test depends on what the shop
        // shows on opening.
        var shop = f.game.menuSkins;
        shop.Display();
        shop.UpdateCoin();
        GameFixture.Step(2);
        Assert.True(shop.gameObject.activeInHierarchy);
        return shop;
    }

    /// <summary>
    /// Single throws when a label is missing or occurs twice, so skin labels have to be unique in
    /// the catalogue.
    /// </summary>
    static MenuSkinsButton ButtonOf(MenuSkins shop, string label) =>
        shop.GetMenuSkinsButtons().Single(b => b.character.label == label);

    static string ModelOf(GameFixture f) => f.player.character!.name;

    /// <summary>
    /// An odd skin takes a row of its own: 7 skins need four rows, 4 × 355 = 1420, and 12 need six,
    /// 6 × 355 = 2130.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 355f)]
    [InlineData(2, 355f)]
    [InlineData(7, 1420f)]
    [InlineData(12, 2130f)]
    public void The_grid_has_a_row_of_355_units_for_every_two_skins(int skins, float height) =>
        Assert.Equal(height, MenuSkins.GridHeight(skins));

    [Fact]
    public void The_shop_lays_out_one_button_per_skin_in_catalogue_order_below_the_top_of_a_grid_sized_for_them()
    {
        using var f = new GameFixture();
        var shop = Open(f);
        var skins = f.catalogue.characters;
        var buttons = shop.GetMenuSkinsButtons();

        Assert.Equal(skins.Select(s => s.label), buttons.Select(b => b.character.label));
        Assert.All(buttons, b => Assert.True(b.gameObject.activeSelf));
        // The button the others are modelled on stays hidden and out of the list, or the grid
        // would show one entry too many.
        Assert.False(shop.pfButton.gameObject.activeSelf);
        Assert.DoesNotContain(shop.pfButton, buttons);
        var grid = buttons[0].transform.parent!.GetComponent<RectTransform>()!;
        Assert.Equal(MenuSkins.GridHeight(skins.Length), grid.sizeDelta.Y, 0.01f);
        // The grid sits half its height below its anchor, so twelve skins give a height of 2130
        // and a position of -1065. Changing the height without the position would shift the top
        // row.
        Assert.Equal(-MenuSkins.GridHeight(skins.Length) / 2f, grid.anchoredPosition.Y, 0.01f);
        Assert.Same(skins[3].sprite, buttons[3].iIcon.sprite);
        Assert.Equal(skins[3].cost.ToString(), buttons[3].iSticker.GetComponentInChildren<Text>(true)!.text);
        f.AssertNoExceptions();
    }

    [Fact]
    public void The_grid_does_not_fit_and_scrolls_to_its_last_row()
    {
        using var f = new GameFixture();
        var shop = Open(f);
        var scroll = shop.GetComponentInChildren<ScrollRect>()!;
        var view = scroll.viewport!.rect;
        Assert.True(scroll.content!.rect.height > view.height, "twelve skins are more than the panel shows at once");

        // A normalized position of 0 is the bottom of the scroll range and 1 is the top.
        scroll.verticalNormalizedPosition = 0f;
        GameFixture.Step();

        var last = shop.GetMenuSkinsButtons()[^1].GetComponent<RectTransform>()!;
        var corners = new System.Numerics.Vector2[4];
        last.GetScreenCorners(corners);
        var viewCorners = new System.Numerics.Vector2[4];
        scroll.viewport.GetScreenCorners(viewCorners);
        // Corner 0 is the bottom left and corner 1 the top left, so the last button's lower edge
        // must lie within the viewport's height, give or take one pixel at the bottom.
        Assert.InRange(corners[0].Y, viewCorners[0].Y - 1f, viewCorners[1].Y);
    }

    [Fact]
    public void The_selected_skin_is_tinted_others_white_and_locked_ones_show_the_lock_and_cannot_be_chosen()
    {
        using var f = new GameFixture();
        var skins = f.catalogue.characters;
        // This gives the three cases side by side: skin 0 selected, skin 2 unlocked but not
        // selected, skin 1 locked.
        f.data.UnlockCharacter(skins[2].label);
        var shop = Open(f);
        var first = ButtonOf(shop, skins[0].label);
        var unlocked = ButtonOf(shop, skins[2].label);
        var locked = ButtonOf(shop, skins[1].label);

        Assert.Equal(first.colorActive, first.iButton.color);
        Assert.Equal(Color.white, unlocked.iButton.color);
        Assert.False(locked.bt.interactable);
        Assert.True(locked.iLock.gameObject.activeSelf);
        Assert.False(unlocked.iLock.gameObject.activeSelf);

        // The click on a locked skin must leave the stored choice as it was.
        GameFixture.Click(locked.bt);
        Assert.Equal(skins[0].label, f.data.GetCharacter());

        GameFixture.Click(unlocked.bt);
        GameFixture.Step();
        Assert.Equal(skins[2].label, f.data.GetCharacter());
        Assert.Equal(unlocked.colorActive, unlocked.iButton.color);
        Assert.Equal(Color.white, first.iButton.color);
        // The runner on the home screen wears the skin at once, where it stood.
        Assert.StartsWith("Skin2", ModelOf(f));
        Assert.True(System.Numerics.Vector3.Distance(f.player.transform.position, f.player.character!.transform.position) < 0.05f, "the new model stands where the runner is");
        f.AssertNoExceptions();
    }

    /// <summary>
    /// The price is 500, so 499 and 500 sit on either side of the limit. The extremes guard against
    /// overflow: int.MinValue - 500 wraps round to a positive 2147483148, so a check on the sign of
    /// the difference would let that purchase through.
    /// </summary>
    [Theory]
    [InlineData(499, false, 499)]
    [InlineData(500, true, 0)]
    [InlineData(501, true, 1)]
    [InlineData(-5, false, -5)]
    [InlineData(int.MinValue, false, int.MinValue)]
    [InlineData(int.MaxValue, true, int.MaxValue - 500)]
    public void A_purchase_needs_a_balance_that_covers_the_price(int balance, bool bought, int balanceAfter)
    {
        using var f = new GameFixture();
        var skin = f.catalogue.characters[1];
        Assert.Equal(500, skin.cost);
        f.data.SetCoins(balance);
        var shop = Open(f);
        var button = ButtonOf(shop, skin.label);
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), shop.tGold.text);

        // Calls the purchase directly instead of clicking the sticker, so the refusal is tested in
        // Payment itself and not just in a greyed-out button.
        button.Payment(skin.label);
        GameFixture.Step();

        Assert.Equal(balanceAfter, f.data.GetCoins());
        Assert.Equal(bought, f.data.IsUnlockCharacter(skin.label));
        // A purchase also selects the skin; a refused one leaves the first skin selected.
        Assert.Equal(bought ? skin.label : f.catalogue.characters[0].label, f.data.GetCharacter());
        Assert.Equal(bought, !button.iSticker.gameObject.activeSelf);
        Assert.Equal(bought, ModelOf(f).StartsWith("Skin1", StringComparison.Ordinal));
        f.AssertNoExceptions();
    }

    [Fact]
    public void Pressing_the_price_buys_the_skin_and_the_counter_falls_to_the_new_balance()
    {
        using var f = new GameFixture();
        var skin = f.catalogue.characters[2];
        f.data.SetCoins(1000);
        var shop = Open(f);
        var button = ButtonOf(shop, skin.label);
        Assert.True(button.iSticker.gameObject.activeInHierarchy && button.iSticker.interactable);
        // With 1000 coins the price of skin 11 cannot be pressed, while that of skin 2 can.
        Assert.False(ButtonOf(shop, f.catalogue.characters[11].label).iSticker.interactable);

        GameFixture.Click(button.iSticker);
        // The stored balance drops in full at the click; just the displayed number takes time to
        // follow.
        Assert.Equal(1000 - skin.cost, f.data.GetCoins());
        int during = int.Parse(shop.tGold.text, System.Globalization.CultureInfo.InvariantCulture);
        // Right after the click the counter must still be at least one above the new balance,
        // which shows that it counts down instead of jumping.
        Assert.InRange(during, 1000 - skin.cost + 1, 1000);
        GameFixture.Seconds(shop.timePrice + 0.2f);

        Assert.Equal((1000 - skin.cost).ToString(System.Globalization.CultureInfo.InvariantCulture), shop.tGold.text);
        Assert.True(f.data.IsUnlockCharacter(skin.label));
        Assert.Equal(skin.label, f.data.GetCharacter());
        f.AssertNoExceptions();
    }

    public static TheoryData<string> AdvertOutcomes => new() { "fills", "unavailable", "fails", "closed early" };

    [Theory]
    [MemberData(nameof(AdvertOutcomes))]
    public void The_rewarded_unlock_selects_a_random_locked_skin_only_when_the_advert_pays(string outcome)
    {
        using var f = new GameFixture(rewardedFills: outcome != "unavailable");
        var settings = MediationSdk.testSettings;
        if (outcome == "closed early")
        {
            // Keeps the advert up long enough for the test to close it by hand before the reward
            // is earned.
            settings.rewardedSeconds = 10f;
            settings.autoCloseSeconds = -1f;
        }
        // Here the advert still loads and reports ready, and the failure comes when it is
        // displayed, unlike "unavailable", where none is ready.
        if (outcome == "fails")
            settings.adUnits[KSManagerTemplate.LoadConfig().AndroidRewarded!].displayFails = true;
        var shop = Open(f);
        if (outcome != "unavailable") Assert.True(GameFixture.StepUntil(() => f.hub.adsManager!.IsRewardedAdReady(), 2f));
        var skins = f.catalogue.characters;

        GameFixture.Click(shop.bUnlock);
        GameFixture.Seconds(0.5f);
        if (outcome == "closed early")
        {
            // Confirms the advert is up before pressing where its close button lies; otherwise the
            // press would land on the shop.
            Assert.True(MediationSdk.IsFullscreenAdShowing());
            GameFixture.Press(AdOverlayLayout.CloseButton(Screen.width, Screen.height).center);
            GameFixture.Release();
        }
        GameFixture.Seconds(1f);

        Assert.False(MediationSdk.IsFullscreenAdShowing());
        // The list follows catalogue order and skin 0 is unlocked from the start, so after a paid
        // advert entry 1 is the newly unlocked skin.
        var unlocked = skins.Where(s => f.data.IsUnlockCharacter(s.label)).Select(s => s.label).ToList();
        if (outcome == "fills")
        {
            Assert.Equal(2, unlocked.Count);
            Assert.Equal(unlocked[1], f.data.GetCharacter());
            Assert.StartsWith("Skin" + Array.FindIndex(skins, s => s.label == unlocked[1]), ModelOf(f));
        }
        else
        {
            // An advert that does not pay leaves just the first skin unlocked and selected.
            Assert.Equal([skins[0].label], unlocked);
            Assert.Equal(skins[0].label, f.data.GetCharacter());
        }
        // Whatever the outcome, the player must get back to a shop that responds.
        Assert.True(shop.gameObject.activeInHierarchy && shop.bBack.IsInteractable());
        f.AssertNoExceptions();
    }

    [Fact]
    public void With_every_skin_unlocked_the_rewarded_unlock_cannot_be_pressed()
    {
        using var f = new GameFixture(rewardedFills: true);
        var shop = Open(f);
        Assert.True(shop.bUnlock.interactable);
        // The shop is closed while the unlocks are made, so the button's state has to be worked
        // out afresh by Display.
        shop.Hide();
        foreach (var c in f.catalogue.characters) f.data.UnlockCharacter(c.label);

        shop.Display();
        Assert.False(shop.bUnlock.interactable);
    }

    [Fact]
    public void Back_closes_the_shop_over_the_home_screen()
    {
        using var f = new GameFixture();
        var shop = Open(f);
        GameFixture.Click(shop.bBack);
        Assert.False(shop.gameObject.activeSelf);
        Assert.True(f.game.menuHome.gameObject.activeSelf);
        Assert.Equal(GameStates.Home, f.game.state);
    }

    /// <summary>
    /// Holds the key for one frame and then steps one without it, so that two calls with the same
    /// key count as two separate presses.
    /// </summary>
    static void Key(Engine.Key key)
    {
        Input.Injected.keysDown.Add(key);
        GameFixture.Step();
        Input.Injected.keysDown.Remove(key);
        GameFixture.Step();
    }

    [Fact]
    public void The_keys_move_the_focus_over_the_skins_choose_one_and_close_the_shop()
    {
        using var f = new GameFixture();
        var skins = f.catalogue.characters;
        f.data.UnlockCharacter(skins[3].label);
        var shop = Open(f);
        var keys = ScreenTour.Navigation();

        // The first key shows the focus on the shop's largest button, the rewarded unlock. Without coins the
        // locked skins offer nothing to press: up from there is skin 3's button, left of it skin 0's, a row up.
        Key(Engine.Key.Down);
        Assert.Same(shop.bUnlock, keys.focus);
        Key(Engine.Key.Up);
        Assert.Same(ButtonOf(shop, skins[3].label).bt, keys.focus);
        Key(Engine.Key.Left);
        Assert.Same(ButtonOf(shop, skins[0].label).bt, keys.focus);
        // The focus frame is looked up as a child of the focused button, by name.
        var frame = ButtonOf(shop, skins[0].label).bt.transform.Find("FocusFrame");
        Assert.True(frame is not null && frame.gameObject.activeInHierarchy, "the focus frame shows on the focused skin");
        Key(Engine.Key.Right);
        Assert.Same(ButtonOf(shop, skins[3].label).bt, keys.focus);
        Key(Engine.Key.Enter);
        Assert.Equal(skins[3].label, f.data.GetCharacter());

        Key(Engine.Key.Escape);
        Assert.False(shop.gameObject.activeSelf);
        // The injected input is static and outlives this fixture, so no key may stay down for the
        // next test.
        Input.Injected.keysDown.Clear();
    }
    [Fact]
    public void An_open_shop_allocates_nothing_per_frame_and_still_shows_an_unlock_made_elsewhere()
    {
        // Adverts that load: the advert manager's retries of failed loads are its own work, not the screens'.
        using var f = new GameFixture(rewardedFills: true, bannerFills: true);
        var skins = f.catalogue.characters;
        var shop = Open(f);
        // Lets the opening frames do their one-off allocations before the count begins.
        GameFixture.Seconds(2.5f);
        // Stops the advert manager's scheduled calls, which would otherwise run on this thread and
        // be counted.
        f.hub.adsManager!.CancelInvoke();

        // Long enough for the checks that run once a second (the home screen's daily button below).
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameFixture.Seconds(2.5f);
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var button = ButtonOf(shop, skins[5].label);
        Assert.False(button.bt.interactable);
        // Unlocks through the data, not through the shop, so the open shop has to notice the
        // change by itself.
        f.data.UnlockCharacter(skins[5].label);
        GameFixture.Step();
        Assert.True(button.bt.interactable, "the unlock shows on the next frame");
        Assert.False(button.iLock.gameObject.activeSelf);
    }

    [Fact]
    public void Moving_the_focus_down_the_grid_scrolls_the_focused_skin_into_view()
    {
        using var f = new GameFixture();
        var skins = f.catalogue.characters;
        // With every skin unlocked each skin button can take the focus, and the rewarded unlock no
        // longer can.
        foreach (var c in skins) f.data.UnlockCharacter(c.label);
        var shop = Open(f);
        var keys = ScreenTour.Navigation();
        var viewport = shop.GetComponentInChildren<ScrollRect>()!.viewport!;

        Key(Engine.Key.Down);
        // The first press brings up the focus and these five move it a row each. At two skins a
        // row that is 5 × 2 = 10, hence skin 10 below.
        for (int row = 1; row < 6; row++) Key(Engine.Key.Down);
        GameFixture.Step();

        var focused = ButtonOf(shop, skins[10].label);
        Assert.Same(focused.bt, keys.focus);
        var corners = new System.Numerics.Vector2[4];
        var view = new System.Numerics.Vector2[4];
        focused.bt.rectTransform.GetScreenCorners(corners);
        viewport.GetScreenCorners(view);
        Assert.InRange(corners[0].Y, view[0].Y - 1f, view[1].Y + 1f);
        // Checking the top edge as well as the bottom one means the whole height of the button is
        // in view, not just a part.
        Assert.InRange(corners[1].Y, view[0].Y - 1f, view[1].Y + 1f);
        Input.Injected.keysDown.Clear();
    }
}

/// <summary>A selected skin label that names no skin (a hand-edited or older store).</summary>
public sealed class StoredSkinTests
{
    [Theory]
    [InlineData("Ghost")]
    [InlineData("")]
    public void An_unknown_stored_skin_reads_as_the_first_skin_with_one_log_line(string stored)
    {
        using var f = new GameFixture();
        // Writes the label straight into the store, as the data manager's key holds it, without
        // going through skin selection.
        ADataManager.SetString(DataManager.CHARACTER, stored);
        var first = f.catalogue.characters[0];

        // Repeated reads, the catalogue lookup and the model set-up below must together produce a
        // single log line, so the warning cannot be written on each read.
        for (int i = 0; i < 3; i++) Assert.Equal(first.label, f.data.GetCharacter());
        Assert.Same(first, f.catalogue.GetCharacter());
        f.player.InitCharacter();

        Assert.StartsWith("Skin0", f.player.character!.name);
        Assert.Equal(1, f.log.Count("is not in the catalogue"));
        f.AssertNoExceptions();
    }
}
