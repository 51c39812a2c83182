using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestrin.Render.Tests.App;

namespace Kestrin.Render.Tests.Game;

/// <summary>
/// The player's road between runs, played by one input script with seeded draws so it repeats exactly: the home
/// screen of level 3 offers two bonuses, the invincibility card is bought with a rewarded advert, the seasonal
/// run is won with it, the skin shop sells and selects the pirate, the bonus carries into level 4, that win (the
/// stored level becomes 5) leads to the chest room where three chests are opened, home then skips the offer once,
/// and the daily key chests are opened. Played in a tall window in German and a wide one in Russian, and
/// headless with adverts that fill, never fill, or are closed before their reward.
/// </summary>
public sealed partial class MetaRoadTests
{
    const string Road = """
        [
          {"do": "waitFor", "object": "Canvas/MenuHome/Bonuses/Area/Offer/Cards/BonusInvincible", "seconds": 5},
          {"do": "wait", "seconds": 1.0},
          {"do": "screenshot", "file": "01-home-offer.png"},
          {"do": "press", "object": "Canvas/MenuHome/Bonuses/Area/Offer/Cards/BonusInvincible"},
          {"do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 20},
          {"do": "wait", "seconds": 1.6},
          {"do": "screenshot", "file": "02-home-bought.png"},
          {"do": "press", "object": "Canvas/MenuHome/Play"},
          {"do": "wait", "seconds": 3.5},
          {"do": "press", "object": "Canvas/MenuGame/ButtonSeasonsUI/Season1"},
          {"do": "wait", "seconds": 0.5},
          {"do": "screenshot", "file": "03-run-invincible.png"},
          {"do": "wait", "seconds": 3.5},
          {"do": "press", "object": "Canvas/MenuGame/ButtonSeasonsUI/Season0"},
          {"do": "waitFor", "object": "Canvas/MenuWin/NoThanks", "seconds": 30},
          {"do": "wait", "seconds": 0.3},
          {"do": "screenshot", "file": "04-win.png"},
          {"do": "press", "object": "Canvas/MenuWin/NoThanks"},
          {"do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 20},
          {"do": "wait", "seconds": 1.0},
          {"do": "screenshot", "file": "05-home-again.png"},
          {"do": "press", "object": "Canvas/MenuHome/Skins"},
          {"do": "waitFor", "object": "Canvas/MenuSkins/Back", "seconds": 20},
          {"do": "wait", "seconds": 1.0},
          {"do": "screenshot", "file": "06-shop.png"},
          {"do": "press", "object": "Canvas/MenuSkins/Panel/Scroll/Viewport/Content/Skin Pirate/Sticker"},
          {"do": "wait", "seconds": 1.5},
          {"do": "screenshot", "file": "07-shop-bought.png"},
          {"do": "press", "object": "Canvas/MenuSkins/Panel/Scroll/Viewport/Content/Skin Runner"},
          {"do": "wait", "seconds": 0.3},
          {"do": "press", "object": "Canvas/MenuSkins/Panel/Scroll/Viewport/Content/Skin Pirate"},
          {"do": "wait", "seconds": 0.5},
          {"do": "screenshot", "file": "08-shop-selected.png"},
          {"do": "press", "object": "Canvas/MenuSkins/Back"},
          {"do": "wait", "seconds": 1.0},
          {"do": "screenshot", "file": "09-home-pirate.png"},
          {"do": "press", "object": "Canvas/MenuHome/Play"},
          {"do": "wait", "seconds": 6},
          {"do": "screenshot", "file": "10-run-walls.png"},
          {"do": "waitFor", "object": "Canvas/MenuWin/NoThanks", "seconds": 30},
          {"do": "wait", "seconds": 0.3},
          {"do": "screenshot", "file": "11-win-fifth.png"},
          {"do": "press", "object": "Canvas/MenuWin/NoThanks"},
          {"do": "waitFor", "object": "Canvas/MenuChestRoom/Chest0", "seconds": 20},
          {"do": "wait", "seconds": 1.0},
          {"do": "screenshot", "file": "12-chest-room.png"},
          {"do": "press", "object": "Canvas/MenuChestRoom/Chest0"},
          {"do": "wait", "seconds": 2.2},
          {"do": "screenshot", "file": "13-chest-open-gift.png"},
          {"do": "waitFor", "object": "Canvas/MenuChestRoom/Next", "seconds": 10},
          {"do": "wait", "seconds": 0.3},
          {"do": "press", "object": "Canvas/MenuChestRoom/Chest1"},
          {"do": "wait", "seconds": 6},
          {"do": "press", "object": "Canvas/MenuChestRoom/Chest2"},
          {"do": "wait", "seconds": 3.4},
          {"do": "screenshot", "file": "14-chest-third-gift.png"},
          {"do": "wait", "seconds": 3.5},
          {"do": "waitFor", "object": "Canvas/MenuChestRoom/Next", "seconds": 10},
          {"do": "wait", "seconds": 0.3},
          {"do": "screenshot", "file": "15-chest-all-open.png"},
          {"do": "press", "object": "Canvas/MenuChestRoom/Next"},
          {"do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 20},
          {"do": "wait", "seconds": 1.0},
          {"do": "screenshot", "file": "16-home-after-chests.png"},
          {"do": "press", "object": "Canvas/MenuHome/DailyChest/Button"},
          {"do": "waitFor", "object": "Canvas/MenuKeyChests/Chests/Chest0", "seconds": 20},
          {"do": "wait", "seconds": 0.8},
          {"do": "screenshot", "file": "17-key-chests.png"},
          {"do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest0"},
          {"do": "wait", "seconds": 1.0},
          {"do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest4"},
          {"do": "wait", "seconds": 1.0},
          {"do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest8"},
          {"do": "wait", "seconds": 1.0},
          {"do": "wait", "seconds": 0.5},
          {"do": "screenshot", "file": "18-key-chests-opened.png"},
          {"do": "press", "object": "Canvas/MenuKeyChests/Back"},
          {"do": "wait", "seconds": 1.0},
          {"do": "screenshot", "file": "19-home-end.png"}
        ]
        """;

