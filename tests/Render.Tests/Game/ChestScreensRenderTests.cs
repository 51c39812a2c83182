/*
 * Plays the chest room and the key chests through ChestScreensRun and checks the screenshots by
 * colour inside the rectangles that the game wrote for its objects. RoomRun and KeysRun pair a
 * script with a window size and a language; a run is kept under its scene, size and language, so
 * the language tests reuse the runs of the larger tests. Those larger tests follow one run from
 * picture to picture, while the language tests compare the same picture between English and
 * Russian. Share, ShareOutside and CountDifferences turn pixels into the numbers that the
 * assertions judge.
 */
namespace Kestrin.Render.Tests.Game;

/// <summary>
/// The chest room and the key chests as a player reaches and plays them in the window, at a phone-shaped
/// portrait size and a landscape desktop size, in English and Russian. The chest room: three closed chests
/// with their buttons and the prize, a chest opened with its gift risen above the row, all three open with
/// the leave button (the second by mouse and a rewarded advert, the third with the keys: Enter, an arrow, Enter). The key chests:
/// opened from the home screen's daily button, three keys spent, two refills, all nine chests open.
/// </summary>
public sealed class ChestScreensRenderTests
{
    /// <summary>
    /// MOVE is a placeholder that RoomRun replaces in both the keyDown and the keyUp step. The 2.7
    /// second wait has to end while the first gift is still risen, because room-one-open.png is
    /// searched for its card. The 5.5 second waits let the second and third chests finish before
    /// the next input or picture.
    /// </summary>
    const string RoomScript = """
        [
          { "do": "waitFor", "object": "Canvas/MenuChestRoom/Chest0", "seconds": 10 },
          { "do": "wait", "seconds": 0.5 },
          { "do": "screenshot", "file": "room-closed.png" },
          { "do": "press", "object": "Canvas/MenuChestRoom/Chest0" },
          { "do": "wait", "seconds": 2.7 },
          { "do": "screenshot", "file": "room-one-open.png" },
          { "do": "waitFor", "object": "Canvas/MenuChestRoom/Next", "seconds": 5 },
          { "do": "press", "object": "Canvas/MenuChestRoom/Chest1" },
          { "do": "wait", "seconds": 5.5 },
          { "do": "keyDown", "key": "Enter" }, { "do": "wait", "seconds": 0.1 }, { "do": "keyUp", "key": "Enter" },
          { "do": "wait", "seconds": 0.3 },
          { "do": "keyDown", "key": "MOVE" }, { "do": "wait", "seconds": 0.1 }, { "do": "keyUp", "key": "MOVE" },
          { "do": "wait", "seconds": 0.3 },
          { "do": "keyDown", "key": "Enter" }, { "do": "wait", "seconds": 0.1 }, { "do": "keyUp", "key": "Enter" },
          { "do": "wait", "seconds": 5.5 },
          { "do": "screenshot", "file": "room-all-open.png" },
          { "do": "press", "object": "Canvas/MenuChestRoom/Next" },
          { "do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 5 },
          { "do": "wait", "seconds": 0.5 },
          { "do": "screenshot", "file": "room-home.png" }
        ]
        """;

    /// <summary>
    /// Chests 0, 4 and 8 use up the first three keys, 1, 2 and 3 the first refill, and 5, 6 and 7
    /// the second, so each of the nine is pressed once. The 2.5 second waits after MoreKeys give
    /// the advert time to close before the next chest is pressed.
    /// </summary>
    const string KeysScript = """
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/DailyChest/Button", "seconds": 10 },
          { "do": "wait", "seconds": 0.5 },
          { "do": "screenshot", "file": "keys-home.png" },
          { "do": "press", "object": "Canvas/MenuHome/DailyChest/Button" },
          { "do": "wait", "seconds": 0.5 },
          { "do": "screenshot", "file": "keys-fresh.png" },
          { "do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest0" },
          { "do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest4" },
          { "do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest8" },
          { "do": "wait", "seconds": 1.2 },
          { "do": "screenshot", "file": "keys-three.png" },
          { "do": "press", "object": "Canvas/MenuKeyChests/MoreKeys" },
          { "do": "wait", "seconds": 2.5 },
          { "do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest1" },
          { "do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest2" },
          { "do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest3" },
          { "do": "wait", "seconds": 0.5 },
          { "do": "press", "object": "Canvas/MenuKeyChests/MoreKeys" },
          { "do": "wait", "seconds": 2.5 },
          { "do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest5" },
          { "do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest6" },
          { "do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest7" },
          { "do": "wait", "seconds": 1.2 },
          { "do": "screenshot", "file": "keys-all.png" },
          { "do": "press", "object": "Canvas/MenuKeyChests/Back" },
          { "do": "wait", "seconds": 0.5 },
          { "do": "screenshot", "file": "keys-home-after.png" }
        ]
        """;

