/*
 * Plays whole runs to a win through GameFixture, then checks what the win screen shows, what
 * progress is saved and where its buttons lead. A test opens its own fixture, calls Win to get a
 * MenuWin whose fill has finished, clicks a button on it, and reads the result from f.data or
 * f.game. Adverts pay out over several steps, so those tests wait on the saved value first and on
 * the button second. The advert settings and injected input are reached through static members,
 * not through the fixture.
 */
extern alias game;

using Kestrin.Engine;
using Kestrin.Platform;
using Kestrin.Toolhouse;

using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Screens;

/// <summary>
/// The win screen: each win fills a fifth of the next locked skin, a rewarded advert adds two fifths once, a full
/// silhouette unlocks and selects the skin, and the continue button always comes back, to the chest room after
/// every fifth level and home otherwise.
/// </summary>
public sealed class WinScreenTests
{
    /// <summary>Wins the run on the fixture's level and waits for the fill to finish.</summary>
    static MenuWin Win(GameFixture f)
    {
        // The win is only requested by Win; the step after it lets the game react before the
        // screen is checked for being active.
        f.Play();
        f.game.Win();
        GameFixture.Step();
        var screen = f.game.menuWin;
        Assert.True(screen.gameObject.activeSelf);
        WaitForContinue(screen);
        return screen;
    }

    /// <summary>
    /// Tests activeInHierarchy, so a button that is enabled under a hidden parent still counts as
    /// not shown. The test fails if five seconds pass first.
    /// </summary>
    static void WaitForContinue(MenuWin screen) =>
        Assert.True(GameFixture.StepUntil(() => screen.bNoThanks.gameObject.activeInHierarchy, 5f), "the continue button shows after the fill");

    /// <summary>
    /// Gives the translation key and not the displayed text, so the checks hold whatever language
    /// is active.
    /// </summary>
    static string Label(Button b) => b.GetComponentInChildren<Text>(true)!.GetComponent<I18nElement>()!.key;

    [Fact]
    public void After_the_rewarded_boost_the_continue_button_comes_back_labelled_next()
    {
        using var f = new GameFixture(rewardedFills: true);
        var screen = Win(f);
        Assert.True(GameFixture.StepUntil(() => f.hub.adsManager!.IsRewardedAdReady(), 2f), "a rewarded advert is ready");
        Assert.True(screen.bReward.gameObject.activeInHierarchy);

        GameFixture.Click(screen.bReward);
        // The win leaves 0.2 and the advert adds 0.4, so 0.5 lies between the two values and is
        // passed only once the boost has been paid.
        Assert.True(GameFixture.StepUntil(() => f.data.GetCharacterUnlock() > 0.5f, 5f), "the advert pays the boost");
        // Saving the boost and showing the button are separate events: the value can already be
        // 0.6 while the silhouette is still filling.
        Assert.True(GameFixture.StepUntil(() => screen.bNoThanks.gameObject.activeInHierarchy, 8f), "the continue button shows after the boosted fill");

        Assert.Equal(0.6f, f.data.GetCharacterUnlock(), 1e-5f);
        Assert.Equal("Next", Label(screen.bNoThanks));
        // The boost is offered once per win, so its button must stay hidden after it has paid.
        Assert.False(screen.bReward.gameObject.activeInHierarchy);
        f.AssertNoExceptions();
    }

