/*
 * Opens the chest room and plays it through clicks, keys and simulated adverts, checking the
 * chests, the gifts and what leaving hands on. The room keeps won bonuses to itself until it is
 * left; SetBonuses then passes them to the bonus manager and sets chestPrev, which makes the next
 * home screen skip its offer. A skin is different: it is unlocked in the saved data as soon as its
 * chest opens. The shared kit opens the room, waits for adverts and arranges their faults, and a
 * rewarded advert must be ready before a paid chest is clicked.
 */
extern alias game;

using System.Numerics;
using Kestrin.Platform;
using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Screens;

using static ChestScreensKit;

/// <summary>
/// The chest room after a fifth level: which chest gives what, what the leave button says, what leaving hands
/// to the bonus store and the home screen, and that a rewarded advert that does not pay changes nothing.
/// </summary>
public sealed class ChestRoomTests
{
    /// <summary>
    /// The checks walk this list, so a bonus missing from it would go unseen. Its order is also the
    /// order of the filtered lists compared below.
    /// </summary>
    static readonly BonusManager.Bonus[] s_bonuses =
    [
        BonusManager.Bonus.Roller, BonusManager.Bonus.Protection, BonusManager.Bonus.Crowd, BonusManager.Bonus.StopTime,
        BonusManager.Bonus.Invincible, BonusManager.Bonus.ChargeAuto, BonusManager.Bonus.RamboMode,
    ];

    /// <summary>
    /// These are the icons a gift or preview shows when no bonus cards have been placed on the home
    /// screen.
    /// </summary>
    static Sprite[] FallbackIcons() => s_bonuses.Select(BonusIcons.Of).ToArray();

    /// <summary>Presses chest <paramref name="i"/>'s button and waits until its gift has been shown.</summary>
    static void OpenChest(GameFixture f, Chest room, int i)
    {
        GameFixture.Click(room.scrolls[i].button);
        // Eight seconds cover the advert of a paid chest as well as the opening itself. The extra
        // step afterwards lets the room refresh its buttons and label.
        Assert.True(GameFixture.StepUntil(() => room.scrolls[i].ui.isUnlocked, 8f), $"chest {i} opened");
        GameFixture.Step();
    }

