namespace Kestrin;

/// <summary>
/// Reads and writes a label by its English text. A translated label keeps that text as its key and shows the
/// translation, so the key, not the text on screen, says which label it is.
/// </summary>
public static class ScreenLabel
{
    /// <summary>The label's English text: its translation key when it is translated, else its text.</summary>
    public static string Key(Text label)
    {
        var translated = label.GetComponent<I18nElement>();
        return translated ? translated!.key : label.text;
    }

    /// <summary>Shows <paramref name="key"/> in the player's language when the label is translated, else as it stands.</summary>
    public static void Set(Text label, string key)
    {
        var translated = label.GetComponent<I18nElement>();
        if (translated)
        {
            // An element that has not started yet only keeps the key: the text follows at once so the old
            // label never shows meanwhile, and is translated when the element starts.
            if (!translated!.isActiveAndEnabled) label.text = key;
            translated.SetKey(key);
        }
        else label.text = key;
    }

    /// <summary>The label of a button: the text on its own object, else the first one below it.</summary>
    public static Text Of(Button button) => button.GetComponent<Text>() ?? button.GetComponentInChildren<Text>(true)!;
}
