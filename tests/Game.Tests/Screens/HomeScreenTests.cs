/*
 * Drives the home screen through a GameFixture and reads back the game state, the labels and the
 * focused button. Some tests write stored data or call the menu's Init and check what that visit
 * shows; others inject keyboard or gamepad input and watch the focus move. Input goes through Hold
 * and Tap, which step the game after each change so that a press and its release fall in separate
 * steps. Input.Injected is static and outlives a fixture, so a control pressed by a test has to be
 * let go before the test ends.
 */
extern alias game;

using Kestrin.Engine;
using Kestrin.Platform;
using Bonus = Kestrin.BonusManager.Bonus;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Screens;

/// <summary>
/// The home screen: when the bonus choice is offered and when the bonuses held are applied again, the level
/// title and the coin balance, the skin shop's button, and pressing its buttons with the keyboard or a gamepad.
/// </summary>
public sealed class HomeScreenTests
{
    static MenuHome Home(GameFixture f) => f.game.menuHome;

    /// <summary>
    /// Scans the enum upwards from Roller and stops before Count, so the result is in enum order.
    /// Assert.Equal compares arrays item by item, so expected bonuses must be listed in that order
    /// too, as Crowd before RamboMode is.
    /// </summary>
    static Bonus[] Granted(GameFixture f)
    {
        var list = new List<Bonus>();
        for (var b = Bonus.Roller; b < Bonus.Count; b++)
            if (f.game.bonusManager.GetBonus(b)) list.Add(b);
        return list.ToArray();
    }