    /// <summary>
    /// These names choose the file rects-&lt;name&gt;.txt that Rect reads, so they must match the
    /// screen names the game writes.
    /// </summary>
    const string Room = "MenuChestRoom";
    const string Keys = "MenuKeyChests";

    /// <summary>
    /// The room played at <paramref name="size"/>. The first Enter shows the focus on the largest button, the leave
    /// button; one arrow key moves it to the last closed chest (above it in portrait windows, left of it in
    /// landscape ones) and the second Enter opens that chest.
    /// </summary>
    static ChestScreensRun RoomRun(string size, string language) =>
        ChestScreensRun.Of("chest-room", RoomScript.Replace("MOVE", Portrait(size) ? "Up" : "Left", StringComparison.Ordinal), size, language);

    /// <summary>
    /// "540x1170" gives 1170 &gt; 540 and so portrait; a square size would count as landscape and
    /// use the Left key.
    /// </summary>
    static bool Portrait(string size)
    {
        var wh = size.Split('x');
        return int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture) > int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The script is not part of the key under which a run is kept. A second script for the same
    /// scene, size and language would get the first one's pictures, so it needs another scene name
    /// or a wider key.
    /// </summary>
    static ChestScreensRun KeysRun(string size, string language) => ChestScreensRun.Of("key-chests", KeysScript, size, language);

    static bool Green((int r, int g, int b) c) => c.g > c.r + 60 && c.g > c.b + 40;
    static bool Blue((int r, int g, int b) c) => c.b > c.r + 100 && c.b > c.g + 40;
    /// <summary>
    /// Orange and Gold overlap: (230, 160, 40) passes both. Each check therefore relies on its
    /// rectangle to say whether a button, a key or coins are being looked at.
    /// </summary>
    static bool Orange((int r, int g, int b) c) => c.r > 200 && c.g > 100 && c.g < 190 && c.b < 80;
    static bool Gold((int r, int g, int b) c) => c.r > 190 && c.g > 140 && c.b < 120 && c.r > c.b + 120;
    /// <summary>
    /// The blue limits scale with green, which keeps wood apart from bright gold at different light
    /// levels: (160, 100, 50) passes because 50 lies between 30 and 70, while (240, 190, 50) fails
    /// on red and on blue.
    /// </summary>
    static bool Wood((int r, int g, int b) c) => c.r > c.g + 35 && c.r is > 70 and < 225 && c.b > c.g * 0.3 && c.b < c.g * 0.7;
    static bool WoodOrGold((int r, int g, int b) c) => Wood(c) || Gold(c);
    /// <summary>The dark inside of an open chest.</summary>
    static bool Inside((int r, int g, int b) c) => c.r is > 25 and < 90 && c.g < c.r * 0.75 && c.b < c.g + 5 && c.r > c.b + 15;
    /// <summary>The cream card the gift's picture sits on.</summary>
    static bool Cream((int r, int g, int b) c) => c.r > 235 && c.g > 225 && c.b is > 190 and < 245;

