/*
 * Checks that PlayerPrefs keeps typed entries across saves, survives damaged files and leaves a
 * loadable file when its process is killed. Tests write through the store or put raw JSON at its
 * path, then read back; Reload makes the next reads come from disk and not from memory. Damage is
 * handled at two levels: an unusable file is moved aside and gives defaults, while an unreadable
 * entry is skipped and the file copied. The store is static, so the constructor resets the engine
 * and gives each test a path in a folder of its own.
 */
using System.Diagnostics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Data;

public sealed class PlayerPrefsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrin-prefs-" + Guid.NewGuid().ToString("N"));
    readonly string _file;

    public PlayerPrefsTests()
    {
        EngineRuntime.Reset();
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, "prefs.json");
        PlayerPrefs.path = _file;
    }

    public void Dispose()
    {
        PlayerPrefs.Reload();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Entries_survive_a_save_and_a_reload_with_their_types()
    {
        PlayerPrefs.SetInt("LEVEL1", 12);
        PlayerPrefs.SetFloat("VOLUME1", 0.3f);
        // JSON has no number for NaN, so this value survives only if the store writes it in some
        // other form, such as text.
        PlayerPrefs.SetFloat("ODD1", float.NaN);
        PlayerPrefs.SetString("NAME1", "Zoë \"quoted\"\n");
        PlayerPrefs.Save();
        PlayerPrefs.Reload();

        Assert.Equal(12, PlayerPrefs.GetInt("LEVEL1"));
        Assert.Equal(0.3f, PlayerPrefs.GetFloat("VOLUME1"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("ODD1")));
        Assert.Equal("Zoë \"quoted\"\n", PlayerPrefs.GetString("NAME1"));
        // A key read as another type gives the default, as the store keeps one type per key.
        Assert.Equal(-1, PlayerPrefs.GetInt("VOLUME1", -1));
        Assert.Equal("d", PlayerPrefs.GetString("LEVEL1", "d"));
    }

    [Fact]
    public void Delete_and_delete_all_remove_entries()
    {
        PlayerPrefs.SetInt("A", 1);
        PlayerPrefs.SetInt("B", 2);
        PlayerPrefs.DeleteKey("A");
        Assert.False(PlayerPrefs.HasKey("A"));
        Assert.True(PlayerPrefs.HasKey("B"));
        PlayerPrefs.DeleteAll();
        // Saving and reloading shows that the deletion reached the file; without it, HasKey would
        // only prove that memory was cleared.
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("B"));
    }

    /// <summary>
    /// The contents fail at different depths: JSON cut off inside a string, text that is no JSON, a
    /// root that is an array, entries of the wrong kind, and no entries at all.
    /// </summary>
    public static TheoryData<string> CorruptContents => new()
    {
        "{ \"format\": 1, \"entries\": { \"LEVEL1\": { \"type\": \"int\", \"va",
        "not json at all",
        "[1, 2, 3]",
        "{ \"format\": 1, \"entries\": [ 1 ] }",
        "{ \"format\": 1 }",
        "",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void A_corrupt_file_gives_defaults_a_log_line_and_is_kept_aside(string content)
    {
        // The path was set before this file existed, so the store must load it on the first read
        // below and not when the path is assigned.
        File.WriteAllText(_file, content);
        using var log = new CapturingLogSink();

        Assert.Equal(1, PlayerPrefs.GetInt("LEVEL1", 1));

        Assert.True(log.Contains("preferences file", LogLevel.Error));
        // The file is moved and not copied, as nothing in it could be used. That frees the path
        // for the save below, which must then load normally.
        Assert.False(File.Exists(_file));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        PlayerPrefs.SetInt("LEVEL1", 2);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(2, PlayerPrefs.GetInt("LEVEL1", 1));
    }

    // Entries the store cannot read, each between readable ones: the readable progress must survive.
    public static TheoryData<string, string> UnreadableEntries => new()
    {
        { "float value null", "{ \"type\": \"float\", \"value\": null }" },
        { "float value not a number", "{ \"type\": \"float\", \"value\": \"fast\" }" },
        { "int value as text", "{ \"type\": \"int\", \"value\": \"three\" }" },
        { "int value with a fraction", "{ \"type\": \"int\", \"value\": 3.5 }" },
        { "int value out of range", "{ \"type\": \"int\", \"value\": 1e12 }" },
        { "string value a number", "{ \"type\": \"string\", \"value\": 5 }" },
        { "unknown type", "{ \"type\": \"weird\", \"value\": 3 }" },
        { "type missing", "{ \"value\": 3 }" },
        { "value missing", "{ \"type\": \"int\" }" },
        { "type not text", "{ \"type\": 1, \"value\": 3 }" },
        { "entry not an object", "42" },
        { "entry null", "null" },
    };

    [Theory]
    [MemberData(nameof(UnreadableEntries))]
    public void An_unreadable_entry_keeps_every_readable_one_and_a_copy_of_the_file(string why, string badEntry)
    {
        // One good entry comes before the bad one and three after it, so a loader that stopped at
        // the first fault would lose LEVEL1, UNLOCK1 and SKIN1. UNLOCK1 holds its float as text,
        // which is a readable form. Among the bad values, 1e12 is a whole number but lies beyond
        // the int limit of 2,147,483,647.
        var content = "{ \"format\": 1, \"entries\": { "
            + "\"COINS1\": { \"type\": \"int\", \"value\": 120 }, "
            + "\"BAD1\": " + badEntry + ", "
            + "\"LEVEL1\": { \"type\": \"int\", \"value\": 7 }, "
            + "\"UNLOCK1\": { \"type\": \"float\", \"value\": \"0.4\" }, "
            + "\"SKIN1\": { \"type\": \"string\", \"value\": \"Ninja\" } } }";
        File.WriteAllText(_file, content);
        using var log = new CapturingLogSink();

        Assert.Equal(7, PlayerPrefs.GetInt("LEVEL1", 1));
        Assert.Equal(120, PlayerPrefs.GetInt("COINS1"));
        Assert.Equal(0.4f, PlayerPrefs.GetFloat("UNLOCK1"));
        Assert.Equal("Ninja", PlayerPrefs.GetString("SKIN1"));
        Assert.False(PlayerPrefs.HasKey("BAD1"), why);

        // One error line has to serve for the whole load, naming both the entry that was lost and
        // the copy that still holds it.
        var line = Assert.Single(log.Entries, e => e.level == LogLevel.Error);
        Assert.Contains("BAD1", line.message);
        // The original stays where it was, and a byte-identical copy holds what could not be read.
        Assert.Equal(content, File.ReadAllText(_file));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(aside, line.message);

        // A save after a partial load rewrites the file from memory, so the entries that were read
        // but not changed must be written along with the new level.
        PlayerPrefs.SetInt("LEVEL1", 8);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(8, PlayerPrefs.GetInt("LEVEL1", 1));
        Assert.Equal(120, PlayerPrefs.GetInt("COINS1"));
        Assert.Equal("Ninja", PlayerPrefs.GetString("SKIN1"));
    }

    [Fact]
    public void Readable_alternatives_load_without_a_complaint()
    {
        // A byte-order mark (as some editors write), a float as a JSON number and a null string value.
        var content = "\uFEFF{ \"format\": 1, \"entries\": { "
            + "\"LEVEL1\": { \"type\": \"int\", \"value\": 7 }, "
            + "\"UNLOCK1\": { \"type\": \"float\", \"value\": 0.25 }, "
            + "\"SKIN1\": { \"type\": \"string\", \"value\": null } } }";
        File.WriteAllText(_file, content, new System.Text.UTF8Encoding(false));
        Assert.Equal(0xEF, File.ReadAllBytes(_file)[0]);
        using var log = new CapturingLogSink();

        Assert.Equal(7, PlayerPrefs.GetInt("LEVEL1", 1));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("UNLOCK1"));
        // A null string counts as a stored entry: the key exists, so it reads as empty text and
        // the caller's default is not used.
        Assert.Equal("", PlayerPrefs.GetString("SKIN1", "default"));
        Assert.True(PlayerPrefs.HasKey("SKIN1"));
        Assert.DoesNotContain(log.Entries, e => e.level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_process_killed_while_saving_always_leaves_a_loadable_file()
    {
        // The writer is a separate program that must be built into the test's output folder,
        // because a process has to be killed without ending the test run.
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");
        var rng = new Random(1234);
        int lastCounter = -1;
        // The file is not removed between rounds, so each later writer starts on what a killed one
        // left behind.
        for (int round = 0; round < 12; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(_file);
            using var p = Process.Start(psi)!;
            // Blocks until the writer announces itself, so the random delay is counted from then
            // and not from the start of the process.
            Assert.Equal("saving", p.StandardOutput.ReadLine());
            Thread.Sleep(rng.Next(5, 60)); // let it save many times, then kill it at an arbitrary moment
            p.Kill();
            // Kill does not wait for the process to end, so without this the file could still
            // change while it is being read.
            p.WaitForExit();

            using var log = new CapturingLogSink();
            PlayerPrefs.Reload();
            // The default of -1 marks a missing entry, so a file that loads but has lost its
            // counter fails the check below.
            int counter = PlayerPrefs.GetInt("COUNTER1", -1);
            Assert.False(log.Contains("preferences file"), "the file did not load after a kill");
            Assert.True(counter >= 0, "the file lost its entries");
            // All three entries must come from the same save. With a counter of 40 the ratio must
            // be 20 and the padding must end in 40, so a mix of two saves would show. Halving a
            // whole number of this size is exact in a float, which allows a plain comparison.
            Assert.Equal(counter * 0.5f, PlayerPrefs.GetFloat("RATIO1"));
            Assert.EndsWith(counter.ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString("PADDING1"));
            lastCounter = counter;
        }
        Assert.True(lastCounter >= 0);
    }
}
