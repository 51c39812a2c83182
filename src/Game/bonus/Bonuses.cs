using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The pre-run bonus offer of the home screen: two different cards drawn by weight (never one the map
/// excludes), each bought with a rewarded advert; a decline button appears after 1.5 seconds and starts the
/// run after an interstitial. A bought bonus lasts for the next two runs.
/// </summary>
public class Bonuses : KSBehaviour
{
    BonusActivation[] _bonusInfos = [];
    Button[] _bValidate = [];
    bool _bonusActive;
    int _currentTimeBonusActive;
    public int[] bonusIndexes = new int[2];
    public Button bNo = null!;
    public Button bPlay = null!;
    public Transform bParent = null!;

    public bool bonusActive
    {
        get => _bonusActive;
        set => _bonusActive = value;
    }

    protected override void Awake()
    {
        base.Awake();
        var found = new List<Button>();
        foreach (var b in bParent.GetComponentsInChildren<Button>(false)) found.Add(b);
        _bValidate = found.ToArray();
    }

    public void Reset()
    {
        if (_bonusActive)
        {
            _currentTimeBonusActive++;
            Log.Info(_currentTimeBonusActive.ToString(System.Globalization.CultureInfo.InvariantCulture));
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

    /// <summary>Puts card <paramref name="bonusIndex"/> in slot <paramref name="activatedBonus"/>, drawing again while it is refused.</summary>
    public void EnableBonus(int activatedBonus, int bonusIndex)
    {
        var excluded = GAME!.map?.excludedBonus;
        // A map that leaves fewer than two eligible cards would make the draw go on for ever; stop after a
        // generous number of tries and leave the slot empty instead.
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            int idx = bonusIndex % _bValidate.Length;
            bool refused = (activatedBonus == 1 && idx == bonusIndexes[0])
                || (excluded is { Count: > 0 } && excluded.Contains(_bonusInfos[idx].bonus));
            if (!refused)
            {
                bonusIndexes[activatedBonus] = idx;
                _bValidate[idx].gameObject.SetActive(true);
                return;
            }
            bonusIndex = SelectIndex();
        }
        Log.Warning("[Bonuses] no eligible card for slot " + activatedBonus);
        bonusIndexes[activatedBonus] = -1;
    }

    /// <summary>Makes a new offer.</summary>
    public void Activate()
    {
        SelectTwoBonuses();
        bNo.gameObject.SetActive(false);
        bPlay.gameObject.SetActive(false);
        for (int k = 0; k < 2; k++)
        {
            int slot = k;
            if (bonusIndexes[slot] < 0) continue;
            var card = _bValidate[bonusIndexes[slot]];
            card.onClick.RemoveAllListeners();
            card.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowRewarded(ok =>
            {
                if (ok) Grant(slot);
            }));
        }
        bNo.onClick.RemoveAllListeners();
        bNo.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowInterstitial(() => GAME!.state = Game.States.Playing, -1, false));
        Invoke(nameof(ActivateNo), 1.5f);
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
        bNo.gameObject.SetActive(false);
    }

    public void ActivateNo() => Activate(bNo);

    public void ActivatePlay() => Activate(bPlay);

    /// <summary>Reveals a button with a fade of its label and background.</summary>
    public void Activate(Button button)
    {
        var text = button.GetComponentInChildren<Text>();
        if (text)
        {
            text!.color = new Color(1, 1, 1, 0);
            Tweens.To(text, static t => t.color, static (t, c) => t.color = c, Color.white, 1.5f);
        }
        var image = button.GetComponent<Image>();
        if (image)
        {
            image!.color = new Color(1, 1, 1, 0);
            Tweens.To(image, static i => i.color, static (i, c) => i.color = c, new Color(0, 1, 0, 1), 1.5f);
        }
        button.gameObject.SetActive(true);
    }

    public void ActivateLastBonus(BonusManager.Bonus prevBonus)
    {
        if (prevBonus != BonusManager.Bonus.None) GAME!.bonusManager.SetBonus(prevBonus);
    }

    public void SetActiveBonus() => _bonusActive = true;
}

/// <summary>One bonus card: pressable only while a rewarded advert is ready; green with its mark once bought.</summary>
public class BonusActivation : KSBehaviour
{
    Color _greenColor;
    Image? _image;
    public BonusManager.Bonus bonus;
    public int chance = 10;
    public GameObject? active;
    Button? _bt;

    protected override void Awake()
    {
        base.Awake();
        _bt = GetComponent<Button>();
        _image = GetComponent<Image>();
        _greenColor = new Color(0, 1, 0, 1);
    }

    protected override void Update()
    {
        if (_bt) _bt!.interactable = KSMANAGER?.adsManager?.IsRewardedAdReady() ?? false;
    }

    public void Activated()
    {
        if (_image) _image!.color = _greenColor;
        active?.SetActive(true);
    }

    public void Reset()
    {
        if (_image) _image!.color = Color.white;
        active?.SetActive(false);
    }
}
