namespace Kestrin;

/// <summary>
/// The home screen: play and the skin shop (each through an interstitial), the settings window, the level
/// title, the coin balance and the bonus choice. Each entry to the home state decides whether the bonus
/// choice is offered or the bonuses held are applied again.
/// </summary>
public class MenuHome : AMenu
{
    public Button bPlay = null!;
    public Button bSetting = null!;
    public Button bSkins = null!;
    public Bonuses bonuses = null!;
    public LevelTitle? levelTitle;

    public bool chestPrev { get; set; }
    int _bonusAgainCounter;

    /// <summary>Consecutive home visits on which the choice was skipped.</summary>
    public int bonusAgainCounter => _bonusAgainCounter;

    protected override void Start()
    {
        bPlay.onClick.AddListener(Play);
        bSetting.onClick.AddListener(OpenSettings);
        bSkins.onClick.AddListener(OpenSkins);
    }

    void Play() => KSMANAGER!.adsManager!.ShowInterstitial(() => GAME!.state = Game.States.Playing, -1, false);

    void OpenSettings() => KSMANAGER?.settingManager?.Show();

    void OpenSkins() => KSMANAGER!.adsManager!.ShowInterstitial(() =>
    {
        GAME!.menuSkins.Display();
        GAME.menuSkins.UpdateCoin();
    }, -1, false);

    /// <summary>Runs on every entry to the home state, after the level was rebuilt.</summary>
    public void Init()
    {
        bonuses.Reset();
        var prevBonus = BonusManager.Bonus.None;
        var prevBonus2 = BonusManager.Bonus.None;
        int level = DATAMANAGER!.GetLevel();
        bool skip = level == DataManager.DEFAULT_LEVEL
            || (_bonusAgainCounter <= 0 && GAME!.bonusManager.HasBonus(ref prevBonus, ref prevBonus2))
            || chestPrev;
        if (skip)
        {
            _bonusAgainCounter++;
            bonuses.ActivateLastBonus(prevBonus);
            bonuses.ActivateLastBonus(prevBonus2);
            bonuses.gameObject.SetActive(false);
            bPlay.gameObject.SetActive(true);
            chestPrev = false;
        }
        else
        {
            bonuses.gameObject.SetActive(true);
            _bonusAgainCounter = 0;
            bonuses.Activate();
        }
        levelTitle?.Show(level, GAME!.map is { typeMap: Map.TypeMap.Seasons });
    }
}
