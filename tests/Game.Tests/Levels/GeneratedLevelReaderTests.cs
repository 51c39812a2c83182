using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// The level reader generated at build time reads what the reflection-based reader with the same settings reads,
/// and refuses what it refuses with the same message and path: every shipped level file, and a table of broken ones.
/// </summary>
public sealed class GeneratedLevelReaderTests
{
    /// <summary>The settings the level files were read with before the reader was generated.</summary>
    static readonly JsonSerializerOptions s_reflection = new()
    {
        IncludeFields = true,
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    static string Outcome(Func<LevelData?> read)
    {
        try
        {
            return read() is { } data ? "read: " + Json.ToJson(data) : "null";
        }
        catch (JsonException e)
        {
            return $"refused at {e.Path}: {e.Message}";
        }
    }

    static void AssertSameOutcome(string text)
    {
        var generated = Outcome(() => JsonSerializer.Deserialize(text, LevelJson.Default.LevelData));
        var reflection = Outcome(() => JsonSerializer.Deserialize<LevelData>(text, s_reflection));
        Assert.Equal(reflection, generated);
    }

    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(GameFixture.ContentFolder, "levels"), "*.json").Order())
            if (Path.GetFileName(file) != "levels.json") data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_level_file_reads_the_same(string file)
    {
        var text = File.ReadAllText(Path.Combine(GameFixture.ContentFolder, "levels", file));
        AssertSameOutcome(text);
        Assert.NotNull(LevelFile.Parse(file, text, out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData("{ \"kind\": \"Time\", \"colour\": 1 }")]                                     // a field the format does not have
    [InlineData("{ \"pieces\": [ { \"shape\": \"box\", \"sise\": [1, 1, 1] } ] }")]          // a misspelt field in a piece
    [InlineData("{ \"gauge\": \"half\" }")]                                                   // a text for a number
    [InlineData("{ \"pieces\": null }")]                                                      // a null list
    [InlineData("{ \"sky\": null }")]                                                         // a null text
    [InlineData("{ \"runner\": { \"position\": null } }")]                                    // a null array inside an object
    [InlineData("{ \"fog\": null, \"seasons\": null }")]                                      // nulls where they are allowed
    [InlineData("{ \"pieces\": [ { \"animation\": { \"keys\": [ { \"t\": 0, \"position\": null } ] } } ] }")]
    [InlineData("{ \"materials\": { \"stone\": { \"color\": 5 } } }")]                        // a number for a text
    [InlineData("{ /* a note */ \"kind\": \"Seasons\", \"pieces\": [ ], }")]                  // a comment and a trailing comma
    [InlineData("{ \"kind\": \"Time\" ")]                                                     // cut short
    [InlineData("[ 1, 2 ]")]                                                                  // not an object
    [InlineData("null")]
    [InlineData("{ \"seasons\": { \"buttons\": [\"Winter\", null] } }")]                      // a null entry the checks find later
    public void An_odd_or_broken_document_reads_or_is_refused_as_the_reflection_reader_does(string text) => AssertSameOutcome(text);

    [Theory]
    [InlineData("{ \"ordinary\": [\"tutorial\", \"walls\"], \"seasonal\": [\"hedge\"] }")]
    [InlineData("{ \"ordinary\": [\"tutorial\"], \"seasonal\": null, \"notes\": \"kept apart\" }")]
    [InlineData("{ \"ordinary\": \"tutorial\" }")]
    [InlineData("{ \"ordinary\": [1, 2] }")]
    [InlineData("{ \"ordinary\": [\"tutorial\"], }")]
    [InlineData("ordinary: tutorial")]
    [InlineData("null")]
    public void The_level_list_reads_or_is_refused_as_the_engine_reader_does(string text)
    {
        bool generated = Json.TryFromJson(text, LevelListJson.Default.Manifest, out var fromGenerated, out var generatedError);
        bool reflection = Json.TryFromJson<LevelCatalogue.Manifest>(text, out var fromReflection, out var reflectionError);
        Assert.Equal(reflection, generated);
        Assert.Equal(reflectionError, generatedError);
        Assert.Equal(Json.ToJson(fromReflection), Json.ToJson(fromGenerated));
    }
}
