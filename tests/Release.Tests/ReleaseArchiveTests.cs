/*
 * Builds the Linux release with the real script, unpacks it and runs the game from it as a player
 * without .NET would. The main test goes in order: build, unpack, check the files, ask for the
 * version, play level 1 from an input script, then run again with an edited configuration. Each
 * step uses the output of earlier ones, and the results are read from exit codes, the game's log
 * and the object lists the script writes. A second test checks that malformed versions are refused
 * with nothing built.
 */
using System.Text.Json;

namespace Kestrin.Release.Tests;

/// <summary>
/// tools/release.sh as a player receives its result: the Linux archive is built, unpacked in a fresh folder and
/// started with no .NET SDK on the path, headless, through a win of level 1.
/// </summary>
public sealed class ReleaseArchiveTests
{
    /// <summary>
    /// Used for the script argument, the archive and folder names and the --version output, so the
    /// test fails if any of them takes its version from elsewhere.
    /// </summary>
    const string Version = "9.8.7-test.1";

    /// <summary>The current environment less everything that could lead the executable to an installed .NET.</summary>
    static void WithoutDotnet(IDictionary<string, string?> env)
    {
        // The keys are copied first because the loop removes entries from the same dictionary.
        foreach (var key in env.Keys.ToList())
            if (key.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("NUGET_", StringComparison.OrdinalIgnoreCase))
                env.Remove(key);
        var path = env.TryGetValue("PATH", out var p) ? p ?? "" : "";
        // A directory holding a dotnet file is dropped whole, along with any other tools in it. If
        // only the second of /usr/bin:/opt/dotnet contains one, /usr/bin remains.
        env["PATH"] = string.Join(':', path.Split(':', StringSplitOptions.RemoveEmptyEntries).Where(dir => !File.Exists(Path.Combine(dir, "dotnet"))));
        env.Remove("DISPLAY");
        env.Remove("WAYLAND_DISPLAY");
        // The default fill rate of 0.9 would let test adverts load. With 0 none fills, so none can
        // cover the buttons the input script presses.
        env["KESTRIN_AD_TEST_SETTINGS"] = "{\"fillRate\": 0}";
    }

