using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// The SDK's localisation manager: holds the player's language (chosen from the system language on the
/// first launch, then the stored choice), answers translations from the catalogue and rewrites every
/// registered label when the language changes.
/// </summary>
[ExecutionPriority(-14)]
public sealed class I18nManager : BaseManager
{
    /// <summary>The catalogue of tables (set in the hub template).</summary>
    public I18nResourcesManager? i18NResourcesManager;

    /// <summary>Raised once after each change of language, when every registered label has been rewritten.</summary>
    public event Action? onChange;

    [NonSerialized]
    readonly List<I18nElement> _elements = new();

    /// <summary>Registered labels, in registration order.</summary>
    public IReadOnlyList<I18nElement> elements => _elements;

    KSDataManager? data => ksManager?.dataManager;

    protected override void Awake()
    {
        ksManager.i18nManager = this;
        InitLanguage();
    }

    /// <summary>On the first launch, stores the code mapped from the system language; later launches keep the stored one.</summary>
    public void InitLanguage()
    {
        if (data is null || data.HasLanguage()) return;
        SetLanguage(SystemLanguageCodes.FromSystemLanguage(Application.systemLanguageCode));
    }

    /// <summary>The stored language when the catalogue has its table, otherwise "EN".</summary>
    public string GetLanguage()
    {
        var stored = data?.GetLanguage() ?? SystemLanguageCodes.Fallback;
        return i18NResourcesManager != null && i18NResourcesManager.GetStrings(stored) is not null ? stored : SystemLanguageCodes.Fallback;
    }

    /// <summary>Stores <paramref name="lang"/>, rewrites every registered label and raises <see cref="onChange"/>.</summary>
    public void SetLanguage(string lang)
    {
        data?.SetLanguage(lang);
        for (int i = 0; i < _elements.Count; i++) _elements[i].UpdateText();
        onChange?.Invoke();
    }

    /// <summary>The text of <paramref name="key"/> in the stored language; the key itself when there is none.</summary>
    public string GetString(string key, GameObject? debugObject = null)
    {
        if (i18NResourcesManager == null) return key;
        var lang = data?.GetLanguage() ?? SystemLanguageCodes.Fallback;
        var text = i18NResourcesManager.GetString(key, lang, debugObject);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>The flag of <paramref name="lang"/>, or null when the icon set has none.</summary>
    public Sprite? GetLangSprite(string lang) => i18NResourcesManager != null ? i18NResourcesManager.GetSprite(lang) : null;

    /// <summary>The flag of the language in use (<see cref="GetLanguage"/>).</summary>
    public Sprite? GetCurrentSprite() => GetLangSprite(GetLanguage());

    /// <summary>Language codes of the catalogue, in its order.</summary>
    public IEnumerable<string> GetLanguages() =>
        i18NResourcesManager != null ? i18NResourcesManager.i18ns.Keys : [];

    /// <summary>Number of languages in the catalogue.</summary>
    public int GetLanguageCount() => i18NResourcesManager != null ? i18NResourcesManager.i18ns.Count : 0;

    public void AddElement(I18nElement element) => _elements.Add(element);

    public void DelElement(I18nElement element) => _elements.Remove(element);
}
