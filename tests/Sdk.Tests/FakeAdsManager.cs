namespace Kestrin.Toolhouse.Tests;

/// <summary>An advert manager for tests: says whether a full-screen advert is on screen.</summary>
public sealed class FakeAdsManager : BaseManager, IAdsStatus
{
    public bool visible;

    protected override void Awake() => ksManager.adsStatus = this;

    public bool IsInterstitialOrRewardedVisible() => visible;

    public string GetAppTrackingStatus() => "";

    public static FakeAdsManager AddTo(KSManager hub) => KSManagerTemplate.AddManager<FakeAdsManager>(hub.transform);
}
