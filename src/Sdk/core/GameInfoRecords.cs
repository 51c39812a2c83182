/*
 * Nested records mirroring one exported JSON object: DataData wraps InfosData, which branches into
 * advert units, attribution services and per-platform settings. A value is reached by its path,
 * for instance data.applovin.adunits.ios.banner. Each reference on such a path is nullable and has
 * to be checked, whereas a bool left unset is simply false.
 */
namespace Kestrin.Toolhouse;

// The game's record at the maker (as the maker's back office exports it). The member names are the JSON keys.
// Nothing reads these at run time; they document the shape of the exported file.

[Serializable]
public sealed class DataData
{
    public InfosData? data;
}

[Serializable]
public sealed class InfosData
{
    public string? key;
    public bool isKestrin;
    public string? name;
    public string? android_key;
    public string? ios_bundle_id;
    public string? ios_key;
    public string? facebook_app_id;
    public string? facebook_client_token;
    public string? admob_android_app_id;
    public string? admob_ios_app_id;
    public string? google_services_ios;
    public string? google_services_android;
    public ApplovinData? applovin;
    public MmpsData? mmps;
    public APSIOSData? aps_ios;
    public APSAndroidData? aps_android;
}

[Serializable]
public sealed class ApplovinData
{
    public ApplovinAdUnitsData? adunits;
}

[Serializable]
public sealed class ApplovinAdUnitsData
{
    public ApplovinAdUnitsOsData? ios;
    public ApplovinAdUnitsOsData? android;
}

[Serializable]
public sealed class ApplovinAdUnitsOsData
{
    public string? interstitial;
    public string? rewarded;
    public string? banner;
}

[Serializable]
public sealed class MmpsData
{
    /// <summary>
    /// Each service has its own active flag, so nothing in these types stops both from being on at
    /// once.
    /// </summary>
    public AdjustMmpData? adjust;
    public MmpData? tenjin;
}

[Serializable]
public sealed class AdjustMmpData
{
    /// <summary>
    /// Independent of app_token: the flag can be true while the token is null.
    /// </summary>
    public bool active;
    public string? app_token;
}

[Serializable]
public sealed class MmpData
{
    public bool active;
}

[Serializable]
public sealed class APSIOSData
{
    public string? app_id;
    public string? interstitial;
    public string? rewarded;
    public string? banner;
}

/// <summary>
/// Has the same members as APSIOSData but is a separate type, so a key common to both platforms
/// must be added twice.
/// </summary>
[Serializable]
public sealed class APSAndroidData
{
    public string? app_id;
    public string? interstitial;
    public string? rewarded;
    public string? banner;
}
