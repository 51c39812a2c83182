namespace Kestrin.Render.Tests.Game;

/// <summary>
/// The characters of the levels in the window, mid-run: the samurai charging down the road at the runner, the
/// rival ahead of the runner under its sign, and bystanders beside the track.
/// </summary>
public sealed class ActorScreenshotTests
{
    static string MidRun(double seconds, string file) => $$"""
        [
          { "do": "waitFor", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": 0.5 },
          { "do": "screenshot", "file": "home.png" },
          { "do": "press", "object": "Canvas/MenuHome/Play" },
          { "do": "wait", "seconds": {{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}} },
          { "do": "screenshot", "file": "{{file}}" }
        ]
        """;

    static ScriptedGameRun Run(string map, string name, double seconds, string picture) =>
        ScriptedGameRun.Of(name, RunLevels.StartingOn(map, MidRun(seconds, picture)), "--level", RunLevels.Level(map));
    static ScriptedGameRun SamuraiRun => Run("samurai", "samurai", 2.3, "samurai.png");
    static ScriptedGameRun RivalRun => Run("rival", "rival", 1.5, "rival.png");
    static ScriptedGameRun HammersRun => Run("hammers", "hammers-crowd", 1.2, "hammers.png");

    /// <summary>Copies a run's pictures to the folder named by KESTRIN_SHOTS, when set, for a person to look at.</summary>
    static void Keep(ScriptedGameRun run, string file)
    {
        var dir = Environment.GetEnvironmentVariable("KESTRIN_SHOTS");
        if (dir is null) return;
        File.Copy(Path.Combine(run.folder, file), Path.Combine(dir, file), true);
        File.Copy(Path.Combine(run.folder, "home.png"), Path.Combine(dir, "home-" + file), true);
    }

    static int Count(Picture p, int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(p[x, y])) n++;
        return n;
    }

    // The samurai's dark red jacket; the runner's shirt, the curbs and the hammer heads are lighter or pinker.
    static bool Jacket((int r, int g, int b) c) => c.r is > 60 and < 200 && c.g < 50 && c.b < 50 && c.r > 2.5 * Math.Max(c.g, c.b);

    // The sign's plate, drawn unlit in (0.82, 0.1, 0.12).
    static bool SignRed((int r, int g, int b) c) => Math.Abs(c.r - 209) < 16 && c.g < 40 && c.b < 45;

    // The townsman's teal shirt: unlike the leaves, the meadow and the sky, green and blue alike.
    static bool Teal((int r, int g, int b) c) => c.g > c.r + 30 && Math.Abs(c.g - c.b) < 25 && c.b > 70 && c.b < 200;

    [RenderFact]
    public void The_samurai_charges_down_the_road_at_the_runner()
    {
        var run = SamuraiRun;
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(["Home " + RunLevels.Level("samurai"), "Playing " + RunLevels.Level("samurai")], run.states);
        Keep(run, "samurai.png");
        var home = run.Picture("home.png");
        var mid = run.Picture("samurai.png");

        // On the road ahead of the runner: the jacket grows as the samurai comes on.
        int w = ScriptedGameRun.Width;
        int before = Count(home, w / 3, 90, 2 * w / 3, 300, Jacket), after = Count(mid, w / 3, 90, 2 * w / 3, 300, Jacket);
        Assert.True(after > 20 && after > 3 * before, $"{before} jacket pixels at home, {after} mid-run");
    }

    [RenderFact]
    public void The_rival_runs_ahead_under_its_sign()
    {
        var run = RivalRun;
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(["Home " + RunLevels.Level("rival"), "Playing " + RunLevels.Level("rival")], run.states);
        Keep(run, "rival.png");
        var mid = run.Picture("rival.png");

        // The plate reads towards the camera (its back is not drawn), above the middle of the road.
        int w = ScriptedGameRun.Width, h = ScriptedGameRun.Height;
        int x0 = w, y0 = h, x1 = 0, y1 = 0, n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (SignRed(mid[x, y]))
                {
                    n++;
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        Assert.True(n > 300, $"{n} pixels of the sign's red");
        Assert.InRange((x0 + x1) / 2, w / 2 - 30, w / 2 + 30);
        Assert.InRange((y0 + y1) / 2, h / 5, h / 2);
        Assert.True(x1 - x0 > 2.5 * (y1 - y0), $"the plate is {x1 - x0} x {y1 - y0} px");
        int letters = Count(mid, x0, y0, x1 + 1, y1 + 1, static c => Math.Min(c.r, Math.Min(c.g, c.b)) > 200);
        Assert.True(letters > 60, $"{letters} white pixels on the plate");
    }

    [RenderFact]
    public void Bystanders_stand_beside_the_hammers_track()
    {
        var run = HammersRun;
        Assert.True(run.exitCode == 0, run.ToString());
        Keep(run, "hammers.png");
        var mid = run.Picture("hammers.png");
        int w = ScriptedGameRun.Width;
        int teal = Count(mid, 0, 130, w / 4, 340, Teal) + Count(mid, 3 * w / 4, 130, w, 340, Teal);
        int road = Count(mid, w / 3, 130, 2 * w / 3, 340, Teal);
        Assert.True(teal > 10, $"{teal} pixels of a townsman's shirt beside the track");
        Assert.True(road < 3, $"{road} teal pixels on the road");
    }
}
