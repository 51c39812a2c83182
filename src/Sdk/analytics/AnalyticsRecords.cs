/*
 * Plain data holders that together form one analytics document, with no logic of their own. An
 * AppData holds one SessionData, which in turn holds the attribution record, the list of levels
 * played and four lists of advert revenue. The collections of a session start empty, so entries
 * can be added straight after construction, while strings declared nullable stay null until set.
 * The finished document is text to SessionOutbox, which counts its UTF-8 bytes, so long lists use
 * up that space.
 */
namespace Kestrin.Toolhouse;

// The analytics document. Member names are the JSON keys and are written in declaration order.
public sealed partial class AnalyticsManager
{
    /// <summary>Root of the posted document: device and game identity, then the session.</summary>
    [Serializable]
    public sealed class AppData
    {
        public string? device_key;
        public int device_platform;
        public string? device_advertising_id;
        public string? device_model;
        public string? device_os_version;
        public int device_memory_size;
        public int device_processor_count;
        public int device_processor_frequency;
        public string? device_processor_type;
        public string? game_key;
        public string? game_version;
        public string? game_ab_testing;
        public string? sdk_version;
        public SessionData? session;
    }

    /// <summary>One stretch of foreground play.</summary>
    [Serializable]
    public sealed class SessionData
    {
        /// <summary>
        /// SessionOutbox refuses an empty key or one above 64 characters, and ignores a second
        /// document under a key it already holds.
        /// </summary>
        public string? key;
        public bool is_first;
        public bool is_consent_flow_shown;
        public int consent_flow_status;
        public int nb_start;
        public int nb_win;
        public int nb_lose;
        public int playtime;
        public int time_load;
        public int time_no_ads;
        public int time_ads;
        public int fps;
        public int fps_no_ads;
        public int fps_ads;
        public string? app_tracking_status;
        public string? push_notif_status;
        public TenjinData? tenjin;
        public string? bundleID;
        public string? mmp;
        public string? mediation;
        public string? installerName;
        public string? subplatform;
        /// <summary>
        /// Ordinal comparison makes names case-sensitive: "Win" and "win" are counted as two
        /// events.
        /// </summary>
        public Dictionary<string, int> events = new(StringComparer.Ordinal);
        public List<GameData> games = new();
        public List<object> inApps = new();
        /// <summary>
        /// AdData has no field for the advert format; only the list an entry is put in tells it.
        /// </summary>
        public List<AdData> ads_interstitial = new();
        public List<AdData> ads_rewarded = new();
        public List<AdData> ads_banner = new();
        public List<AdData> ads_inapp = new();
    }

    /// <summary>One level played.</summary>
    [Serializable]
    public sealed class GameData
    {
        public int level;
        /// <summary>
        /// JSON carried as text: it is a string member, so it appears quoted inside the document,
        /// not as a nested object.
        /// </summary>
        public string data = "{}";
        public string status = "START";
        public int playtime;
    }

    /// <summary>The revenue of one advert.</summary>
    [Serializable]
    public sealed class AdData
    {
        /// <summary>
        /// Single precision, about seven significant digits; amounts are comparable only where
        /// currency matches.
        /// </summary>
        public float revenue;
        public string? country_code;
        public string? currency;
        public string? network_name;
        public string? ad_unit_id;
        public string? network_placement;
        public string? placement;
        public string? creative_id;
    }

    /// <summary>The attribution record of the install.</summary>
    [Serializable]
    public sealed class TenjinData
    {
        public bool is_init;
        /// <summary>
        /// The strings here start empty rather than null, so an unfilled record still has a value
        /// for each.
        /// </summary>
        public string advertising_id = "";
        public string ad_network = "";
        public string campaign_id = "";
        public string campaign_name = "";
        public string site_id = "";
        public string referrer = "";
        public string deferred_deeplink_url = "";
        public bool clicked_tenjin_link;
        public bool is_first_session;
    }
}