    // Adverts that fill at once and close themselves a moment after their end.
    const string Filling = """{"initDelaySeconds": 0, "loadLatencySeconds": 0.2, "fillRate": 1, "rewardedSeconds": 1, "autoCloseSeconds": 0.3, "seed": 5}""";
    const string NeverFilling = """{"initDelaySeconds": 0, "fillRate": 0}""";
    // Rewarded adverts that fill but last long enough to be closed before the reward.
    const string LongRewarded = """{"initDelaySeconds": 0, "loadLatencySeconds": 0.2, "fillRate": 1, "rewardedSeconds": 8, "autoCloseSeconds": 0.3, "seed": 5}""";

    const string Card = "Canvas/MenuHome/Bonuses/Area/Offer/Cards/BonusInvincible";

    /// <summary>The road without a bonus: the card gives nothing, the offer is declined, the seasonal level is won by
    /// its season switches, the boost on the win screen gives nothing, level 4 is lost with no input, retried, and
    /// the daily key chests are opened and their refill refused.</summary>
    static string RoadWithoutBonus(string afterCardPress) => $$"""
        [
          {"do": "waitFor", "object": "{{Card}}", "seconds": 5},
          {"do": "wait", "seconds": 2.0},
          {"do": "press", "object": "{{Card}}"},
          {{afterCardPress}}
          {"do": "waitFor", "object": "Canvas/MenuHome/Bonuses/No", "seconds": 5},
          {"do": "press", "object": "Canvas/MenuHome/Bonuses/No"},
          {"do": "wait", "seconds": 3.5},
          {"do": "press", "object": "Canvas/MenuGame/ButtonSeasonsUI/Season1"},
          {"do": "wait", "seconds": 4.0},
          {"do": "press", "object": "Canvas/MenuGame/ButtonSeasonsUI/Season0"},
          {"do": "waitFor", "object": "Canvas/MenuWin/NoThanks", "seconds": 30},
          {"do": "press", "object": "Canvas/MenuWin/Reward"},
          {"do": "wait", "seconds": 1.5},
          {{afterCardPress}}
          {"do": "press", "object": "Canvas/MenuWin/NoThanks"},
          {"do": "waitFor", "object": "Canvas/MenuHome/Bonuses/No", "seconds": 5},
          {"do": "press", "object": "Canvas/MenuHome/Bonuses/No"},
          {"do": "waitFor", "object": "Canvas/MenuLose/Retry", "seconds": 40},
          {"do": "press", "object": "Canvas/MenuLose/Retry"},
          {"do": "waitFor", "object": "Canvas/MenuHome/DailyChest/Button", "seconds": 5},
          {"do": "press", "object": "Canvas/MenuHome/DailyChest/Button"},
          {"do": "waitFor", "object": "Canvas/MenuKeyChests/Chests/Chest0", "seconds": 5},
          {"do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest0"},
          {"do": "wait", "seconds": 0.5},
          {"do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest4"},
          {"do": "wait", "seconds": 0.5},
          {"do": "press", "object": "Canvas/MenuKeyChests/Chests/Chest8"},
          {"do": "waitFor", "object": "Canvas/MenuKeyChests/MoreKeys", "seconds": 5},
          {"do": "press", "object": "Canvas/MenuKeyChests/MoreKeys"},
          {"do": "wait", "seconds": 1.5},
          {{afterCardPress}}
          {"do": "press", "object": "Canvas/MenuKeyChests/Back"},
          {"do": "wait", "seconds": 0.5}
        ]
        """;

