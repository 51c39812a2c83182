namespace Kestrin.Platform;

/// <summary>The format names the mediation SDK writes into <see cref="AdInfo.adFormat"/>.</summary>
public static class AdFormats
{
    public const string Interstitial = "INTER";
    public const string Rewarded = "REWARDED";
    public const string Banner = "BANNER";
}

/// <summary>What the mediation SDK tells about one advert: where it came from and what it paid.</summary>
public sealed record AdInfo
{
    public string adUnitIdentifier { get; init; } = "";

    /// <summary>One of <see cref="AdFormats"/>.</summary>
    public string adFormat { get; init; } = "";

    public string networkName { get; init; } = "";

    public string networkPlacement { get; init; } = "";

    /// <summary>The placement given to the show call (or set on the banner); null when none was given.</summary>
    public string? placement { get; init; }

    public string creativeIdentifier { get; init; } = "";

    /// <summary>What the impression paid, in US dollars.</summary>
    public double revenue { get; init; }
}

public enum AdErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    NetworkTimeout = -1001,
    NotInitialised = -5601,
    AdNotReady = -24,
    FullscreenAdAlreadyShowing = -23,
    DisplayFailed = -4205,
    UnknownAdUnit = -5603,
}

/// <summary>Why a load or a show failed.</summary>
public sealed record AdErrorInfo(AdErrorCode code, string message);

/// <summary>The reward of a rewarded advert.</summary>
public sealed record AdReward(string label, int amount);
