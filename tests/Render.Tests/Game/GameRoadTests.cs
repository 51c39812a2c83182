namespace Kestrin.Render.Tests.Game;

using static ScriptedGameRun;

/// <summary>
/// The road of a player through the game, played in the window by input scripts: the home screen of level 1,
/// a run with time held and scrubbed, the win, home again, a run lost without input, retry; and a seasonal
/// level in both of its seasons. The pictures are checked where the screens and the world must differ.
/// </summary>
public sealed class GameRoadTests
{
    // Level 1 is the closing gate (z 34), wide open for the first six seconds: 5 s in, time is held with Space and
    // scrubbed back with the left arrow, which leaves the runner all the time it needs to pass the gate. Well past
    // it, the gauge is dragged back. The runner then reaches the finish. Level 2, left alone, is lost.
    const string Road = """
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": 1 },
          { "do": "screenshot", "file": "home.png" },
          { "do": "press", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": 5 },
          { "do": "screenshot", "file": "running.png" },
          { "do": "keyDown", "key": "Space" },
          { "do": "wait", "seconds": 0.3 },
          { "do": "keyDown", "key": "Left" },
          { "do": "wait", "seconds": 0.6 },
          { "do": "screenshot", "file": "held-key.png" },
          { "do": "keyUp", "key": "Left" },
          { "do": "keyUp", "key": "Space" },
          { "do": "wait", "seconds": 3 },
          { "do": "down", "object": "Canvas/MenuGame/SliderTime/Gauge", "at": [0.52, 0.5] },
          { "do": "move", "object": "Canvas/MenuGame/SliderTime/Gauge", "at": [0.35, 0.5], "seconds": 0.8 },
          { "do": "screenshot", "file": "held.png" },
          { "do": "wait", "seconds": 0.2 },
          { "do": "up" },
          { "do": "waitFor", "object": "Canvas/MenuWin/NoThanks", "seconds": 30 },
          { "do": "screenshot", "file": "win.png" },
          { "do": "press", "object": "Canvas/MenuWin/NoThanks" },
          { "do": "waitFor", "object": "Canvas/MenuHome/Bonuses/No" },
          { "do": "wait", "seconds": 1.6 },
          { "do": "screenshot", "file": "home-again.png" },
          { "do": "press", "object": "Canvas/MenuHome/Bonuses/No" },
          { "do": "waitFor", "object": "Canvas/MenuLose/Retry", "seconds": 30 },
          { "do": "wait", "seconds": 0.5 },
          { "do": "screenshot", "file": "lose.png" },
          { "do": "press", "object": "Canvas/MenuLose/Retry" },
          { "do": "waitFor", "object": "Canvas/MenuHome/Bonuses/No" },
          { "do": "wait", "seconds": 1.6 },
          { "do": "screenshot", "file": "retry.png" }
        ]
        """;

    // Level 3 is the first seasonal level: it starts in its first season; the other season's button switches.
    const string Seasons = """
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/Bonuses/No" },
          { "do": "wait", "seconds": 0.5 },
          { "do": "press", "object": "Canvas/MenuHome/Bonuses/No" },
          { "do": "wait", "seconds": 1.5 },
          { "do": "screenshot", "file": "season-a.png" },
          { "do": "press", "object": "Canvas/MenuGame/ButtonSeasonsUI/Season1" },
          { "do": "wait", "seconds": 1 },
          { "do": "screenshot", "file": "season-b.png" }
        ]
        """;

    static ScriptedGameRun RoadRun => Of("road", Road);
    static ScriptedGameRun SeasonRun => Of("seasons", Seasons, "--level", "3");

    static bool Green((int r, int g, int b) c) => c.g > c.r + 60 && c.g > c.b + 40;

    [RenderFact]
    public void The_road_goes_from_home_through_a_win_and_a_loss_back_home()
    {
        var run = RoadRun;
        Assert.True(run.exitCode == 0, run.ToString());
        // A fresh data folder starts on the home screen of level 1; the win stores level 2; retry keeps it.
        Assert.Equal(["Home 1", "Playing 1", "Win 1", "Home 2", "Playing 2", "Lose 2", "Home 2"], run.states);
    }

