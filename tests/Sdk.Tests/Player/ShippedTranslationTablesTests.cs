/*
 * Loads the repository's real tables through PlayerTestHub and compares every language with
 * English, which is the reference. English texts equal their keys, so in another language a text
 * equal to its key counts as not translated.
 */
namespace Kestrin.Toolhouse.Tests.Player;

/// <summary>The translation tables shipped in content/: every language complete and loadable.</summary>
public sealed class ShippedTranslationTablesTests : IDisposable
{
    /// <summary>
    /// A fixed list: a table added to the content folder is only covered once its code is entered
    /// here.
    /// </summary>
    static readonly string[] s_languages = ["EN", "FR", "DE", "ES", "IT", "PT", "RU", "TR"];

    readonly PlayerTestHub _hub = new("en_US.UTF-8");

    public void Dispose() => _hub.Dispose();

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var l in s_languages) data.Add(l);
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_language_loads_and_translates_every_english_key(string lang)
    {
        // The log is captured from before the hub launches, so errors raised while loading the
        // tables show up here.
        Assert.DoesNotContain(_hub.log.Entries, e => e.level == Kestrin.Engine.LogLevel.Error);
        var english = _hub.catalogue.GetStrings("EN")!;
        var table = _hub.catalogue.GetStrings(lang);
        Assert.NotNull(table);
        // Both sides are sorted, so key order is irrelevant, while a missing key and a surplus one
        // both fail.
        Assert.Equal(english.Keys.OrderBy(k => k, StringComparer.Ordinal), table.Keys.OrderBy(k => k, StringComparer.Ordinal));
        int translated = 0;
        foreach (var (key, text) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{lang}: \"{key}\" has no text");
            if (text != key) translated++;
        }
        // Some words are the same in several languages ("OK", "Code"), but a table left in English is a fault.
        if (lang != "EN") Assert.True(translated * 4 > table.Count * 3, $"{lang}: only {translated} of {table.Count} texts differ from English");
    }

    [Fact]
    public void The_english_tables_map_each_key_to_itself()
    {
        foreach (var (key, text) in _hub.catalogue.GetStrings("EN")!) Assert.Equal(key, text);
    }

    [Theory]
    [InlineData("FR", "Settings", "Paramètres")]
    [InlineData("DE", "Vibration", "Vibration")]
    [InlineData("RU", "Music", "Музыка")]
    [InlineData("TR", "No thanks", "Hayır, teşekkürler")]
    [InlineData("PT", "PLAY", "JOGAR")]
    [InlineData("TR", "SKIP LEVEL", "SEVİYEYİ GEÇ")]
    public void Game_and_base_texts_are_both_translated(string lang, string key, string expected)
    {
        Assert.Equal(expected, _hub.catalogue.GetString(key, lang));
    }
}
