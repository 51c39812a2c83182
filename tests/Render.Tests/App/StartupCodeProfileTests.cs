namespace Kestrin.Render.Tests.App;

/// <summary>The runtime's start-up profile the built game keeps in its data folder.</summary>
public sealed class StartupCodeProfileTests
{
    static string[] Windowed(string data) => ["--frames", "20", "--size", "180x320", "--frame-time", "0.0166667", "--data-dir", data];

    /// <summary>
    /// A windowed start writes the profile into the data folder; a start that finds it unreadable (cut short, foreign bytes)
    /// plays as usual and leaves a fresh one. The level reached, the log and the exit code are those of any start.
    /// </summary>
    [RenderTheory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x43, 0x4A, 0x00, 0xFF, 0xFF, 0xFF, 0x7F, 0x01 })]
    [InlineData(new byte[] { 0x7B, 0x7D })]
    public void Each_start_leaves_a_profile_and_an_unreadable_one_changes_nothing(byte[] damaged)
    {
        var data = GameProcess.NewDataDir();
        var profile = Path.Combine(data, "startup.jitprofile");
        var first = GameProcess.RunInWindow(Windowed(data));
        Assert.True(first.exitCode == 0, first.stderr);
        Assert.True(File.Exists(profile), "no profile after a start");
        Assert.True(new FileInfo(profile).Length > damaged.Length, "the profile holds nothing");

        File.WriteAllBytes(profile, damaged);
        var second = GameProcess.RunInWindow(Windowed(data));
        Assert.True(second.exitCode == 0, second.stderr);
        Assert.DoesNotContain("   at ", second.stderr);
        Assert.Contains("state Home", second.stdout + second.stderr);
        Assert.True(new FileInfo(profile).Length > damaged.Length, "the damaged profile was not replaced");
    }

    [Fact]
    public void A_headless_start_keeps_no_profile()
    {
        var data = GameProcess.NewDataDir();
        var r = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.False(File.Exists(Path.Combine(data, "startup.jitprofile")));
    }
}
