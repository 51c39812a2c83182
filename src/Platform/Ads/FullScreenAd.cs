namespace Kestrin.Platform;

/// <summary>The interstitial or rewarded advert on screen, with its clock.</summary>
internal sealed class FullScreenAd
{
    public readonly AdUnit unit;
    public readonly AdInfo ad;
    public readonly string? customData;

    /// <summary>Interstitial: seconds until the close button appears. Rewarded: length of the countdown.</summary>
    public readonly float creativeSeconds;

    /// <summary>Frame of the show call; a press in that frame belongs to whatever asked for the advert.</summary>
    public readonly int shownFrame;

    public float elapsed;
    public bool displayed;
    public bool rewarded;

    public FullScreenAd(AdUnit unit, AdInfo ad, string? customData, float creativeSeconds, int shownFrame)
    {
        this.unit = unit;
        this.ad = ad;
        this.customData = customData;
        this.creativeSeconds = creativeSeconds;
        this.shownFrame = shownFrame;
    }

    public bool isRewarded => unit.format == AdFormats.Rewarded;

    /// <summary>A rewarded advert can be closed at any time (early closes forfeit the reward); an interstitial after its delay.</summary>
    public bool canClose => isRewarded || elapsed >= creativeSeconds;

    public float secondsLeft => MathF.Max(0f, creativeSeconds - elapsed);
}
