/*
 * Checks the drawn output by sampling colours at known points and comparing them with limits or
 * with a second picture of the same run. Apart from the first test, which starts the process
 * itself, the tests get a run from RenderRun.Of, assert its exit code through Succeeded, and only
 * then open its files, so a crash is reported with the game's output. RenderRun caches by scene
 * and frame count, so two tests may hold the same run and must only read it. Sample points come
 * either from fractions of the picture or from probe points the scene wrote, in pixels from the
 * top left.
 */
namespace Kestrin.Render.Tests;

/// <summary>
/// Pictures of the game's own window under a virtual display. Each test starts the executable with one of the
/// render-check scenes (see src/App/Demos/RenderCheckScenes.cs), then reads the PNG files it saved.
/// </summary>
public sealed class RenderCheckTests
{
    static void Succeeded(RenderRun run) => Assert.True(run.exitCode == 0, $"exit code {run.exitCode}:\n{run.output}");

    /// <summary>
    /// The first frame, stepped while the window opens: its steps see the window's size and frame 1, a picture its
    /// start asks for and one the command line schedules for frame 1 both show what that step left (blue), and
    /// nothing of the second frame (red) is drawn before it.
    /// </summary>
    [RenderFact]
    public void The_first_frame_is_stepped_at_the_window_size_and_drawn_as_it_was_left()
    {
        // Starts the game directly because RenderRun passes no --screenshots argument. The result
        // is therefore not cached, and both pictures and probes.txt land in this data folder.
        var data = App.GameProcess.NewDataDir();
        var scheduled = Path.Combine(data, "scheduled.png");
        var r = App.GameProcess.RunInWindow(["--scene", "render-check-first-frame", "--size", "360x640", "--frames", "3",
            "--frame-time", "0.0166667", "--screenshots", "1:" + scheduled, "--data-dir", data]);
        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}:\n{r.stdout}{r.stderr}");
        var probes = File.ReadAllLines(Path.Combine(data, "probes.txt"));
        // Compares whole lines in order, so an extra, missing or reordered line fails too,
        // although the game runs for three frames.
        Assert.Equal(["start 360 640", "start-frame 1 0", "update 360 640"], probes);
        foreach (var file in new[] { Path.Combine(data, "first.png"), scheduled })
        {
            Assert.True(File.Exists(file), $"no picture '{Path.GetFileName(file)}':\n{r.stdout}{r.stderr}");
            var p = Picture.Load(file);
            Assert.Equal((360, 640), (p.width, p.height));
            // Radius 3 averages a 7 by 7 square around (180, 320). A red second frame would break
            // both the blue and the red limit.
            var centre = p.Mean(p.width / 2, p.height / 2, 3);
            Assert.True(centre.b > 200 && centre.r < 40 && centre.g < 40, $"{Path.GetFileName(file)}: centre {centre}, not the first frame's blue");
        }
    }

    [RenderFact]
    public void SkyTopColourFollowsItsTint()
    {
        var run = RenderRun.Of("render-check-sky", 25);
        Succeeded(run);
        var neutral = run.Picture("sky-neutral.png");
        var tinted = run.Picture("sky-tinted.png");
        // Radius 4 around row 10 covers rows 6 to 14, so the sample stays inside the picture and
        // close to its top edge.
        var before = neutral.Mean(neutral.width / 2, 10, 4);
        var after = tinted.Mean(tinted.width / 2, 10, 4);
        // Untinted the top is sky blue; a red tint (0.9, 0.25, 0.25) doubles into more red, half the green and blue.
        Assert.True(before.b > before.r + 80, $"untinted top {before}");
        // Channels end at 255, so this can hold only while the untinted red is below 230.
        Assert.True(after.r > before.r + 25, $"red {before.r} -> {after.r}");
        // A tint of 0.25 doubled gives a factor of 0.5; the limit of 0.65 leaves room above that.
        Assert.True(after.g < before.g * 0.65 && after.b < before.b * 0.65, $"green/blue {before} -> {after}");
    }

    [RenderFact]
    public void FogColourCoversDistantObjectsOnly()
    {
        var run = RenderRun.Of("render-check-fog", 15);
        Succeeded(run);
        var p = run.Picture("fog.png");
        var probes = run.Probes();
        var far = p.Mean(probes["far"].x, probes["far"].y);
        var near = p.Mean(probes["near"].x, probes["near"].y);
        var background = p.Mean(probes["background"].x, probes["background"].y);
        Assert.True(far.r > 220 && far.g < 40 && far.b > 220, $"far cube {far} should be the magenta fog");
        // Magenta fog lifts red and blue but takes green away, so red pulling ahead of green would
        // betray fog on the near cube.
        Assert.True(near.g > 120 && near.r < near.g + 40, $"near cube {near} should be lit white, not fogged");
        Assert.True(background.r < 40 && background.g < 40 && background.b < 40, $"background {background} is not fogged");
    }

    [RenderFact]
    public void LitRedCubeAtTheCentreReadsRed()
    {
        // Same scene and frame count as the axis test below, so both share one process. Changing
        // the count in one of them starts a second run.
        var run = RenderRun.Of("render-check-cube", 15);
        Succeeded(run);
        var p = run.Picture("cube.png");
        var probes = run.Probes();
        // The projected centre may be off by one pixel: 179 to 181 across and 319 to 321 down in a
        // 360x640 window.
        Assert.Equal(p.width / 2f, probes["centre"].x, 1f);
        Assert.Equal(p.height / 2f, probes["centre"].y, 1f);
        var centre = p.Mean(p.width / 2, p.height / 2, 3);
        // The front face is lit (ambient 0.3 + light 0.71); drawing the inside of the far faces instead would leave it near 0.3.
        Assert.True(centre.r > 200 && centre.g < 50 && centre.b < 50, $"centre {centre}");
    }

    [RenderFact]
    public void PlusXIsOnTheRightAndPlusYAtTheTop()
    {
        var run = RenderRun.Of("render-check-cube", 15);
        Succeeded(run);
        var p = run.Picture("cube.png");
        var probes = run.Probes();
        var (gx, gy) = probes["green"];
        var (bx, by) = probes["blue"];
        Assert.True(gx > p.width * 0.6f, $"the +X cube projects to x = {gx} of {p.width}");
        // Rows count from the top, so "up" means a smaller y: below 256 of 640. The colour checks
        // that follow prove the cubes were really drawn where the probes say.
        Assert.True(by < p.height * 0.4f, $"the +Y cube projects to y = {by} of {p.height}");
        var green = p.Mean(gx, gy);
        var blue = p.Mean(bx, by);
        Assert.True(green.g > 200 && green.r < 40 && green.b < 40, $"right of centre {green}");
        Assert.True(blue.b > 200 && blue.r < 40 && blue.g < 40, $"above centre {blue}");
    }

    [RenderFact]
    public void WideningTheFieldOfViewShrinksACentredObject()
    {
        var run = RenderRun.Of("render-check-fov", 12);
        Succeeded(run);
        var at60 = run.Picture("fov60.png");
        var at70 = run.Picture("fov70.png");
        int w60 = at60.BrightRunOnRow(at60.height / 2, 128);
        int w70 = at70.BrightRunOnRow(at70.height / 2, 128);
        // Also keeps the division below from having a zero width under it.
        Assert.True(w60 > 40, $"the ball is {w60} px wide at 60 degrees");
        // Size on screen goes with 1 / tan(half the angle), so the ratio is tan 30° / tan 35°,
        // about 0.825. A ball 100 px wide at 60 degrees must then measure 79 to 86 px at 70.
        double expected = Math.Tan(30 * Math.PI / 180) / Math.Tan(35 * Math.PI / 180);
        Assert.InRange(w70 / (double)w60, expected - 0.04, expected + 0.04);
    }

    [RenderFact]
    public void PausedParticlesKeepTheirPlaces()
    {
        var run = RenderRun.Of("render-check-particles", 55);
        Succeeded(run);
        var playingA = run.Picture("playing-a.png");
        var playingB = run.Picture("playing-b.png");
        var pausedA = run.Picture("paused-a.png");
        var pausedB = run.Picture("paused-b.png");
        // Without this, two empty pictures would pass the paused comparison; the next check shows
        // that the comparison does notice movement.
        Assert.True(pausedA.CountBright(150) > 200, "particles are on screen");
        Assert.True(playingA.CountDifferences(playingB) > 200, "while playing the particles move");
        // Zero still allows a channel to differ by up to 2 levels, the default tolerance of
        // CountDifferences.
        Assert.Equal(0, pausedA.CountDifferences(pausedB));
    }

    [RenderFact]
    public void RecolouringASharedMaterialRecoloursEveryRendererUsingIt()
    {
        var run = RenderRun.Of("render-check-shared", 15);
        Succeeded(run);
        var before = run.Picture("shared-before.png");
        var after = run.Picture("shared-after.png");
        var probes = run.Probes();
        // All three start white, so the green found later must come from the recolouring. One set
        // of probes serves both pictures, which requires the objects to stay in place.
        foreach (var name in new[] { "left", "right", "own" })
        {
            var c = before.Mean(probes[name].x, probes[name].y);
            Assert.True(c.r > 240 && c.g > 240 && c.b > 240, $"{name} before: {c}");
        }
        foreach (var name in new[] { "left", "right" })
        {
            var c = after.Mean(probes[name].x, probes[name].y);
            Assert.True(c.g > 240 && c.r < 15 && c.b < 15, $"{name} after: {c}");
        }
        var own = after.Mean(probes["own"].x, probes["own"].y);
        Assert.True(own.r > 240 && own.g > 240 && own.b > 240, $"the renderer with its own copy stays white: {own}");
    }

    [RenderFact]
    public void ACameraDrawnIntoATextureReadsBackTheRightWayUp()
    {
        var run = RenderRun.Of("render-check-target", 6);
        Succeeded(run);
        var path = Path.Combine(run.dataFolder, "target.txt");
        Assert.True(File.Exists(path), run.output);
        // Each line is a name followed by numbers, split at single spaces. A repeated name or a
        // doubled space throws here.
        var samples = File.ReadAllLines(path).Select(l => l.Split(' ')).ToDictionary(
            p => p[0], p => p.Skip(1).Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        // These values are compared exactly, without tolerance. A picture read upside down would
        // swap the red top and the green bottom.
        Assert.Equal([1f, 0f, 0f, 1f], samples["top"]);
        Assert.Equal([0f, 1f, 0f, 1f], samples["bottom"]);
        Assert.Equal([0f, 0f, 1f, 0f], samples["corner"]);
    }

    [RenderFact]
    public void A_piece_drawn_alone_after_its_group_is_placed_and_fogged_where_it_stands_now()
    {
        var run = RenderRun.Of("render-check-placements", 15);
        Succeeded(run);
        var group = run.Picture("group.png");
        var alone = run.Picture("alone.png");
        var probes = run.Probes();
        // Near boxes are white, the far one 36 m off is seven eighths of the way to the magenta fog; a piece drawn
        // with its old or a wrong placement would show unfogged white there, or nothing.
        static bool White((int r, int g, int b) c) => c.r > 240 && c.g > 240 && c.b > 240;
        static bool Black((int r, int g, int b) c) => c.r < 15 && c.g < 15 && c.b < 15;
        // Seven eighths of fog leaves white an eighth of its green, 255 / 8 or about 32, while red
        // and blue stay full. The lower green limit rejects pure fog, the upper one an unfogged
        // box.
        static bool Fogged((int r, int g, int b) c) => c.r > 230 && c.b > 230 && c.g > 10 && c.g < 60;
        // Lists the places that must be empty as well, so a piece drawn in the wrong picture fails
        // just like a missing one.
        foreach (var (picture, shot, name, expected, look) in new (Picture, string, string, Func<(int, int, int), bool>, string)[]
                 {
                     (group, "group", "left", White, "white"), (group, "group", "right", White, "white"), (group, "group", "far", Black, "empty"),
                     (alone, "alone", "left", Black, "empty"), (alone, "alone", "right", Black, "empty"), (alone, "alone", "far", Fogged, "fogged"),
                 })
        {
            var c = picture.Mean(probes[name].x, probes[name].y);
            Assert.True(expected(c), $"{shot} {name} should be {look}: {c}");
        }
        foreach (var picture in new[] { group, alone })
        {
            var ball = picture.Mean(probes["ball"].x, probes["ball"].y);
            Assert.True(ball.r > 240 && ball.g < 15 && ball.b < 15, $"the red ball, alone from the start: {ball}");
        }
    }

    [RenderFact]
    public void DemoSceneShowsSkyGroundAndRunner()
    {
        var run = RenderRun.Of("render-demo", 30);
        Succeeded(run);
        // RenderRun.Picture looks for this name in the run's own folder, not in its data folder,
        // because it is the --screenshot picture.
        var p = run.Picture("final.png");
        var top = p.Mean(p.width / 2, 8, 4);
        Assert.True(top.b > top.r + 60 && top.b > 180, $"sky at the top {top}");
        var runner = p.Mean(p.width / 2, p.height * 0.62f, 3);
        Assert.True(runner.b > runner.r + 80 && runner.b > runner.g + 40, $"blue runner in the lower middle {runner}");
        // At 360x640 this is columns 0 to 44 and rows 236 to 280, 2025 pixels, of which at least
        // 1013 must have green ahead of red and blue by more than 30.
        double grass = p.Fraction(0, (int)(p.height * 0.37), p.width / 8, (int)(p.height * 0.44), c => c.g > c.r + 30 && c.g > c.b + 30);
        Assert.True(grass > 0.5, $"grass along the left edge: {grass:P0} of the pixels");
    }
}