    /// <summary>
    /// Trims the inset from each side so that borders and rounded corners weigh less. At 0.15 a
    /// rectangle from (100, 50) to (200, 90) shrinks to (115, 56) to (185, 84). Clamping to the
    /// picture means that a rectangle partly off screen is judged by its visible part.
    /// </summary>
    static double Share(Picture p, (int x0, int y0, int x1, int y1) r, Func<(int r, int g, int b), bool> test, float inset = 0.15f)
    {
        int dx = (int)((r.x1 - r.x0) * inset), dy = (int)((r.y1 - r.y0) * inset);
        return p.Fraction(Math.Max(0, r.x0 + dx), Math.Max(0, r.y0 + dy), Math.Min(p.width, r.x1 - dx), Math.Min(p.height, r.y1 - dy), test);
    }

    /// <summary>The share of the window outside <paramref name="r"/> that passes <paramref name="test"/>.</summary>
    static double ShareOutside(Picture p, (int x0, int y0, int x1, int y1) r, Func<(int r, int g, int b), bool> test)
    {
        int hits = 0, all = 0;
        for (int y = 0; y < p.height; y++)
            for (int x = 0; x < p.width; x++)
            {
                // The right and bottom edges are exclusive, so the skipped area is exactly the
                // rectangle's width times height where it lies in the window.
                if (x >= r.x0 && x < r.x1 && y >= r.y0 && y < r.y1) continue;
                all++;
                if (test(p[x, y])) hits++;
            }
        // A rectangle covering the whole window would leave 0 / 0, which is NaN and fails both
        // comparisons in the room test.
        return (double)hits / all;
    }

    /// <summary>The part of the window above a chest's button where the chest itself shows.</summary>
    static (int, int, int, int) AboveButton((int x0, int y0, int x1, int y1) button)
    {
        // Distances are in button heights so that one rule serves both window sizes. A button 40
        // high with its top at 600 gives the band from 420 to 576. A negative top is clamped later
        // by Share.
        int h = button.y1 - button.y0;
        return (button.x0, button.y0 - (int)(h * 4.5f), button.x1, button.y0 - (int)(h * 0.6f));
    }

    /// <summary>
    /// Run first in each test, so a crashed game reports its exit code, folder and first error
    /// lines instead of a missing picture.
    /// </summary>
    static void AssertRan(ChestScreensRun run) => Assert.True(run.exitCode == 0, run.ToString());

    [RenderTheory]
    [InlineData("540x1170", "EN")]
    [InlineData("540x1170", "RU")]
    [InlineData("1280x720", "EN")]
    [InlineData("1280x720", "RU")]
    public void The_chest_room_shows_closed_chests_then_a_risen_gift_then_all_three_open(string size, string language)
    {
        var run = RoomRun(size, language);
        AssertRan(run);
        var closed = run.Picture("room-closed.png");
        var oneOpen = run.Picture("room-one-open.png");
        var allOpen = run.Picture("room-all-open.png");
        var next = run.Rect(Room, "Canvas/MenuChestRoom/Next");

        for (int i = 0; i < 3; i++)
        {
            var button = run.Rect(Room, $"Canvas/MenuChestRoom/Chest{i}");
            // The bottom tenth is kept free of buttons: the limit is 1053 in a window 1170 high
            // and 648 in one 720 high.
            Assert.True(button.y1 < run.height * 0.9, $"chest {i}'s button reaches into the bottom tenth: {button}");
            Assert.True(Share(closed, button, Green) > 0.5, $"chest {i}: {Share(closed, button, Green):P0} of its button is green");
            double chest = Share(closed, AboveButton(button), WoodOrGold, 0f);
            Assert.True(chest > 0.3, $"chest {i}: wood and gold cover {chest:P0} above its button");
            // Dark wood such as (80, 40, 20) passes Inside as well as Wood, so a closed chest can
            // have a share above zero. The test asks for a rise of 4 points over the closed
            // picture, not for a fixed amount.
            double inside = Share(allOpen, AboveButton(button), Inside, 0f), shut = Share(closed, AboveButton(button), Inside, 0f);
            Assert.True(inside > shut + 0.04, $"chest {i}: the dark inside covers {shut:P1} closed, {inside:P1} open");
            Assert.True(Share(allOpen, button, Green) < 0.05, $"chest {i}'s button still shows once it is open");
        }
        // The rectangle is known even while the button is hidden, so the same place can be checked
        // for blue before and after.
        Assert.True(Share(closed, next, Blue) < 0.05, "the leave button shows before a chest was opened");
        Assert.True(Share(allOpen, next, Blue) > 0.5, $"{Share(allOpen, next, Blue):P0} of the leave button is blue");
        Assert.True(next.y1 < run.height * 0.9, $"the leave button reaches into the bottom tenth: {next}");

        // The gift's cream card, risen in front of the row, shows only while a chest is opening (the prize
        // panel, whose skin may be light, is left out).
        var prize = run.Rect(Room, "Canvas/MenuChestRoom/Prize");
        // Both limits are needed: the first proves that the card appeared, the second that the
        // closed room has no other cream areas that could pass for it.
        double risen = ShareOutside(oneOpen, prize, Cream), before = ShareOutside(closed, prize, Cream);
        Assert.True(risen > 0.01 && before < 0.002, $"the gift's card covers {before:P2} of the closed room, {risen:P2} with a gift risen");
        prize = run.Rect(Room, "Canvas/MenuChestRoom/Prize/Preview");
        // A sum above 300 means more than 100 per channel on average, so a blank dark preview
        // fails.
        Assert.True(Share(closed, prize, c => c.r + c.g + c.b > 300) > 0.1, "the prize picture is missing");
        Assert.Contains("state Home", run.log, StringComparison.Ordinal);
    }

