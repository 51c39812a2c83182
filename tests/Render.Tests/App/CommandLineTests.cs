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
        Assert.True(File.Exists(Path.Combine(data, "kestrin.log")));
    }

    [Fact]
    public void Without_a_display_the_window_run_explains_and_exits_cleanly()
    {
        var r = GameProcess.Run(["--data-dir", GameProcess.NewDataDir()],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, r.exitCode);
        Assert.NotEqual(139, r.exitCode); // not a crash inside the native library
        Assert.Contains("No display", r.stderr);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "positive whole number")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames")]
    [InlineData(new[] { "--bogus" }, "Unknown option")]
    [InlineData(new[] { "--scene", "nowhere", "--headless", "--frames", "1" }, "Unknown scene")]
    public void Bad_options_are_refused_with_a_message(string[] args, string message)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(64, r.exitCode);
        Assert.Contains(message, r.stderr);
    }

    [Fact]
    public void The_window_opens_and_saves_the_requested_frame()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "render tests run with a display (run-tests.sh starts them under xvfb-run)");
        var shot = Path.Combine(GameProcess.NewDataDir(), "frame.png");
        var r = GameProcess.Run(["--screenshot", shot, "--frames", "5", "--data-dir", GameProcess.NewDataDir()]);
        Assert.True(r.exitCode == 0, r.stderr);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 100);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }
}
