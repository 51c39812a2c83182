using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The pre-run bonus offer of the home screen: two different cards drawn by weight (never one the map
/// excludes), each bought with a rewarded advert; a decline button appears after 1.5 seconds and starts the
/// run after an interstitial. A bought bonus lasts for the next two runs.
/// </summary>
public class Bonuses : KSBehaviour
{
    /// <summary>Seconds before the decline button is revealed.</summary>
    public const float NoDelay = 1.5f;

    /// <summary>Seconds a revealed button takes to fade in.</summary>
    public const float RevealSeconds = 1.5f;

    /// <summary>Draws tried before a slot falls back to the first eligible card (weights of 0 could refuse for ever).</summary>
    const int MaxDraws = 1000;

    BonusActivation[] _bonusInfos = [];
    Button[] _bValidate = [];
    bool _bonusActive;
    int _currentTimeBonusActive;
    public int[] bonusIndexes = new int[2];
    public Button bNo = null!;
    public Button bPlay = null!;
    public Transform bParent = null!;

    /// <summary>Whether a bonus bought here (or handed over by the chest room) is in force.</summary>
    public bool bonusActive
    {
        get => _bonusActive;
        set => _bonusActive = value;
    }

    /// <summary>Home visits counted while a bonus is in force.</summary>
    public int currentTimeBonusActive => _currentTimeBonusActive;

    /// <summary>The card buttons, in their order under <see cref="bParent"/>.</summary>
    public IReadOnlyList<Button> cards => _bValidate;

    /// <summary>The card component of card button <paramref name="index"/>.</summary>
    public BonusActivation Card(int index) => _bValidate[index].GetComponent<BonusActivation>()!;

    protected override void Awake()
    {
        base.Awake();
        var found = new List<Button>();
        bParent.gameObject.GetComponentsInChildren(false, found);
        _bValidate = found.ToArray();
        _bonusInfos = new BonusActivation[_bValidate.Length];
        for (int i = 0; i < _bValidate.Length; i++) _bonusInfos[i] = _bValidate[i].GetComponent<BonusActivation>()!;
    }

    /// <summary>
    /// Counts a home visit while a bonus is in force: the first visit after a purchase keeps the grants and the
    /// cards as they are; otherwise the grants are cleared and every card is reset and hidden.
    /// </summary>
    public void Reset()
    {
        if (_bonusActive)
        {
            _currentTimeBonusActive++;
            Log.Info("[Bonuses] home visits with the bonus in force: " + _currentTimeBonusActive.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (_currentTimeBonusActive % 2 == 0) _bonusActive = false;
        else if (_bonusActive) return;
        GAME!.bonusManager.ResetBonuses();
        _bonusInfos = new BonusActivation[_bValidate.Length];
        for (int i = 0; i < _bValidate.Length; i++)
        {
            _bonusInfos[i] = _bValidate[i].GetComponent<BonusActivation>()!;
            _bonusInfos[i].Reset();
        }
        foreach (var b in _bValidate) b.gameObject.SetActive(false);
    }

    /// <summary>A card index drawn with the cards' weights.</summary>
    public int SelectIndex()
    {
        int total = 0;
        foreach (var b in _bonusInfos) total += b.chance;
        int r = total > 0 ? Rng.Range(0, total) : 0;
        int sum = 0;
        for (int i = 0; i < _bonusInfos.Length; i++)
        {
            sum += _bonusInfos[i].chance;
            if (sum >= r) return i;
        }
        return 0;
    }

    public void SelectTwoBonuses()
    {
        int i0 = SelectIndex();
        int i1 = SelectIndex();
        EnableBonus(0, i0);
        EnableBonus(1, i1);
    }

    /// <summary>
    /// Puts card <paramref name="bonusIndex"/> in slot <paramref name="activatedBonus"/> and shows it, drawing
    /// again while the card is refused (the card of slot 0 again, or a card whose bonus the map excludes).
    /// When no card is eligible the slot stays empty (-1).
    /// </summary>
    public void EnableBonus(int activatedBonus, int bonusIndex)
    {
        bonusIndexes[activatedBonus] = -1;
        if (_bValidate.Length == 0) return;
        int eligible = FirstEligible(activatedBonus);
        if (eligible < 0)
        {
            Log.Warning("[Bonuses] no card is left for slot " + activatedBonus.ToString(System.Globalization.CultureInfo.InvariantCulture) + " on this map; the slot stays empty.");
            return;
        }
        int idx = Modulo(bonusIndex, _bValidate.Length);
        for (int draw = 0; Refused(activatedBonus, idx); draw++)
        {
            if (draw >= MaxDraws)
            {
                idx = eligible;
                break;
            }
            idx = Modulo(SelectIndex(), _bValidate.Length);
        }
        bonusIndexes[activatedBonus] = idx;
        _bValidate[idx].gameObject.SetActive(true);
    }

    static int Modulo(int value, int n) => ((value % n) + n) % n;

    bool Refused(int slot, int idx)
    {
        if (slot == 1 && idx == bonusIndexes[0]) return true;
        var excluded = GAME!.map?.excludedBonus;
        return excluded is { Count: > 0 } && excluded.Contains(_bonusInfos[idx].bonus);
    }

    int FirstEligible(int slot)
    {
        for (int i = 0; i < _bValidate.Length; i++)
            if (!Refused(slot, i)) return i;
        return -1;
    }

    /// <summary>Makes a new offer: two cards, the play and decline buttons hidden, the decline button revealed after <see cref="NoDelay"/>.</summary>
    public void Activate()
    {
        CancelInvoke(nameof(ActivateNo));
        SelectTwoBonuses();
        bNo.gameObject.SetActive(false);
        bPlay.gameObject.SetActive(false);
        // Every offer starts from clean buttons: a card keeps no purchase of an earlier offer's slot.
        foreach (var card in _bValidate) card.onClick.RemoveAllListeners();
        for (int k = 0; k < 2; k++)
        {
            int slot = k;
            if (bonusIndexes[slot] < 0) continue;
            _bValidate[bonusIndexes[slot]].onClick.AddListener(() => Buy(slot));
        }
        bNo.onClick.RemoveAllListeners();
        bNo.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowInterstitial(() => GAME!.state = Game.States.Playing, -1, false));
        Invoke(nameof(ActivateNo), NoDelay);
    }

    void Buy(int slot)
    {
        // A card already bought plays no further advert for the same bonus.
        if (_bonusInfos[bonusIndexes[slot]].isActivated) return;
        KSMANAGER!.adsManager!.ShowRewarded(ok =>
        {
            if (ok) Grant(slot);
        });
    }

    void Grant(int slot)
    {
        CancelInvoke();
        var card = _bonusInfos[bonusIndexes[slot]];
        GAME!.bonusManager.SetBonus(card.bonus);
        card.Activated();
        bNo.gameObject.SetActive(false);
        ActivatePlay();
        _bonusActive = true;
    }

    public void ActivateNo() => Activate(bNo);

    public void ActivatePlay() => Activate(bPlay);

    /// <summary>Reveals a button with a fade of its label to white and of its background to green.</summary>
    public void Activate(Button button)
    {
        var text = button.GetComponentInChildren<Text>(true);
        if (text)
        {
            text!.color = new Color(1, 1, 1, 0);
            Tweens.To(text, static t => t.color, static (t, c) => t.color = c, Color.white, RevealSeconds);
        }
        var image = button.GetComponent<Image>();
        if (image)
        {
            image!.color = new Color(1, 1, 1, 0);
            Tweens.To(image, static i => i.color, static (i, c) => i.color = c, new Color(0, 1, 0, 1), RevealSeconds);
        }
        button.gameObject.SetActive(true);
    }

    public void ActivateLastBonus(BonusManager.Bonus prevBonus)
    {
        if (prevBonus != BonusManager.Bonus.None) GAME!.bonusManager.SetBonus(prevBonus);
    }

    public void SetActiveBonus() => _bonusActive = true;
}