    [RenderTheory]
    [InlineData("home.png")]
    [InlineData("home-again.png")]
    [InlineData("retry.png")]
    public void The_home_screen_shows_its_green_start_button(string file)
    {
        // Level 1 shows play; level 2 offers bonuses, and its decline button takes the same place.
        var p = RoadRun.Picture(file);
        var (x0, y0, x1, y1) = UiRect(0.5f, 0f, 0, 420, 640, 170);
        double green = p.Fraction(x0, y0, x1, y1, Green);
        Assert.True(green > 0.6, $"{file}: {green:P0} of the play button is green");
    }

    [RenderTheory]
    [InlineData("held.png")]      // the gauge pressed and dragged back
    [InlineData("held-key.png")]  // Space held, the left arrow scrubbing back
    public void Holding_time_widens_the_view_and_shows_the_rewind_overlay(string file)
    {
        var running = RoadRun.Picture("running.png");
        var held = RoadRun.Picture(file);

        // The camera rides with the runner, so the runner's height on screen follows the field of view alone
        // (60° to 70°: 0.82 times as tall). The track, seen at the same rows, narrows the same way.
        int runningHeight = RunnerHeight(running), heldHeight = RunnerHeight(held);
        Assert.True(runningHeight > 40, $"runner not found while running ({runningHeight} rows)");
        Assert.True(heldHeight < 0.9 * runningHeight, $"runner {runningHeight} px tall while running, {heldHeight} px while held");
        double runningTrack = TrackHalfWidth(running), heldTrack = TrackHalfWidth(held);
        Assert.True(heldTrack < 0.93 * runningTrack, $"track half width {runningTrack:0.#} px while running, {heldTrack:0.#} px while held");

        // The direction arrow of the overlay, above the middle of the screen, only while the gauge is dragged.
        var (ax0, ay0, ax1, ay1) = UiRect(0.5f, 0.5f, 0, 250, 260, 260, inset: 0.1f);
        static bool White((int r, int g, int b) c) => Math.Min(c.r, Math.Min(c.g, c.b)) > 235;
        double arrowHeld = held.Fraction(ax0, ay0, ax1, ay1, White), arrowRunning = running.Fraction(ax0, ay0, ax1, ay1, White);
        Assert.True(arrowHeld > 0.15 && arrowRunning < 0.03, $"white in the arrow's square: {arrowRunning:P0} running, {arrowHeld:P0} held");
    }

    [RenderTheory]
    [InlineData("held.png")]
    [InlineData("held-key.png")]
    public void Held_time_fades_the_scene_colours_but_not_the_interface(string file)
    {
        var running = RoadRun.Picture("running.png");
        var held = RoadRun.Picture(file);

        // The scene between the top buttons and the gauge: trees, meadow, curbs and the runner lose most of their colour.
        int y0 = (int)(ScriptedGameRun.Height * 0.22), y1 = (int)(ScriptedGameRun.Height * 0.70);
        double sceneRunning = Saturation(running, 0, y0, ScriptedGameRun.Width, y1), sceneHeld = Saturation(held, 0, y0, ScriptedGameRun.Width, y1);
        Assert.True(sceneHeld < 0.7 * sceneRunning, $"scene saturation {sceneRunning:0.00} running, {sceneHeld:0.00} held");

        // The gauge's filled left end keeps its blue.
        var (gx0, gy0, gx1, gy1) = UiRect(0.5f, 0f, -280, 300, 150, 40, inset: 0f);
        static bool Blue((int r, int g, int b) c) => c.b > c.r + 80 && c.b > c.g + 30;
        double blueRunning = running.Fraction(gx0, gy0, gx1, gy1, Blue), blueHeld = held.Fraction(gx0, gy0, gx1, gy1, Blue);
        Assert.True(blueRunning > 0.6 && blueHeld > 0.6, $"gauge fill blue: {blueRunning:P0} running, {blueHeld:P0} held");
    }

