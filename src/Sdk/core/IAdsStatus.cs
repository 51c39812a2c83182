namespace Kestrin.Toolhouse;

/// <summary>
/// What the SDK core reads from the advert manager: whether a full-screen advert covers the screen and the
/// app-tracking status sent with analytics. The advert manager implements it and registers itself as the
/// hub's <see cref="KSManager.adsManager"/>; the hub hands it out as <see cref="KSManager.adsStatus"/>.
/// </summary>
public interface IAdsStatus
{
    bool IsInterstitialOrRewardedVisible();

    string GetAppTrackingStatus();
}