    /// <summary>
    /// This counts different bonuses, not gifts: two chests that both give Crowd count as 1.
    /// </summary>
    static int WonBonusCount(Chest room) => s_bonuses.Count(room.IsBonusWon);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_chest_is_free_the_next_two_cost_an_advert_and_the_third_gives_the_previewed_skin(bool everySkinUnlocked)
    {
        using var f = new GameFixture(level: 4, rewardedFills: true);
        if (everySkinUnlocked) UnlockEverySkin(f);
        // The selected character is noted before any chest opens, so the end of the test can show
        // that winning a skin does not put it on.
        string selected = f.data.GetCharacter();
        var room = OpenChestRoom(f);
        WaitForRewardedAdvert(f);

        // The skin is kept in a local because its label and sprite are compared again after the
        // third chest has unlocked it.
        var skin = room.skin;
        if (everySkinUnlocked)
        {
            Assert.Null(skin);
            Assert.Contains(room.iPreview.sprite, FallbackIcons());
        }
        else
        {
            Assert.NotNull(skin);
            Assert.False(f.data.IsUnlockCharacter(skin!.label));
            Assert.Same(skin.sprite, room.iPreview.sprite);
        }
        Assert.False(room.bNext.gameObject.activeSelf, "no way out before the first chest");
        // A chest button carries two marks: open for a free chest and video for one that costs an
        // advert. Before the first click all three are free.
        Assert.All(room.scrolls, s => Assert.True(s.button.gameObject.activeSelf && s.open.gameObject.activeSelf && !s.video.gameObject.activeSelf));

        // The first chest: no advert, a bonus.
        GameFixture.Click(room.scrolls[0].button);
        GameFixture.Step();
        Assert.False(MediationSdk.IsFullscreenAdShowing());
        // All buttons go away while a chest is opening, so a second chest cannot be started on top
        // of it. The closed ones come back once the gift has been shown.
        Assert.All(room.scrolls, s => Assert.False(s.button.gameObject.activeSelf));
        Assert.True(GameFixture.StepUntil(() => room.scrolls[0].ui.isUnlocked, 5f));
        GameFixture.Step();
        Assert.Equal(1, room.click);
        Assert.Equal(1, WonBonusCount(room));
        Assert.Contains(room.scrolls[0].ui.iGift.sprite, FallbackIcons());
        Assert.True(room.bNext.gameObject.activeSelf);
        Assert.Equal("No thanks", Label(room.bNext));
        Assert.False(room.scrolls[0].button.gameObject.activeSelf);
        for (int i = 1; i < 3; i++)
            Assert.True(room.scrolls[i].button.gameObject.activeSelf && room.scrolls[i].video.gameObject.activeSelf && !room.scrolls[i].open.gameObject.activeSelf);

        // The second: an advert first, then a bonus; the leave button now reads "Next".
        GameFixture.Click(room.scrolls[1].button);
        GameFixture.Step();
        Assert.True(MediationSdk.IsFullscreenAdShowing(), "the second chest costs a rewarded advert");
        Assert.True(GameFixture.StepUntil(() => room.scrolls[1].ui.isUnlocked, 8f));
        GameFixture.Step();
        Assert.Equal(2, room.click);
        Assert.Equal("Next", Label(room.bNext));

        // The third: an advert, then the previewed skin, unlocked but not selected (a bonus when there is none).
        WaitForRewardedAdvert(f);
        // The count is taken just before the third chest, so the later comparison shows that the
        // skin came instead of a bonus, not along with one.
        int bonusesBefore = WonBonusCount(room);
        GameFixture.Click(room.scrolls[2].button);
        GameFixture.Step();
        Assert.True(MediationSdk.IsFullscreenAdShowing(), "the third chest costs a rewarded advert");
        Assert.True(GameFixture.StepUntil(() => room.scrolls[2].ui.isUnlocked, 8f));
        GameFixture.Step();
        Assert.Equal(3, room.click);
        if (everySkinUnlocked)
        {
            Assert.Contains(room.scrolls[2].ui.iGift.sprite, FallbackIcons());
            // The range allows for repeated draws: three chests can give three different bonuses,
            // or the same one three times, which counts as 1.
            Assert.InRange(WonBonusCount(room), 1, 3);
        }
        else
        {
            Assert.True(f.data.IsUnlockCharacter(skin!.label));
            Assert.Same(skin.sprite, room.scrolls[2].ui.iGift.sprite);
            Assert.Equal(bonusesBefore, WonBonusCount(room));
        }
        Assert.Equal(selected, f.data.GetCharacter());
        Assert.All(room.scrolls, s => Assert.False(s.button.gameObject.activeSelf));
        Assert.True(room.bNext.gameObject.activeSelf);
        Assert.Equal("Next", Label(room.bNext));
        f.AssertNoExceptions();
    }

