namespace Kestrin;

/// <summary>
/// The key chests: a grid of closed chests opened with three keys. One chest, picked when the visit starts,
/// hides a random locked skin; the others hold 1, 5, 10 or 50 coins. When the keys run out the player may
/// leave or, at most twice a visit, watch a rewarded advert for three more keys. Keys are never stored.
/// </summary>
public class MenuChest : AMenu
{
    public const int KEYS = 3;
    public const int MAX_REFILLS = 2;

    public MenuChestsButton[] btChest = [];
    public Button back = null!;
    public Button bt3Keys = null!;
    public Image[] keys = [];
    public Image skinSprite = null!;
    /// <summary>Index 0: a key left; index 1: a key spent.</summary>
    public Sprite[] imgkeys = [];
    public Sprite coin = null!;
    public int nbKeys = KEYS;
    public int skinNumberChest = -1;
    public Character? characterToUnlock;
    int _useReward;

    /// <summary>Key refills bought with adverts during this visit.</summary>
    public int useReward => _useReward;

    protected override void Start()
    {
        back.onClick.AddListener(Hide);
        bt3Keys.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowRewarded(ok =>
        {
            if (!ok) return;
            ResetKey(true);
            _useReward++;
            if (_useReward >= MAX_REFILLS) ScreenLabel.Set(ScreenLabel.Of(back), "Back");
            bt3Keys.gameObject.SetActive(false);
        }));
    }

    /// <summary>Opens a visit: a skin on offer in a random chest (or coins only), three keys, every chest closed.</summary>
    public void BeginBonus()
    {
        Display();
        characterToUnlock = RESOURCESMANAGER!.GetCharacterRandomLock();
        if (characterToUnlock is not null)
        {
            nbRandomSkinChest();
            skinSprite.sprite = characterToUnlock.sprite;
        }
        else
        {
            skinNumberChest = -1;
            skinSprite.sprite = coin;
        }
        ResetKey(false);
    }

    /// <summary>Spends one key; with none left, offers the refill (while the leave button still reads "No thanks") and the way out.</summary>
    public void UseKey()
    {
        nbKeys--;
        keys[nbKeys].sprite = imgkeys[1];
        if (nbKeys > 0) return;
        if (ScreenLabel.Key(ScreenLabel.Of(back)) == "No thanks") bt3Keys.gameObject.SetActive(true);
        back.gameObject.SetActive(true);
    }

    /// <summary>Three keys again; a new visit (<paramref name="isRewarded"/> false) also closes every chest.</summary>
    public void ResetKey(bool isRewarded)
    {
        back.gameObject.SetActive(false);
        nbKeys = KEYS;
        for (int i = 0; i < KEYS && i < keys.Length; i++) keys[i].sprite = imgkeys[0];
        if (isRewarded) return;
        foreach (var chest in btChest) chest.ResetChest();
        _useReward = 0;
        // A refill offered at the end of an earlier visit must not stay on screen with full keys.
        bt3Keys.gameObject.SetActive(false);
        GAME!.menuGame.ResetKey();
        ScreenLabel.Set(ScreenLabel.Of(back), "No thanks");
    }

    public void nbRandomSkinChest() => skinNumberChest = Rng.Range(0, btChest.Length);
}
