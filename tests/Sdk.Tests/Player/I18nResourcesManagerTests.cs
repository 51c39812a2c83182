/*
 * Checks how translation tables are loaded and merged, using a temporary content folder that each
 * test fills itself. Game tables go in I18n and base tables in I18nBase, and they are written
 * before Start so that the hub finds them when it launches. A language exists only if its game
 * table is accepted; the base table then adds the keys that are missing. Lookups that find nothing
 * return the key.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

public sealed class I18nResourcesManagerTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's folder.
    /// </summary>
    readonly string _content = Path.Combine(Path.GetTempPath(), "kestrin-i18n-" + Guid.NewGuid().ToString("N"));
    PlayerTestHub? _hub;

    public I18nResourcesManagerTests()
    {
        // Both folders are made up front, because writing a file does not create its folder and
        // some tests write only one kind of table.
        Directory.CreateDirectory(Path.Combine(_content, "I18n"));
        Directory.CreateDirectory(Path.Combine(_content, "I18nBase"));
    }

    public void Dispose()
    {
        // The hub goes first, so it is no longer running on the folder when that is deleted with
        // all its contents.
        _hub?.Dispose();
        Directory.Delete(_content, true);
    }

    void Table(string folder, string code, string json) => File.WriteAllText(Path.Combine(_content, folder, code + ".json"), json);

    PlayerTestHub Start(string locale = "fr_FR.UTF-8") => _hub = new PlayerTestHub(locale, _content);

    [Fact]
    public void The_base_table_fills_only_the_keys_the_game_table_lacks()
    {
        Table("I18n", "FR", """{"Play":"Jouer","Settings":"Réglages du jeu"}""");
        // "Settings" is in both tables with different texts, so the lookup shows which table wins.
        Table("I18nBase", "FR", """{"Settings":"Paramètres","Music":"Musique"}""");
        var hub = Start();

        Assert.Equal("Jouer", hub.i18n.GetString("Play"));
        Assert.Equal("Musique", hub.i18n.GetString("Music"));
        Assert.Equal("Réglages du jeu", hub.i18n.GetString("Settings"));
    }

    [Fact]
    public void A_base_table_without_a_game_table_adds_no_language()
    {
        Table("I18n", "EN", """{"Play":"Play"}""");
        Table("I18nBase", "IT", """{"Music":"Musica"}""");
        var hub = Start("it_IT.UTF-8");

        Assert.Null(hub.catalogue.GetStrings("IT"));
        Assert.Equal("EN", hub.i18n.GetLanguage());
        // The base table does hold "Musica", yet the key comes back, because a base table alone
        // does not make IT a language.
        Assert.Equal("Music", hub.i18n.GetString("Music"));
    }

    [Fact]
    public void A_missing_key_returns_the_key_and_logs_the_stored_language_and_the_quoted_key()
    {
        Table("I18n", "FR", """{"Play":"Jouer"}""");
        var hub = Start();
        var label = new GameObject("Caption");
        // Cleared so that the single error found below can only come from this lookup.
        hub.log.Clear();

        Assert.Equal("Go faster", hub.i18n.GetString("Go faster", label));

        var line = Assert.Single(hub.log.Entries, e => e.level == LogLevel.Error);
        Assert.Equal("[KSManager.i18nManager] Couldn't find the FR translation for \"Go faster\"", line.message);
        // The object passed as the second argument is named as the context of the log line.
        Assert.Equal("Caption", line.context);
    }

    [Fact]
    public void An_empty_table_returns_keys_without_a_message()
    {
        // An empty object is a valid table: FR stays the language in use, and its missing keys are
        // not logged, unlike those of a table with entries.
        Table("I18n", "FR", "{}");
        var hub = Start();
        hub.log.Clear();

        Assert.Equal("FR", hub.i18n.GetLanguage());
        Assert.Equal("Play", hub.i18n.GetString("Play"));
        Assert.Empty(hub.log.Entries);
    }

    /// <summary>
    /// The rows are plain text, an array, a number, a nested object and a null as values, a bare
    /// null, and an object cut off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("""["Play","Jouer"]""")]
    [InlineData("""{"Play":1}""")]
    [InlineData("""{"Play":{"text":"Jouer"}}""")]
    [InlineData("""{"Play":null}""")]
    [InlineData("null")]
    [InlineData("""{"Play":"Jouer" """)]
    public void A_table_that_is_not_an_object_of_strings_is_refused_with_one_line_naming_its_file(string json)
    {
        Table("I18n", "EN", """{"Play":"Play"}""");
        Table("I18n", "FR", json);
        // A valid base table is present to show that it does not stand in for the refused game
        // table: "Music" below returns the key, not "Musique".
        Table("I18nBase", "FR", """{"Music":"Musique"}""");
        var hub = Start();

        var errors = hub.log.Entries.Where(e => e.level == LogLevel.Error).ToList();
        var line = Assert.Single(errors);
        Assert.Contains(Path.Combine(_content, "I18n", "FR.json"), line.message, StringComparison.Ordinal);
        Assert.Contains("not a JSON object of strings", line.message, StringComparison.Ordinal);

        // The language behaves as one without a table; the other tables are unaffected.
        Assert.Null(hub.catalogue.GetStrings("FR"));
        Assert.Equal("FR", hub.data.GetLanguage());
        Assert.Equal("EN", hub.i18n.GetLanguage());
        Assert.Equal("Music", hub.i18n.GetString("Music"));
        Assert.NotNull(hub.catalogue.GetStrings("EN"));
    }

    [Fact]
    public void A_refused_base_table_leaves_the_game_table_in_place()
    {
        Table("I18n", "FR", """{"Play":"Jouer"}""");
        Table("I18nBase", "FR", """{"Music":42}""");
        var hub = Start();

        var line = Assert.Single(hub.log.Entries, e => e.level == LogLevel.Error);
        Assert.Contains(Path.Combine(_content, "I18nBase", "FR.json"), line.message, StringComparison.Ordinal);
        Assert.Equal("Jouer", hub.i18n.GetString("Play"));
        // Only "Play" is left, so nothing from the refused base table was merged.
        Assert.Single(hub.catalogue.GetStrings("FR")!);
    }

    [Fact]
    public void Asking_for_an_unknown_language_returns_the_key_silently()
    {
        Table("I18n", "FR", """{"Play":"Jouer"}""");
        var hub = Start();
        hub.log.Clear();

        Assert.Null(hub.catalogue.GetStrings("XX"));
        // Unlike a key missing from a filled table, an unknown language logs nothing.
        Assert.Equal("Play", hub.catalogue.GetString("Play", "XX"));
        Assert.Empty(hub.log.Entries);
    }
}
