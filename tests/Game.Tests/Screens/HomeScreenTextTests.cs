using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Screens;

/// <summary>
/// Every label of the home screen in every language: translated, and laid out inside its own rectangle
/// (shrunk if need be) without a word broken across lines.
/// </summary>
public sealed class HomeScreenTextTests
{
    public static TheoryData<string> Languages => new() { "EN", "FR", "DE", "ES", "IT", "PT", "RU", "TR" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_card_has_its_name_and_description_in_the_table(string lang)
    {
        var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(GameFixture.ContentFolder, "I18n", lang + ".json")))!;
        foreach (var card in BonusCardBuilder.Catalogue)
        {
            Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(card.name)), $"{lang}: no text for \"{card.name}\"");
            Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(card.description)), $"{lang}: no text for \"{card.description}\"");
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_label_fits_its_box_without_breaking_a_word(string lang)
    {
        using var f = new GameFixture(level: 2);
        var home = f.game.menuHome;
        // The decline button has appeared, so every label of the screen has been shown once.
        Assert.True(GameFixture.StepUntil(() => home.bonuses.bNo.gameObject.activeInHierarchy, 3f));
        f.hub.i18nManager!.SetLanguage(lang);
        home.levelTitle!.Show(88, false);
        GameFixture.Step();

        int checkedLabels = 0;
        foreach (var label in home.GetComponentsInChildren<Text>(true))
        {
            if (label.text.Length == 0) continue;
            if (label.GetComponent<Toolhouse.I18nElement>() is { } element)
                Assert.Equal(f.hub.i18nManager.GetString(element.key), label.text);
            var box = label.rectTransform.rect;
            var layout = label.GetLayout(box);
            string where = $"{lang}: '{label.text}' ({label.name}, size {layout.usedSize})";
            Assert.True(layout.width <= box.width + 0.5f, $"{where} is {layout.width:0} wide in a box of {box.width:0}");
            Assert.True(layout.height <= box.height + 0.5f, $"{where} is {layout.height:0} tall in a box of {box.height:0}");
            int letters = label.text.Count(c => !char.IsWhiteSpace(c)), drawn = layout.glyphs.Count(g => !char.IsWhiteSpace((char)g.codepoint));
            Assert.True(drawn == letters, $"{where} is cut: {drawn} of {letters} characters drawn");
            for (int i = 1; i < layout.glyphs.Count; i++)
            {
                var a = layout.glyphs[i - 1];
                var b = layout.glyphs[i];
                bool sameWord = b.source == a.source + 1 && char.IsLetterOrDigit(label.text[a.source]) && char.IsLetterOrDigit(label.text[b.source]);
                Assert.False(sameWord && b.baseline != a.baseline, $"{where} breaks a word between '{label.text[a.source]}' and '{label.text[b.source]}'");
            }
            checkedLabels++;
        }
        // Level, coins, the skins caption, play, the title, decline, and three labels on each of the seven cards.
        Assert.True(checkedLabels >= 27, $"only {checkedLabels} labels checked");
    }
}
