/*
 * Checks which language is stored at first launch, that it survives a relaunch, and how
 * translations use it. The hub's data holds the stored code, while the i18n manager reports the
 * language in use, which is EN when the stored one has no table. Each test starts a hub under a
 * chosen system locale.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

public sealed class I18nManagerTests : IDisposable
{
    /// <summary>
    /// Stays null until Start. A test should call Start once, since a second call would replace the
    /// first hub and Dispose would reach only the last.
    /// </summary>
    PlayerTestHub? _hub;

    PlayerTestHub Start(string locale) => _hub = new PlayerTestHub(locale);

    public void Dispose() => _hub?.Dispose();

    /// <summary>
    /// Several languages map to a related one: Catalan and Basque to ES, Ukrainian and Belarusian
    /// to RU. Hebrew and Indonesian get the older codes IW and IN. Hindi, Filipino and the bare "C"
    /// locale end at EN.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "FR")]
    [InlineData("ca_ES.UTF-8", "ES")]
    [InlineData("eu_ES", "ES")]
    [InlineData("uk_UA.UTF-8", "RU")]
    [InlineData("be_BY", "RU")]
    [InlineData("sr_RS@latin", "SH")]
    [InlineData("nb_NO.UTF-8", "NO")]
    [InlineData("he_IL", "IW")]
    [InlineData("id_ID", "IN")]
    [InlineData("zh_TW.UTF-8", "ZH")]
    [InlineData("pt_BR.UTF-8", "PT")]
    [InlineData("hi_IN", "EN")]
    [InlineData("fil_PH", "EN")]
    [InlineData("C", "EN")]
    public void First_launch_stores_the_code_of_the_system_language(string locale, string expected)
    {
        var hub = Start(locale);
        Assert.True(hub.data.HasLanguage());
        Assert.Equal(expected, hub.data.GetLanguage());
    }

    [Fact]
    public void A_later_launch_keeps_the_stored_language_when_the_system_language_changes()
    {
        var hub = Start("ca_ES.UTF-8");
        Assert.Equal("ES", hub.data.GetLanguage());

        // Changed before the relaunch, so the second start meets a German system with ES already
        // stored.
        PlayerTestHub.SetLocale("de_DE.UTF-8");
        hub.Relaunch();

        Assert.Equal("ES", hub.data.GetLanguage());
        Assert.Equal("ES", hub.i18n.GetLanguage());
        Assert.Equal("JUGAR", hub.i18n.GetString("PLAY"));
    }

    [Fact]
    public void A_stored_language_without_a_table_reports_english_but_translations_return_the_keys()
    {
        var hub = Start("ja_JP.UTF-8");
        // Drops the start-up messages, so the last assertion covers only the calls made below.
        hub.log.Clear();

        Assert.Equal("JA", hub.data.GetLanguage());
        // Only the reported language falls back: the stored code stays JA, and a lookup gives back
        // its key without logging an error.
        Assert.Equal("EN", hub.i18n.GetLanguage());
        Assert.Equal("PLAY", hub.i18n.GetString("PLAY"));
        Assert.DoesNotContain(hub.log.Entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void Translations_follow_the_stored_language_set_by_the_player()
    {
        var hub = Start("en_GB.UTF-8");
        Assert.Equal("Settings", hub.i18n.GetString("Settings"));

        hub.i18n.SetLanguage("TR");

        Assert.Equal("TR", hub.data.GetLanguage());
        Assert.Equal("TR", hub.i18n.GetLanguage());
        Assert.Equal("Ayarlar", hub.i18n.GetString("Settings"));
        Assert.Equal("OYNA", hub.i18n.GetString("PLAY"));
    }

    [Fact]
    public void The_manager_registers_in_the_hub_and_lists_the_shipped_languages()
    {
        var hub = Start("en_US.UTF-8");
        Assert.Same(hub.i18n, hub.hub.i18nManager);
        // The order matters in this comparison, and adding or removing a shipped table changes
        // both this list and the count.
        Assert.Equal(["DE", "EN", "ES", "FR", "IT", "PT", "RU", "TR"], hub.i18n.GetLanguages());
        Assert.Equal(8, hub.i18n.GetLanguageCount());
    }
}
