using System.Text.Json.Serialization;

namespace Kestrin.Platform;

/// <summary>Where the consent flow places the user.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ConsentFlowUserGeography>))]
public enum ConsentFlowUserGeography
{
    Unknown,
    Gdpr,
    Other,
}

/// <summary>What the mediation SDK hands over once it has started.</summary>
public sealed record SdkConfiguration(string countryCode, ConsentFlowUserGeography consentFlowUserGeography, bool isTestModeEnabled);

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>How a banner is placed.</summary>
public sealed record BannerConfiguration(BannerPosition position, bool isAdaptive);