    [Fact]
    public void Opening_a_chest_turns_its_lid_open_and_lifts_the_gift_out_then_puts_the_gift_away()
    {
        using var f = new GameFixture(level: 4);
        var room = OpenChestRoom(f);
        var chest = room.scrolls[0].ui;
        var gift = chest.iGift.transform.parent!;
        var rest = gift.position;
        // The point lies on the lid's front edge in the lid's own space. Taking its world position
        // before and after the click turns the lid's rotation into a movement that can be
        // measured.
        var lidFront = chest._cylinder.TransformPoint(new Vector3(0, 0, -ChestMeshes.Depth));

        GameFixture.Click(room.scrolls[0].button);
        // The wait ends shortly after the lid and the rise are done. It must stay shorter than the
        // whole opening, because the gift is hidden once the chest counts as unlocked.
        GameFixture.Seconds(ChestOpen.LidOpenSeconds + ChestOpen.GiftRiseSeconds + 0.2f);

        var openFront = chest._cylinder.TransformPoint(new Vector3(0, 0, -ChestMeshes.Depth));
        // Turned 135° about the hinge: the front edge is up and behind the hinge.
        Assert.True(openFront.Y > lidFront.Y + 0.8f, $"the lid's front edge rose from {lidFront.Y:0.00} to {openFront.Y:0.00}");
        Assert.True(openFront.Z > chest._cylinder.position.Z + 0.8f, "the lid swung back over the hinge");
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1; without it a correct lid could give -1 and fail.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Vec.Euler(ChestOpen.LidOpenAngle, 0f, 0f), chest._cylinder.localRotation)), 1e-4f);
        Assert.True(Vector3.Distance(gift.position, chest.giftShowcase.position) < 0.05f, "the gift reached the showcase point");
        Assert.True(gift.gameObject.activeInHierarchy);
        // Nearer the room's camera than the chest: it shows in front of the row.
        var camera = room._background.GetComponentInChildren<Camera>()!;
        // The Z of a screen point is the distance in front of the camera, so a smaller value is
        // nearer. The gift has to come at least 3 units closer than where it lay.
        Assert.True(camera.WorldToScreenPoint(gift.position).Z < camera.WorldToScreenPoint(rest).Z - 3f);

        Assert.True(GameFixture.StepUntil(() => chest.isUnlocked, 2f));
        Assert.False(gift.gameObject.activeSelf);
    }

    [Fact]
    public void The_room_draws_with_its_own_camera_and_leaving_rebuilds_the_level_and_puts_the_set_away()
    {
        using var f = new GameFixture(level: 4);
        // The old map is kept in a local because the fixture's own map changes when home builds a
        // new level.
        var oldMap = f.map;
        var room = OpenChestRoom(f);
        // The local still holds its reference, so the test relies on the engine's own comparison,
        // which treats a destroyed object as null. A pattern test with "is null" would not see it.
        Assert.True(oldMap == null, "the level map is gone while the room is open");
        Assert.True(room._background.activeSelf);
        var camera = room._background.GetComponentInChildren<Camera>()!;
        Assert.True(camera.isActiveAndEnabled);
        // Each chest's button hangs under its own chest, left to right.
        var xs = room.scrolls.Select(s => GameFixture.InputCentre(s.button).X).ToArray();
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2], string.Join(", ", xs));
        // The button must stand within two pixels of the point where the room's camera shows the
        // foot of its chest, which ties the flat interface to the 3D set.
        for (int i = 0; i < 3; i++)
            Assert.Equal(camera.WorldToScreenPoint(room.GetComponent<ChestRoomView>()!.chestFeet[i].position).X, xs[i], 2f);

        OpenChest(f, room, 0);
        GameFixture.Click(room.bNext);
        GameFixture.Step();

        Assert.Equal(GameStates.Home, f.game.state);
        Assert.False(room.gameObject.activeSelf);
        Assert.False(room._background.activeSelf);
        Assert.True(f.game.map != null, "home built a new level");
        f.AssertNoExceptions();
    }

    [Fact]
    public void Leaving_hands_each_won_bonus_to_the_bonus_store_and_the_next_home_skips_the_offer_once()
    {
        using var f = new GameFixture(level: 4, rewardedFills: true);
        // The cards are placed before the room opens, and the returned table gives the icon
        // expected for each bonus.
        var icons = PlaceBonusCards(f);
        GameFixture.Step();
        var room = OpenChestRoom(f);
        WaitForRewardedAdvert(f);
        OpenChest(f, room, 0);
        OpenChest(f, room, 1);

        var won = s_bonuses.Where(room.IsBonusWon).ToArray();
        // Two chests give one bonus or two, because both may draw the same one.
        Assert.InRange(won.Length, 1, 2);
        // The gifts show the icons of the home screen's cards.
        Assert.Contains(room.scrolls[0].ui.iGift.sprite, won.Select(b => icons[b]));
        Assert.Contains(room.scrolls[1].ui.iGift.sprite, won.Select(b => icons[b]));

        GameFixture.Click(room.bNext);
        GameFixture.Step();

        Assert.Equal(GameStates.Home, f.game.state);
        // The comparison runs over the whole list, so it also fails if the manager holds a bonus
        // that was not won.
        foreach (var b in s_bonuses) Assert.Equal(won.Contains(b), f.game.bonusManager.GetBonus(b));
        Assert.All(s_bonuses, b => Assert.False(room.IsBonusWon(b)));
        var home = f.game.menuHome;
        Assert.False(home.bonuses!.gameObject.activeSelf, "the offer is skipped after the chest room");
        Assert.True(home.bPlay.gameObject.activeSelf);
        // The flag has already been used up by this return home, which is why only one offer is
        // skipped.
        Assert.False(home.chestPrev);

        // The next home makes the offer again.
        f.Play();
        // A lost run followed by Home makes the second return, now without a visit to the chest
        // room.
        f.game.Lose();
        GameFixture.Step();
        f.game.state = GameStates.Home;
        GameFixture.Step();
        Assert.True(home.bonuses.gameObject.activeSelf, "the home after that offers the bonuses again");
        f.AssertNoExceptions();
    }

    [Fact]
    public void The_same_bonus_won_twice_is_handed_over_once()
    {
        using var f = new GameFixture(level: 4);
        var room = OpenChestRoom(f);
        // OnGift only builds the action for a gift; the second pair of parentheses runs it.
        // Calling it directly forces a duplicate without depending on the random draw.
        room.OnGift(BonusManager.Bonus.Crowd, null)();
        room.OnGift(BonusManager.Bonus.Crowd, null)();
        // Both gifts count as opened chests although only one bonus is recorded.
        Assert.Equal(2, room.click);
        Assert.Equal([BonusManager.Bonus.Crowd], s_bonuses.Where(room.IsBonusWon));

        room.SetBonuses();
        Assert.True(f.game.menuHome.chestPrev);
        Assert.Equal([BonusManager.Bonus.Crowd], s_bonuses.Where(f.game.bonusManager.GetBonus));

        // Nothing is left to hand over a second time.
        f.game.menuHome.chestPrev = false;
        // Flag and manager are both cleared by hand, so anything a second SetBonuses handed over
        // would show up in the checks below.
        f.game.bonusManager.ResetBonuses();
        room.SetBonuses();
        Assert.False(f.game.menuHome.chestPrev);
        Assert.DoesNotContain(s_bonuses, f.game.bonusManager.GetBonus);
    }

    [Theory]
    [InlineData(Advert.Unavailable)]
    [InlineData(Advert.Fails)]
    [InlineData(Advert.ClosedEarly)]
    public void A_rewarded_advert_that_does_not_pay_leaves_the_chest_closed_and_the_room_usable(Advert advert)
    {
        using var f = new GameFixture(level: 4, rewardedFills: advert != Advert.Unavailable);
        var room = OpenChestRoom(f);
        OpenChest(f, room, 0);
        if (advert != Advert.Unavailable) WaitForRewardedAdvert(f);
        // The fault is arranged after the free chest and after the wait, so it meets the advert of
        // the second chest and not an earlier step.
        Arrange(advert);

        GameFixture.Click(room.scrolls[1].button);
        Finish(advert);
        // Four seconds give a chest that had wrongly begun to open the time to show it.
        GameFixture.Seconds(4f);

        var chest = room.scrolls[1];
        Assert.False(chest.ui.isUnlocked);
        // The identity rotation is the closed lid, so the lid has not moved or has not stayed
        // open.
        Assert.Equal(Quaternion.Identity, chest.ui._cylinder.localRotation);
        Assert.True(chest.button.gameObject.activeSelf && chest.button.IsInteractable());
        Assert.True(room.scrolls[2].button.gameObject.activeSelf);
        // An unpaid click does not count, which is also why the leave button still reads "No
        // thanks" and not "Next".
        Assert.Equal(1, room.click);
        Assert.True(room.bNext.gameObject.activeSelf);
        Assert.Equal("No thanks", Label(room.bNext));
        // The room belongs to the Win state, so staying there means that the failed advert did not
        // send the player home.
        Assert.Equal(GameStates.Win, f.game.state);
        f.AssertNoExceptions();
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("gamepad")]
    public void The_keyboard_and_gamepad_open_the_focused_chest(string control)
    {
        using var f = new GameFixture(level: 4);
        var room = OpenChestRoom(f);
        var nav = ScreenTour.Navigation();
        void Confirm()
        {
            // The other two control names are parsed as key names, so each must match a member of
            // the Key enumeration exactly.
            if (control == "gamepad") PressGamepad(GamepadButton.South);
            else PressKey(Enum.Parse<Kestrin.Engine.Key>(control));
        }
        // The first press shows the focus on the first chest; the second opens it.
        Confirm();
        Assert.Same(room.scrolls[0].button, nav.focus);
        Assert.False(room.scrolls[0].ui.isUnlocked);
        Confirm();
        Assert.True(GameFixture.StepUntil(() => room.scrolls[0].ui.isUnlocked, 5f), "the first chest opened");
        GameFixture.Step();
        // The focus moved on to the nearest chest still closed, then along the row and down to the leave button;
        // Escape does nothing here (the room has no back button).
        Assert.Same(room.scrolls[1].button, nav.focus);
        // Neither the state nor the room may change, and the focus must survive as well, since the
        // next key moves on from the second chest.
        PressKey(Kestrin.Engine.Key.Escape);
        Assert.Equal(GameStates.Win, f.game.state);
        Assert.True(room.gameObject.activeSelf);
        PressKey(Kestrin.Engine.Key.Right);
        Assert.Same(room.scrolls[2].button, nav.focus);
        PressKey(Kestrin.Engine.Key.Down);
        Assert.Same(room.bNext, nav.focus);
        // Up leads to the middle chest although Down came from the third, so the way back is not a
        // retraced step.
        PressKey(Kestrin.Engine.Key.Up);
        Assert.Same(room.scrolls[1].button, nav.focus);
    }
}
