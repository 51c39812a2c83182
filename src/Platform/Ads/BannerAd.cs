namespace Kestrin.Platform;

/// <summary>A banner of the stand-in: its placement, whether it is shown, the creative on it and its refresh clock.</summary>
internal sealed class BannerAd
{
    public readonly AdUnit unit;
    public readonly BannerConfiguration configuration;
    public string? placement;
    public bool visible;

    /// <summary>The creative on the banner; the previous one stays when a refresh does not fill.</summary>
    public AdInfo? current;

    /// <summary>The current creative's impression was paid (it has been on screen).</summary>
    public bool paid;

    /// <summary>Seconds of display left before the next load.</summary>
    public float untilRefresh;

    public BannerAd(AdUnit unit, BannerConfiguration configuration)
    {
        this.unit = unit;
        this.configuration = configuration;
    }

    public bool isDrawn => visible && current is not null;
}
