using System.Globalization;
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The skin shop, drawn over the home screen: every skin of the catalogue as a button in a two-column grid
/// (built once, on the shop's first frame, from the template <see cref="pfButton"/>), a rewarded advert that
/// unlocks a random locked skin, and the coin balance, which counts down after a purchase.
/// </summary>
public class MenuSkins : AMenu
{
    /// <summary>Height of one grid row, in interface units.</summary>
    public const float ROW_HEIGHT = 355f;

    public Button bBack = null!;
    public Button bUnlock = null!;
    public MenuSkinsButton pfButton = null!;
    public Text tGold = null!;
    public int costPrice;
    public float valuePrice;
    public int timePrice = 1;
    public float timeAnimation;
    RectTransform _tGrid = null!;
    double _shownGold = double.NaN;

    protected override void Start()
    {
        _tGrid = pfButton.transform.parent!.GetComponent<RectTransform>()!;
        pfButton.transform.SetParent(transform, false);
        pfButton.gameObject.SetActive(false);

        bBack.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowInterstitial(Hide, -1, false));
        bUnlock.onClick.AddListener(() => KSMANAGER!.adsManager!.ShowRewarded(ok =>
        {
            if (!ok) return;
            var c = RESOURCESMANAGER!.GetCharacterRandomLock();
            if (c is null) return;
            DATAMANAGER!.UnlockCharacter(c.label);
            DATAMANAGER.SetCharacter(c.label);
            PLAYER?.InitCharacter();
            UpdateBtUnlock();
        }));

        var skins = RESOURCESMANAGER!.characters;
        float height = GridHeight(skins.Length);
        _tGrid.sizeDelta = new Vector2(0f, height);
        _tGrid.anchoredPosition = new Vector2(_tGrid.anchoredPosition.X, -height / 2f);
        foreach (var skin in skins)
        {
            var button = Instantiate(pfButton, _tGrid.transform);
            button.gameObject.name = "Skin " + skin.label;
            button.gameObject.SetActive(true);
            button.SetCharacter(skin);
        }
        UpdateBtUnlock();
    }

    /// <summary>Height of the grid for <paramref name="skins"/> skins in two columns.</summary>
    public static float GridHeight(int skins) => (skins / 2 + skins % 2) * ROW_HEIGHT;

    public override void Display()
    {
        base.Display();
        UpdateBtUnlock();
        UpdateCoin();
    }

    /// <summary>Shows the coin balance as stored (the counter's group appears with it).</summary>
    public void UpdateCoin()
    {
        _shownGold = double.NaN;
        tGold.transform.parent?.gameObject.SetActive(true);
        tGold.text = DATAMANAGER!.GetCoins().ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateBtUnlock() => bUnlock.interactable = RESOURCESMANAGER!.GetCharacterRandomLock() is not null;

    /// <summary>Every skin button under the grid.</summary>
    public MenuSkinsButton[] GetMenuSkinsButtons() => _tGrid.GetComponentsInChildren<MenuSkinsButton>(true);

    protected override void Update()
    {
        if (timeAnimation > 0f) AnimationPayment();
    }

    /// <summary>One step of the counter falling from the balance before the purchase to the balance after it.</summary>
    public void AnimationPayment()
    {
        timeAnimation -= Time.deltaTime / Math.Max(1, timePrice);
        double shown = DATAMANAGER!.GetCoins() + (double)costPrice * Mathf.Clamp01(timeAnimation);
        valuePrice = (float)shown;
        CoinCounter.Show(tGold, shown, ref _shownGold);
    }
}
