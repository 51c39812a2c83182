using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>Which debug logs are written.</summary>
[Flags]
[JsonConverter(typeof(JsonStringEnumConverter<KSLogCategories>))]
public enum KSLogCategories
{
    None = 0,
    THResourceLoad = 1,
    THRequests = 2,
    ApplovinMax = 4,
}

/// <summary>
/// The SDK's settings for one game, shipped as the resource "KSConfigData" (content/KSConfigData.json).
/// Every field missing from the file keeps the default given here.
/// </summary>
[Serializable]
public sealed class KSConfig
{
    public const string ResourceName = "KSConfigData";

    public static readonly string VERSION = "2.16.0";

    public string? gameKsId;
    public bool Vibration;
    public bool VibrationDebugLog;
    public bool SoundEffect;
    public bool SoundMusic;
    public bool NotifAuthorizationAlert = true;
    public bool NotifAuthorizationBadge = true;
    public bool NotifAuthorizationSound = true;
    public Notification[]? NotificationsAuto;
    public uint ABVersion = 1;
    public string ABForcedSample = "";
    public string[] ABSamples = [];
    public bool ABDebugLog = true;
    public bool UseBanners = true;
    public bool UseBannersInEditor = true;
    public bool TransparentBannerBackground { get; set; }
    public float InterstitialInterval = 20f;
    public bool rewardedResetDelay;
    public bool useCustomFirstInterDelay;
    public float firstInterstitialDelay = 300f;
    public bool PauseGameDuringAd { get; set; } = true;
    public KSLogCategories activeLogs;
    public bool overrideSettingsWindow;

    /// <summary>Replacement settings window; a template built by code, never part of the file.</summary>
    [JsonIgnore]
    public GameObject? newSettingsWindowTemplate;

    public string? Name;
    public string? FbAppId;
    public string? FbClientToken;
    public string appleId = "";
    public bool MmpTenjin = true;
    public string AdMobAndroidAppId = "";
    public string AdMobIosAppId = "";
    public string? IosInterstitial;
    public string? IosRewarded;
    public string? IosBanner;
    public string? AndroidInterstitial;
    public string? AndroidRewarded;
    public string? AndroidBanner;
    public string? AmazonIosAppID;
    public string? AmazonIosInterstitial;
    public string? AmazonIosRewarded;
    public string? AmazonIosBanner;
    public string? AmazonAndroidAppID;
    public string? AmazonAndroidInterstitial;
    public string? AmazonAndroidRewarded;
    public string? AmazonAndroidBanner;

    // ---- settings of this game's services ----

    /// <summary>Base address of the games API in production; HTTPS, ends in "/v" so the version follows.</summary>
    public string gamesApiProductionUrl = "";

    /// <summary>Base address of the local development server; ends in "/v".</summary>
    public string gamesApiDevelopmentUrl = "";

    /// <summary>Send requests to the development server instead of production.</summary>
    public bool gamesApiDevMode;

    /// <summary>Seconds a request may take before it is given up (more than 0, at most <see cref="MaxRequestTimeoutSeconds"/>).</summary>
    public float requestTimeoutSeconds = 15f;

    public const float MaxRequestTimeoutSeconds = 300f;

    /// <summary>API key of the attribution service (32 upper-case letters and digits).</summary>
    public string attributionApiKey = "";

    /// <summary>Address of the privacy-policy page.</summary>
    public string dataPrivacyUrl = "";

    /// <summary>The device's unique identifier, read on each access.</summary>
    [JsonIgnore]
    public string deviceKey => SystemInfo.deviceUniqueIdentifier;

    /// <summary>Name of the configuration file, in the data folder or in the content folder next to the executable.</summary>
    public const string FileName = ResourceName + ".json";

