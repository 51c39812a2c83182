using Kestrin.Engine;

namespace Kestrin.Game.Tests.Screens;

using static ChestScreensKit;

/// <summary>
/// The daily key-chest button of the home screen: shown once per local calendar day, whatever the stored date
/// says (missing, today, yesterday, unreadable, in the future); pressing it opens the key chests and uses up
/// the day.
/// </summary>
public sealed class DailyChestTests
{
    static readonly DateTime Now = new(2026, 12, 25, 18, 30, 0, DateTimeKind.Local);

    static DailyChestButton PlaceButton(GameFixture f, DateTime now)
    {
        // The home screen's own button, on the test's clock.
        var daily = f.game.menuHome.GetComponentsInChildren<DailyChestButton>(true).Single();
        daily.clock = () => now;
        daily.Refresh();
        GameFixture.Step();
        return daily;
    }

    [Theory]
    [InlineData(null, true)]                 // first start: nothing stored
    [InlineData("2026-12-25", false)]         // claimed today
    [InlineData("2026-12-24", true)]          // claimed yesterday
    [InlineData("2025-12-25", true)]          // the same day a year ago
    [InlineData("2027-01-03", true)]          // a date ahead of the clock (the clock was turned back)
    [InlineData("25/12/2026", true)]          // hand-edited, unreadable
    [InlineData("", true)]
    public void The_button_shows_unless_the_chests_were_opened_on_todays_date(string? stored, bool shown)
    {
        using var f = new GameFixture(level: 2);
        if (stored is not null) ADataManager.SetString(DataManager.DAILYCHEST, stored);
        var daily = PlaceButton(f, Now);

        Assert.Equal(shown, daily.isAvailable);
        Assert.Equal(shown, daily.button.gameObject.activeInHierarchy);
        var warnings = f.log.Entries.Count(e => e.message.Contains("[DailyChest]", StringComparison.Ordinal));
        Assert.Equal(stored is { Length: > 0 } && DailyChestButton.ParseDate(stored) is null ? 1 : 0, warnings);
        GameFixture.Seconds(3f);
        Assert.Equal(warnings, f.log.Entries.Count(e => e.message.Contains("[DailyChest]", StringComparison.Ordinal)));
        f.AssertNoExceptions();
    }

    [Fact]
    public void Pressing_opens_the_key_chests_uses_up_the_day_and_the_next_day_brings_it_back()
    {
        using var f = new GameFixture(level: 2);
        var daily = PlaceButton(f, Now);
        var rect = daily.GetComponent<RectTransform>()!;
        Assert.Equal(DailyChestButtonBuilder.Anchor, rect.anchorMin);
        Assert.Equal(DailyChestButtonBuilder.Offset, rect.anchoredPosition);

        GameFixture.Click(daily.button);

        var chests = f.game.menuKeyChests;
        Assert.True(chests.gameObject.activeSelf, "the key chests opened");
        Assert.Equal(3, chests.nbKeys);
        Assert.Equal("2026-12-25", f.data.GetDailyChestDate());
        Assert.False(daily.button.gameObject.activeSelf);

        // Later the same day nothing opens, even by a direct call.
        chests.Hide();
        var evening = Now.AddHours(5);
        daily.clock = () => evening;
        daily.Open();
        Assert.False(chests.gameObject.activeSelf);
        Assert.False(daily.button.gameObject.activeSelf);

        // Past midnight it is back, without the home screen being rebuilt.
        var tomorrow = new DateTime(2026, 12, 26, 0, 1, 0, DateTimeKind.Local);
        daily.clock = () => tomorrow;
        GameFixture.Seconds(1.2f);
        Assert.True(daily.button.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("K")]
    [InlineData("gamepad")]
    public void The_keyboard_and_gamepad_open_the_days_chests_from_the_home_screen(string control)
    {
        using var f = new GameFixture(level: 2);
        PlaceButton(f, Now);
        if (control == "gamepad") PressGamepad(GamepadButton.North);
        else PressKey(Kestrin.Engine.Key.K);
        Assert.True(f.game.menuKeyChests.gameObject.activeSelf);
        Assert.Equal("2026-12-25", f.data.GetDailyChestDate());
    }
}
