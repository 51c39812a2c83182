using System.Text.Json.Nodes;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>The runner's travel mode in a level file: read into the runner, and refused with one line when it is not a mode.</summary>
public sealed class TravelModeFileTests : IDisposable
{
    readonly string _content = Path.Combine(Path.GetTempPath(), "kestrin-modes-" + Guid.NewGuid().ToString("N"));

    public TravelModeFileTests() => EngineRuntime.Reset();

    public void Dispose()
    {
        Resources.Reset();
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(_content)) Directory.Delete(_content, true);
    }

    static string Shipped(string id) => File.ReadAllText(Path.Combine(GameFixture.ContentFolder, "levels", id + ".json"));

    static string WithMode(string id, JsonNode? mode)
    {
        var doc = JsonNode.Parse(Shipped(id))!;
        doc["runner"]!["mode"] = mode;
        return doc.ToJsonString();
    }

    [Theory]
    [InlineData("\"fly\"")]
    [InlineData("\"Glider\"")]
    [InlineData("\"swimming\"")]
    [InlineData("\"\"")]
    [InlineData("null")]
    [InlineData("3")]
    public void A_mode_that_is_not_run_glider_or_swim_is_refused_naming_the_file_and_the_field(string mode)
    {
        var d = LevelFile.Parse("levels/canyon-glide.json", WithMode("canyon-glide", JsonNode.Parse(mode)), out var error);

        Assert.Null(d);
        Assert.NotNull(error);
        Assert.StartsWith("Level file 'levels/canyon-glide.json' refused: runner.mode", error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_map_with_a_bad_mode_is_left_out_with_one_line_and_the_glider_and_swim_maps_load_in_their_modes()
    {
        var levels = Path.Combine(_content, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "canyon-glide.json"), Shipped("canyon-glide"));
        File.WriteAllText(Path.Combine(levels, "bad-mode.json"), WithMode("river-swim", JsonValue.Create("dive")));
        File.WriteAllText(Path.Combine(levels, "river-swim.json"), Shipped("river-swim"));
        File.WriteAllText(Path.Combine(levels, "levels.json"),
            "{ \"ordinary\": [\"canyon-glide\", \"bad-mode\", \"river-swim\"], \"seasonal\": [] }");
        Resources.Reset();
        Resources.contentRoot = _content;
        using var log = new CapturingLogSink();

        var (ordinary, seasonal) = LevelCatalogue.Load();

        Assert.Empty(seasonal);
        Assert.Equal(2, ordinary.Length);
        Assert.Equal(1, log.Count("Level file 'levels/bad-mode.json' refused: runner.mode: \"dive\""));
        Assert.Equal(1, log.Count("refused"));
        var glider = ordinary[0].GetComponentInChildren<Player>(true)!;
        var swimmer = ordinary[1].GetComponentInChildren<Player>(true)!;
        Assert.Equal((true, false), (glider.deltaplane, glider.swim));
        Assert.Equal((false, true), (swimmer.deltaplane, swimmer.swim));
    }
}