    [RenderTheory]
    [InlineData("540x1170")]
    [InlineData("1280x720")]
    public void The_chest_room_speaks_the_players_language(string size)
    {
        var en = RoomRun(size, "EN");
        var ru = RoomRun(size, "RU");
        AssertRan(en);
        AssertRan(ru);
        // Each text is paired with a picture in which it shows; the leave button's text is taken
        // from room-all-open.png because the button is hidden in room-closed.png.
        foreach (var (path, file) in new[] { ("Canvas/MenuChestRoom/Title", "room-closed.png"), ("Canvas/MenuChestRoom/Chest0/Open", "room-closed.png"), ("Canvas/MenuChestRoom/Next/Text", "room-all-open.png") })
        {
            // The English run's rectangle is used on both pictures, so the comparison covers one
            // and the same area.
            var r = en.Rect(Room, path);
            int differ = CountDifferences(en.Picture(file), ru.Picture(file), r);
            Assert.True(differ > 40, $"{path}: only {differ} pixels differ between English and Russian");
        }
    }

    [RenderTheory]
    [InlineData("540x1170", "EN")]
    [InlineData("540x1170", "RU")]
    [InlineData("1280x720", "EN")]
    [InlineData("1280x720", "RU")]
    public void The_key_chests_open_from_the_daily_button_and_all_nine_give_their_prizes(string size, string language)
    {
        var run = KeysRun(size, language);
        AssertRan(run);
        var home = run.Picture("keys-home.png");
        var fresh = run.Picture("keys-fresh.png");
        var three = run.Picture("keys-three.png");
        var all = run.Picture("keys-all.png");
        var homeAfter = run.Picture("keys-home-after.png");

        var daily = run.Rect("MenuHome", "Canvas/MenuHome/DailyChest/Button");
        // An inset of 0.25 keeps the middle half in each direction, and the same area is measured
        // again after the visit so that the two shares can be compared.
        Assert.True(Share(home, daily, Orange, 0.25f) > 0.3, $"{Share(home, daily, Orange, 0.25f):P0} of the daily button is orange");
        Assert.True(Share(homeAfter, daily, Orange, 0.25f) < 0.05, "the daily button still shows after today's visit");

        for (int k = 0; k < 3; k++)
        {
            var key = run.Rect(Keys, $"Canvas/MenuKeyChests/Keys/Key{k}");
            Assert.True(Share(fresh, key, Gold, 0.1f) > 0.1, $"key {k} is not gold at the start");
            Assert.True(Share(three, key, Gold, 0.1f) < 0.02, $"key {k} is still gold after three chests");
        }

        int coinCells = 0, openedAfterThree = 0;
        for (int i = 0; i < 9; i++)
        {
            var cell = run.Rect(Keys, $"Canvas/MenuKeyChests/Chests/Chest{i}");
            Assert.True(cell.y1 < run.height * 0.9 && cell.y0 > 0, $"chest {i} is not fully on screen above the bottom tenth: {cell}");
            Assert.True(Share(fresh, cell, Wood) > 0.15, $"chest {i}: {Share(fresh, cell, Wood):P0} wood at the start");
            int area = (cell.x1 - cell.x0) * (cell.y1 - cell.y0);
            // More than a fifth of the cell must change: over 2000 pixels in a cell of 100 by 100.
            // Smaller changes, such as a little movement, do not count as an opened chest.
            if (CountDifferences(fresh, three, cell) > area / 5) openedAfterThree++;
            // A coin prize needs both signs, wood gone and gold present, so a chest still closed
            // or one holding a skin is not counted.
            if (Share(all, cell, Wood) < 0.05 && Share(all, cell, Gold) > 0.2) coinCells++;
            Assert.True(CountDifferences(fresh, all, cell) > area / 5, $"chest {i} looks the same opened");
        }
        // Exactly three also proves that the other six stayed shut when the keys ran out. The
        // count does not say which three changed.
        Assert.Equal(3, openedAfterThree);
        // A fresh player has locked skins: one chest holds a skin, the eight others coins.
        Assert.Equal(8, coinCells);

        var back = run.Rect(Keys, "Canvas/MenuKeyChests/Back");
        var more = run.Rect(Keys, "Canvas/MenuKeyChests/MoreKeys");
        Assert.True(back.y1 < run.height * 0.9 && more.y1 < run.height * 0.9, $"the buttons reach into the bottom tenth: {back}, {more}");
        // The three lines follow the buttons through the key count: both hidden with keys left,
        // both shown at zero keys, and the refill gone for good after its second use.
        Assert.True(Share(fresh, back, Blue) < 0.05 && Share(fresh, more, Orange) < 0.05, "leave or refill shows while keys are left");
        Assert.True(Share(three, back, Blue) > 0.5 && Share(three, more, Orange) > 0.4, "leave and refill show once the keys are spent");
        Assert.True(Share(all, back, Blue) > 0.5 && Share(all, more, Orange) < 0.05, "after the second refill only the way out shows");
    }

