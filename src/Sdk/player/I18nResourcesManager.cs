using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// The catalogue of translation tables: one flat key → text table per language, read at creation from the
/// text resources under "I18n" (named by language code), each completed by the SDK's base table
/// "I18nBase/" + code for the keys the game's table lacks. Also finds each language's flag.
/// </summary>
[ExecutionPriority(-15)]
public sealed class I18nResourcesManager : BaseManager
{
    public const string TablesFolder = "I18n";
    public const string BaseTablesPrefix = "I18nBase/";
    public const string FlagsPrefix = "Sprites/I18n/";
    const string LogTag = "[Toolhouse - I18n] ";

    /// <summary>Every loaded table by language code, in the order the tables were found.</summary>
    [NonSerialized]
    public Dictionary<string, Dictionary<string, string>> i18ns = new(StringComparer.Ordinal);

    protected override void Awake() => LoadTables();

    /// <summary>Reads every game table and merges its base table under it; refused tables are left out.</summary>
    public void LoadTables()
    {
        i18ns.Clear();
        foreach (var (code, asset) in Resources.LoadFolder<TextAsset>(TablesFolder))
        {
            var table = ParseTable(asset.text, TablesFolder + "/" + code);
            if (table is null) continue;
            var baseAsset = Resources.Load<TextAsset>(BaseTablesPrefix + code);
            if (baseAsset is not null)
            {
                var baseTable = ParseTable(baseAsset.text, BaseTablesPrefix + code);
                if (baseTable is not null)
                    foreach (var (key, text) in baseTable)
                        table.TryAdd(key, text);
            }
            i18ns[code] = table;
        }
    }

    /// <summary>
    /// The table in <paramref name="json"/> when it is a JSON object whose members are all strings; otherwise
    /// null and one error line naming <paramref name="resourcePath"/>.
    /// </summary>
    public static Dictionary<string, string>? ParseTable(string json, string resourcePath)
    {
        string? problem;
        if (Json.TryFromJson(json, ToolhouseJson.Default.DictionaryStringString, out var parsed, out var error))
        {
            problem = null;
            foreach (var (key, text) in parsed!)
            {
                if (text is not null) continue;
                problem = $"the member \"{key}\" is null";
                break;
            }
        }
        else
        {
            problem = error;
        }

        if (problem is not null)
        {
            Log.Error($"{LogTag}Refused the translation table {DescribeSource(resourcePath)}: it is not a JSON object of strings ({problem}). Its language falls back as if it had no table.");
            return null;
        }
        var table = new Dictionary<string, string>(parsed!.Count, StringComparer.Ordinal);
        foreach (var (key, text) in parsed) table[key] = text!;
        return table;
    }

    /// <summary>The file behind a resource path when there is one under the content folder, else the path itself.</summary>
    static string DescribeSource(string resourcePath)
    {
        var file = Path.Combine(Resources.contentRoot, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json");
        return File.Exists(file) ? $"'{file}'" : $"'{resourcePath}'";
    }

    /// <summary>The table of <paramref name="lang"/>, or null when the catalogue has no such language.</summary>
    public Dictionary<string, string>? GetStrings(string lang) =>
        i18ns.TryGetValue(lang, out var table) ? table : null;

    /// <summary>The flag of <paramref name="lang"/> ("Sprites/I18n/" + code), or null when there is none.</summary>
    public Sprite? GetSprite(string lang) => Resources.Load<Sprite>(FlagsPrefix + lang);

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="lang"/>. The key itself when the language has no
    /// table, or when the table lacks the key (logged, unless the table is empty).
    /// </summary>
    public string GetString(string key, string lang, GameObject? debugObject = null)
    {
        var table = GetStrings(lang);
        if (table is null) return key;
        if (table.TryGetValue(key, out var text)) return text;
        if (table.Count > 0)
        {
            var stored = ksManager?.dataManager?.GetLanguage() ?? lang;
            Log.Error("[KSManager.i18nManager] Couldn't find the " + stored + " translation for \"" + key + "\"", debugObject);
        }
        return key;
    }
}
