using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>
/// Desktop stand-in of the attribution SDK. It behaves like the mobile SDK from the caller's side (one
/// instance per API key, customer user id, connect, deferred deep link, events, opt in and out, advert
/// impression subscription) and writes every call to the <see cref="PartnerEventLog"/>. The deferred deep
/// link comes from the file <see cref="DeepLinkFileName"/> in the data folder when a tester puts one there
/// (a JSON object of strings); otherwise it reports an organic install.
/// </summary>
public sealed class AttributionSdk
{
    public const string Sdk = "Attribution";
    public const string DeepLinkFileName = "attribution-deeplink.json";
    const string InstallMarkerFileName = "attribution-install";

    static readonly Dictionary<string, AttributionSdk> s_instances = new(StringComparer.Ordinal);

    AttributionSdk(string apiKey) => this.apiKey = apiKey;

    public string apiKey { get; }
    public string? customerUserId { get; private set; }
    public bool isConnected { get; private set; }
    public int connectCount { get; private set; }
    public bool optedOut { get; private set; }
    public bool subscribedToImpressions { get; private set; }

    /// <summary>True when this run's connect was the first of the install.</summary>
    public bool isFirstSession { get; private set; }

    /// <summary>The instance for this API key, made on first request.</summary>
    public static AttributionSdk GetInstance(string apiKey)
    {
        ArgumentNullException.ThrowIfNull(apiKey);
        lock (s_instances)
        {
            if (s_instances.TryGetValue(apiKey, out var existing)) return existing;
            var made = new AttributionSdk(apiKey);
            s_instances[apiKey] = made;
            PartnerEventLog.Write(Sdk, "GetInstance", ("api_key", apiKey));
            return made;
        }
    }

    public void SetCustomerUserId(string userId)
    {
        customerUserId = userId;
        PartnerEventLog.Write(Sdk, "SetCustomerUserId", ("user_id", userId));
    }

    public void Connect()
    {
        connectCount++;
        isConnected = true;
        var marker = Path.Combine(DataFolder.path, InstallMarkerFileName);
        try
        {
            isFirstSession = !File.Exists(marker);
            if (isFirstSession)
            {
                Directory.CreateDirectory(DataFolder.path);
                File.WriteAllText(marker, DateTime.UtcNow.ToString("O"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Attribution] Could not record the install marker: {e.Message}");
        }
        PartnerEventLog.Write(Sdk, "Connect", ("api_key", apiKey), ("user_id", customerUserId), ("first_session", isFirstSession));
    }

    /// <summary>Delivers the deferred deep-link data of the install to <paramref name="callback"/> (at once, on the caller's thread).</summary>
    public void GetDeferredDeeplink(Action<Dictionary<string, string>> callback)
    {
        var data = ReadDeepLinkFile() ?? new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["clicked_tenjin_link"] = "false",
        };
        if (!data.ContainsKey("is_first_session")) data["is_first_session"] = isFirstSession ? "true" : "false";
        PartnerEventLog.Write(Sdk, "DeferredDeeplink", ("data", data));
        callback(data);
    }

    public void SubscribeMediationImpressions()
    {
        subscribedToImpressions = true;
        PartnerEventLog.Write(Sdk, "SubscribeMediationImpressions");
    }

    /// <summary>An advert impression with revenue, as the advert SDK hands it to subscribed attribution SDKs.</summary>
    public void ReportImpression(string adUnitId, string networkName, double revenue)
    {
        if (!subscribedToImpressions) return;
        PartnerEventLog.Write(Sdk, "Impression", ("ad_unit_id", adUnitId), ("network_name", networkName), ("revenue", revenue));
    }

    public void SendEvent(string eventName)
    {
        PartnerEventLog.Write(Sdk, "SendEvent", ("name", eventName), ("dropped", optedOut));
    }

    public void OptIn()
    {
        optedOut = false;
        PartnerEventLog.Write(Sdk, "OptIn");
    }

    public void OptOut()
    {
        optedOut = true;
        PartnerEventLog.Write(Sdk, "OptOut");
    }

    static Dictionary<string, string>? ReadDeepLinkFile()
    {
        var file = Path.Combine(DataFolder.path, DeepLinkFileName);
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                data[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return data;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Attribution] The deep-link file '{file}' could not be read ({e.Message}); the install is reported as organic.");
            return null;
        }
    }

    /// <summary>Forgets every instance (a fresh process, for tests).</summary>
    public static void ResetAll()
    {
        lock (s_instances) s_instances.Clear();
    }
}
