using Kestrin.Engine;

namespace Kestrin.Platform;

public enum AdScreenImageKind
{
    /// <summary>Covers the whole window (the overlay shown while a delayed interstitial is pending).</summary>
    FullScreen,

    /// <summary>The backdrop strip behind the bottom banner.</summary>
    BannerStrip,
}

/// <summary>
/// A plain coloured image drawn by the advert overlay layer, under the adverts and above the game: the banner's
/// backdrop strip or a full-screen cover. It is drawn while its behaviour is enabled and its object active.
/// A full-screen cover also keeps the game from receiving pointer input.
/// </summary>
public sealed class AdScreenImage : ScriptBehaviour
{
    public Color color = Color.white;
    public AdScreenImageKind kind;

    /// <summary>Text drawn in the middle of a full-screen cover; null for none.</summary>
    public string? caption;

    protected override void OnEnable() => AdMediationSystem.Register(this);

    protected override void OnDisable() => AdMediationSystem.Unregister(this);
}
