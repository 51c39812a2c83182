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

    /// <summary>Seconds a request may take before it is given up.</summary>
    public float requestTimeoutSeconds = 15f;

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
                if (Json.TryFromJson<KSConfig>(File.ReadAllText(own), out var edited, out var error) && edited is not null)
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

    /// <summary>Reads a configuration file; one error line and the defaults when it does not parse.</summary>
    public static KSConfig Parse(string json, string sourceName)
    {
        if (Json.TryFromJson<KSConfig>(json, out var config, out var error)) return config!;
        Log.Error($"[Toolhouse][CONFIG] The configuration '{sourceName}' could not be read ({error}); the defaults are used.");
        return new KSConfig();
    }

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
