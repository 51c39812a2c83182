/*
 * Starts the built game on data folders that are locked, impossible to create, littered with old
 * temporaries or unable to take a save, and checks how it ends. Each kind of failure has its own
 * exit code: 75 for a folder in use, 73 for an unusable one and 74 for a failed save. The tests
 * prepare a folder, run the game, then read its standard error, its log and the stored level. That
 * level is read through PlayerPrefs inside the test process, whose path is shared static state.
 */
using System.Diagnostics;
using Kestrin.Engine;

namespace Kestrin.Render.Tests.App;

/// <summary>Start-up and quit of the built game against a data folder that is taken, unusable or failing.</summary>
public sealed class DataFolderStartTests
{
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Thirty frames let a run start, play briefly and quit by itself; options for one test are
    /// appended at the end.
    /// </summary>
    static string[] Headless(string data, params string[] more) => ["--headless", "--frames", "30", "--data-dir", data, .. more];

    /// <summary>
    /// Points PlayerPrefs, which is static, at the game's file and returns -1 when no level is
    /// stored. The finally block moves the path to another name, so later use of PlayerPrefs in
    /// this process does not touch the file under test.
    /// </summary>
    static int StoredLevel(string data)
    {
        PlayerPrefs.path = Path.Combine(data, PlayerPrefs.FileName);
        try { return PlayerPrefs.GetInt(ADataManager.GetKey(DataManager.LEVEL), -1); }
        finally { PlayerPrefs.path = Path.Combine(data, "unused.json"); }
    }

