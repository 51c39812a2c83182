namespace Kestrin;

/// <summary>
/// The home screen: play (through an interstitial) and the settings window. Each entry to the home state
/// decides whether the bonus choice is offered or the bonuses held are applied again.
/// </summary>
public class MenuHome : AMenu
{
    public Button bPlay = null!;
    public Button bSetting = null!;
    public Button? bSkins;
    public Bonuses? bonuses;

    public bool chestPrev { get; set; }
    int _bonusAgainCounter;

    public int bonusAgainCounter => _bonusAgainCounter;

    protected override void Start()
    {
        bPlay.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowInterstitial(() => GAME!.state = Game.States.Playing, -1, false));
        bSetting.onClick.AddListener(() => KSMANAGER?.settingManager?.Show());
        bSkins?.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowInterstitial(() =>
        {
            GAME!.menuSkins.Display();
            GAME.menuSkins.UpdateCoin();
        }, -1, false));
    }

    /// <summary>Runs on every entry to the home state, after the level was rebuilt.</summary>
    public void Init()
    {
        bonuses?.Reset();
        var prevBonus = BonusManager.Bonus.None;
        var prevBonus2 = BonusManager.Bonus.None;
        bool skip = DATAMANAGER!.GetLevel() == DataManager.DEFAULT_LEVEL
            || (_bonusAgainCounter <= 0 && GAME!.bonusManager.HasBonus(ref prevBonus, ref prevBonus2))
            || chestPrev
            || bonuses is null;
        if (skip)
        {
            _bonusAgainCounter++;
            bonuses?.ActivateLastBonus(prevBonus);
            bonuses?.ActivateLastBonus(prevBonus2);
            bonuses?.gameObject.SetActive(false);
            bPlay.gameObject.SetActive(true);
            chestPrev = false;
        }
        else
        {
            bonuses!.gameObject.SetActive(true);
            _bonusAgainCounter = 0;
            bonuses.Activate();
        }
    }
}