    const int TallWidth = 540, TallHeight = 1170, WideWidth = 1280, WideHeight = 720;

    static readonly string[] s_fullRoad = ["Home 3", "Playing 3", "Win 3", "Home 4", "Playing 4", "Win 4", "Home 5"];
    static readonly string[] s_roadWithoutBonus = ["Home 3", "Playing 3", "Win 3", "Home 4", "Playing 4", "Lose 4", "Home 4"];

    sealed record Run(string folder, int exitCode, string output, List<string> states, Dictionary<string, JsonElement> prefs)
    {
        public Picture Picture(string file, int width, int height)
        {
            var path = Path.Combine(folder, file);
            Assert.True(File.Exists(path), $"The road left no picture '{file}': {this}");
            var p = Tests.Picture.Load(path);
            Assert.Equal((width, height), (p.width, p.height));
            return p;
        }

        public string Text(string key) => prefs.TryGetValue(key + "1", out var e) ? e.GetProperty("value").ToString() : "";

        public int Int(string key) => int.Parse(Text(key), CultureInfo.InvariantCulture);

        public override string ToString() =>
            $"exit code {exitCode}, states [{string.Join(", ", states)}], run folder {folder}\n{string.Join('\n', output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).Take(8))}";
    }

    static readonly Dictionary<string, Lazy<Run>> s_runs = new();

    static Run Play(string name, string script, string adverts, bool window, int width = TallWidth, int height = TallHeight, string lang = "EN")
    {
        Lazy<Run> lazy;
        lock (s_runs)
        {
            if (!s_runs.TryGetValue(name, out lazy!))
                s_runs[name] = lazy = new Lazy<Run>(() => Start(name, script, adverts, window, width, height, lang));
        }
        return lazy.Value;
    }

