using System.Text.Json.Serialization;
using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>Whether a load of an ad unit fills.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<FillMode>))]
public enum FillMode
{
    /// <summary>Fills with the probability <see cref="MediationTestSettings.fillRate"/>.</summary>
    Rate,
    Always,
    Never,
}

/// <summary>Forced outcomes for one ad unit; negative numbers mean "use the general setting".</summary>
[Serializable]
public sealed class AdUnitTestSettings
{
    public FillMode fill = FillMode.Rate;

    /// <summary>Seconds a load takes.</summary>
    public float latencySeconds = -1f;

    /// <summary>Interstitial: seconds before the close button appears. Rewarded: length of the countdown.</summary>
    public float creativeSeconds = -1f;

    /// <summary>Every show of this unit fails (the loaded advert is dropped).</summary>
    public bool displayFails;

    /// <summary>What each impression pays in US dollars.</summary>
    public double revenue = -1;

    /// <summary>Network that fills this unit.</summary>
    public string? networkName;
}

/// <summary>
/// The test switches of the mediation stand-in: how it starts, how ad units fill, how long creatives run, and
/// the configuration it reports (country, consent-flow geography). Testers put them in a JSON file (see
/// <see cref="Load"/>); tests assign <see cref="MediationSdk.testSettings"/>.
/// </summary>
[Serializable]
public sealed class MediationTestSettings
{
    /// <summary>Names a settings file, or holds the JSON itself when it starts with "{".</summary>
    public const string EnvironmentVariable = "KESTRIN_AD_TEST_SETTINGS";

    /// <summary>Read from the data folder when the environment variable is not set.</summary>
    public const string FileName = "ad-test-settings.json";

    /// <summary>Seconds between <see cref="MediationSdk.InitializeSdk"/> and the start-up callback.</summary>
    public float initDelaySeconds = 0.5f;

    public float loadLatencySeconds = 1f;

    /// <summary>Probability that a load fills, between 0 and 1.</summary>
    public float fillRate = 0.9f;

    /// <summary>Seed of the fill and revenue draws; 0 picks one from the clock.</summary>
    public int seed;

    public float interstitialCloseDelaySeconds = 3f;

    public float rewardedSeconds = 10f;

    /// <summary>Seconds between two loads of a shown banner.</summary>
    public float bannerRefreshSeconds = 30f;

    /// <summary>When 0 or more, a full-screen advert closes by itself this many seconds after its end (unattended runs).</summary>
    public float autoCloseSeconds = -1f;

    public string countryCode = "US";

    public ConsentFlowUserGeography consentGeography = ConsentFlowUserGeography.Other;

    /// <summary>The consent form reports an error instead of showing.</summary>
    public bool consentFormFails;

    /// <summary>Per ad-unit id.</summary>
    public Dictionary<string, AdUnitTestSettings> adUnits = new(StringComparer.Ordinal);

    static readonly AdUnitTestSettings s_defaultUnit = new();

    public AdUnitTestSettings ForUnit(string adUnitId) =>
        adUnits.TryGetValue(adUnitId, out var unit) && unit is not null ? unit : s_defaultUnit;

    public float LatencyOf(string adUnitId)
    {
        float l = ForUnit(adUnitId).latencySeconds;
        return l >= 0 ? l : loadLatencySeconds;
    }

    public float CreativeSecondsOf(string adUnitId, string format)
    {
        float c = ForUnit(adUnitId).creativeSeconds;
        if (c >= 0) return c;
        return format == AdFormats.Rewarded ? rewardedSeconds : interstitialCloseDelaySeconds;
    }

    /// <summary>
    /// The settings of the environment variable (a file or inline JSON), else of the data folder's file, else
    /// the defaults. A file that cannot be read gives one error line and the defaults.
    /// </summary>
    public static MediationTestSettings Load(Func<string, string?> getVariable)
    {
        var variable = getVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(variable))
        {
            var v = variable.Trim();
            return v.StartsWith('{') ? Parse(v, EnvironmentVariable) : ReadFile(v);
        }
        var file = DataFolder.Combine(FileName);
        return File.Exists(file) ? ReadFile(file) : new MediationTestSettings();
    }

    static MediationTestSettings ReadFile(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{MediationLog.Tag}The advert test settings '{path}' could not be read ({e.Message}); the defaults are used.");
            return new MediationTestSettings();
        }
    }

    /// <summary>Reads settings from JSON; one error line and the defaults when it does not parse.</summary>
    public static MediationTestSettings Parse(string json, string sourceName)
    {
        if (!Json.TryFromJson<MediationTestSettings>(json, out var settings, out var error))
        {
            Log.Error($"{MediationLog.Tag}The advert test settings '{sourceName}' are not valid ({error}); the defaults are used.");
            return new MediationTestSettings();
        }
        settings!.Sanitise(sourceName);
        return settings;
    }

    /// <summary>Brings numbers out of range back into range, with one warning naming them.</summary>
    internal void Sanitise(string sourceName)
    {
        var wrong = new List<string>();
        if (!(fillRate is >= 0f and <= 1f)) { wrong.Add(nameof(fillRate)); fillRate = float.IsNaN(fillRate) ? 0.9f : Math.Clamp(fillRate, 0f, 1f); }
        if (!(initDelaySeconds >= 0f)) { wrong.Add(nameof(initDelaySeconds)); initDelaySeconds = 0f; }
        if (!(loadLatencySeconds >= 0f)) { wrong.Add(nameof(loadLatencySeconds)); loadLatencySeconds = 0f; }
        if (!(interstitialCloseDelaySeconds >= 0f)) { wrong.Add(nameof(interstitialCloseDelaySeconds)); interstitialCloseDelaySeconds = 0f; }
        if (!(rewardedSeconds >= 0f)) { wrong.Add(nameof(rewardedSeconds)); rewardedSeconds = 0f; }
        if (!(bannerRefreshSeconds >= 1f)) { wrong.Add(nameof(bannerRefreshSeconds)); bannerRefreshSeconds = 30f; }
        if (string.IsNullOrWhiteSpace(countryCode)) { wrong.Add(nameof(countryCode)); countryCode = "US"; }
        adUnits ??= new Dictionary<string, AdUnitTestSettings>(StringComparer.Ordinal);
        if (wrong.Count > 0)
            Log.Warning($"{MediationLog.Tag}The advert test settings '{sourceName}' have values out of range ({string.Join(", ", wrong)}); they were replaced.");
    }
}
