using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// A null where the level format wants a list, an object or a text, at any depth, and a number too large, infinite
/// or otherwise out of reach for the physics, are refused with the one-line message that names the file and the field;
/// the map is left out and the others load.
/// </summary>
public sealed class LevelFileNullAndRangeTests
{
    /// <summary>Shipped map to start from, JSON path, new value, the field the message must name.</summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // Nulls for whole sections.
        { "samurai", "pieces", "null", "pieces:" },
        { "samurai", "materials", "null", "materials:" },
        { "samurai", "excludedBonus", "null", "excludedBonus:" },
        { "samurai", "effects", "null", "effects:" },
        { "samurai", "runner", "null", "runner:" },
        { "samurai", "camera", "null", "camera:" },
        { "wrecking-yard", "breakables", "null", "breakables:" },
        { "wrecking-yard", "explosions", "null", "explosions:" },
        // Nulls for fields of entries.
        { "samurai", "pieces[0].name", "null", "pieces[0].name:" },
        { "samurai", "pieces[0].size", "null", "pieces[0].size:" },
        { "samurai", "pieces[43].animation.keys", "null", "pieces[43].animation.keys:" },
        { "samurai", "pieces[55].actor.kind", "null", "pieces[55].actor.kind:" },
        { "samurai", "runner.position", "null", "runner.position:" },
        { "wrecking-yard", "breakables[0].stack", "null", "breakables[0].stack:" },
        { "wrecking-yard", "explosions[0].stacks", "null", "explosions[0].stacks:" },
        { "wrecking-yard", "markers[0].kind", "null", "markers[0].kind:" },
        { "frozen-lake", "seasons.buttons", "null", "seasons.buttons:" },
        { "frozen-lake", "seasons.sky", "null", "seasons.sky:" },
        { "frozen-lake", "seasons.materialColors", "null", "seasons.materialColors:" },
        { "frozen-lake", "seasons.swaps[0].materials", "null", "seasons.swaps[0].materials:" },
        // Nulls as entries of lists and objects by name.
        { "samurai", "pieces[3]", "null", "pieces[3]: empty" },
        { "samurai", "excludedBonus", "[null]", "excludedBonus[0]: empty" },
        { "samurai", "effects", "[null]", "effects[0]: empty" },
        { "samurai", "materials.ground", "null", "materials.ground: empty" },
        { "samurai", "pieces[43].animation.keys[1]", "null", "pieces[43].animation.keys[1]: empty" },
        { "wrecking-yard", "explosions[0].stacks[1]", "null", "explosions[0].stacks[1]: empty" },
        { "wrecking-yard", "markers[2]", "null", "markers[2]: empty" },
        { "frozen-lake", "seasons.sky.Winter", "null", "seasons.sky.Winter: empty" },
        { "frozen-lake", "seasons.materialColors[0]", "null", "seasons.materialColors[0]: empty" },
        { "frozen-lake", "seasons.materialColors[0].materials[0]", "null", "seasons.materialColors[0].materials[0]: empty" },
        { "frozen-lake", "seasons.swaps[0]", "null", "seasons.swaps[0]: empty" },
        { "frozen-lake", "seasons.swaps[0].materials.Winter", "null", "seasons.swaps[0].materials.Winter: empty" },
        { "frozen-lake", "seasons.buttons[1]", "null", "seasons.buttons[1]: empty" },
        // Sizes, places and strengths the physics cannot take: huge, or infinite (1e39 reads as infinity).
        { "samurai", "pieces[0].size", "[1e30, 1, 1]", "pieces[0].size:" },
        { "samurai", "pieces[0].size", "[1, 1e39, 1]", "pieces[0].size:" },
        { "samurai", "pieces[0].position", "[0, 0, 1e30]", "pieces[0].position:" },
        { "samurai", "pieces[0].position", "[-1e39, 0, 0]", "pieces[0].position:" },
        { "samurai", "pieces[0].rotation", "[0, 1e30, 0]", "pieces[0].rotation:" },
        { "samurai", "pieces[43].animation.keys[1].rotation", "[0, 0, 1e30]", "pieces[43].animation.keys[1].rotation:" },
        { "samurai", "pieces[43].animation.length", "1e39", "pieces[43].animation.length:" },
        { "samurai", "pieces[55].actor.speed", "1e30", "pieces[55].actor.speed:" },
        { "wrecking-yard", "effects[0].size", "[1e30, 1, 1]", "effects[0].size:" },
        { "samurai", "runner.heading", "1e39", "runner.heading:" },
        { "samurai", "camera.pitch", "1e30", "camera.pitch:" },
        { "samurai", "camera.offset", "[0, 1e30, 0]", "camera.offset:" },
        { "samurai", "fog.end", "1e39", "fog.end:" },
        { "wrecking-yard", "breakables[0].stack.size", "[1e30, 2, 1]", "breakables[0].stack.size:" },
        { "wrecking-yard", "impulses[0].force", "1e30", "impulses[0].force:" },
        { "wrecking-yard", "explosions[0].force", "1e39", "explosions[0].force:" },
        { "wrecking-yard", "explosions[0].radius", "1e30", "explosions[0].radius:" },
        { "frozen-lake", "seasons.swaps", "[{ \"pieces\": [\"Water0\"], \"materials\": {} }]", "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_null_or_out_of_range_value_is_refused_with_one_line_naming_the_field(string map, string path, string value, string field)
    {
        var text = LevelFileKit.With(LevelFileKit.Shipped(map), path, value);
        if (field.Length == 0)
        {
            // The control case: an edit that keeps the document well formed still loads.
            Assert.NotNull(LevelFile.Parse("levels/" + map + ".json", text, out var error));
            Assert.Null(error);
            return;
        }
        LevelFileKit.AssertRefused("levels/" + map + ".json", text, field);
    }

    [Theory]
    [InlineData("pieces", "null", "pieces:")]
    [InlineData("pieces[0].size", "[1e30, 1, 1]", "pieces[0].size:")]
    [InlineData("materials", "null", "materials:")]
    public void A_map_with_a_null_or_a_huge_size_is_left_out_and_the_game_starts_on_the_others(string path, string value, string field)
    {
        using var levels = new TempLevels();
        levels.Write("bad", LevelFileKit.With(LevelFileKit.Shipped("tutorial"), path, value))
            .CopyShipped("tutorial")
            .Use("bad", "tutorial");
        using var log = new CapturingLogSink();

        var (ordinary, _) = LevelCatalogue.Load();

        var only = Assert.Single(ordinary);
        Assert.Equal("Map tutorial", only.name);
        Assert.Equal(1, log.Count("Level file 'levels/bad.json' refused: " + field));
    }
}