    /// <summary>Mean HSV saturation of a rectangle, 0 grey to 1 pure colour.</summary>
    static double Saturation(Picture p, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = p[x, y];
                int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
                sum += max == 0 ? 0 : (max - min) / (double)max;
                n++;
            }
        return sum / n;
    }

    [RenderFact]
    public void The_lose_screen_shades_the_level_and_offers_retry_and_skip()
    {
        var lose = RoadRun.Picture("lose.png");
        var home = RoadRun.Picture("retry.png"); // the same level, unshaded, after retry

        double shaded = Brightness(lose, 0, 520, ScriptedGameRun.Width, 580), clear = Brightness(home, 0, 520, ScriptedGameRun.Width, 580);
        Assert.True(shaded < 0.7 * clear, $"mean brightness under the buttons: {clear:0} at home, {shaded:0} on the lose screen");

        var (rx0, ry0, rx1, ry1) = UiRect(0.5f, 0.5f, 0, -80, 760, 210);
        double retryGreen = lose.Fraction(rx0, ry0, rx1, ry1, Green);
        Assert.True(retryGreen > 0.6, $"{retryGreen:P0} of the retry button is green");

        var (sx0, sy0, sx1, sy1) = UiRect(0.5f, 0.5f, 0, -360, 760, 180);
        double skipOrange = lose.Fraction(sx0, sy0, sx1, sy1, static c => c.r > c.g + 30 && c.g > c.b + 30);
        Assert.True(skipOrange > 0.5, $"{skipOrange:P0} of the skip button is orange");
    }

    [RenderFact]
    public void A_seasonal_level_changes_the_ground_with_its_season()
    {
        var run = SeasonRun;
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(["Home 3", "Playing 3"], run.states);
        var first = run.Picture("season-a.png");
        var second = run.Picture("season-b.png");

        // The track beside the runner, above the season buttons: the summer meadow green, the winter snow white.
        int x0 = (int)(ScriptedGameRun.Width * 0.28), x1 = (int)(ScriptedGameRun.Width * 0.40);
        int y0 = (int)(ScriptedGameRun.Height * 0.52), y1 = (int)(ScriptedGameRun.Height * 0.62);
        static bool Meadow((int r, int g, int b) c) => c.g > c.b + 35 && c.g > c.r + 20;
        static bool Snow((int r, int g, int b) c) => Math.Min(c.r, Math.Min(c.g, c.b)) > 200 && c.b >= c.g - 10;
        Assert.True(first.Fraction(x0, y0, x1, y1, Meadow) > 0.8, $"first season: ground {first.Mean((x0 + x1) / 2f, (y0 + y1) / 2f)} is not green");
        Assert.True(second.Fraction(x0, y0, x1, y1, Snow) > 0.8, $"second season: ground {second.Mean((x0 + x1) / 2f, (y0 + y1) / 2f)} is not white");
        Assert.True(first.Fraction(x0, y0, x1, y1, Snow) < 0.1, "the first season's ground is already white");
    }

    /// <summary>Rows in the middle of the screen where the runner (anything unlike the track beside it) shows.</summary>
    static int RunnerHeight(Picture p)
    {
        int rows = 0;
        int refX = (int)(p.width * 0.30);
        for (int y = (int)(p.height * 0.45); y < (int)(p.height * 0.78); y++)
        {
            var track = p[refX, y];
            for (int x = (int)(p.width * 0.40); x < (int)(p.width * 0.60); x++)
            {
                var c = p[x, y];
                if (Math.Abs(c.r - track.r) + Math.Abs(c.g - track.g) + Math.Abs(c.b - track.b) > 90) { rows++; break; }
            }
        }
        return rows;
    }

    /// <summary>Mean distance from the middle of the screen to the red left curb, over rows just above the runner.</summary>
    static double TrackHalfWidth(Picture p)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)(p.height * 0.45); y < (int)(p.height * 0.50); y++)
        {
            for (int x = p.width / 2; x > 0; x--)
            {
                var c = p[x, y];
                // Red while time runs, a faded rose while it is held: redder than green, and never the beige track.
                if (c.r > c.g + 25 && c.b >= c.g - 5)
                {
                    sum += p.width / 2 - x;
                    n++;
                    break;
                }
            }
        }
        Assert.True(n > 0, "the left curb is not in view");
        return sum / n;
    }

    static double Brightness(Picture p, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = p[x, y];
                sum += (c.r + c.g + c.b) / 3.0;
                n++;
            }
        }
        return sum / n;
    }
}