    static Run Start(string name, string script, string adverts, bool window, int width, int height, string lang)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrin-render-tests", $"meta-{name}-{Guid.NewGuid():N}");
        var data = Path.Combine(folder, "data");
        // A returning player's language and savings, stored as the game stores them.
        StoredPlayer.Write(data, lang, 900);
        var scriptPath = Path.Combine(folder, "road.json");
        File.WriteAllText(scriptPath, script);
        var args = new List<string>
        {
            "--input-script", scriptPath, "--frame-time", "0.0166667", "--size", $"{width}x{height}",
            "--data-dir", data, "--level", "3", "--seed", "3",
        };
        var env = new Dictionary<string, string?> { ["KESTRIN_AD_TEST_SETTINGS"] = adverts };
        GameProcess.Result r;
        if (window) r = GameProcess.RunInWindow(args, env, timeoutSeconds: 300);
        else
        {
            args.Add("--headless");
            r = GameProcess.Run(args, env, timeoutSeconds: 120);
        }
        var log = File.Exists(Path.Combine(data, "kestrin.log")) ? File.ReadAllText(Path.Combine(data, "kestrin.log")) : "";
        var states = new List<string>();
        foreach (Match m in StateLine().Matches(log)) states.Add(m.Groups[1].Value + " " + m.Groups[2].Value);
        var stored = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var prefsFile = Path.Combine(data, "prefs.json");
        if (File.Exists(prefsFile))
            foreach (var p in JsonDocument.Parse(File.ReadAllText(prefsFile)).RootElement.GetProperty("entries").EnumerateObject())
                stored[p.Name] = p.Value.Clone();
        return new Run(folder, r.exitCode, r.stdout + r.stderr + log, states, stored);
    }

    [GeneratedRegex(@"\[Game\] state (\w+) \(level (\d+)\)")]
    private static partial Regex StateLine();

    static Run Tall => Play("tall-de", Road, Filling, window: true, TallWidth, TallHeight, "DE");
    static Run Wide => Play("wide-ru", Road, Filling, window: true, WideWidth, WideHeight, "RU");

    /// <summary>What the full road leaves in the store: the purchase paid, the pirate chosen, the chest room's skin
    /// unlocked but not chosen, level 5 reached, the daily visit used, and the key chests' coins added.</summary>
    static void AssertFullRoad(Run run)
    {
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(s_fullRoad, run.states);
        Assert.Equal(5, run.Int("LEVEL"));
        Assert.Equal("Pirate", run.Text("CHARACTER"));
        Assert.Equal("1", run.Text("CHARACTERPirate"));
        int coins = run.Int("COINS");
        // 900 − 750 for the pirate, plus three key chests of 1, 5, 10 or 50 coins (or a skin) each.
        Assert.InRange(coins, 150, 150 + 3 * 50);
        int unlocked = run.prefs.Keys.Count(k => k.StartsWith("CHARACTER", StringComparison.Ordinal) && k != "CHARACTER1" && k != "CHARACTERUNLOCK1");
        Assert.True(unlocked >= 3, $"runner, pirate and the chest room's skin should be unlocked: {unlocked} skins are ({run})");
        Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), run.Text("DAILYCHEST"));
    }

    [RenderFact]
    public void The_whole_road_plays_in_a_tall_window_in_German() => AssertFullRoad(Tall);

    [RenderFact]
    public void The_whole_road_plays_in_a_wide_window_in_Russian() => AssertFullRoad(Wide);

    static bool White((int r, int g, int b) c) => Math.Min(c.r, Math.Min(c.g, c.b)) > 225;
    static bool Green((int r, int g, int b) c) => c.g > c.r + 60 && c.g > c.b + 60;
    static bool Cream((int r, int g, int b) c) => c.r > 230 && c.g > 220 && c.b > 180 && c.r - c.b < 70;
    static bool Gold((int r, int g, int b) c) => c.r > 200 && c.g > 140 && c.b < 100;

    /// <summary>A band of the picture given in fractions of its size.</summary>
    static double Share(Picture p, double x0, double y0, double x1, double y1, Func<(int r, int g, int b), bool> test) =>
        p.Fraction((int)(x0 * p.width), (int)(y0 * p.height), (int)(x1 * p.width), (int)(y1 * p.height), test);

    [RenderFact]
    public void In_the_tall_window_the_offer_the_purchase_the_skipped_offer_the_gift_and_the_spent_keys_show()
    {
        var run = Tall;
        Assert.True(run.exitCode == 0, run.ToString());
        Picture Shot(string file) => run.Picture(file, TallWidth, TallHeight);

        // Two white cards side by side under the title; buying the left one turns it green.
        var offer = Shot("01-home-offer.png");
        var bought = Shot("02-home-bought.png");
        double cards = Share(offer, 0.05, 0.37, 0.95, 0.57, White);
        Assert.True(cards > 0.4, $"the offer's cards: {cards:P0} white");
        double greenBefore = Share(offer, 0.06, 0.37, 0.46, 0.57, Green), greenAfter = Share(bought, 0.06, 0.37, 0.46, 0.57, Green);
        Assert.True(greenBefore < 0.05 && greenAfter > 0.3, $"the bought card: {greenBefore:P0} green before, {greenAfter:P0} after");

        // After the chest room the home screen shows play, and no cards.
        var afterChests = Shot("16-home-after-chests.png");
        double cardsAfter = Share(afterChests, 0.05, 0.37, 0.95, 0.57, White);
        double play = Share(afterChests, 0.3, 0.75, 0.7, 0.81, Green);
        Assert.True(cardsAfter < 0.1 && play > 0.5, $"home after the chests: {cardsAfter:P0} white where the cards were, play {play:P0} green");

        // The first chest's gift rises out of it: a cream card above the row that the closed room lacks.
        double giftBefore = Share(Shot("12-chest-room.png"), 0.3, 0.4, 0.58, 0.52, Cream);
        double giftRisen = Share(Shot("13-chest-open-gift.png"), 0.3, 0.4, 0.58, 0.52, Cream);
        Assert.True(giftBefore < 0.05 && giftRisen > 0.2, $"the gift: {giftBefore:P0} cream before opening, {giftRisen:P0} after");

        // Three golden keys before the key chests are opened, grey ones after.
        double keysFresh = Share(Shot("17-key-chests.png"), 0.3, 0.25, 0.7, 0.29, Gold);
        double keysSpent = Share(Shot("18-key-chests-opened.png"), 0.3, 0.25, 0.7, 0.29, Gold);
        Assert.True(keysFresh > 0.1 && keysSpent < 0.02, $"keys: {keysFresh:P0} gold before, {keysSpent:P0} after");
    }

    [RenderFact]
    public void In_the_wide_window_the_offer_shows_and_the_home_screen_after_the_chest_room_skips_it()
    {
        var run = Wide;
        Assert.True(run.exitCode == 0, run.ToString());
        double cards = Share(run.Picture("01-home-offer.png", WideWidth, WideHeight), 0.3, 0.3, 0.7, 0.62, White);
        double cardsAfter = Share(run.Picture("16-home-after-chests.png", WideWidth, WideHeight), 0.3, 0.3, 0.7, 0.62, White);
        Assert.True(cards > 0.4 && cardsAfter < 0.1, $"the cards' area: {cards:P0} white with the offer, {cardsAfter:P0} after the chest room");
    }

    [Fact]
    public void The_whole_road_plays_headless_with_adverts_that_fill() =>
        AssertFullRoad(Play("headless-fill", Road, Filling, window: false));

    [Theory]
    [InlineData("never-filling")]
    [InlineData("closed-early")]
    public void Adverts_that_pay_nothing_grant_nothing_and_every_screen_still_leads_on(string adverts)
    {
        // Closing early: the close button at the advert's top right, a second into it.
        var close = Kestrin.Platform.AdOverlayLayout.CloseButton(TallWidth, TallHeight);
        string closeEarly = string.Create(CultureInfo.InvariantCulture,
            $$"""{"do": "wait", "seconds": 1.0}, {"do": "press", "at": [{{(close.x + close.width / 2) / TallWidth}}, {{(close.y + close.height / 2) / TallHeight}}]}, {"do": "wait", "seconds": 1.0},""");
        var run = adverts == "never-filling"
            ? Play("headless-never", RoadWithoutBonus("""{"do": "wait", "seconds": 0.5},"""), NeverFilling, window: false)
            : Play("headless-closed", RoadWithoutBonus(closeEarly), LongRewarded, window: false);

        Assert.True(run.exitCode == 0, run.ToString());
        // Without the invincibility, level 4 is lost with no input: the card paid nothing.
        Assert.Equal(s_roadWithoutBonus, run.states);
        Assert.Equal(0.2f, float.Parse(run.Text("CHARACTERUNLOCK"), CultureInfo.InvariantCulture), 3);
        Assert.InRange(run.Int("COINS"), 900, 900 + 3 * 50);
        Assert.Equal(4, run.Int("LEVEL"));
    }
}