    /// <summary>
    /// The configuration: the data folder's <see cref="FileName"/> when there is one (a player or tester edits it
    /// without a rebuild), else the resource "KSConfigData" (the copy made at build time under content/), else
    /// null. One line says which was read; a data-folder file that does not parse gives one error line and the
    /// shipped configuration.
    /// </summary>
    public static KSConfig? Create()
    {
        var own = Path.Combine(DataFolder.path, FileName);
        if (File.Exists(own))
        {
            try
            {
                if (Json.TryFromJson(File.ReadAllText(own), ToolhouseJson.Default.KSConfig, out var edited, out var error) && edited is not null)
                {
                    Log.Info($"[Toolhouse][CONFIG] Configuration read from the data folder: {own}");
                    return edited;
                }
                Log.Error($"[Toolhouse][CONFIG] The configuration '{own}' could not be read ({error}); the shipped one is used.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Toolhouse][CONFIG] The configuration '{own}' could not be read ({e.Message}); the shipped one is used.");
            }
        }
        switch (Resources.Load(ResourceName))
        {
            case null:
                return null;
            case KSConfig registered:
                registered.Validate(ResourceName);
                return registered;
            case TextAsset text:
                var shipped = Path.Combine(Resources.contentRoot, FileName);
                Log.Info(File.Exists(shipped)
                    ? $"[Toolhouse][CONFIG] Configuration read from {shipped} (no {FileName} in the data folder {DataFolder.path})"
                    : $"[Toolhouse][CONFIG] Configuration read from the resource '{ResourceName}'");
                return Parse(text.text, text.name);
            case var other:
                Log.Error($"[Toolhouse][CONFIG] The resource '{ResourceName}' is a {other.GetType().Name}, not a configuration; the defaults are used.");
                return new KSConfig();
        }
    }

    /// <summary>
    /// Reads a configuration file. A field whose value has the wrong kind keeps its default, and a value out of
    /// range is clamped or replaced by the default (<see cref="Validate"/>), each with one line naming the field;
    /// a file that is not a JSON object at all gives one error line and the defaults.
    /// </summary>
    public static KSConfig Parse(string json, string sourceName)
    {
        if (!Json.TryFromJson(json, ToolhouseJson.Default.KSConfig, out var config, out var error))
        {
            config = ParseFieldByField(json, sourceName);
            if (config is null)
            {
                Log.Error($"[Toolhouse][CONFIG] The configuration '{sourceName}' could not be read ({error}); the defaults are used.");
                return new KSConfig();
            }
        }
        config!.Validate(sourceName);
        return config;
    }

