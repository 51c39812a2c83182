using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

/// <summary>
/// The translation table reader generated at build time reads what the engine's reflection-based reader reads,
/// and refuses what it refuses with the same message: every shipped table and a table of odd and broken ones.
/// </summary>
public sealed class GeneratedTableReaderTests
{
    static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(folder, I18nResourcesManager.TablesFolder))) return folder;
        }
        throw new DirectoryNotFoundException("No content/" + I18nResourcesManager.TablesFolder + " above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> ShippedTables()
    {
        var data = new TheoryData<string>();
        var content = ContentFolder();
        foreach (var folder in new[] { "I18n", "I18nBase" })
            foreach (var file in Directory.GetFiles(Path.Combine(content, folder), "*.json").Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(content, file));
        return data;
    }

    static void AssertSameOutcome(string text)
    {
        bool generated = Json.TryFromJson(text, ToolhouseJson.Default.DictionaryStringString, out var fromGenerated, out var generatedError);
        bool reflection = Json.TryFromJson<Dictionary<string, string?>>(text, out var fromReflection, out var reflectionError);
        Assert.Equal(reflection, generated);
        Assert.Equal(reflectionError, generatedError);
        Assert.Equal(fromReflection?.ToList(), fromGenerated?.ToList());
    }

    [Theory]
    [MemberData(nameof(ShippedTables))]
    public void Every_shipped_table_reads_the_same(string relativePath)
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder(), relativePath));
        AssertSameOutcome(text);
        Assert.True(Json.TryFromJson(text, ToolhouseJson.Default.DictionaryStringString, out var table, out _));
        Assert.NotEmpty(table!);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"Play":"Jouer","Play":"Rejouer"}""")]          // a repeated key: the last one wins
    [InlineData("""{"Play":null,"Music":"Musique"}""")]            // a null text is read, and refused later
    [InlineData("""{"Play":1}""")]
    [InlineData("""{"Play":true}""")]
    [InlineData("""{"Play":{"text":"Jouer"}}""")]
    [InlineData("""{"Play":["Jouer"]}""")]
    [InlineData("""["Play","Jouer"]""")]
    [InlineData("\"Play\"")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("this is not json")]
    [InlineData("""{"Play":"Jouer" """)]
    [InlineData("""{"Play":"Jouer",}""")]                          // a trailing comma
    [InlineData("""{"Play":"Jouer"} // a comment""")]
    [InlineData("""{"Play":"Jouer"} {"Music":"Musique"}""")]       // two documents
    [InlineData("""{"\u00c9t\u00e9":"\u00e9t\u00e9 \ud83c\udf1e"}""")] // escapes and a surrogate pair
    [InlineData("""{"Play":"\ud83c"}""")]                          // a lone surrogate
    public void An_odd_or_broken_table_reads_or_is_refused_as_the_reflection_reader_does(string text) => AssertSameOutcome(text);
}
