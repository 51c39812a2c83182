/*
 * Covers the general rules of the level format and then holds the shipped maps to them. One test
 * reads Minimal and checks its values and defaults, and a theory spoils one field of it per case.
 * Another feeds the parser text that is no level document at all. The remaining tests start from
 * the shipped level list: every map it names must parse with the right kind and clip length, and
 * every level file in the folder must be on it.
 */
using System.Text.Json.Nodes;

namespace Kestrin.Game.Tests.Levels;

public sealed class LevelFileTests
{
    /// <summary>
    /// Kept as small as the checks allow, with one piece for each concern: 0 is the plain Ground, 1
    /// the animated Door and 2 the Goal, the only piece tagged Finish. The fault paths rely on that
    /// order.
    /// </summary>
    const string Minimal = """
        {
          "name": "Door",
          "kind": "Time",
          "gauge": 0.2,
          "sky": "#A0D8F0",
          "materials": { "stone": { "color": "#888888" } },
          "pieces": [
            { "name": "Ground", "shape": "box", "size": [6, 1, 60], "position": [0, -0.5, 25], "material": "stone" },
            { "name": "Door", "shape": "box", "size": [4, 3, 0.5], "position": [0, 1.5, 20], "tag": "Obstacle",
              "animation": { "length": 4, "keys": [ { "t": 0, "position": [0, 1.5, 20] }, { "t": 4, "position": [0, 5, 20] } ] } },
            { "name": "Goal", "shape": "box", "size": [6, 3, 1], "position": [0, 1.5, 50], "tag": "Finish", "collider": "trigger" }
          ]
        }
        """;

    [Fact]
    public void A_well_formed_file_loads_with_its_defaults()
    {
        var d = LevelFile.Parse("levels/door.json", Minimal, out var error);
        Assert.Null(error);
        Assert.NotNull(d);
        Assert.Equal(0.2f, d.gauge);
        // Minimal has no runner section, and its Ground names no collider, so both this value and
        // the next are defaults filled in by the parser.
        Assert.Equal("run", d.runner.mode);
        Assert.Equal("solid", d.pieces[0].collider);
        Assert.Equal(2, d.pieces[1].animation!.keys.Count);
    }

    /// <summary>
    /// Some rows depend on what Minimal holds. Key time 9 lies beyond the clip length of 4, and key
    /// time 0 equals that of the key before it. Clearing the tag of piece 2 removes the only
    /// Finish, and renaming it to Door makes a duplicate. In the overlap row the second cue starts
    /// at 13, before the first ends at 14. Rows without a colon cover an unknown field or a value
    /// of the wrong type.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // JSON path to change, new value (JSON), the field the message must name
        { "kind", "\"Race\"", "kind:" },
        { "gauge", "1.5", "gauge:" },
        { "sky", "\"blue\"", "sky:" },
        { "pieces[0].shape", "\"pyramid\"", "pieces[0].shape:" },
        { "pieces[0].size", "[1, 2]", "pieces[0].size:" },
        { "pieces[0].size", "[1, 0, 2]", "pieces[0].size:" },
        { "pieces[0].material", "\"marble\"", "pieces[0].material:" },
        { "pieces[1].tag", "\"Lava\"", "pieces[1].tag:" },
        { "pieces[1].animation.keys[1].t", "9", "pieces[1].animation.keys[1].t:" },
        { "pieces[1].animation.keys[1].t", "0", "pieces[1].animation.keys[1].t:" },
        { "pieces[2].tag", "\"\"", "pieces: no piece is tagged \"Finish\"" },
        { "pieces[2].name", "\"Door\"", "pieces[2].name:" },
        { "pieces[1].parent", "\"Goal\"", "pieces[1].parent:" },
        { "pieces[0].speed", "3", "pieces[0].speed" },
        { "gauge", "\"half\"", "gauge" },
        { "kind", "\"Seasons\"", "seasons:" },
        { "excludedBonus", "[\"Jetpack\"]", "excludedBonus[0]:" },
        { "cues", "[{ \"from\": 10, \"to\": 10, \"text\": \"Hold\" }]", "cues[0].to:" },
        { "cues", "[{ \"from\": 10, \"to\": 14, \"text\": \" \" }]", "cues[0].text:" },
        { "cues", "[{ \"from\": 10, \"to\": 14, \"text\": \"Hold\" }, { \"from\": 13, \"to\": 16, \"text\": \"Go\" }]", "cues[1]: overlaps cues[0]" },
        { "cues", "[{ \"from\": 10, \"until\": 14, \"text\": \"Hold\" }]", "cues[0].until" },
        { "cues", "[null]", "cues[0]:" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_is_refused_with_one_message_naming_the_file_and_the_field(string path, string value, string field)
    {
        LevelFileKit.AssertRefused("levels/door.json", LevelFileKit.With(Minimal, path, value), field);
    }

    /// <summary>
    /// Covers empty text, JSON that breaks off, a list where an object belongs, and a bare null.
    /// Each must give a message and not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("null")]
    public void A_file_that_is_not_a_level_document_is_refused(string text)
    {
        Assert.Null(LevelFile.Parse("levels/x.json", text, out var error));
        Assert.StartsWith("Level file 'levels/x.json' refused: ", error);
    }

    static LevelCatalogue.Manifest ShippedManifest() =>
        Kestrin.Engine.Json.FromJson<LevelCatalogue.Manifest>(File.ReadAllText(Path.Combine(GameFixture.ContentFolder, "levels", "levels.json")));

    /// <summary>Every map the level list names, with the kind its list calls for.</summary>
    public static TheoryData<string, string> ShippedMaps()
    {
        var manifest = ShippedManifest();
        var data = new TheoryData<string, string>();
        // The expected kind comes from the list a map stands on, so a Time map put on the seasonal
        // list fails its case. A newly listed map is tested without any change here.
        foreach (var id in manifest.ordinary) data.Add(id, "Time");
        foreach (var id in manifest.seasonal) data.Add(id, "Seasons");
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedMaps))]
    public void Every_shipped_map_passes_the_checks_and_runs_on_the_fourteen_second_timeline(string id, string kind)
    {
        var file = Path.Combine(GameFixture.ContentFolder, "levels", id + ".json");
        var d = LevelFile.Parse("levels/" + id + ".json", File.ReadAllText(file), out var error);
        Assert.Null(error);
        Assert.NotNull(d);
        Assert.Equal(kind, d.kind);
        // The gauge covers 14 seconds of running, so every clip is 14 seconds long: clip time = seconds of gauge.
        foreach (var p in d.pieces)
            if (p.animation is { } a) Assert.True(a.length == 14f, $"{p.name}: clip of {a.length} s");
        // Seasonal maps are exempt: only a Time map must have at least one animated piece.
        if (kind == "Time") Assert.Contains(d.pieces, p => p.animation is not null);
    }

    [Fact]
    public void Every_level_file_is_on_the_level_list()
    {
        var manifest = ShippedManifest();
        var listed = new HashSet<string>(manifest.ordinary.Concat(manifest.seasonal));
        // The list itself lives in the same folder as the maps, so its name is taken out before
        // the comparison.
        var files = Directory.GetFiles(Path.Combine(GameFixture.ContentFolder, "levels"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Where(n => n != "levels");
        Assert.All(files, f => Assert.Contains(f!, listed));
        // The set drops repeats, so an id listed twice makes it smaller than the two lists
        // together: ids a, b and a give 2 against 3.
        Assert.Equal(listed.Count, manifest.ordinary.Count + manifest.seasonal.Count);   // no map listed twice
    }
}