    /// <summary>Reads the object again without each field the reader refuses; null when the text is not an object.</summary>
    static KSConfig? ParseFieldByField(string json, string sourceName)
    {
        JsonObject? fields;
        try { fields = JsonNode.Parse(json) as JsonObject; }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
        if (fields is null) return null;
        for (int attempt = 0, limit = fields.Count + 1; attempt < limit; attempt++)
        {
            try
            {
                return fields.Deserialize<KSConfig>(Json.Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                var field = TopLevelField((e as JsonException)?.Path);
                if (field is null || !fields.ContainsKey(field)) return null;
                fields.Remove(field);
                Log.Error($"[Toolhouse][CONFIG] The field '{field}' of '{sourceName}' could not be read ({e.Message}); its default is used.");
            }
        }
        return null;
    }

    /// <summary>The first property of a reader path ("$.ABVersion", "$.NotificationsAuto[0].minutes", "$['a b']").</summary>
    static string? TopLevelField(string? path)
    {
        if (path is null || !path.StartsWith('$') || path.Length < 3) return null;
        if (path[1] == '.')
        {
            int end = path.IndexOfAny(['.', '['], 2);
            return end < 0 ? path[2..] : path[2..end];
        }
        if (path.StartsWith("$['", StringComparison.Ordinal))
        {
            int end = path.IndexOf("']", 3, StringComparison.Ordinal);
            return end < 0 ? null : path[3..end];
        }
        return null;
    }

    static readonly KSConfig s_defaults = new();

    /// <summary>
    /// Brings every number into its range and every list and text into a usable shape, one error line per
    /// field changed (tagged "[Toolhouse][CONFIG]", naming the field): a request time-out above
    /// <see cref="MaxRequestTimeoutSeconds"/> is clamped to it; a time-out that is not above 0, an advert delay
    /// that is not a number, and missing texts take their defaults; empty sample names are dropped.
    /// </summary>
    public void Validate(string sourceName)
    {
        if (float.IsNaN(requestTimeoutSeconds) || requestTimeoutSeconds <= 0f)
            Refuse(nameof(requestTimeoutSeconds), ref requestTimeoutSeconds, s_defaults.requestTimeoutSeconds, "must be more than 0 seconds", sourceName);
        else if (requestTimeoutSeconds > MaxRequestTimeoutSeconds)
        {
            Log.Error($"[Toolhouse][CONFIG] The field '{nameof(requestTimeoutSeconds)}' of '{sourceName}' is {Show(requestTimeoutSeconds)}, above the limit; {Show(MaxRequestTimeoutSeconds)} is used.");
            requestTimeoutSeconds = MaxRequestTimeoutSeconds;
        }
        // A negative advert delay has a meaning (no interstitials, no first-launch delay); only NaN has none.
        if (float.IsNaN(InterstitialInterval))
            Refuse(nameof(InterstitialInterval), ref InterstitialInterval, s_defaults.InterstitialInterval, "must be a number of seconds", sourceName);
        if (float.IsNaN(firstInterstitialDelay))
            Refuse(nameof(firstInterstitialDelay), ref firstInterstitialDelay, s_defaults.firstInterstitialDelay, "must be a number of seconds", sourceName);

        if (ABSamples is null)
        {
            Log.Error($"[Toolhouse][CONFIG] The field '{nameof(ABSamples)}' of '{sourceName}' is null; no samples are used.");
            ABSamples = [];
        }
        else if (Array.Exists(ABSamples, string.IsNullOrWhiteSpace))
        {
            var kept = Array.FindAll(ABSamples, n => !string.IsNullOrWhiteSpace(n));
            Log.Error($"[Toolhouse][CONFIG] The field '{nameof(ABSamples)}' of '{sourceName}' has {ABSamples.Length - kept.Length} empty sample name(s); they are left out.");
            ABSamples = kept;
        }

        RequireText(nameof(ABForcedSample), ref ABForcedSample, sourceName);
        RequireText(nameof(appleId), ref appleId, sourceName);
        RequireText(nameof(AdMobAndroidAppId), ref AdMobAndroidAppId, sourceName);
        RequireText(nameof(AdMobIosAppId), ref AdMobIosAppId, sourceName);
        RequireText(nameof(gamesApiProductionUrl), ref gamesApiProductionUrl, sourceName);
        RequireText(nameof(gamesApiDevelopmentUrl), ref gamesApiDevelopmentUrl, sourceName);
        RequireText(nameof(attributionApiKey), ref attributionApiKey, sourceName);
        RequireText(nameof(dataPrivacyUrl), ref dataPrivacyUrl, sourceName);
    }

    static void Refuse(string field, ref float value, float fallback, string rule, string sourceName)
    {
        Log.Error($"[Toolhouse][CONFIG] The field '{field}' of '{sourceName}' is {Show(value)} but {rule}; the default {Show(fallback)} is used.");
        value = fallback;
    }

    static void RequireText(string field, ref string value, string sourceName)
    {
        if (value is not null) return;
        Log.Error($"[Toolhouse][CONFIG] The field '{field}' of '{sourceName}' is null; the empty text is used.");
        value = "";
    }

    static string Show(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Writes a warning tagged "[Toolhouse][CONFIG]" directly followed by <paramref name="msg"/>.</summary>
    public static void LogWarning(string msg) => Log.Warning("[Toolhouse][CONFIG]" + msg);

    public bool HasLog(KSLogCategories category) => (activeLogs & category) == category && category != KSLogCategories.None;

    /// <summary>A scheduled local notification.</summary>
    [Serializable]
    public sealed class Notification
    {
        public string? key;
        public string? title;
        public string? message;
        public int minutes;
        public bool repeats;
        public bool optionAlert = true;
        public bool optionSound = true;
        public bool optionBadge = true;
        public int numberBadge;
    }
}
