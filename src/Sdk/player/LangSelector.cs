using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>One entry of the settings window's language page: the language's flag and name; pressing it chooses the language.</summary>
public sealed class LangSelector : ScriptBehaviour
{
    public Button bLang = null!;
    public Image icon = null!;

    /// <summary>The language's own name, shown under the flag (optional).</summary>
    public Text? tName;

    string _lang = "";

    public string lang => _lang;

    static readonly Dictionary<string, string> s_nativeNames = new(StringComparer.Ordinal)
    {
        ["AF"] = "Afrikaans", ["AR"] = "العربية", ["BG"] = "Български", ["CS"] = "Čeština", ["DA"] = "Dansk",
        ["DE"] = "Deutsch", ["EL"] = "Ελληνικά", ["EN"] = "English", ["ES"] = "Español", ["ET"] = "Eesti",
        ["FI"] = "Suomi", ["FO"] = "Føroyskt", ["FR"] = "Français", ["HU"] = "Magyar", ["IN"] = "Bahasa Indonesia",
        ["IS"] = "Íslenska", ["IT"] = "Italiano", ["IW"] = "עברית", ["JA"] = "日本語", ["KO"] = "한국어",
        ["LT"] = "Lietuvių", ["LV"] = "Latviešu", ["NL"] = "Nederlands", ["NO"] = "Norsk", ["PL"] = "Polski",
        ["PT"] = "Português", ["RO"] = "Română", ["RU"] = "Русский", ["SH"] = "Srpskohrvatski", ["SK"] = "Slovenčina",
        ["SL"] = "Slovenščina", ["SV"] = "Svenska", ["TH"] = "ไทย", ["TR"] = "Türkçe", ["VI"] = "Tiếng Việt", ["ZH"] = "中文",
    };

    /// <summary>The name of a language in that language; the code itself when unknown.</summary>
    public static string NativeName(string code) => s_nativeNames.TryGetValue(code, out var n) ? n : code;

    /// <summary>Shows <paramref name="lang"/>'s flag and makes a press choose it, then run <paramref name="onChoose"/>.</summary>
    public void Init(string lang, Action? onChoose)
    {
        _lang = lang;
        var i18n = BaseManager.KSMANAGER?.i18nManager;
        icon.sprite = i18n != null ? i18n.GetLangSprite(lang) : null;
        if (tName != null) tName.text = NativeName(lang);
        bLang.onClick.RemoveAllListeners();
        bLang.onClick.AddListener(() =>
        {
            var manager = BaseManager.KSMANAGER?.i18nManager;
            if (manager != null) manager.SetLanguage(_lang);
            onChoose?.Invoke();
        });
    }
}