    static void AssertNoStackTrace(GameProcess.Result r)
    {
        // Three spaces and "at" begin each frame of a .NET stack trace.
        Assert.DoesNotContain("   at ", r.stderr);
        Assert.DoesNotContain("unexpected error", r.stderr);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_stops_and_a_killed_first_one_does_not_block_the_next_start()
    {
        var data = GameProcess.NewDataDir();
        var log = Path.Combine(data, "kestrin.log");
        // Started by hand because GameProcess.Run returns a finished result, while this game must
        // stay alive beside the second one. The huge frame count keeps it running until it is
        // killed.
        var psi = new ProcessStartInfo(Path.Combine(GameProcess.AppFolder, "kestrin"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = GameProcess.AppFolder,
        };
        foreach (var a in new[] { "--headless", "--frames", "100000000", "--level", "5", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var first = Process.Start(psi)!;
        // Reading and discarding the output keeps the pipes from filling up, which would stall the
        // game before the second one starts.
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // The first game is playing once its log shows the home screen.
            var watch = Stopwatch.StartNew();
            // The log does not exist until the game creates it, so File.Exists has to come first.
            // The loop ends with a failure if the game exits or 60 s pass.
            while (!(File.Exists(log) && ReadShared(log).Contains("[Game] state Home (level 5)", StringComparison.Ordinal)))
            {
                Assert.False(first.HasExited, "the first game ended early");
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the first game did not reach its home screen");
                Thread.Sleep(50);
            }

            var second = GameProcess.Run(Headless(data, "--level", "2"), NoDisplay);

            Assert.Equal(75, second.exitCode);
            Assert.Contains("is in use by another Kestrin game", second.stderr);
            AssertNoStackTrace(second);
            Assert.Contains("is in use by another Kestrin game", ReadShared(log));
            // The second game asked for level 2, so a stored 5 shows it stopped before saving
            // anything over the first game's state.
            Assert.Equal(5, StoredLevel(data));
        }
        finally
        {
            first.Kill(); // SIGKILL: no quit step runs and the lock file stays behind
            first.WaitForExit();
        }

        // The lock file is still there, yet the next start must succeed. What counts is the lock
        // on the open file, which the system drops when its process dies, not the file's presence.
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
        var next = GameProcess.Run(Headless(data), NoDisplay);
        Assert.True(next.exitCode == 0, next.stderr);
        Assert.Contains("[Game] state Home (level 5)", ReadShared(log));
    }

    static string ReadShared(string file)
    {
        // The game may still have its log open for writing, so the read has to allow other
        // writers.
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The /proc and /sys entries lie in kernel file systems that refuse new folders even to root,
    /// so these cases do not depend on the user's permissions.
    /// </summary>
    public static TheoryData<string> UnusableFolders => new() { "under-a-file", "/proc/kestrin-test", "/sys/kestrin-test" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_is_reported_once_and_the_game_exits_cleanly(string folder)
    {
        // The member data is fixed text, so this name is swapped for a real path here. A folder
        // cannot be created beneath a plain file.
        if (folder == "under-a-file")
        {
            var plain = Path.Combine(GameProcess.NewDataDir(), "plain");
            File.WriteAllText(plain, "x");
            folder = Path.Combine(plain, "data");
        }
        var r = GameProcess.Run(Headless(folder), NoDisplay);

        Assert.Equal(73, r.exitCode);
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Single fails on no line as well as on two, so nothing else may be written to standard
        // error.
        var line = Assert.Single(lines);
        Assert.Contains($"The data folder '{folder}' cannot be used", line);
        AssertNoStackTrace(r);
    }

    [Fact]
    public void Temporaries_left_by_interrupted_saves_are_removed_at_start()
    {
        var data = GameProcess.NewDataDir();
        // Both names have a leading dot, the target's name, a number and .tmp. The file notes.tmp
        // lacks that shape and must survive the clean-up with its content.
        string[] stale = [".prefs.json.4242.tmp", ".sessions-outbox.json.77.tmp"];
        foreach (var name in stale) File.WriteAllBytes(Path.Combine(data, name), new byte[64 * 1024]);
        File.WriteAllText(Path.Combine(data, "notes.tmp"), "mine");

        var r = GameProcess.Run(Headless(data, "--level", "3"), NoDisplay);

        Assert.True(r.exitCode == 0, r.stderr);
        foreach (var name in stale) Assert.False(File.Exists(Path.Combine(data, name)), name);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(data, "notes.tmp")));
        Assert.Equal(3, StoredLevel(data));
    }

    [Fact]
    public void A_save_that_fails_at_quit_is_named_in_one_line_and_the_game_exits_cleanly()
    {
        var data = GameProcess.NewDataDir();
        // The preferences file's place is taken by a folder: every save fails, at start and at quit.
        var target = Path.Combine(data, PlayerPrefs.FileName);
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "keep.txt"), "keep");

        var r = GameProcess.Run(Headless(data, "--level", "3"), NoDisplay);

        Assert.Equal(74, r.exitCode);
        // Saves fail more than once in this run, but the message may appear exactly once.
        Assert.Equal(1, Count(r.stderr, "Could not save the preferences to '" + target + "'"));
        AssertNoStackTrace(r);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(target, "keep.txt")));
        Assert.Empty(Directory.GetFiles(data, ".*.tmp"));
    }

    /// <summary>
    /// Counts matches that do not overlap: "aa" in "aaaa" is found at 0 and 2, giving 2. The
    /// fragment must not be empty, because the search moves on by its length.
    /// </summary>
    static int Count(string text, string fragment)
    {
        int n = 0;
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [RenderFact]
    public void Started_in_a_window_on_a_folder_in_use_the_game_shows_why_in_a_notice_window()
    {
        var data = GameProcess.NewDataDir();
        var shot = Path.Combine(GameProcess.NewDataDir(), "notice.png");
        // Another game's claim, as the game makes it: an exclusive lock on the open lock file.
        using var held = new FileStream(Path.Combine(data, DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var r = GameProcess.RunInWindow(["--screenshot", shot, "--frames", "5", "--data-dir", data]);

        Assert.Equal(75, r.exitCode);
        Assert.Contains("is in use by another Kestrin game", r.stderr);
        var p = Picture.Load(shot);
        Assert.Equal(WindowHost.NoticeWidth, p.width);
        // Light paper with dark lines of text on it, under the red title.
        Assert.True(p.Fraction(0, 0, p.width, p.height, c => c.r > 230 && c.g > 225 && c.b > 215) > 0.6, "not the notice's paper");
        // This area starts at y 70, below the title strip that ends at 54, so the title cannot
        // count as body text. The limit is low because letters cover little of the paper.
        Assert.True(p.Fraction(20, 70, p.width - 20, p.height - 50, c => c.r < 90 && c.g < 90 && c.b < 90) > 0.01, "no text drawn");
        Assert.True(p.Fraction(20, 20, 340, 54, c => c.r > 160 && c.g < 100 && c.b < 90) > 0.02, "no title drawn");
    }
}
