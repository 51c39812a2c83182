/*
 * Drives the home screen's bonus offer through real clicks and simulated adverts, and reads the
 * result from the bonus manager. Slot and SlotBonus turn one of the two offered slots into its
 * card, Buy takes a card through a full advert, and RunAndComeHome plays a short run, so a test
 * can follow a purchase across several returns home. Adverts come from the mediation SDK's test
 * settings, which must be set before the advert they are meant for is loaded or shown. Granted is
 * the common measure: it lists what the manager holds at that moment.
 */
extern alias game;

using Kestrin.Engine;
using Kestrin.Platform;
using Kestrin.Toolhouse;
using Bonus = Kestrin.BonusManager.Bonus;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Screens;

/// <summary>
/// The bonus offer before a run: which cards are drawn, what a rewarded advert buys and for how long, and
/// what a failed, missing or early-closed advert leaves behind.
/// </summary>
public sealed class BonusOfferTests
{
    static Bonuses Offer(GameFixture f) => f.game.menuHome.bonuses;

    /// <summary>
    /// The unit id comes from the same configuration template on each read, and the tests use it as
    /// the key for the SDK's per-unit settings.
    /// </summary>
    static string RewardedUnit => KSManagerTemplate.LoadConfig().AndroidRewarded!;

    /// <summary>The bonuses the manager grants, in enumeration order.</summary>
    static Bonus[] Granted(GameFixture f)
    {
        var list = new List<Bonus>();
        // The loop relies on Roller being the first bonus and Count standing just after the last.
        // A bonus added between them is picked up without a change here.
        for (var b = Bonus.Roller; b < Bonus.Count; b++)
            if (f.game.bonusManager.GetBonus(b)) list.Add(b);
        return list.ToArray();
    }

    /// <summary>
    /// The lookup has two steps: bonusIndexes turns a slot into a card index, and that index picks
    /// the card. With bonusIndexes at 4 and 1, slot 0 is cards[4]. An empty slot holds -1, so call
    /// this only for a slot that has a card.
    /// </summary>
    static Button Slot(GameFixture f, int slot) => Offer(f).cards[Offer(f).bonusIndexes[slot]];

    static Bonus SlotBonus(GameFixture f, int slot) => Offer(f).Card(Offer(f).bonusIndexes[slot]).bonus;

    /// <summary>
    /// Both halves are needed: the panel must be visible and play must be switched off. A purchase
    /// reveals play, which makes this false whatever the panel does.
    /// </summary>
    static bool Offering(GameFixture f) =>
        Offer(f).gameObject.activeInHierarchy && !f.game.menuHome.bPlay.gameObject.activeSelf;

    /// <summary>Waits for a rewarded advert, clicks the card of <paramref name="slot"/> and lets the advert play to its reward.</summary>
    static Bonus Buy(GameFixture f, int slot)
    {
        var card = Slot(f, slot);
        Assert.True(GameFixture.StepUntil(() => card.interactable, 3f), "a rewarded advert became ready");
        // The bonus is read before the click, while the slot still surely refers to the card being
        // bought.
        var bonus = SlotBonus(f, slot);
        GameFixture.Click(card);
        Assert.True(MediationSdk.IsFullscreenAdShowing(), "the card's click shows a rewarded advert");
        Assert.True(GameFixture.StepUntil(() => !MediationSdk.IsFullscreenAdShowing(), 3f), "the rewarded advert closed by itself");
        // The reward is handled in the steps after the advert closes, so callers can check Granted
        // as soon as this returns.
        GameFixture.Step(2);
        return bonus;
    }

    /// <summary>Plays the run that follows (the play button or the decline button starts it) and comes home.</summary>
    static void RunAndComeHome(GameFixture f)
    {
        var home = f.game.menuHome;
        // The button is chosen once, before the wait. When play is hidden the decline button is
        // taken, and the wait below covers the delay before it is revealed.
        var start = home.bPlay.gameObject.activeInHierarchy ? home.bPlay : Offer(f).bNo;
        Assert.True(GameFixture.StepUntil(() => start.gameObject.activeInHierarchy, 3f), "a button starts the run");
        GameFixture.Click(start);
        Assert.Equal(GameStates.Playing, f.game.state);
        GameFixture.Step(5);
        // Setting the state by hand ends the run without a win or a loss. The step after it lets
        // the home screen react, which is where a bonus is kept or dropped.
        f.game.state = GameStates.Home;
        GameFixture.Step();
    }

    /// <summary>
    /// The lists leave 7, 6, 4 and 2 of the seven cards, down to the smallest number that can still
    /// fill both slots.
    /// </summary>
    public static TheoryData<Bonus[]> Exclusions => new()
    {
        Array.Empty<Bonus>(),
        new[] { Bonus.Roller },
        new[] { Bonus.Roller, Bonus.RamboMode, Bonus.StopTime },
        // Only two cards left: both must be offered, every time.
        new[] { Bonus.Protection, Bonus.Crowd, Bonus.StopTime, Bonus.Invincible, Bonus.ChargeAuto },
    };

