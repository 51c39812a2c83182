namespace Kestrin;

/// <summary>The lose screen: retry the level after an interstitial, or skip it for a rewarded advert.</summary>
public class MenuLose : AMenu
{
    public Button bRetry = null!;
    public Button bSkip = null!;

    protected override void Start()
    {
        bRetry.onClick.AddListener(Retry);
        bSkip.onClick.AddListener(Skip);
    }

    void Retry() => KSMANAGER!.adsManager!.ShowInterstitial(() =>
    {
        GAME!.state = Game.States.Home;
        GAME.menuGame.LoseKey();
    }, -1, false);

    void Skip() => KSMANAGER!.adsManager!.ShowRewarded(ok =>
    {
        if (!ok) return;
        DATAMANAGER!.NextLevel();
        GAME!.state = Game.States.Home;
    });

    protected override void Update()
    {
        var ads = KSMANAGER?.adsManager;
        bSkip.interactable = ads is not null && ads.IsRewardedAdReady();
    }
}
