namespace Kestrin;

/// <summary>
/// The chest room shown after every fifth level: three chests under a preview of the grand prize. The first
/// chest opens for free, each further one after a rewarded advert; the first two give a random bonus, the
/// third the previewed skin (a bonus when every skin is unlocked). Won bonuses go to the bonus store when the
/// player leaves, and the home screen then skips its bonus offer once.
/// </summary>
public class Chest : AMenu
{
    public const int LVL_RATE = 5;

    /// <summary>One chest of the room with its button and the button's two labels.</summary>
    [Serializable]
    public struct Scroll
    {
        public Button button;
        public ChestOpen ui;
        /// <summary>Shown while the next chest is free.</summary>
        public Text open;
        /// <summary>Shown once further chests cost an advert.</summary>
        public Text video;
    }

    /// <summary>The room's 3D set and its camera, shown while the room is open.</summary>
    public GameObject _background = null!;
    public Scroll[] scrolls = [];
    public Image iPreview = null!;
    public Button bNext = null!;

    public int click { get; set; }

    readonly bool[] _bonusList = new bool[(int)BonusManager.Bonus.Count];
    Character? _skin;
    BonusActivation[] _bonuses = [];

    /// <summary>The skin on offer this visit, or none.</summary>
    public Character? skin => _skin;

    /// <summary>Whether <paramref name="bonus"/> was won and is waiting to be handed over.</summary>
    public bool IsBonusWon(BonusManager.Bonus bonus) => _bonusList[(int)bonus];

    protected override void Awake()
    {
        base.Awake();
        click = 0;
        FindBonusCards();
    }

    protected override void Start()
    {
        bNext.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowInterstitial(Leave, -1, false));
        for (int i = 0; i < scrolls.Length; i++)
        {
            int index = i;
            scrolls[i].button.onClick.AddListener(() =>
            {
                if (click == 0) UnlockGift(index);
                else KSMANAGER!.adsManager!.ShowRewarded(ok =>
                {
                    if (ok) UnlockGift(index);
                });
            });
        }
    }

    void Leave()
    {
        GAME!.menuHome.bonuses?.SetActiveBonus();
        SetBonuses();
        GAME.state = Game.States.Home;
        _background.SetActive(false);
    }

    /// <summary>The home screen's bonus cards, inactive ones included.</summary>
    void FindBonusCards()
    {
        var home = GAME ? GAME!.menuHome : null;
        _bonuses = home ? home!.GetComponentsInChildren<BonusActivation>(true) : [];
    }

    public override void Display()
    {
        base.Display();
        ClearScreen();
        _background.SetActive(true);
        // Cards placed on the home screen after the room was created count too.
        if (_bonuses.Length == 0) FindBonusCards();
        _skin = GetSkin();
        iPreview.sprite = _skin is not null ? _skin.sprite : PreviewBonusIcon();
        foreach (var s in scrolls)
        {
            s.ui.Reset();
            s.open.gameObject.SetActive(true);
            s.video.gameObject.SetActive(false);
            s.ui.gameObject.SetActive(true);
            s.button.gameObject.SetActive(true);
        }
        bNext.gameObject.SetActive(false);
        click = 0;
        ScreenLabel.Set(ScreenLabel.Of(bNext), "No thanks");
    }

    Sprite PreviewBonusIcon()
    {
        if (_bonuses.Length == 0) return BonusIcons.Of(GetBonus());
        var card = _bonuses[Rng.Range(0, _bonuses.Length)];
        return BonusIcons.OfCard(card) ?? BonusIcons.Of(card.bonus);
    }

    public override void Hide()
    {
        base.Hide();
        foreach (var s in scrolls) s.ui.gameObject.SetActive(false);
        // The set's camera would otherwise keep drawing over whatever screen comes next.
        if (_background) _background.SetActive(false);
    }

    /// <summary>Opens chest <paramref name="current"/>.</summary>
    public void UnlockGift(int current)
    {
        foreach (var s in scrolls) s.button.gameObject.SetActive(false);
        bNext.gameObject.SetActive(false);
        var bonus = GetBonus();
        SetupGiftUi(current, bonus, _skin);
        scrolls[current].ui.Unlock(OnGift(bonus, _skin), AfterOpening);
    }

    /// <summary>One of the seven bonuses, uniformly.</summary>
    public BonusManager.Bonus GetBonus() => (BonusManager.Bonus)Rng.Range((int)BonusManager.Bonus.Roller, (int)BonusManager.Bonus.RamboMode + 1);

    /// <summary>A locked skin picked uniformly, or none when every skin is unlocked.</summary>
    public Character? GetSkin()
    {
        var locked = new List<Character>();
        foreach (var c in RESOURCESMANAGER!.characters)
            if (!DATAMANAGER!.IsUnlockCharacter(c.label)) locked.Add(c);
        return locked.Count == 0 ? null : locked[Rng.Range(0, locked.Count)];
    }

    /// <summary>Puts the gift's picture into chest <paramref name="current"/>: a bonus for the first two, the skin (if any) for the third.</summary>
    public void SetupGiftUi(int current, BonusManager.Bonus bonus, Character? character)
    {
        switch (click)
        {
            case 0 or 1:
                bonusActivate(current, bonus);
                break;
            case 2:
                if (character is not null) scrolls[current].ui.iGift.sprite = character.sprite;
                else bonusActivate(current, bonus);
                break;
        }
    }

    /// <summary>The step that grants the gift once the lid is open.</summary>
    public Action OnGift(BonusManager.Bonus bonus, Character? character) => () =>
    {
        if (click == 2 && character is not null) DATAMANAGER!.UnlockCharacter(character.label);
        else _bonusList[(int)bonus] = true;
        click++;
    };

    void AfterOpening()
    {
        if (click >= 2) ScreenLabel.Set(ScreenLabel.Of(bNext), "Next");
        bNext.gameObject.SetActive(true);
        foreach (var s in scrolls)
        {
            s.open.gameObject.SetActive(false);
            s.video.gameObject.SetActive(true);
            s.button.gameObject.SetActive(!s.ui.isUnlocked);
        }
    }

    /// <summary>Puts the icon of <paramref name="bonus"/> into chest <paramref name="current"/>.</summary>
    public void bonusActivate(int current, BonusManager.Bonus bonus) =>
        scrolls[current].ui.iGift.sprite = BonusIcons.For(bonus, _bonuses);

    /// <summary>Hands every won bonus to the bonus store once, and has the home screen skip its offer.</summary>
    public void SetBonuses()
    {
        for (int i = 0; i < _bonusList.Length; i++)
        {
            if (!_bonusList[i]) continue;
            GAME!.menuHome.chestPrev = true;
            GAME.bonusManager.SetBonus((BonusManager.Bonus)i);
            _bonusList[i] = false;
        }
    }

    /// <summary>Destroys the current level map; the next home state builds a new one.</summary>
    public void ClearScreen()
    {
        // The map goes at the end of the frame: what still runs this frame finds it, later frames see an empty slot.
        var map = GAME!.map;
        if (map) Destroy(map!.gameObject);
    }
}
