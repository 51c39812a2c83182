using System.Globalization;
using System.Numerics;

namespace Kestrin;

/// <summary>
/// One chest of the key chests: pressed with a key left, it spends the key, decides its prize (the visit's
/// skin when it is the skin chest, else coins) and opens with a bounce of the prize.
/// </summary>
public class MenuChestsButton : AMenu
{
    static readonly int[] s_amounts = [1, 5, 10, 50];

    public Button bt = null!;
    public RectTransform iChest = null!;
    public RectTransform iSkin = null!;
    public RectTransform iGold = null!;
    public Text TMoney = null!;
    public MenuChest menuChest = null!;
    int _money;
    bool _isMoney;

    /// <summary>Coins this chest gave; 0 when it has not been opened or gave the skin.</summary>
    public int money => _isMoney ? _money : 0;

    /// <summary>Whether this chest gave coins.</summary>
    public bool isMoney => _isMoney;

    protected override void Start() => bt.onClick.AddListener(Press);

    void Press()
    {
        if (menuChest.nbKeys <= 0) return;
        menuChest.UseKey();
        RandomAward();
        EffectChest();
        bt.interactable = false;
    }

    /// <summary>Grants this chest's prize: the skin (unlocked, not selected) on the skin chest, else 1, 5, 10 or 50 coins.</summary>
    public void RandomAward()
    {
        var chests = menuChest.btChest;
        for (int i = 0; i < chests.Length; i++)
        {
            if (chests[i].gameObject.name != gameObject.name) continue;
            if (i == menuChest.skinNumberChest && menuChest.characterToUnlock is { } skin)
            {
                _isMoney = false;
                iSkin.gameObject.SetActive(true);
                var picture = iSkin.GetComponentInChildren<Image>(true);
                if (picture) picture!.sprite = skin.sprite;
                DATAMANAGER!.UnlockCharacter(skin.label);
                iSkin.transform.localScale = Vector3.Zero;
                break;
            }
            _isMoney = true;
        }
        if (!_isMoney) return;
        iGold.gameObject.SetActive(true);
        iGold.transform.localScale = Vector3.Zero;
        _money = s_amounts[Rng.Range(0, s_amounts.Length)];
    }

    /// <summary>Shrinks the closed chest away and bounces the prize in; coins are added to the balance.</summary>
    public void EffectChest()
    {
        iChest.transform.TweenScale(Vector3.Zero, 0.3f);
        if (_isMoney)
        {
            iGold.transform.TweenScale(Vector3.One, 0.8f).SetEase(Ease.OutBounce);
            TMoney.text = "+" + _money.ToString(CultureInfo.InvariantCulture);
            DATAMANAGER!.AddCoins(_money);
        }
        else iSkin.transform.TweenScale(Vector3.One, 0.8f).SetEase(Ease.OutBounce);
    }

    /// <summary>Closes the chest again.</summary>
    public void ResetChest()
    {
        iChest.transform.TweenKill();
        iSkin.transform.TweenKill();
        iGold.transform.TweenKill();
        iChest.transform.localScale = Vector3.One;
        bt.interactable = true;
        iSkin.gameObject.SetActive(false);
        iGold.gameObject.SetActive(false);
        _isMoney = false;
        _money = 0;
    }
}
