/*
 * Loads a catalogue from a temporary content folder whose list names a map with a bad shape, a
 * good one and one that has no file. The constructor writes the folder and points the resources at
 * it, the test loads and checks both the maps and the log, and Dispose puts the usual content root
 * back before deleting the folder.
 */
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>A broken map file leaves that map out with one error line; the others still load.</summary>
public sealed class LevelCatalogueTests : IDisposable
{
    readonly string _content = Path.Combine(Path.GetTempPath(), "kestrin-levels-" + Guid.NewGuid().ToString("N"));

    public LevelCatalogueTests()
    {
        EngineRuntime.Reset();
        Directory.CreateDirectory(Path.Combine(_content, "levels"));
        File.Copy(Path.Combine(GameFixture.ContentFolder, "levels", "tutorial.json"), Path.Combine(_content, "levels", "tutorial.json"));
        // This is valid JSON, so the refusal comes from checking the shape field and its message
        // can name pieces[0].shape.
        File.WriteAllText(Path.Combine(_content, "levels", "broken.json"), "{ \"kind\": \"Time\", \"pieces\": [ { \"shape\": \"pyramid\" } ] }");
        File.WriteAllText(Path.Combine(_content, "levels", "levels.json"),
            "{ \"ordinary\": [\"broken\", \"tutorial\", \"missing\"], \"seasonal\": [] }");
        Resources.Reset();
        Resources.contentRoot = _content;
    }

    public void Dispose()
    {
        Resources.Reset();
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.Delete(_content, true);
    }

    [Fact]
    public void Broken_and_missing_maps_are_left_out_with_a_line_naming_the_file_and_field()
    {
        using var log = new CapturingLogSink();
        var (ordinary, seasonal) = LevelCatalogue.Load();

        Assert.Single(ordinary);
        Assert.Empty(seasonal);
        Assert.Equal(Map.TypeMap.Time, ordinary[0].typeMap);
        Assert.Equal(1, log.Count("Level file 'levels/broken.json' refused: pieces[0].shape:"));
        Assert.Equal(1, log.Count("Level file 'levels/missing.json' is missing"));
    }
}
