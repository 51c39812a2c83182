/*
 * Checks that a label carrying an I18nElement shows its text translated and follows later language
 * changes. The Label helper builds such an object. The element takes the label's initial text as
 * its key and registers with the i18n manager, whose SetLanguage rewrites the registered labels.
 * The hub starts with a French locale, so the first translations expected are French.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

public sealed class I18nElementTests : IDisposable
{
    /// <summary>
    /// Created before the test body runs, so the manager is already there when an element is added.
    /// </summary>
    readonly PlayerTestHub _hub = new("fr_FR.UTF-8");

    public void Dispose() => _hub.Dispose();

    /// <summary>
    /// The text must be set before the element is added, because the element takes its key from the
    /// text it finds.
    /// </summary>
    static T Label<T>(string text, string name = "Label") where T : Text, new()
    {
        var go = new GameObject(name);
        go.AddComponent<T>().text = text;
        go.AddComponent<I18nElement>();
        return go.GetComponent<T>()!;
    }

    [Fact]
    public void A_label_shows_the_translation_of_its_initial_text_and_registers()
    {
        var label = Label<Text>("PLAY");

        Assert.Equal("JOUER", label.text);
        var element = label.GetComponent<I18nElement>()!;
        // The key stays the source text although the label now reads "JOUER", and later languages
        // are looked up by it.
        Assert.Equal("PLAY", element.key);
        Assert.False(element.usingRichText);
        Assert.Contains(element, _hub.i18n.elements);
    }

    [Fact]
    public void Changing_language_rewrites_every_registered_label_and_raises_onChange_once()
    {
        var play = Label<Text>("PLAY");
        var music = Label<Text>("Music");
        var rich = Label<RichText>("SKIP LEVEL");
        int changes = 0;
        string? seenWhenRaised = null;
        // Keeps the label's text at the moment of the event. Finding "Musik" there shows that
        // labels are rewritten before listeners are told.
        _hub.i18n.onChange += () => { changes++; seenWhenRaised = music.text; };

        _hub.i18n.SetLanguage("DE");

        Assert.Equal(1, changes);
        Assert.Equal("Musik", seenWhenRaised);
        Assert.Equal("SPIELEN", play.text);
        Assert.Equal("Musik", music.text);
        Assert.Equal("LEVEL ÜBERSPRINGEN", rich.text);
        Assert.True(rich.GetComponent<I18nElement>()!.usingRichText);
    }

    [Fact]
    public void A_label_whose_text_is_no_key_keeps_its_text()
    {
        var label = Label<Text>("Kestrin 2048");
        Assert.Equal("Kestrin 2048", label.text);
        Assert.True(_hub.log.Contains("Couldn't find the FR translation for \"Kestrin 2048\"", LogLevel.Error));
    }

    [Fact]
    public void An_object_without_a_label_logs_and_stays_out_of_the_list()
    {
        var go = new GameObject("Bare");
        var element = go.AddComponent<I18nElement>();

        Assert.True(_hub.log.Contains("Text component not found for translation", LogLevel.Error));
        Assert.DoesNotContain(element, _hub.i18n.elements);
    }

    [Fact]
    public void A_destroyed_label_unregisters_and_is_left_alone_by_later_changes()
    {
        var kept = Label<Text>("PLAY");
        var gone = Label<Text>("Back");
        var goneElement = gone.GetComponent<I18nElement>()!;

        EngineObject.Destroy(gone.gameObject);
        // The step lets the destruction finish before the language changes.
        EngineRuntime.StepFrames(1);
        _hub.i18n.SetLanguage("IT");

        Assert.DoesNotContain(goneElement, _hub.i18n.elements);
        Assert.Single(_hub.i18n.elements);
        Assert.Equal("GIOCA", kept.text);
    }

    [Fact]
    public void A_copy_of_a_translated_label_keeps_the_original_key()
    {
        var original = Label<Text>("Next");
        Assert.Equal("Suivant", original.text);

        // The copy is made while the label already reads "Suivant". Had it taken that as its key,
        // Spanish would have no entry for it and "Siguiente" could not appear.
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<Text>()!;
        _hub.i18n.SetLanguage("ES");

        Assert.Equal("Siguiente", copy.text);
        Assert.Equal("Next", copy.GetComponent<I18nElement>()!.key);
    }

    [Fact]
    public void A_key_set_by_code_is_translated_at_once_and_on_later_changes()
    {
        var label = Label<Text>("No thanks");
        var element = label.GetComponent<I18nElement>()!;

        label.text = "Next";
        // Replaces the key "No thanks" taken at creation and translates at once. The change to
        // Portuguese below then uses the new key.
        element.SetKey("Next");
        Assert.Equal("Suivant", label.text);

        _hub.i18n.SetLanguage("PT");
        Assert.Equal("Próximo", label.text);
    }
}