    [Fact]
    public void The_fifth_win_unlocks_and_selects_the_first_locked_skin_and_the_sixth_starts_again()
    {
        using var f = new GameFixture();
        var skins = f.catalogue.characters;
        // Fills 0.2, 0.4, 0.6, 0.8 and 1.0 in turn; skins[1] has to stay locked through the fourth
        // win and open on the fifth.
        for (int win = 1; win <= 5; win++)
        {
            var screen = Win(f);
            Assert.Equal(win * 0.2f, f.data.GetCharacterUnlock(), 1e-5f);
            Assert.Equal(win == 5, f.data.IsUnlockCharacter(skins[1].label));
            GameFixture.Click(screen.bNoThanks);
            // One of these wins can lead to the chest room instead of home. Going home by hand
            // gives each round the same starting state.
            if (f.game.menuChest.gameObject.activeSelf) f.game.state = GameStates.Home;
            Assert.Equal(GameStates.Home, f.game.state);
        }
        // The full value stays stored after the unlock; it is the next win that starts over,
        // giving 0.2 and not 1.2.
        Assert.Equal(1f, f.data.GetCharacterUnlock());
        Assert.Equal(skins[1].label, f.data.GetCharacter());

        var sixth = Win(f);
        Assert.Equal(0.2f, f.data.GetCharacterUnlock(), 1e-5f);
        // The sixth win must already be filling the following skin's picture.
        Assert.Same(skins[2].sprite, sixth.iFill.sprite);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_boost_from_0_8_fills_to_1_2_unlocks_the_skin_offers_next_and_the_next_win_starts_from_0_2()
    {
        using var f = new GameFixture(rewardedFills: true);
        // Set before the win, so that one win gives 0.8, the highest step that still leaves the
        // skin locked and the boost on offer.
        ADataManager.SetFloat(DataManager.CHARACTERUNLOCK, 0.6f);
        var skin = f.catalogue.characters[1];
        var screen = Win(f);
        Assert.Equal(0.8f, f.data.GetCharacterUnlock(), 1e-5f);
        Assert.True(GameFixture.StepUntil(() => f.hub.adsManager!.IsRewardedAdReady(), 2f));

        GameFixture.Click(screen.bReward);
        // Only the paid boost can pass 1, as 0.8 + 0.4 = 1.2.
        Assert.True(GameFixture.StepUntil(() => f.data.GetCharacterUnlock() > 1f, 5f), "the advert pays the boost");
        Assert.True(GameFixture.StepUntil(() => screen.bNoThanks.gameObject.activeInHierarchy, 8f));

        // The stored progress keeps the surplus, while the picture's fill stops at 1.
        Assert.Equal(1.2f, f.data.GetCharacterUnlock(), 1e-5f);
        Assert.Equal(1f, screen.iFill.fillAmount);
        Assert.True(f.data.IsUnlockCharacter(skin.label));
        Assert.Equal(skin.label, f.data.GetCharacter());
        Assert.Equal("Next", Label(screen.bNoThanks));

        GameFixture.Click(screen.bNoThanks);
        Win(f);
        // The surplus 0.2 is not carried over: with it this win would give 0.4.
        Assert.Equal(0.2f, f.data.GetCharacterUnlock(), 1e-5f);
        f.AssertNoExceptions();
    }

    [Fact]
    public void With_every_skin_unlocked_only_next_is_offered()
    {
        using var f = new GameFixture(rewardedFills: true);
        // Done before the win, because the screen picks its layout from the skins still locked at
        // that time.
        foreach (var c in f.catalogue.characters) f.data.UnlockCharacter(c.label);
        var screen = Win(f);

        Assert.False(screen.character.activeSelf);
        Assert.True(screen.characterAllUnlock.gameObject.activeInHierarchy);
        Assert.False(screen.bReward.gameObject.activeSelf);
        Assert.False(screen.bCoinX3.gameObject.activeSelf);
        Assert.Equal("Next", Label(screen.bNoThanks));
        f.AssertNoExceptions();
    }

    /// <summary>
    /// The level reached decides, not the one finished: 4 leads to 5 and 9 to 10, both chest
    /// levels, while 5 leads to 6 and 1 to 2, which go home.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(9, true)]
    [InlineData(1, false)]
    public void Continue_leads_to_the_chest_room_when_the_new_level_is_a_multiple_of_five(int finished, bool chest)
    {
        using var f = new GameFixture(level: finished);
        var screen = Win(f);
        Assert.Equal(finished + 1, f.data.GetLevel());

        GameFixture.Click(screen.bNoThanks);
        GameFixture.Step();

        Assert.Equal(chest, f.game.menuChest.gameObject.activeSelf);
        // The chest room opens without leaving the Win state: the win screen is hidden, but the
        // state changes only on the way home.
        Assert.Equal(chest, !screen.gameObject.activeSelf && f.game.state == GameStates.Win);
        Assert.Equal(chest ? GameStates.Win : GameStates.Home, f.game.state);
        f.AssertNoExceptions();
    }

    public static TheoryData<string> FailedAdverts => new() { "unavailable", "fails", "closed early" };

    [Theory]
    [MemberData(nameof(FailedAdverts))]
    public void A_rewarded_boost_that_does_not_pay_changes_nothing_and_leaves_the_screen_usable(string outcome)
    {
        using var f = new GameFixture(rewardedFills: outcome != "unavailable");
        var settings = MediationSdk.testSettings;
        // The advert lasts far longer than the half second before it is closed below, so closing
        // it then is too early to earn the reward.
        settings.rewardedSeconds = 10f;
        settings.autoCloseSeconds = -1f;
        if (outcome == "fails")
            settings.adUnits[KSManagerTemplate.LoadConfig().AndroidRewarded!].displayFails = true;
        var screen = Win(f);
        if (outcome != "unavailable") Assert.True(GameFixture.StepUntil(() => f.hub.adsManager!.IsRewardedAdReady(), 2f));

        GameFixture.Click(screen.bReward);
        GameFixture.Seconds(0.5f);
        if (outcome == "closed early")
        {
            Assert.True(MediationSdk.IsFullscreenAdShowing(), "the advert is on screen");
            // The advert's close button is pressed by screen position, worked out from the screen
            // size, and not through a Button as on the game's own screens.
            var close = AdOverlayLayout.CloseButton(Screen.width, Screen.height);
            GameFixture.Press(close.center);
            GameFixture.Release();
            GameFixture.Seconds(0.5f);
        }
        // Leaves time for a late payment to arrive, so the unchanged 0.2 below means that none
        // came.
        GameFixture.Seconds(3.5f);

        Assert.False(MediationSdk.IsFullscreenAdShowing());
        Assert.Equal(0.2f, f.data.GetCharacterUnlock(), 1e-5f);
        Assert.True(screen.bNoThanks.gameObject.activeInHierarchy);
        Assert.Equal("No thanks", Label(screen.bNoThanks));
        GameFixture.Click(screen.bNoThanks);
        Assert.Equal(GameStates.Home, f.game.state);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Holds the button for one step and releases it for another. Without the release step, a
    /// second press of the same button would look like one long press. The gamepad stays connected
    /// afterwards.
    /// </summary>
    static void Pad(GamepadButton button)
    {
        Input.Injected.gamepadConnected = true;
        Input.Injected.gamepadButtons[(int)button] = true;
        GameFixture.Step();
        Input.Injected.gamepadButtons[(int)button] = false;
        GameFixture.Step();
    }

    [Fact]
    public void A_gamepad_reaches_continue_below_the_boost_and_presses_it()
    {
        using var f = new GameFixture(level: 2);
        var screen = Win(f);
        var keys = ScreenTour.Navigation();
        Assert.True(screen.bReward.gameObject.activeInHierarchy);

        // The first press gives the boost button the focus, and only the second moves down to
        // continue.
        Pad(GamepadButton.DpadDown);
        Assert.Same(screen.bReward, keys.focus);
        Pad(GamepadButton.DpadDown);
        Assert.Same(screen.bNoThanks, keys.focus);
        Pad(GamepadButton.South);

        Assert.Equal(GameStates.Home, f.game.state);
        // The injected input is static and outlives the fixture, so the gamepad is disconnected
        // for the tests that follow.
        Input.Injected.gamepadConnected = false;
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Each row adds 20 coins: 100 gives 120, a debt of 50 shrinks to 30, and a balance 5 below the
    /// int limit stops at the limit.
    /// </summary>
    [Theory]
    [InlineData(100, 120)]
    [InlineData(-50, -30)]
    [InlineData(int.MaxValue - 5, int.MaxValue)]
    public void Won_coins_count_up_from_the_old_balance_and_never_wrap_round(int balance, int after)
    {
        using var f = new GameFixture();
        f.data.SetCoins(balance);
        var screen = Win(f);

        screen.WinCoins(20);
        Assert.True(screen.tGold.transform.parent!.gameObject.activeInHierarchy, "the counter shows");
        // The balance is saved in full at once; only the counter on screen takes timePrice seconds
        // to catch up.
        Assert.Equal(after, f.data.GetCoins());
        GameFixture.Seconds(screen.timePrice * 0.5f);
        // Read as a long, so a counter that left the int range would fail the range check and not
        // the parsing.
        long halfway = long.Parse(screen.tGold.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(halfway, Math.Min(balance, after), Math.Max(balance, after));
        // Together with the first half this makes 1.1 times timePrice, just past the end of the
        // count.
        GameFixture.Seconds(screen.timePrice * 0.6f);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.tGold.text);
    }
}
