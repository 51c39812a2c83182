/*
 * Provokes real file system faults and checks that saving, logging, cleaning up and locking report
 * them without throwing or losing data. Each test works in its own uniquely named folder under the
 * system's temporary path, created by the constructor and deleted by Dispose. The constructor also
 * resets the engine and points the static PlayerPrefs at a file in that folder, which has to
 * happen before a test sets an entry. Several tests need Linux paths such as /dev/full, /proc and
 * /sys.
 */
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Data;

/// <summary>Saves that fail, temporaries left by killed saves, and the lock that keeps one game per data folder.</summary>
public sealed class DataFolderFaultTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrin-folder-" + Guid.NewGuid().ToString("N"));
    readonly string _file;

    public DataFolderFaultTests()
    {
        EngineRuntime.Reset();
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, "prefs.json");
        PlayerPrefs.path = _file;
    }

    public void Dispose()
    {
        PlayerPrefs.path = Path.Combine(_dir, "unused.json");
        // A folder that cannot be deleted is left behind, so that cleaning up does not fail a test
        // that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Saves a known level and returns the text on disk, which a test can later compare with the
    /// file to show that a failed save left it alone.
    /// </summary>
    string SavedFile(int level)
    {
        PlayerPrefs.SetInt("LEVEL1", level);
        PlayerPrefs.Save();
        return File.ReadAllText(_file);
    }

    [Fact]
    public void A_save_onto_a_full_disk_keeps_the_old_file_says_so_once_and_leaves_no_temporary()
    {
        var before = SavedFile(7);
        // The temporary this process writes next is the full device, as on a disk with no room left.
        var temp = Path.Combine(_dir, ".prefs.json." + Environment.ProcessId + ".tmp");
        File.CreateSymbolicLink(temp, "/dev/full");
        PlayerPrefs.SetInt("LEVEL1", 8);
        using var log = new CapturingLogSink();

        Assert.False(PlayerPrefs.TrySave());

        var line = Assert.Single(log.Entries, e => e.level == LogLevel.Error);
        Assert.Contains("Could not save the preferences", line.message);
        Assert.Contains(_file, line.message);
        Assert.Equal(before, File.ReadAllText(_file));
        // File.Exists may look through a link to its target, while LinkTarget reads the link
        // itself, so a leftover link is caught either way.
        Assert.False(File.Exists(temp) || new FileInfo(temp).LinkTarget is not null, "the temporary was left behind");
        Assert.NotNull(PlayerPrefs.lastSaveError);
        Assert.True(PlayerPrefs.isDirty, "a failed save must not mark the entries as saved");
    }

    [Fact]
    public void A_save_onto_a_directory_fails_cleanly_and_works_again_once_the_path_is_free()
    {
        Directory.CreateDirectory(_file);
        // A directory with something in it cannot be replaced by renaming a file onto it, so the
        // save must fail; the text inside later shows that nothing was cleared to make room.
        File.WriteAllText(Path.Combine(_file, "inside.txt"), "keep");
        PlayerPrefs.SetInt("LEVEL1", 3);
        using var log = new CapturingLogSink();

        Assert.False(PlayerPrefs.TrySave());
        // The automatic saves retry every second: a lasting fault is reported once, not every time.
        PlayerPrefs.SaveIfDirty();
        PlayerPrefs.SaveIfDirty();

        // Three attempts have failed by now, one TrySave and two SaveIfDirty, for a single report.
        Assert.Equal(1, log.Count("Could not save the preferences"));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_file, "inside.txt")));
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));

        Directory.Delete(_file, true);
        Assert.True(PlayerPrefs.TrySave());
        Assert.Null(PlayerPrefs.lastSaveError);
        // Drops the values in memory, so the 3 below has to come from the file.
        PlayerPrefs.Reload();
        Assert.Equal(3, PlayerPrefs.GetInt("LEVEL1"));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_stops_taking_lines_and_never_throws()
    {
        var file = Path.Combine(_dir, "kestrin.log");
        File.CreateSymbolicLink(file, "/dev/full");
        var sink = new FileLogSink(file);
        Log.AddSink(sink);
        // The console switch is static and shared, so the old value is put back in the finally
        // block even if logging throws.
        var saved = Log.toConsole;
        Log.toConsole = false;
        try
        {
            for (int i = 0; i < 3; i++) Log.Info(new string('x', 5000));
        }
        finally
        {
            Log.toConsole = saved;
        }
        Assert.False(sink.isWriting);
        sink.Dispose();
        // Nothing here takes the sink off Log, so a line logged after its disposal must also pass
        // without an exception.
        Log.Info("after");
    }

    [Fact]
    public void Stale_temporaries_of_interrupted_saves_are_removed_and_nothing_else()
    {
        string[] stale = [".prefs.json.4242.tmp", ".prefs.json.1.tmp", ".sessions-outbox.json.977.tmp"];
        // Near misses, which show that the whole name has to match: a leading dot, a file name, a
        // number made only of digits, then .tmp at the very end. For example, .prefs.json.12a.tmp
        // fails on its letter and prefs.json.4242.tmp on the missing dot.
        string[] kept = ["prefs.json", "kestrin.log", "notes.tmp", ".prefs.json.tmp", ".prefs.json.12a.tmp", "prefs.json.4242.tmp", ".prefs.json.4242.tmp.bak"];
        foreach (var name in stale.Concat(kept)) File.WriteAllText(Path.Combine(_dir, name), name);
        // The name fits the pattern, but it belongs to a directory, which must stay.
        Directory.CreateDirectory(Path.Combine(_dir, ".folder.5.tmp"));

        AtomicFile.RemoveStaleTemporaries(_dir);

        foreach (var name in stale) Assert.False(File.Exists(Path.Combine(_dir, name)), name);
        // Each file was filled with its own name, so this catches changed contents as well as a
        // missing file.
        foreach (var name in kept) Assert.Equal(name, File.ReadAllText(Path.Combine(_dir, name)));
        Assert.True(Directory.Exists(Path.Combine(_dir, ".folder.5.tmp")));
    }

    [Fact]
    public void The_folder_lock_refuses_a_second_holder_until_the_first_lets_go()
    {
        using (var first = DataFolderLock.Claim(_dir))
        {
            Assert.Equal(DataFolderLock.Status.Claimed, first.status);
            // Disposed at the end of the block, just before first, so both claims are gone when
            // the third is made.
            using var second = DataFolderLock.Claim(_dir);
            Assert.Equal(DataFolderLock.Status.InUse, second.status);
            Assert.Contains(_dir, second.message);
            Assert.Contains("in use", second.message);
        }
        // A lock file left behind (as by a killed game) holds no lock by itself.
        Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));
        using var third = DataFolderLock.Claim(_dir);
        Assert.Equal(DataFolderLock.Status.Claimed, third.status);
    }

    public static TheoryData<string> UnusableFolders => new()
    {
        "under-a-file",
        "/proc/kestrin-test",
        "/sys/kestrin-test",
        "/proc/self/status/kestrin",
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_folder_that_cannot_be_used_is_reported_not_thrown(string folder)
    {
        // The marker stands for a path inside this test's folder, unknown when the static data is
        // built. No directory can be made beneath a plain file, so the claim has to fail.
        if (folder == "under-a-file")
        {
            File.WriteAllText(Path.Combine(_dir, "plain"), "x");
            folder = Path.Combine(_dir, "plain", "data");
        }
        using var claim = DataFolderLock.Claim(folder);
        Assert.Equal(DataFolderLock.Status.Unusable, claim.status);
        Assert.Contains(folder, claim.message);
        Assert.Contains("cannot be used", claim.message);
    }
}