    [Theory]
    [MemberData(nameof(Exclusions))]
    public void The_two_cards_offered_are_always_different_and_never_excluded_by_the_map(Bonus[] excluded)
    {
        using var f = new GameFixture(level: 2);
        f.map.excludedBonus.Clear();
        f.map.excludedBonus.AddRange(excluded);
        var offer = Offer(f);
        var seen = new HashSet<Bonus>();
        for (int seed = 0; seed < 300; seed++)
        {
            // A fixed seed for each draw makes a failure repeatable; the seed is named in the
            // message.
            Rng.InitState(seed);
            // Each round clears the last draw before it makes a new one on the same offer object,
            // so 300 draws need only one fixture.
            offer.Reset();
            offer.Activate();
            int a = offer.bonusIndexes[0], b = offer.bonusIndexes[1];
            Assert.True(a >= 0 && b >= 0 && a != b, $"seed {seed}: slots {a} and {b}");
            // Both lists are sorted because cards come in panel order and slots in draw order.
            // Equal lists mean that the visible cards are exactly the two in the slots.
            var shown = offer.cards.Where(c => c.gameObject.activeSelf).Select(c => c.GetComponent<BonusActivation>()!.bonus).OrderBy(x => x).ToArray();
            var offered = new[] { offer.Card(a).bonus, offer.Card(b).bonus }.OrderBy(x => x).ToArray();
            Assert.Equal(offered, shown);
            Assert.DoesNotContain(shown, excluded.Contains);
            seen.UnionWith(shown);
        }
        // Over many draws every card the map allows turns up.
        Assert.Equal(7 - excluded.Length, seen.Count);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_map_that_leaves_one_card_offers_it_alone_and_the_player_can_still_decline()
    {
        using var f = new GameFixture(level: 2);
        f.map.excludedBonus.Clear();
        // Six of the seven bonuses are excluded, so the draw has no choice but RamboMode.
        f.map.excludedBonus.AddRange([Bonus.Roller, Bonus.Protection, Bonus.Crowd, Bonus.StopTime, Bonus.Invincible, Bonus.ChargeAuto]);
        var offer = Offer(f);
        offer.Reset();
        offer.Activate();

        Assert.Equal(Bonus.RamboMode, offer.Card(offer.bonusIndexes[0]).bonus);
        // A slot that no card could fill holds -1, so code that reads bonusIndexes must check it
        // before using it as an index.
        Assert.Equal(-1, offer.bonusIndexes[1]);
        Assert.Single(offer.cards, c => c.gameObject.activeSelf);
        GameFixture.Seconds(Bonuses.NoDelay + 0.1f);
        Assert.True(offer.bNo.gameObject.activeInHierarchy);
        GameFixture.Click(offer.bNo);
        Assert.Equal(GameStates.Playing, f.game.state);
    }

    [Fact]
    public void A_bought_bonus_lasts_for_the_next_two_runs_and_then_a_new_offer_is_made()
    {
        using var f = new GameFixture(level: 2, rewardedFills: true);
        Assert.True(Offering(f));
        // The decline button starts hidden and appears only after NoDelay, so it cannot be checked
        // for right after the offer opens.
        Assert.False(Offer(f).bNo.gameObject.activeSelf);

        var bought = Buy(f, 0);
        Assert.Equal([bought], Granted(f));
        Assert.True(f.game.menuHome.bPlay.gameObject.activeInHierarchy, "a purchase reveals play");
        Assert.False(Offer(f).bNo.gameObject.activeSelf);
        // The wait runs past NoDelay on purpose: a reveal that was still pending would have fired
        // by now.
        GameFixture.Seconds(Bonuses.NoDelay + 0.5f);
        Assert.False(Offer(f).bNo.gameObject.activeSelf, "a purchase cancels the decline button's reveal");
        Assert.True(Offer(f).Card(Offer(f).bonusIndexes[0]).active!.activeSelf, "the bought card shows its mark");

        RunAndComeHome(f);
        Assert.False(Offering(f), "the first return home makes no offer");
        Assert.True(f.game.menuHome.bPlay.gameObject.activeInHierarchy);
        // The bonus is still held after the first run, which is what carries it into the second.
        // It is cleared on the second return home, together with the new offer.
        Assert.Equal([bought], Granted(f));

        RunAndComeHome(f);
        Assert.True(Offering(f), "the second return home makes a new offer");
        Assert.Empty(Granted(f));
        f.AssertNoExceptions();
    }

    [Fact]
    public void Buying_both_cards_grants_both_bonuses_for_both_runs()
    {
        using var f = new GameFixture(level: 2, rewardedFills: true);
        var first = Buy(f, 0);
        var second = Buy(f, 1);
        // Slots are drawn in no fixed order, while Granted follows the enumeration, so the pair is
        // sorted before it is compared.
        var both = new[] { first, second }.OrderBy(b => b).ToArray();
        Assert.Equal(both, Granted(f));

        RunAndComeHome(f);
        Assert.False(Offering(f));
        Assert.Equal(both, Granted(f));

        RunAndComeHome(f);
        Assert.True(Offering(f));
        Assert.Empty(Granted(f));
    }

    [Fact]
    public void A_bought_card_plays_no_second_advert()
    {
        using var f = new GameFixture(level: 2, rewardedFills: true);
        Buy(f, 0);
        var card = Slot(f, 0);
        // Waiting until the card can be pressed again proves that another advert is ready. That no
        // advert opens then follows from the purchase, not from a lack of adverts.
        Assert.True(GameFixture.StepUntil(() => card.interactable, 3f));
        GameFixture.Click(card);
        Assert.False(MediationSdk.IsFullscreenAdShowing());
    }

    public enum Fault { NoAdvert, ShowFails, ClosedEarly }

    [Theory]
    [InlineData(Fault.NoAdvert)]
    [InlineData(Fault.ShowFails)]
    [InlineData(Fault.ClosedEarly)]
    public void A_rewarded_advert_that_pays_nothing_grants_nothing_and_decline_starts_a_plain_run(Fault fault)
    {
        using var f = new GameFixture(level: 2, rewardedFills: fault != Fault.NoAdvert);
        var unit = MediationSdk.testSettings.ForUnit(RewardedUnit);
        if (fault == Fault.ShowFails) unit.displayFails = true;
        // Thirty seconds is far longer than the half second waited below, so the advert cannot
        // reach its reward before the close button is pressed.
        if (fault == Fault.ClosedEarly) unit.creativeSeconds = 30f;
        var offer = Offer(f);
        var card = Slot(f, 0);

        if (fault == Fault.NoAdvert)
        {
            GameFixture.Seconds(0.5f);
            Assert.False(card.interactable);
            // The click is sent although the card is disabled, to show that it has no effect.
            GameFixture.Click(card);
        }
        else
        {
            Assert.True(GameFixture.StepUntil(() => card.interactable, 3f));
            GameFixture.Click(card);
            if (fault == Fault.ClosedEarly)
            {
                Assert.True(MediationSdk.IsFullscreenAdShowing());
                GameFixture.Seconds(0.5f);
                // The overlay is not part of the scene's interface, so the press goes to a window
                // position worked out from the current screen size.
                GameFixture.Press(AdOverlayLayout.CloseButton(Screen.width, Screen.height).center);
                GameFixture.Release();
                Assert.False(MediationSdk.IsFullscreenAdShowing(), "the close button ended the advert");
            }
            GameFixture.Step(3);
        }

        Assert.Empty(Granted(f));
        Assert.False(offer.Card(offer.bonusIndexes[0]).isActivated);
        Assert.False(f.game.menuHome.bPlay.gameObject.activeSelf);
        // A failed advert must leave the reveal timer running; without it the player would have
        // neither play nor decline.
        Assert.True(GameFixture.StepUntil(() => offer.bNo.gameObject.activeInHierarchy, Bonuses.NoDelay + 0.5f), "the decline button is still revealed");
        GameFixture.Click(offer.bNo);
        Assert.Equal(GameStates.Playing, f.game.state);
        // Checked again after the start, since beginning a run must not grant the bonus late.
        Assert.Empty(Granted(f));
        f.AssertNoExceptions();
    }

    [Fact]
    public void Cards_can_be_pressed_only_while_a_rewarded_advert_is_ready()
    {
        using var f = new GameFixture(level: 2);
        var offer = Offer(f);
        GameFixture.Seconds(1f);
        var shown = offer.cards.Where(c => c.gameObject.activeInHierarchy).ToArray();
        Assert.Equal(2, shown.Length);
        Assert.All(shown, c => Assert.False(c.interactable));

        // The same offer once a rewarded advert has loaded.
        MediationSdk.testSettings.adUnits[RewardedUnit] = new AdUnitTestSettings { fill = FillMode.Always };
        // The unit's fill setting is in place before this request, so the load is answered with an
        // advert.
        f.hub.adsManager!.LoadRewardedAd();
        Assert.True(GameFixture.StepUntil(() => f.hub.adsManager!.IsRewardedAdReady(), 5f), "a rewarded advert loaded");
        GameFixture.Step();
        Assert.All(shown, c => Assert.True(c.interactable));
    }
}
