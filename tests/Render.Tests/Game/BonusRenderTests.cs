/*
 * Plays scripted runs of the game and judges their screenshots by the share of pixels of a given
 * colour inside fixed boxes. A bonus test gets its pictures through Picture, which has Shot build
 * a run from Script and checks the exit code and the visited states before handing the screenshot
 * over. The test then measures the same box with the same colour rule in a run without the bonus
 * and demands a minimum gain, so scenery of a similar colour cancels out. The wrecking-yard test
 * instead compares several moments of one longer run.
 */
namespace Kestrin.Render.Tests.Game;

using static ScriptedGameRun;

/// <summary>
/// The bonuses and the breakable crates seen in the window: each bonus granted from the command line, the run
/// started from the home screen and photographed a moment later beside the same moment of a run without it.
/// </summary>
public sealed class BonusRenderTests
{
    /// <summary>
    /// The delay is written with the invariant culture because a decimal comma, as in 1,5, would
    /// break the JSON.
    /// </summary>
    static string Script(float seconds, string file) => $$"""
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 10 },
          { "do": "wait", "seconds": 0.5 },
          { "do": "press", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": {{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}} },
          { "do": "screenshot", "file": "{{file}}" }
        ]
        """;

    /// <summary>
    /// Swaps RunLevels.Play in the script for the start button of the level in the options, so that
    /// the button pressed and the --level option agree.
    /// </summary>
    static ScriptedGameRun Shot(string name, float seconds, params string[] options) =>
        Of("bonus-" + name, Script(seconds, name + ".png").Replace(RunLevels.Play, RunLevels.StartButton(int.Parse(Level(options), System.Globalization.CultureInfo.InvariantCulture)), StringComparison.Ordinal), options);

    static Picture Picture(string name, float seconds, params string[] options)
    {
        var run = Shot(name, seconds, options);
        Assert.True(run.exitCode == 0, run.ToString());
        // The states must match exactly and in order, so a run that stayed at home or went on to a
        // further state fails here and not in a puzzling colour check.
        Assert.Equal(["Home " + Level(options), "Playing " + Level(options)], run.states);
        return run.Picture(name + ".png");
    }

    static string Level(string[] options)
    {
        // The value follows its flag: "--bonus", "RamboMode", "--level", "2" gives i = 2 and
        // returns "2". Without the flag level 1 is assumed; a flag with nothing after it throws.
        int i = Array.IndexOf(options, "--level");
        return i >= 0 ? options[i + 1] : "1";
    }

    /// <summary>
    /// Has the delay and level of the 1.5 second bonus pictures it is compared with. A test with
    /// another delay or level needs its own baseline.
    /// </summary>
    static Picture Plain => Picture("plain", 1.5f);

    // The runner stands in the lower middle of the picture; the crowd behind it reaches down past the gauge.
    static readonly (int x0, int y0, int x1, int y1) RunnerBox = (130, 330, 230, 520);
    /// <summary>
    /// Both boxes are in screenshot pixels, so a change of window size or camera means measuring
    /// them again.
    /// </summary>
    static readonly (int x0, int y0, int x1, int y1) BelowRunner = (140, 530, 220, 585);

    // The bubble tints the tan track (232, 204, 165) cool grey-blue.
    static bool Cool((int r, int g, int b) c) => c.b >= c.r - 12 && c.g >= c.r - 12 && c.b > 150;
    /// <summary>
    /// Flame and Gold overlap where green is 151 to 189: (230, 170, 40) passes both. What counts is
    /// the gain over the plain run, not the colour alone.
    /// </summary>
    static bool Flame((int r, int g, int b) c) => c.r > 200 && c.g is > 60 and < 190 && c.b < 90;
    static bool Gold((int r, int g, int b) c) => c.r > 200 && c.g > 150 && c.b < 90;
    static bool Pink((int r, int g, int b) c) => c.r > 200 && c.g < 120 && c.b > 100;

    static double In(Picture p, (int x0, int y0, int x1, int y1) box, Func<(int r, int g, int b), bool> test) => p.Fraction(box.x0, box.y0, box.x1, box.y1, test);

    [RenderFact]
    public void The_crowd_follows_the_runner_in_a_file()
    {
        var crowd = Picture("crowd", 1.5f, "--bonus", "Crowd");
        // Behind the runner the plain run shows bare track; the crowd fills it with copies.
        static bool NotTrack((int r, int g, int b) c) => !(c.r is > 200 and < 245 && c.g is > 165 and < 215 && c.b is > 115 and < 170);
        // The track colour (232, 204, 165) lies inside all three ranges and so counts as
        // uncovered. The margin is in points of share: with 10% covered in the plain run, the
        // crowd must cover more than 40%.
        double plain = In(Plain, BelowRunner, NotTrack), withCrowd = In(crowd, BelowRunner, NotTrack);
        Assert.True(withCrowd > plain + 0.3, $"{withCrowd:P0} of the track behind the runner is covered with the crowd, {plain:P0} without");
    }

    [RenderFact]
    public void The_shield_wraps_the_runner_in_a_blue_bubble()
    {
        var shield = Picture("shield", 1.5f, "--bonus", "Protection");
        double plain = In(Plain, RunnerBox, Cool), withShield = In(shield, RunnerBox, Cool);
        Assert.True(withShield > plain + 0.4, $"blue around the runner: {withShield:P0} with the shield, {plain:P0} without");
    }

