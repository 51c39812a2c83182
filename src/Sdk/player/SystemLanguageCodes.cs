namespace Kestrin.Toolhouse;

/// <summary>
/// Turns the system language (an ISO 639 code read from the locale, such as "fr" or "ca") into one of the
/// SDK's two-letter language codes. Several languages share a code: Basque and Catalan read as Spanish,
/// Belarusian and Ukrainian as Russian, Serbian, Croatian and Bosnian as Serbo-Croatian. Hindi, an unknown
/// language and anything else read as English.
/// </summary>
public static class SystemLanguageCodes
{
    public const string Fallback = "EN";

    static readonly Dictionary<string, string> s_codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "AF", // Afrikaans
        ["ar"] = "AR", // Arabic
        ["eu"] = "ES", // Basque
        ["be"] = "RU", // Belarusian
        ["bg"] = "BG", // Bulgarian
        ["ca"] = "ES", // Catalan
        ["zh"] = "ZH", // Chinese, simplified and traditional
        ["cs"] = "CS", // Czech
        ["da"] = "DA", // Danish
        ["nl"] = "NL", // Dutch
        ["en"] = "EN", // English
        ["et"] = "ET", // Estonian
        ["fo"] = "FO", // Faroese
        ["fi"] = "FI", // Finnish
        ["fr"] = "FR", // French
        ["de"] = "DE", // German
        ["el"] = "EL", // Greek
        ["he"] = "IW", // Hebrew
        ["iw"] = "IW", // Hebrew (former code)
        ["hu"] = "HU", // Hungarian
        ["is"] = "IS", // Icelandic
        ["id"] = "IN", // Indonesian
        ["in"] = "IN", // Indonesian (former code)
        ["it"] = "IT", // Italian
        ["ja"] = "JA", // Japanese
        ["ko"] = "KO", // Korean
        ["lv"] = "LV", // Latvian
        ["lt"] = "LT", // Lithuanian
        ["no"] = "NO", // Norwegian
        ["nb"] = "NO", // Norwegian Bokmål
        ["nn"] = "NO", // Norwegian Nynorsk
        ["pl"] = "PL", // Polish
        ["pt"] = "PT", // Portuguese
        ["ro"] = "RO", // Romanian
        ["ru"] = "RU", // Russian
        ["sh"] = "SH", // Serbo-Croatian
        ["sr"] = "SH", // Serbian
        ["hr"] = "SH", // Croatian
        ["bs"] = "SH", // Bosnian
        ["sk"] = "SK", // Slovak
        ["sl"] = "SL", // Slovenian
        ["es"] = "ES", // Spanish
        ["sv"] = "SV", // Swedish
        ["th"] = "TH", // Thai
        ["tr"] = "TR", // Turkish
        ["uk"] = "RU", // Ukrainian
        ["vi"] = "VI", // Vietnamese
    };

    /// <summary>The SDK code of a system language; "EN" for Hindi, unknown and empty codes.</summary>
    public static string FromSystemLanguage(string? isoCode)
    {
        if (string.IsNullOrWhiteSpace(isoCode)) return Fallback;
        return s_codes.TryGetValue(isoCode.Trim(), out var code) ? code : Fallback;
    }
}
