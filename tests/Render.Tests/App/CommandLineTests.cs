/*
 * Runs the built game as a child process with different command lines and judges it from outside,
 * by exit code, standard error, log file and saved pictures. GameProcess starts the game, and runs
 * that write files get a new data folder, so one test's saved state does not reach the next.
 * Headless tests take the display variables away, while the window tests need a display.
 */
namespace Kestrin.Render.Tests.App;

public sealed class CommandLineTests
{
    [Fact]
    public void Headless_run_steps_the_frames_and_exits_zero_without_a_display()
    {
        var data = GameProcess.NewDataDir();
        var r = GameProcess.Run(["--headless", "--frames", "600", "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.exitCode == 0, r.stderr);
        // The log's place shows that --data-dir was followed, beyond the run merely ending well.
        Assert.True(File.Exists(Path.Combine(data, "kestrin.log")));
    }

    [Fact]
    public void Without_a_display_the_window_run_explains_and_exits_cleanly()
    {
        var r = GameProcess.Run(["--data-dir", GameProcess.NewDataDir()],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, r.exitCode);
        // 139 is 128 plus 11, the number of SIGSEGV, which is how a process killed by a
        // segmentation fault is reported.
        Assert.NotEqual(139, r.exitCode); // not a crash inside the native library
        Assert.Contains("No display", r.stderr);
    }

    /// <summary>
    /// Each case pairs a command line with a fragment of its message. Some sit at a boundary: frame
    /// 0 and level 0 are refused, so both count from 1, and "Crowd,None" is refused as a whole
    /// although "Crowd" passes the name check in a later case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "positive whole number")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames")]
    [InlineData(new[] { "--bogus" }, "Unknown option")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a folder")]
    [InlineData(new[] { "--scene", "nowhere", "--headless", "--frames", "1" }, "Unknown scene")]
    [InlineData(new[] { "--screenshots", "0:a.png" }, "FRAME:FILE pairs")]
    [InlineData(new[] { "--screenshots", "a.png" }, "FRAME:FILE pairs")]
    [InlineData(new[] { "--headless", "--frames", "5", "--screenshots", "3:a.png" }, "Screenshots need a window")]
    [InlineData(new[] { "--level", "0" }, "--level needs a level number")]
    [InlineData(new[] { "--level", "2", "--scene", "ui" }, "does not go with --scene")]
    [InlineData(new[] { "--bonus", "Jetpack" }, "--bonus needs bonus names")]
    [InlineData(new[] { "--bonus", "Crowd,None" }, "--bonus needs bonus names")]
    [InlineData(new[] { "--bonus", "3" }, "--bonus needs bonus names")]
    [InlineData(new[] { "--bonus", "Crowd", "--scene", "ui" }, "does not go with --scene")]
    [InlineData(new[] { "--headless", "--input-script", "/nonexistent/road.json" }, "could not be read")]
    public void Bad_options_are_refused_with_a_message(string[] args, string message)
    {
        var r = GameProcess.Run(args);
        // Every refusal shares this exit code, so only the message tells the cases apart.
        Assert.Equal(64, r.exitCode);
        Assert.Contains(message, r.stderr);
    }

    [Fact]
    public void The_window_opens_and_saves_the_requested_frame()
    {
        // One of the two variables is enough. Without either, the test fails here with advice
        // instead of later with the game's own display error.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "render tests run with a display (run-tests.sh starts them under xvfb-run)");
        var shot = Path.Combine(GameProcess.NewDataDir(), "frame.png");
        var r = GameProcess.Run(["--screenshot", shot, "--frames", "5", "--data-dir", GameProcess.NewDataDir()]);
        Assert.True(r.exitCode == 0, r.stderr);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 100);
        // These are the first four bytes of the PNG signature. The length check before it also
        // keeps the slice from throwing on a short file.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    /// <summary>
    /// The first script closes the bonus offer and reaches play, so the run exits with 0. The
    /// second waits for a win menu that does not appear from the home screen, so its 0.5 s run out
    /// and the exit code is 1.
    /// </summary>
    [Theory]
    [InlineData("""[{ "do": "waitFor", "object": "Canvas/MenuHome/Bonuses/No" }, { "do": "press", "object": "Canvas/MenuHome/Bonuses/No" }, { "do": "wait", "seconds": 0.5 }]""", 0, "[Game] state Playing (level 4)")]
    [InlineData("""[{ "do": "waitFor", "object": "Canvas/MenuWin", "seconds": 0.5 }]""", 1, "'Canvas/MenuWin' did not appear within 0.5 s")]
    public void A_headless_scripted_run_starts_at_the_chosen_level_and_fails_when_its_script_does(string script, int exitCode, string logged)
    {
        var data = GameProcess.NewDataDir();
        var file = Path.Combine(data, "script.json");
        File.WriteAllText(file, script);
        // No --frames is given: --headless alone is refused, but here the script decides when the
        // run ends.
        var r = GameProcess.Run(["--headless", "--input-script", file, "--level", "4", "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["KESTRIN_AD_TEST_SETTINGS"] = "{\"fillRate\": 0}" });
        Assert.True(r.exitCode == exitCode, r.stderr);
        var log = File.ReadAllText(Path.Combine(data, "kestrin.log"));
        // Expected in both cases, so the chosen level is proved even where the script fails
        // afterwards.
        Assert.Contains("[Game] state Home (level 4)", log);
        Assert.Contains(logged, log);
    }

    [RenderFact]
    public void Screenshots_are_saved_at_the_chosen_frames_and_the_run_stops_after_the_last()
    {
        var dir = GameProcess.NewDataDir();
        string early = Path.Combine(dir, "early.png"), late = Path.Combine(dir, "late.png");
        // The list has FRAME:FILE pairs for frames 3 and 40 and there is no --frames, so the run
        // returns only if the game stops by itself after the last picture.
        var r = GameProcess.RunInWindow(["--screenshots", $"3:{early},40:{late}", "--frame-time", "0.0166667", "--size", "360x640", "--data-dir", dir]);
        Assert.True(r.exitCode == 0, r.stderr);
        var a = Picture.Load(early);
        var b = Picture.Load(late);
        Assert.Equal((360, 640), (a.width, a.height));
        Assert.True(a.CountDifferences(b) > 0, "frames 3 and 40 are the same picture");
        var log = File.ReadAllText(Path.Combine(dir, "kestrin.log"));
        // With a new folder and no --level, the game begins at level 1.
        Assert.Contains("[Game] state Home (level 1)", log);
    }
}
