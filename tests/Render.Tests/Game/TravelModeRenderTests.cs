namespace Kestrin.Render.Tests.Game;

using static ScriptedGameRun;

/// <summary>
/// The glider and swim levels in the window, mid-run: the runner under its hang-glider leaving wing-tip trails
/// (gone while time is held), and the swimmer in the river with splashes behind it.
/// </summary>
public sealed class TravelModeRenderTests
{
    // The canyon flown on the hang-glider; 2 s in, the runner is well before the first pillars.
    const string Glide = """
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": 0.5 },
          { "do": "press", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": 2 },
          { "do": "screenshot", "file": "glide.png" },
          { "do": "keyDown", "key": "Space" },
          { "do": "wait", "seconds": 0.5 },
          { "do": "screenshot", "file": "glide-held.png" },
          { "do": "keyUp", "key": "Space" }
        ]
        """;

    // The river swum past log booms; 1.6 s in, the swimmer is short of the first boom.
    const string Swim = """
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": 0.5 },
          { "do": "screenshot", "file": "swim-home.png" },
          { "do": "press", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": 1.6 },
          { "do": "screenshot", "file": "swim.png" }
        ]
        """;

    static ScriptedGameRun GlideRun => Of("glide", RunLevels.StartingOn("canyon-glide", Glide), "--level", RunLevels.Level("canyon-glide"));
    static ScriptedGameRun SwimRun => Of("swim", RunLevels.StartingOn("river-swim", Swim), "--level", RunLevels.Level("river-swim"));

    static bool White((int r, int g, int b) c) => Math.Min(c.r, Math.Min(c.g, c.b)) > 225;
    static bool Foam((int r, int g, int b) c) => Math.Min(c.r, Math.Min(c.g, c.b)) > 190;
    static bool Water((int r, int g, int b) c) => c.b > c.r + 60 && c.b > c.g + 15;
    static bool Shirt((int r, int g, int b) c) => c.r > 170 && c.g < 90 && c.b < 90;
    static bool WingYellow((int r, int g, int b) c) => c.r > 200 && c.g > 180 && c.b < 130;

    static (int x0, int y0, int x1, int y1) Rect(float x0, float y0, float x1, float y1) =>
        ((int)(Width * x0), (int)(Height * y0), (int)(Width * x1), (int)(Height * y1));

    static double Share(Picture p, (int x0, int y0, int x1, int y1) r, Func<(int r, int g, int b), bool> test) =>
        p.Fraction(r.x0, r.y0, r.x1, r.y1, test);

    [RenderFact]
    public void The_glider_level_flies_the_runner_under_its_glider_with_trails_that_stop_while_time_is_held()
    {
        var run = GlideRun;
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(["Home " + RunLevels.Level("canyon-glide"), "Playing " + RunLevels.Level("canyon-glide")], run.states.Take(2));
        var flying = run.Picture("glide.png");
        var held = run.Picture("glide-held.png");

        // Across the middle of the screen: the yellow wing left of the keel, the white one right of it, the
        // pilot's red shirt hanging below.
        double yellowWing = Share(flying, Rect(0.25f, 0.49f, 0.45f, 0.545f), WingYellow);
        double whiteWing = Share(flying, Rect(0.58f, 0.49f, 0.75f, 0.53f), White);
        double shirt = Share(flying, Rect(0.46f, 0.57f, 0.54f, 0.62f), Shirt);
        Assert.True(yellowWing > 0.3 && whiteWing > 0.3, $"wings: {yellowWing:P0} yellow on the left, {whiteWing:P0} white on the right");
        Assert.True(shirt > 0.25, $"{shirt:P0} of the pilot's shirt is red");

        // The wing-tip trails stream back to the lower corners while time runs, and are gone while it is held
        // (looked for above the time gauge, whose white handle and button sit lower down).
        static double Trails(Picture p) => Share(p, Rect(0f, 0.58f, 0.22f, 0.72f), White) + Share(p, Rect(0.78f, 0.58f, 1f, 0.72f), White);
        double trailsFlying = Trails(flying), trailsHeld = Trails(held);
        Assert.True(trailsFlying > 0.03, $"white trails cover {trailsFlying:P1} of the lower sides while flying");
        Assert.True(trailsHeld < trailsFlying / 4, $"white trails cover {trailsHeld:P1} of the lower sides while time is held, {trailsFlying:P1} flying");
    }

    [RenderFact]
    public void The_swim_level_shows_the_swimmer_in_the_river_with_splashes_behind()
    {
        var run = SwimRun;
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(["Home " + RunLevels.Level("river-swim"), "Playing " + RunLevels.Level("river-swim")], run.states.Take(2));
        var home = run.Picture("swim-home.png");
        var swimming = run.Picture("swim.png");

        double water = Share(swimming, Rect(0.1f, 0.3f, 0.9f, 0.8f), Water);
        Assert.True(water > 0.6, $"{water:P0} of the river in front of the camera is water");
        // The swimmer in the middle: shirt and cap above the water line.
        var body = Rect(0.4f, 0.42f, 0.6f, 0.56f);
        double notWater = 1 - Share(swimming, body, Water);
        double shirt = Share(swimming, body, Shirt);
        Assert.True(notWater > 0.25 && shirt > 0.06, $"swimmer: {notWater:P0} not water, {shirt:P0} red shirt");
        // Splashes behind it, none while it waited at home.
        var wake = Rect(0.3f, 0.54f, 0.7f, 0.7f);
        double splashes = Share(swimming, wake, Foam), calm = Share(home, wake, Foam);
        Assert.True(splashes > 0.012 && calm < 0.002, $"white splashes cover {splashes:P1} of the wake while swimming, {calm:P1} at home");
    }
}