    [RenderFact]
    public void The_invincible_runner_burns()
    {
        var fire = Picture("fire", 1.5f, "--bonus", "Invincible");
        double plain = In(Plain, RunnerBox, Flame), withFire = In(fire, RunnerBox, Flame);
        Assert.True(withFire > plain + 0.03, $"flame colours on the runner: {withFire:P1} invincible, {plain:P1} without");
    }

    [RenderFact]
    public void The_charge_puts_the_gold_helmet_on()
    {
        var charge = Picture("charge", 1.5f, "--bonus", "ChargeAuto");
        // Compares the pictures without a box first, so a bonus that changes next to nothing fails
        // with its own message before the small gold share is judged.
        Assert.True(charge.CountDifferences(Plain, 30) > 500, "the charged runner looks like the plain one");
        double plain = In(Plain, RunnerBox, Gold), withHelmet = In(charge, RunnerBox, Gold);
        Assert.True(withHelmet > plain + 0.005, $"gold on the runner: {withHelmet:P1} charged, {plain:P1} without");
    }

    [RenderFact]
    public void The_skates_show_on_the_runner_s_feet()
    {
        var skates = Picture("skates", 1.5f, "--bonus", "Roller");
        double plain = In(Plain, RunnerBox, Pink), withSkates = In(skates, RunnerBox, Pink);
        // In a box of 100 by 190 pixels, 0.002 is about 38 pixels, so widening RunnerBox would
        // quietly demand more pink.
        Assert.True(withSkates > plain + 0.002, $"pink skates: {withSkates:P1} on skates, {plain:P1} without");
    }

    [RenderFact]
    public void The_rifle_fires_glowing_bullets_down_the_road()
    {
        var rifle = Picture("rifle", 2f, "--bonus", "RamboMode", "--level", "2");
        // The baseline repeats the level and the 2 second delay of the rifle run, since Plain
        // shows level 1 at 1.5 seconds.
        var plain = Picture("rifle-plain", 2f, "--level", "2");
        // Ahead of the runner, above it on the screen, the bullets glow pale yellow against the track.
        static bool Glow((int r, int g, int b) c) => c.r > 240 && c.g > 215 && c.b is > 80 and < 170;
        double with = rifle.Fraction(140, 150, 220, 380, Glow), without = plain.Fraction(140, 150, 220, 380, Glow);
        Assert.True(with > without + 0.002, $"bullet glow ahead of the runner: {with:P2} with the rifle, {without:P2} without");
    }

    /// <summary>
    /// The drag along the gauge starts 3.2 seconds after the press, and the waits place each
    /// picture at a stage of the burst. Changing one wait shifts all later pictures against the
    /// moving runner.
    /// </summary>
    const string Yard = """
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 10 },
          { "do": "wait", "seconds": 0.5 },
          { "do": "press", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": 2.0 },
          { "do": "screenshot", "file": "yard-running.png" },
          { "do": "wait", "seconds": 1.2 },
          { "do": "down", "object": "Canvas/MenuGame/SliderTime/Gauge", "at": [0.25, 0.5] },
          { "do": "move", "object": "Canvas/MenuGame/SliderTime/Gauge", "at": [0.6, 0.5], "seconds": 0.6 },
          { "do": "wait", "seconds": 0.1 },
          { "do": "screenshot", "file": "yard-burst.png" },
          { "do": "up" },
          { "do": "wait", "seconds": 0.4 },
          { "do": "screenshot", "file": "yard-burst-later.png" },
          { "do": "wait", "seconds": 0.6 },
          { "do": "screenshot", "file": "yard-after.png" }
        ]
        """;

    [RenderFact]
    public void On_the_wrecking_yard_the_ball_scrubbed_through_the_crate_wall_throws_the_crates_off_the_road()
    {
        var level = RunLevels.Level("wrecking-yard");
        var run = Of("wrecking-yard", RunLevels.StartingOn("wrecking-yard", Yard), "--level", level);
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(["Home " + level, "Playing " + level], run.states);
        static bool Crate((int r, int g, int b) c) => Math.Abs(c.r - 182) < 30 && Math.Abs(c.g - 129) < 30 && Math.Abs(c.b - 77) < 30;
        // The wall across the road ahead; the grass right of the road; the road in front of the runner.
        (int, int, int, int) wall = (115, 175, 245, 225), right = (260, 130, 355, 290), road = (120, 200, 240, 330);

        var before = run.Picture("yard-running.png");
        // The wall must stand and the roadside must be bare beforehand; otherwise the later shares
        // would not prove that the crates moved.
        Assert.True(In(before, wall, Crate) > 0.8, $"the crate wall covers {In(before, wall, Crate):P0} of its place");
        Assert.True(In(before, right, Crate) < 0.02, "crates right of the road before the burst");

        // Taken once time runs again, so the crates show in their own colour, not the held-time grade.
        var burst = run.Picture("yard-burst-later.png");
        Assert.True(In(burst, right, Crate) > 0.15, $"flying crates cover {In(burst, right, Crate):P0} of the right side");
        Assert.True(In(burst, wall, Crate) < 0.4, $"the wall still covers {In(burst, wall, Crate):P0} of its place");

        var after = run.Picture("yard-after.png");
        Assert.True(In(after, road, Crate) < 0.03, $"crates cover {In(after, road, Crate):P0} of the road in front of the runner");
    }
}
