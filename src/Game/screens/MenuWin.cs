using System.Globalization;
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The win screen: each win fills a fifth of the next locked skin's silhouette (a rewarded advert adds two
/// fifths once per screen); a full silhouette unlocks and selects the skin. Continue leads to the chest room
/// when the stored level has become a multiple of <see cref="Chest.LVL_RATE"/>, and home through an
/// interstitial otherwise. Whatever goes wrong while the fill completes, the continue button comes back.
/// </summary>
public class MenuWin : AMenu
{
    public static float ADD = 0.2f;

    public Button bReward = null!;
    public Button bCoinX3 = null!;
    public Button bNoThanks = null!;
    public GameObject character = null!;
    public Image iFillBack = null!;
    public Image iFill = null!;
    public Image characterAllUnlock = null!;
    public Text tFill = null!;
    public Text tGold = null!;
    public int timePrice = 1;
    public float timeAnimation = 1f;
    int _initPrice;
    float _valuePrice;
    double _shownGold = double.NaN;
    bool _alreadyRewarded;
    bool _alreadyTripleMoney;
    Text? _noThanksLabel;
    int _shownPercent = -1;
    Tween? _fill;

    /// <summary>The continue button's label, found while the button may be hidden.</summary>
    Text NoThanksLabel => _noThanksLabel ??= ScreenLabel.Of(bNoThanks);

    protected override void Awake()
    {
        base.Awake();
        _ = NoThanksLabel;
    }

    protected override void Start()
    {
        var rect = bReward.GetComponent<RectTransform>()!;
        rect.anchoredPosition = new Vector2(0, rect.anchoredPosition.Y);
        tGold.transform.parent?.gameObject.SetActive(false);
        bReward.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowRewarded(ok =>
        {
            if (!ok) return;
            _alreadyRewarded = true;
            UnlockCharacter(ADD * 2f);
        }));
        bCoinX3.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowRewarded(ok =>
        {
            if (!ok) return;
            _alreadyTripleMoney = true;
            WinCoins(20);
        }));
        bNoThanks.onClick.AddListener(Continue);
    }

    public override void Display()
    {
        base.Display();
        float progress = DATAMANAGER!.GetCharacterUnlock();
        // A hand-edited store may hold anything; what is not a progress starts again from 0.
        if (progress >= 1f || progress < 0f || !float.IsFinite(progress)) DATAMANAGER.ResetCharacterUnlock();
        UnlockCharacter(ADD);
    }

    /// <summary>Adds <paramref name="value"/> to the skin progress and fills the silhouette up to it.</summary>
    public void UnlockCharacter(float value)
    {
        var c = RESOURCESMANAGER!.GetCharacterFirstLock();
        if (c is null)
        {
            character.SetActive(false);
            bReward.gameObject.SetActive(false);
            SetNoThanks("Next");
            bNoThanks.gameObject.SetActive(true);
            characterAllUnlock.gameObject.SetActive(true);
            bCoinX3.gameObject.SetActive(false);
            return;
        }
        character.SetActive(true);
        characterAllUnlock.gameObject.SetActive(false);
        bReward.gameObject.SetActive(false);
        bCoinX3.gameObject.SetActive(false);
        bNoThanks.gameObject.SetActive(false);
        iFillBack.sprite = c.sprite;
        iFill.sprite = c.sprite;
        iFill.fillAmount = DATAMANAGER!.GetCharacterUnlock();
        DATAMANAGER.AddCharacterUnlock(value);
        // A fill still running from an earlier call would complete a second time over this one.
        _fill?.Kill();
        _fill = iFill.TweenFillAmount(DATAMANAGER.GetCharacterUnlock(), 3f).OnComplete(() => FillDone(c));
    }

    void FillDone(Character c)
    {
        _fill = null;
        try
        {
            if (iFill.fillAmount == 1f)
            {
                DATAMANAGER!.UnlockCharacter(c.label);
                DATAMANAGER.SetCharacter(c.label);
            }
            if (!_alreadyRewarded && DATAMANAGER!.GetCharacterUnlock() < 1f) bReward.gameObject.SetActive(true);
            else SetNoThanks("Next");
            bCoinX3.gameObject.SetActive(!_alreadyTripleMoney && GAME!.AbCoinsEnd());
        }
        catch (Exception e)
        {
            Log.Error("[MenuWin] The skin fill could not complete; the continue button is shown anyway: " + e.Message);
        }
        finally
        {
            bNoThanks.gameObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        // The text is only rebuilt when the shown percentage changes.
        int percent = (int)(iFill.fillAmount * 100f);
        if (percent != _shownPercent || tFill.text.Length == 0)
        {
            // Each step of the count ticks while the fill runs, a little higher as it rises.
            if (_fill is not null && _shownPercent >= 0) CountTick(SoundNames.Click, iFill.fillAmount);
            _shownPercent = percent;
            tFill.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (timeAnimation < 1f) AnimationPayment();
    }

    public void AnimationPayment()
    {
        timeAnimation += Time.deltaTime / Math.Max(1, timePrice);
        int balance = DATAMANAGER!.GetCoins();
        // In double precision, so any balance a store can hold is shown exactly.
        double shown = ((double)balance - _initPrice) * Mathf.Clamp01(timeAnimation) + _initPrice;
        _valuePrice = (float)shown;
        if (CoinCounter.Show(tGold, shown, ref _shownGold)) CountTick(SoundNames.Coin, Mathf.Clamp01(timeAnimation));
    }

    /// <summary>The sound of one step of a count-up, pitched up with its progress (0..1).</summary>
    static void CountTick(string sound, float progress) =>
        KSMANAGER?.soundManager?.PlayEffect(sound, 0.6f, 0.9f + 0.5f * progress, "", 0.06f);

    public void WinCoins(int nbCoins)
    {
        int balance = DATAMANAGER!.GetCoins();
        _valuePrice = balance;
        tGold.text = balance.ToString(CultureInfo.InvariantCulture);
        _shownGold = balance;
        tGold.transform.parent?.gameObject.SetActive(true);
        timeAnimation = 0f;
        _initPrice = balance;
        DATAMANAGER.AddCoins(nbCoins);
    }

    public void UpdateCoin()
    {
        int coins = DATAMANAGER!.GetCoins();
        tGold.text = coins.ToString(CultureInfo.InvariantCulture);
        _shownGold = coins;
    }

    /// <summary>The continue button: the chest room after every fifth level, else home.</summary>
    public void Continue()
    {
        if (DATAMANAGER!.GetLevel() % Chest.LVL_RATE == 0)
        {
            Hide();
            GAME!.menuChest.Display();
            return;
        }
        ReturnHome();
    }

    public void ReturnHome()
    {
        _alreadyRewarded = false;
        _alreadyTripleMoney = false;
        SetNoThanks("No thanks");
        KSMANAGER!.adsManager!.ShowInterstitial(() => GAME!.state = Game.States.Home, -1, false);
    }

    /// <summary>Sets the continue button's label, in the player's language when the label is translated.</summary>
    void SetNoThanks(string text) => ScreenLabel.Set(NoThanksLabel, text);
}
