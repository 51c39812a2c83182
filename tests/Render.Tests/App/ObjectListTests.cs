/*
 * Starts the built game through GameProcess.Run and judges it from outside, by its exit code, its
 * printed text and the files it leaves in its data folder. Run returns only once the process has
 * ended, so the assertions read finished output; a run that exceeds the time limit throws instead.
 * The tests that list objects create a new data folder for each run, which keeps stored choices
 * from reaching another test. The runs share one set of environment changes, which is only read.
 */
namespace Kestrin.Render.Tests.App;

/// <summary>--list-objects, the listObjects script step and --version of the built game, headless.</summary>
public sealed class ObjectListTests
{
    /// <summary>
    /// GameProcess removes a variable whose value is null, so the child process sees no display
    /// even when the tests themselves run under one.
    /// </summary>
    static readonly Dictionary<string, string?> s_headless = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["KESTRIN_AD_TEST_SETTINGS"] = "{\"fillRate\": 0}" };

    [Fact]
    public void List_objects_prints_the_home_screen_at_the_frame_and_stops_there()
    {
        var data = GameProcess.NewDataDir();
        var r = GameProcess.Run(["--headless", "--list-objects", "30", "--data-dir", data], s_headless);
        // Checked before the output, so that a failed start reports the game's own error text
        // rather than a missing line.
        Assert.True(r.exitCode == 0, r.stderr);
        var lines = r.stdout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // The header states how many objects follow. Blank lines are already dropped, so with 41
        // lines left it must say 40; any extra line on stdout breaks the match.
        Assert.Equal("Interface objects at frame 30 (" + (lines.Length - 1) + "):", lines[0]);
        Assert.Contains("Canvas/MenuHome/Play\tButton", lines);
        Assert.Contains("Canvas/MenuHome/Settings\tButton", lines);
        Assert.DoesNotContain(lines, l => l.Contains("MenuGame", StringComparison.Ordinal)); // hidden screens are not listed
    }

    /// <summary>The settings window and its language page, reached by the names the list gives, with no clone names left.</summary>
    [Fact]
    public void The_settings_window_and_its_languages_have_stable_paths_a_script_can_follow()
    {
        var data = GameProcess.NewDataDir();
        var script = Path.Combine(data, "settings.json");
        // Each press follows a wait for its object, since the window and its language page appear
        // only after the press before.
        File.WriteAllText(script, """
            [
              { "do": "waitFor", "object": "Canvas/MenuHome/Settings" },
              { "do": "press", "object": "Canvas/MenuHome/Settings" },
              { "do": "waitFor", "object": "KSManager/SettingManager/SettingsWindow/Card/Main/Buttons/Language", "seconds": 2 },
              { "do": "listObjects", "file": "main.txt" },
              { "do": "press", "object": "KSManager/SettingManager/SettingsWindow/Card/Main/Buttons/Language" },
              { "do": "waitFor", "object": "KSManager/SettingManager/SettingsWindow/Card/Languages/FR", "seconds": 2 },
              { "do": "listObjects", "file": "languages.txt" },
              { "do": "press", "object": "KSManager/SettingManager/SettingsWindow/Card/Languages/FR" },
              { "do": "wait", "seconds": 0.5 }
            ]
            """);
        // The script's folder is also the data folder, where the two lists and prefs.json are read
        // back from.
        var r = GameProcess.Run(["--headless", "--input-script", script, "--data-dir", data], s_headless);
        Assert.True(r.exitCode == 0, r.stderr);
        var main = File.ReadAllLines(Path.Combine(data, "main.txt"));
        var languages = File.ReadAllLines(Path.Combine(data, "languages.txt"));
        Assert.Contains("KSManager/SettingManager/SettingsWindow/Card/Main/Version\tButton", main);
        foreach (var code in new[] { "EN", "DE", "ES", "FR", "IT", "PT", "RU", "TR" })
            Assert.Contains($"KSManager/SettingManager/SettingsWindow/Card/Languages/{code}\tButton", languages);
        Assert.DoesNotContain(main.Concat(languages), l => l.Contains("(Clone)", StringComparison.Ordinal) || l.Contains("not reachable", StringComparison.Ordinal));
        // The press on FR chose French, and the choice was stored.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        // Single makes the test fail when no entry, or more than one, has a name starting with
        // LANGUAGE.
        var language = prefs.RootElement.GetProperty("entries").EnumerateObject().Single(e => e.Name.StartsWith("LANGUAGE", StringComparison.Ordinal));
        Assert.Equal("FR", language.Value.GetProperty("value").GetString());
    }

    /// <summary>
    /// The rows cover a missing value, a frame of zero and text that is no number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--list-objects" }, "needs a value")]
    [InlineData(new[] { "--list-objects", "0" }, "--list-objects needs the frame")]
    [InlineData(new[] { "--headless", "--list-objects", "x" }, "--list-objects needs the frame")]
    public void Bad_list_objects_values_are_refused(string[] args, string message)
    {
        var r = GameProcess.Run(args, s_headless);
        Assert.Equal(64, r.exitCode);
        Assert.Contains(message, r.stderr);
    }

    [Fact]
    public void Version_prints_the_game_and_sdk_versions()
    {
        var r = GameProcess.Run(["--version"], s_headless);
        Assert.Equal(0, r.exitCode);
        // The game's version may carry a suffix, as in 1.2.3-beta, but the SDK's may not. The
        // anchors reject any other output around the line.
        Assert.Matches(@"^Kestrin \d+\.\d+\.\d+\S* \(Toolhouse SDK \d+\.\d+\.\d+\)$", r.stdout.Trim());
    }
}
