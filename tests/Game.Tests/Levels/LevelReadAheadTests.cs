/*
 * Compares two ways of loading a level list: with and without a reading started ahead. The
 * constructor fills a temporary content folder with three shipped maps and four malformed ones,
 * and points the static content root at it. Each theory case writes its own list, loads it both
 * ways through LoadOnce and compares names and log lines. The last test changes the folder or a
 * file between the reading and the load, so a stale reading would show up as wrong map names.
 */
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// The level list read and checked on a worker while the game starts (<see cref="LevelCatalogue.ReadAhead"/>) gives
/// the catalogue exactly what reading it on the spot gives: the same maps in the same order, the same files left
/// out, the same lines in the same order.
/// </summary>
public sealed class LevelReadAheadTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance its own folder, so no run meets files left by another.
    /// </summary>
    readonly string _content = Path.Combine(Path.GetTempPath(), "kestrin-read-ahead-" + Guid.NewGuid().ToString("N"));

    public LevelReadAheadTests()
    {
        EngineRuntime.Reset();
        Directory.CreateDirectory(Path.Combine(_content, "levels"));
        foreach (var id in new[] { "tutorial", "walls", "frozen-lake" })
            File.Copy(Path.Combine(GameFixture.ContentFolder, "levels", id + ".json"), Path.Combine(_content, "levels", id + ".json"));
        // Four ways to be refused: text cut off mid-array, a shape not accepted, a field not
        // accepted, and a null entry among the pieces.
        Write("broken", "{ \"kind\": \"Time\", \"pieces\": [ ");
        Write("pyramid", "{ \"kind\": \"Time\", \"pieces\": [ { \"shape\": \"pyramid\" } ] }");
        Write("unknown-field", "{ \"kind\": \"Time\", \"colour\": \"#FFFFFF\" }");
        Write("null-piece", "{ \"kind\": \"Time\", \"pieces\": [ null ] }");
        Resources.Reset();
        Resources.contentRoot = _content;
    }

    public void Dispose()
    {
        // The content root is static and outlives this instance, so it goes back to the shipped
        // folder before the temporary one is deleted.
        Resources.Reset();
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.Delete(_content, true);
    }

    void Write(string id, string text) => File.WriteAllText(Path.Combine(_content, "levels", id + ".json"), text);

    void WriteList(string? text)
    {
        var path = Path.Combine(_content, "levels", "levels.json");
        // File.Delete accepts a file that does not exist, so the case without a list also works in
        // a fresh folder.
        if (text is null) File.Delete(path);
        else File.WriteAllText(path, text);
    }

    /// <summary>The maps' names in order and every line logged, after one load; the templates are destroyed.</summary>
    static (string[] ordinary, string[] seasonal, string[] lines) LoadOnce(bool readAhead)
    {
        Resources.Reset();
        // The sink opens before the read-ahead starts, so lines logged from then on are captured
        // in both modes.
        using var log = new CapturingLogSink();
        if (readAhead) LevelCatalogue.ReadAhead();
        var (ordinary, seasonal) = LevelCatalogue.Load(deferBuilds: true);
        var result = (Names(ordinary), Names(seasonal), log.Entries.Select(e => $"{e.level}: {e.message}").ToArray());
        // Names and lines are already copied into arrays, so the maps can go. Distinct keeps an
        // object found in both lists from being destroyed twice.
        foreach (var map in ordinary.Concat(seasonal).Distinct()) EngineObject.DestroyImmediate(map.gameObject);
        return result;
    }

    static string[] Names(Map[] maps) => maps.Select(m => m.name).ToArray();

    /// <summary>
    /// The number is the total of logged lines, repeats included. In the first case six ordinary
    /// entries and two seasonal ones fail, giving 8, although "missing" and "broken" stand in both
    /// lists.
    /// </summary>
    public static TheoryData<string, string?, string[], string[], int> Lists => new()
    {
        {
            "good, broken, refused, missing and blank entries",
            "{ \"ordinary\": [\"broken\", \"tutorial\", \"\", \"missing\", \"pyramid\", \"unknown-field\", \"walls\", \"null-piece\"], \"seasonal\": [\"frozen-lake\", \"missing\", \"broken\"] }",
            ["Map tutorial", "Map walls"], ["Map frozen-lake"], 8
        },
        { "no seasonal list", "{ \"ordinary\": [\"walls\", \"tutorial\"], \"seasonal\": null }", ["Map walls", "Map tutorial"], [], 1 },
        { "a list that is not JSON", "ordinary: tutorial", [], [], 2 },
        { "no list file", null, [], [], 1 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_read_ahead_gives_the_maps_and_the_lines_of_a_list_read_on_the_spot(
        string what, string? list, string[] ordinary, string[] seasonal, int errorLines)
    {
        WriteList(list);
        var onTheSpot = LoadOnce(readAhead: false);
        var ahead = LoadOnce(readAhead: true);

        Assert.Equal(ordinary, onTheSpot.ordinary);
        Assert.Equal(seasonal, onTheSpot.seasonal);
        // Assert.True carries a message naming the case and the lines logged, which a bare count
        // would not show.
        Assert.True(errorLines == onTheSpot.lines.Length, what + ": " + string.Join(" | ", onTheSpot.lines));
        Assert.Equal(onTheSpot.ordinary, ahead.ordinary);
        Assert.Equal(onTheSpot.seasonal, ahead.seasonal);
        Assert.Equal(onTheSpot.lines, ahead.lines);
    }

    [Fact]
    public void A_read_ahead_is_used_once_and_never_for_another_content_folder()
    {
        WriteList("{ \"ordinary\": [\"tutorial\", \"walls\"], \"seasonal\": [] }");
        LevelCatalogue.ReadAhead();
        // Read ahead before the folder changed: the catalogue reads the new folder instead.
        var other = Path.Combine(_content, "other");
        Directory.CreateDirectory(Path.Combine(other, "levels"));
        File.Copy(Path.Combine(_content, "levels", "walls.json"), Path.Combine(other, "levels", "walls.json"));
        File.WriteAllText(Path.Combine(other, "levels", "levels.json"), "{ \"ordinary\": [\"walls\"], \"seasonal\": [] }");
        // No Reset comes with the change, so the new root alone must rule the pending reading out.
        // A reused one would add "Map tutorial".
        Resources.contentRoot = other;
        var (fromOther, _) = LevelCatalogue.Load(deferBuilds: true);
        Assert.Equal(["Map walls"], Names(fromOther));

        // Back on the first folder, a second load reads the files again rather than reuse an earlier reading.
        Resources.contentRoot = _content;
        LevelCatalogue.ReadAhead();
        var (first, _) = LevelCatalogue.Load(deferBuilds: true);
        Assert.Equal(["Map tutorial", "Map walls"], Names(first));
        // Walls was valid when last read, so its absence below proves a fresh reading.
        Write("walls", "{ \"kind\": \"Time\", \"pieces\": [ ");
        Resources.Reset();
        using var log = new CapturingLogSink();
        var (second, _) = LevelCatalogue.Load(deferBuilds: true);
        Assert.Equal(["Map tutorial"], Names(second));
        Assert.Equal(1, log.Count("Level file 'levels/walls.json' refused:"));
        foreach (var map in fromOther.Concat(first).Concat(second)) EngineObject.DestroyImmediate(map.gameObject);
    }
}
