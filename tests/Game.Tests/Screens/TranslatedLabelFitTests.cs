using System.Text;
using Kestrin.Engine;
using Kestrin.Toolhouse;

namespace Kestrin.Game.Tests.Screens;

/// <summary>
/// Every translated label of every screen, and of the SDK's windows, in every shipped language and in a portrait and a
/// landscape window: its laid-out lines stay inside its rectangle, no word is broken across lines, a best-fit label
/// needs no size below its minimum (else the translation is too long for its place), and a label on a shown screen
/// stays inside the window.
/// </summary>
public sealed class TranslatedLabelFitTests : IDisposable
{
    readonly (int width, int height) _window = (Screen.width, Screen.height);

    public void Dispose() => (Screen.width, Screen.height) = _window;

    public static readonly string[] Languages = ["EN", "FR", "DE", "ES", "IT", "PT", "RU", "TR"];

    public static IEnumerable<object[]> Cases()
    {
        foreach (var lang in Languages)
        {
            yield return [lang, 540, 1170];
            yield return [lang, 1280, 720];
        }
    }

    const float Slack = 0.5f;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_translated_label_fits_its_rectangle_without_breaking_a_word(string lang, int width, int height)
    {
        using var f = new GameFixture();
        var i18n = f.hub.i18nManager!;
        i18n.SetLanguage(lang);
        Assert.Equal(lang, i18n.GetLanguage());
        ScreenTour.SetWindow(width, height);
        var faults = new List<string>();
        int checkedLabels = 0;

        var screens = ScreenTour.Screens(f);
        foreach (var screen in screens)
        {
            ScreenTour.Show(screens, screen);
            foreach (var text in screen.GetComponentsInChildren<Text>(true))
                if (Check(text, faults, onScreen: text.gameObject.activeInHierarchy)) checkedLabels++;
        }
        // The SDK's settings window with its language page and debug window, shown or not.
        foreach (var screen in screens) screen.Hide();
        var settings = f.hub.settingManager!;
        settings.Show();
        GameFixture.Step(2);
        int windowLabels = 0;
        foreach (var text in settings.settingsWindow!.GetComponentsInChildren<Text>(true))
            if (Check(text, faults, onScreen: text.gameObject.activeInHierarchy)) windowLabels++;
        Assert.True(windowLabels > 5, $"only {windowLabels} translated labels in the settings window");

        Assert.True(checkedLabels > 5, $"only {checkedLabels} translated labels on the screens");
        Assert.True(faults.Count == 0, $"{lang} at {width}×{height}:\n" + string.Join("\n", faults));
        f.AssertNoExceptions();
    }

    /// <summary>Checks one label; false when it is not a translated label with text.</summary>
    static bool Check(Text text, List<string> faults, bool onScreen)
    {
        if (text.GetComponent<I18nElement>() is null || text.text.Trim().Length == 0) return false;
        var r = text.rectTransform.rect;
        var layout = text.GetLayout(r);
        string name = $"'{ScreenTour.PathOf(text.transform)}' (\"{text.text.Replace("\n", "\\n")}\", size {layout.usedSize:0.#} of {text.fontSize})";

        if (layout.width > r.width + Slack || layout.height > r.height + Slack)
            faults.Add($"{name}: laid out {layout.width:0}×{layout.height:0} in a rectangle of {r.width:0}×{r.height:0}");

        if (text.resizeTextForBestFit && layout.usedSize < Math.Min(text.resizeTextMinSize, text.fontSize) - 0.01f)
            faults.Add($"{name}: shrunk below its minimum size {text.resizeTextMinSize}; the text is too long for its rectangle");

        float left = float.MaxValue, right = float.MinValue;
        var glyphs = layout.glyphs;
        var plain = layout.plainText;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.codepoint > ' ')
            {
                left = MathF.Min(left, g.x);
                right = MathF.Max(right, g.x + g.advance);
            }
            if (i == 0 || glyphs[i - 1].baseline == g.baseline) continue;
            if (!BreaksBetweenWords(plain, glyphs[i - 1].source, g.source))
                faults.Add($"{name}: a line break inside a word, before \"{plain[g.source..]}\"");
        }
        if (left < r.xMin - Slack || right > r.xMax + Slack)
            faults.Add($"{name}: characters from {left:0} to {right:0} outside the rectangle's {r.xMin:0} to {r.xMax:0}");

        if (onScreen && left <= right && !UnderMask(text.transform))
        {
            var box = text.rectTransform.screenRect;
            float x0 = box.xMin + (left - r.xMin) / r.width * box.width;
            float x1 = box.xMin + (right - r.xMin) / r.width * box.width;
            if (x0 < -1f || x1 > Screen.width + 1f)
                faults.Add($"{name}: drawn from x {x0:0} to {x1:0} px, outside the window's 0 to {Screen.width}");
        }
        return true;
    }

    /// <summary>True when the text between two consecutive characters on different lines holds a space or a line end.</summary>
    static bool BreaksBetweenWords(string plain, int before, int after)
    {
        for (int k = Math.Max(0, before); k <= after && k < plain.Length; k++)
            if (char.IsWhiteSpace(plain[k])) return true;
        return false;
    }

    static bool UnderMask(Transform t)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (p.GetComponent<RectMask2D>() is not null) return true;
        return false;
    }
}