    /// <summary>
    /// The counter starts at 0 and each level-1 visit adds one. With two such visits, a third at
    /// level 1 ends at 3. At level 2 or above, an offer puts it back to 0, while a visit that
    /// offers nothing adds one: one earlier visit plus chestPrev gives 2.
    /// </summary>
    public static TheoryData<int, int, Bonus[], bool, bool, int> ChoiceCases => new()
    {
        // level, level-1 visits just before, bonuses handed over before the visit, chestPrev → offered, counter after
        { 1, 0, [], false, false, 1 },
        { 1, 2, [], false, false, 3 },
        { 2, 0, [], false, true, 0 },
        { 2, 0, [Bonus.Crowd, Bonus.RamboMode], false, false, 1 },
        { 2, 1, [], false, true, 0 },
        // A positive counter means the bonuses held are not looked at: the choice is offered again.
        { 2, 1, [Bonus.Protection], false, true, 0 },
        { 2, 1, [Bonus.Protection], true, false, 2 },
        { 2, 0, [], true, false, 1 },
        { 4, 0, [Bonus.Roller], false, false, 1 },
    };

    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void Each_home_visit_offers_the_choice_or_applies_the_bonuses_held_again(int level, int levelOneVisits, Bonus[] handedOver, bool chestPrev, bool offered, int counter)
    {
        // The first visit, at level 2, offers the choice and leaves the counter at 0.
        using var f = new GameFixture(level: 2);
        var home = Home(f);
        Assert.Equal(0, home.bonusAgainCounter);
        // The level is written straight to storage, and each Init then counts as one visit at that
        // level, raising the counter without playing a run.
        ADataManager.SetInt(DataManager.LEVEL, 1);
        for (int i = 0; i < levelOneVisits; i++) home.Init();
        ADataManager.SetInt(DataManager.LEVEL, level);
        if (handedOver.Length > 0) home.bonuses.SetActiveBonus();
        foreach (var b in handedOver) f.game.bonusManager.SetBonus(b);
        home.chestPrev = chestPrev;

        home.Init();
        GameFixture.Step();

        Assert.Equal(offered, home.bonuses.gameObject.activeSelf);
        Assert.Equal(!offered, home.bPlay.gameObject.activeSelf);
        if (offered) Assert.Equal(2, home.bonuses.cards.Count(c => c.gameObject.activeSelf));
        Assert.Equal(counter, home.bonusAgainCounter);
        // Holds in the offered cases as well: being offered a new choice does not take away a
        // bonus already held.
        Assert.Equal(handedOver, Granted(f));
        // The flag lasts for one visit: Init clears it even in the cases that set it to true.
        Assert.False(home.chestPrev);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Rewarded adverts can fill here, so a missing offer comes from the level and not from a lack
    /// of adverts. Building the fixture makes the first visit, which is why the counter already
    /// reads 1 on the first pass.
    /// </summary>
    [Fact]
    public void Level_one_never_offers_the_choice_and_grants_nothing()
    {
        using var f = new GameFixture(level: 1, rewardedFills: true);
        var home = Home(f);
        for (int visit = 1; visit <= 3; visit++)
        {
            Assert.False(home.bonuses.gameObject.activeSelf);
            Assert.True(home.bPlay.gameObject.activeInHierarchy);
            Assert.Equal(visit, home.bonusAgainCounter);
            Assert.Empty(Granted(f));
            GameFixture.Click(home.bPlay);
            Assert.Equal(GameStates.Playing, f.game.state);
            // Setting the state back by hand and stepping once makes the next home visit, so the
            // following pass expects the counter one higher.
            f.game.state = GameStates.Home;
            GameFixture.Step();
        }
    }

    /// <summary>
    /// Levels divisible by three carry the bonus title: 3 and 6 do, 7 and 11 do not. The title is
    /// first checked in English, then again one step after the language changes, so a label already
    /// on screen has to follow the switch.
    /// </summary>
    [Theory]
    [InlineData(7, "EN", "Level 7")]
    [InlineData(7, "RU", "Уровень 7")]
    [InlineData(11, "FR", "Niveau 11")]
    [InlineData(3, "EN", "Bonus level")]
    [InlineData(6, "DE", "Bonuslevel")]
    public void The_title_names_the_level_in_the_players_language(int level, string lang, string expected)
    {
        using var f = new GameFixture(level: level);
        var title = Home(f).levelTitle!.label;
        Assert.Equal(level % 3 == 0 ? "Bonus level" : "Level " + level, title.text);

        f.hub.i18nManager!.SetLanguage(lang);
        GameFixture.Step();

        Assert.Equal(expected, title.text);
    }

    [Fact]
    public void The_coin_balance_follows_the_stored_coins_and_is_not_rewritten_while_they_stay()
    {
        using var f = new GameFixture(level: 2);
        var pill = Home(f).GetComponentInChildren<CoinBalance>()!;
        Assert.Equal("0", pill.amount.text);

        f.data.SetCoins(250);
        GameFixture.Step();
        Assert.Equal("250", pill.amount.text);
        // Assert.Same compares references, so after 20 steps the label must still hold this very
        // string instance, not just equal text.
        var written = pill.amount.text;
        GameFixture.Step(20);
        Assert.Same(written, pill.amount.text);

        f.data.SetCoins(1040);
        GameFixture.Step();
        Assert.Equal("1040", pill.amount.text);
    }

    [Fact]
    public void The_skins_button_opens_the_shop_over_the_home_screen()
    {
        using var f = new GameFixture(level: 2);
        Assert.False(f.game.menuSkins.gameObject.activeSelf);
        GameFixture.Click(Home(f).bSkins);
        Assert.True(f.game.menuSkins.gameObject.activeSelf);
        Assert.True(Home(f).gameObject.activeSelf);
        Assert.Equal(GameStates.Home, f.game.state);
    }

    // ---- keyboard and gamepad ----

    public enum Confirm { Enter, Space, GamepadSouth }

    /// <summary>
    /// Sets one control down or up, then steps once so the game sees that state before the next
    /// change. Keys live in a set and gamepad buttons in an array of flags, hence the two routes.
    /// </summary>
    static void Hold(Confirm c, bool down)
    {
        switch (c)
        {
            case Confirm.Enter: Key(Engine.Key.Enter, down); break;
            case Confirm.Space: Key(Engine.Key.Space, down); break;
            default: Input.Injected.gamepadButtons[(int)GamepadButton.South] = down; break;
        }
        GameFixture.Step();
    }

    /// <summary>
    /// Only changes the injected state; the caller has to step the game afterwards.
    /// </summary>
    static void Key(Engine.Key key, bool down)
    {
        if (down) Input.Injected.keysDown.Add(key);
        else Input.Injected.keysDown.Remove(key);
    }

    /// <summary>
    /// The step between press and release matters: without it the key would be added and removed
    /// before the game could read it.
    /// </summary>
    static void Tap(Engine.Key key)
    {
        Key(key, true);
        GameFixture.Step();
        Key(key, false);
        GameFixture.Step();
    }

    static void Tap(Confirm c)
    {
        Hold(c, true);
        Hold(c, false);
    }

    static ButtonNavigation Navigation(GameFixture f) => ScreenTour.Navigation();

    [Theory]
    [InlineData(Confirm.Enter)]
    [InlineData(Confirm.Space)]
    [InlineData(Confirm.GamepadSouth)]
    public void A_first_confirm_focuses_play_and_a_second_one_starts_the_run_when_let_go(Confirm confirm)
    {
        using var f = new GameFixture(level: 1);
        var navigation = Navigation(f);
        Assert.Null(navigation.focus);

        Tap(confirm);
        Assert.Same(Home(f).bPlay, navigation.focus);
        Assert.Equal(GameStates.Home, f.game.state);

        // Press and release are checked apart, because the run must start on the release: the
        // state is still Home while the control is down.
        Hold(confirm, true);
        Assert.Equal(GameStates.Home, f.game.state);
        Hold(confirm, false);
        Assert.Equal(GameStates.Playing, f.game.state);

        // During the run the keys hold time; the focus stands aside.
        Tap(confirm);
        Assert.Null(navigation.focus);
        Input.Injected.gamepadButtons[(int)GamepadButton.South] = false;
    }

    [Fact]
    public void Keys_typed_into_a_selected_text_field_press_no_button()
    {
        using var f = new GameFixture(level: 1);
        var field = UiFactory.InputField(Home(f).transform, "Name", "name");
        GameFixture.Step();
        EventSystem.current!.SetSelectedGameObject(field.gameObject);

        // One confirm would only focus play and a second would start the run, so three taps would
        // show either effect if the text field let them through.
        for (int i = 0; i < 3; i++) Tap(Confirm.Space);
        Assert.Null(Navigation(f).focus);
        Assert.Equal(GameStates.Home, f.game.state);

        EventSystem.current.SetSelectedGameObject(null);
        Tap(Confirm.Space);
        Assert.Same(Home(f).bPlay, Navigation(f).focus);
    }

    [Fact]
    public void Arrows_move_between_the_offered_cards_and_confirm_buys_the_focused_one()
    {
        using var f = new GameFixture(level: 2, rewardedFills: true);
        var offer = Home(f).bonuses;
        // The order of bonusIndexes need not match the places on screen, so the two cards are
        // sorted by their horizontal centre; cards[0] is the left one, which the arrow checks
        // below rely on.
        var cards = new[] { offer.cards[offer.bonusIndexes[0]], offer.cards[offer.bonusIndexes[1]] }
            .OrderBy(c => c.rectTransform.screenRect.center.X).ToArray();
        // The cards are not relied on to be pressable at once, so the test waits for both before
        // sending any key.
        Assert.True(GameFixture.StepUntil(() => cards.All(c => c.interactable), 3f));
        var navigation = Navigation(f);

        // The first press focuses the screen's largest button: of the two cards, the one read first.
        Tap(Engine.Key.Right);
        Assert.Same(cards[0], navigation.focus);
        Tap(Engine.Key.Right);
        Assert.Same(cards[1], navigation.focus);
        Tap(Engine.Key.Left);
        Assert.Same(cards[0], navigation.focus);
        Tap(Engine.Key.Down);
        Assert.Same(Home(f).bSkins, navigation.focus);
        Tap(Engine.Key.Up);
        Assert.Same(cards[0], navigation.focus);
        Tap(Engine.Key.Tab);
        Assert.Same(cards[1], navigation.focus);

        Tap(Confirm.Enter);
        Assert.True(MediationSdk.IsFullscreenAdShowing(), "confirm on a card shows its rewarded advert");
        Assert.True(GameFixture.StepUntil(() => !MediationSdk.IsFullscreenAdShowing(), 3f));
        GameFixture.Step(2);
        // Tab left the focus on the right-hand card, so that card's bonus, and no other, must be
        // held once the advert has ended.
        Assert.Equal([cards[1].GetComponent<BonusActivation>()!.bonus], Granted(f));
    }
}