    [RenderTheory]
    [InlineData("540x1170")]
    [InlineData("1280x720")]
    public void The_key_chests_speak_the_players_language(string size)
    {
        var en = KeysRun(size, "EN");
        var ru = KeysRun(size, "RU");
        AssertRan(en);
        AssertRan(ru);
        // The refill text has to come from keys-three.png, since that button is hidden both in
        // keys-fresh.png and in keys-all.png.
        foreach (var (path, file) in new[] { ("Canvas/MenuKeyChests/Title", "keys-fresh.png"), ("Canvas/MenuKeyChests/MoreKeys/Text", "keys-three.png"), ("Canvas/MenuKeyChests/Back/Text", "keys-all.png") })
        {
            var r = en.Rect(Keys, path);
            int differ = CountDifferences(en.Picture(file), ru.Picture(file), r);
            Assert.True(differ > 40, $"{path}: only {differ} pixels differ between English and Russian");
        }
    }

    /// <summary>
    /// The loops are bounded by the size of the first picture, so the second must be at least as
    /// large. Callers meet this by passing pictures of runs with the same window size, which
    /// ChestScreensRun.Picture checks on loading.
    /// </summary>
    static int CountDifferences(Picture a, Picture b, (int x0, int y0, int x1, int y1) r)
    {
        int n = 0;
        for (int y = Math.Max(0, r.y0); y < Math.Min(a.height, r.y1); y++)
            for (int x = Math.Max(0, r.x0); x < Math.Min(a.width, r.x1); x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // The channel differences are added up: 20 in each gives 60 and is ignored, 21 in
                // each gives 63 and counts. This hides slight shading noise.
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) n++;
            }
        return n;
    }
}
