using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// Marks a text label for translation: the label's text when it is created is its key, and the label shows
/// the key's translation in the player's language, rewritten on every change of language.
/// </summary>
public sealed class I18nElement : BaseManager
{
    /// <summary>
    /// The translation key: the label's text when this component was created. A copy of a running label keeps
    /// the key of its original, whose text may already be a translation.
    /// </summary>
    string _key = "";

    /// <summary>The label is a rich-text label rather than a plain one.</summary>
    public bool usingRichText;

    [NonSerialized]
    Text? _text;

    [NonSerialized]
    RichText? _textRich;

    [NonSerialized]
    bool _registered;

    public string key => _key;

    protected override void Awake()
    {
        var text = GetComponent<Text>();
        if (text is not null && text is not RichText)
        {
            _text = text;
            if (_key.Length == 0) _key = text.text;
        }
        else if (GetComponent<RichText>() is { } rich)
        {
            _textRich = rich;
            if (_key.Length == 0) _key = rich.text;
            usingRichText = true;
        }
        else
        {
            Log.Error("[Toolhouse - I18n] Text component not found for translation", gameObject);
            return;
        }

        var manager = ksManager?.i18nManager;
        if (manager == null)
        {
            Log.Warning($"[Toolhouse - I18n] No localisation manager is running; the label '{name}' keeps its text.", gameObject);
            return;
        }
        UpdateText();
        manager.AddElement(this);
        _registered = true;
    }

    /// <summary>Shows the translation of the key in the stored language.</summary>
    public void UpdateText()
    {
        var manager = ksManager?.i18nManager;
        if (manager == null || _key.Length == 0) return; // an empty label has nothing to translate
        var translated = manager.GetString(_key, gameObject);
        if (usingRichText)
        {
            if (_textRich != null) _textRich.text = translated;
        }
        else if (_text != null)
        {
            _text.text = translated;
        }
    }

    /// <summary>Makes <paramref name="newKey"/> the key (for labels whose text is set by code) and shows its translation.</summary>
    public void SetKey(string newKey)
    {
        _key = newKey;
        if (_registered) UpdateText();
    }

    protected override void OnDestroyNotQuitting()
    {
        if (!_registered) return;
        _registered = false;
        var manager = ksManager?.i18nManager;
        if (manager != null) manager.DelElement(this);
    }
}