    [Fact]
    public void The_unpacked_linux_build_starts_without_the_dotnet_sdk_and_plays_from_the_home_screen_to_a_win()
    {
        var dist = Tool.NewFolder("dist");
        // The build keeps the normal environment, since it needs the .NET SDK; only the runs of
        // the finished game go through WithoutDotnet.
        var build = Tool.Run("bash", ["tools/release.sh", Version, "--rid", "linux-x64", "--out", dist]);
        Assert.True(build.exitCode == 0, build.ToString());
        var archive = Path.Combine(dist, Version, $"kestrin-{Version}-linux-x64.tar.gz");
        Assert.Contains($"built  {archive}", build.stdout);

        var unpacked = Tool.NewFolder("unpacked");
        var untar = Tool.Run("tar", ["-xzf", archive, "-C", unpacked]);
        Assert.True(untar.exitCode == 0, untar.ToString());
        var game = Path.Combine(unpacked, $"kestrin-{Version}-linux-x64");
        // Self-contained: the runtime, the native raylib library and the content sit next to the executable.
        foreach (var file in new[] { "kestrin", "libcoreclr.so", "libraylib.so", "content/KSConfigData.json", "content/I18n/FR.json", "content/levels/crushers.json" })
            Assert.True(File.Exists(Path.Combine(game, file)), $"{file} is missing from the archive");
        // A self-contained build lists its runtime under includedFrameworks, while one that
        // depends on an installed runtime has framework or frameworks instead. Both sides are
        // checked, so a switch of publishing mode is noticed even on a machine that has .NET.
        using (var runtimeConfig = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "kestrin.runtimeconfig.json"))))
        {
            var options = runtimeConfig.RootElement.GetProperty("runtimeOptions");
            Assert.True(options.TryGetProperty("includedFrameworks", out _), "the build names a shared framework instead of carrying its own");
            Assert.False(options.TryGetProperty("framework", out _) || options.TryGetProperty("frameworks", out _));
        }

        var exe = Path.Combine(game, "kestrin");
        // The working directory is the parent of the game folder, so the game has to find its
        // content from the executable's place and not from the current directory.
        var version = Tool.Run(exe, ["--version"], workingDirectory: unpacked, editEnvironment: WithoutDotnet);
        Assert.True(version.exitCode == 0, version.ToString());
        Assert.StartsWith($"Kestrin {Version} (Toolhouse SDK ", version.stdout.Trim());

        var data = Path.Combine(unpacked, "data");
        var script = Path.Combine(unpacked, "road.json");
        // The script waits for the home screen, presses Play, holds the time slider's handle from
        // about 5.2 to 9.7 seconds after that, then lets go and gives the win screen 40 seconds to
        // appear. These timings suit level 1 as shipped, so a change to that level may need new
        // ones.
        File.WriteAllText(script, """
            [
              { "do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 10 },
              { "do": "listObjects", "file": "home.txt" },
              { "do": "press", "object": "Canvas/MenuHome/Play" },
              { "do": "wait", "seconds": 5.2 },
              { "do": "down", "object": "Canvas/MenuGame/SliderTime/Gauge/Handle Slide Area/Handle" },
              { "do": "wait", "seconds": 4.5 },
              { "do": "up" },
              { "do": "waitFor", "object": "Canvas/MenuWin/NoThanks", "seconds": 40 },
              { "do": "listObjects", "file": "win.txt" }
            ]
            """);
        var run = Tool.Run(exe, ["--headless", "--input-script", script, "--data-dir", data], workingDirectory: unpacked, editEnvironment: WithoutDotnet);
        Assert.True(run.exitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "kestrin.log"));
        Assert.Contains("[Game] state Home (level 1)", log);
        Assert.Contains("[Game] state Win (level 1)", log);
        Assert.Contains("[Toolhouse][CONFIG] Configuration read from " + Path.Combine(game, "content", "KSConfigData.json"), log);
        // The file is compared as an array of lines, so a whole line must equal this path, a tab
        // and the type; a longer line containing it would not match.
        Assert.Contains("Canvas/MenuHome/Play\tButton", File.ReadAllLines(Path.Combine(unpacked, "home.txt")));
        Assert.Contains("Canvas/MenuWin/NoThanks\tButton", File.ReadAllLines(Path.Combine(unpacked, "win.txt")));

        // A configuration in the data folder is read in place of the shipped one, without a rebuild.
        var edited = File.ReadAllText(Path.Combine(game, "content", "KSConfigData.json")).Replace("\"kestrin-timerunner\"", "\"edited-copy\"", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing, so this stops the test here if
        // the shipped game key has been renamed.
        Assert.Contains("edited-copy", edited);
        // A separate data folder keeps the first run's log and saved progress away from the second
        // run.
        var editedData = Path.Combine(unpacked, "data-edited");
        Directory.CreateDirectory(editedData);
        File.WriteAllText(Path.Combine(editedData, "KSConfigData.json"), edited);
        // --debug keeps the request log on (a store build clears it), so the posted session shows the game key it was given.
        var second = Tool.Run(exe, ["--headless", "--frames", "30", "--debug", "--data-dir", editedData], workingDirectory: unpacked, editEnvironment: WithoutDotnet);
        Assert.True(second.exitCode == 0, second.ToString());
        var secondLog = File.ReadAllText(Path.Combine(editedData, "kestrin.log"));
        Assert.Contains("[Toolhouse][CONFIG] Configuration read from the data folder: " + Path.Combine(editedData, "KSConfigData.json"), secondLog);
        // The log line above shows which file was read; this one shows that its value reached the
        // request the game sends.
        Assert.Contains("\"game_key\":\"edited-copy\"", secondLog);
    }

    /// <summary>
    /// One version has too few parts, one has a leading v, and one carries a shell separator that
    /// must be refused as text and never run as a command.
    /// </summary>
    [Theory]
    [InlineData("1.2")]
    [InlineData("v1.2.3")]
    [InlineData("1.2.3;rm")]
    public void A_version_that_is_not_one_is_refused_before_anything_is_built(string version)
    {
        var dist = Tool.NewFolder("dist-refused");
        var r = Tool.Run("bash", ["tools/release.sh", version, "--out", dist]);
        Assert.Equal(64, r.exitCode);
        Assert.Contains($"The version '{version}' is not of the form", r.stderr);
        // The output folder is still empty, so the refusal came before the script wrote anything
        // there.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dist));
    }
}
