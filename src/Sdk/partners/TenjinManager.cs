using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse;

/// <summary>
/// The Tenjin attribution service: starts the attribution SDK, forwards events and consent, and collects the
/// install's attribution record that analytics sends with every session.
/// </summary>
[ExecutionPriority(-10)]
public sealed class TenjinManager : MmpBaseManager
{
    /// <summary>The attribution API key (32 upper-case letters and digits); from the configuration.</summary>
    public static string API_KEY = "";

    static readonly string[] s_textKeys = ["advertising_id", "ad_network", "campaign_id", "campaign_name", "site_id", "referrer", "deferred_deeplink_url"];

    [NonSerialized] AttributionSdk? _tenjin;

    /// <summary>The attribution record, shared with analytics.</summary>
    [NonSerialized] public readonly AnalyticsManager.TenjinData tenjinData = new();

    public bool isStarted => _tenjin is not null;

    /// <summary>Takes the API key from the configuration (at the attribution manager's creation; this object is still inactive then).</summary>
    public static void Configure(KSConfig config)
    {
        if (!string.IsNullOrEmpty(config.attributionApiKey)) API_KEY = config.attributionApiKey;
        if (!IsValidKey(API_KEY))
            KSConfig.LogWarning($"[Tenjin] The attribution API key '{API_KEY}' is not 32 upper-case letters and digits.");
    }

    public static bool IsValidKey(string key)
    {
        if (key.Length != 32) return false;
        foreach (var c in key) if (!(c is >= 'A' and <= 'Z' || c is >= '0' and <= '9')) return false;
        return true;
    }

    /// <summary>Starts the attribution SDK once; later calls do nothing.</summary>
    public override void Init()
    {
        if (_tenjin is not null) return;
        _tenjin = AttributionSdk.GetInstance(API_KEY);
        _tenjin.SetCustomerUserId(ksManager.requestManager?.GetDeviceKey() ?? ksManager.ksConfig.deviceKey);
        _tenjin.Connect();
        _tenjin.GetDeferredDeeplink(DeferredDeeplinkCallback);
        _tenjin.SubscribeMediationImpressions();
    }

    public override void SendEvent(string eventName) => _tenjin?.SendEvent(eventName);

    public override void SetConsent(bool consent)
    {
        if (_tenjin is null) return;
        if (consent) _tenjin.OptIn();
        else _tenjin.OptOut();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Init();
    }

    protected override void OnDestroy() { }

    /// <summary>Copies the attribution data present in <paramref name="data"/>; absent members keep their values.</summary>
    public void DeferredDeeplinkCallback(Dictionary<string, string> data)
    {
        tenjinData.is_init = true;
        foreach (var key in s_textKeys)
        {
            if (!data.TryGetValue(key, out var value)) continue;
            switch (key)
            {
                case "advertising_id": tenjinData.advertising_id = value; break;
                case "ad_network": tenjinData.ad_network = value; break;
                case "campaign_id": tenjinData.campaign_id = value; break;
                case "campaign_name": tenjinData.campaign_name = value; break;
                case "site_id": tenjinData.site_id = value; break;
                case "referrer": tenjinData.referrer = value; break;
                case "deferred_deeplink_url": tenjinData.deferred_deeplink_url = value; break;
            }
        }
        if (data.TryGetValue("clicked_tenjin_link", out var clicked)) tenjinData.clicked_tenjin_link = IsTrue(clicked);
        if (data.TryGetValue("is_first_session", out var first)) tenjinData.is_first_session = IsTrue(first);
    }

    static bool IsTrue(string? value) => value is not null && value.ToLowerInvariant() == "true";
}
