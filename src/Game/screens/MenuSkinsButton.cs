using System.Globalization;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// One skin of the shop: its picture, a lock while it is locked, the price sticker that buys it with coins, and
/// the background tinted with <see cref="colorActive"/> while it is the selected skin. The stored flags are checked
/// every frame, so unlocks made elsewhere show at once; the button is redrawn only when they changed.
/// </summary>
public class MenuSkinsButton : AMenu
{
    public Button bt = null!;
    public Button iSticker = null!;
    public Image iButton = null!;
    public Image iIcon = null!;
    public Image iLock = null!;
    public Color colorActive = Color.white;
    Character _character = null!;
    Text? _tPrice;
    string _unlockKey = "";
    static string? s_coinsKey;
    static string? s_selectedKey;
    bool _drawn;
    bool _drawnUnlocked;
    int _drawnCoins;
    string? _drawnSelected;

    public Character character => _character;

    /// <summary>Binds the button to a skin: its picture and price; the sticker waits for the first frame's check.</summary>
    public void SetCharacter(Character c)
    {
        _tPrice = iSticker.GetComponentInChildren<Text>(true);
        _character = c;
        _unlockKey = ADataManager.GetKey(DataManager.CHARACTER + c.label);
        _drawn = false;
        iIcon.sprite = c.sprite;
        if (_tPrice is not null) _tPrice.text = c.cost.ToString(CultureInfo.InvariantCulture);
        iSticker.gameObject.SetActive(false);
        iLock.gameObject.SetActive(true);
    }

    protected override void Start()
    {
        bt.onClick.AddListener(() =>
        {
            DATAMANAGER!.SetCharacter(_character.label);
            PLAYER?.InitCharacter();
        });
        iSticker.onClick.AddListener(() => Payment(_character.label));
    }

    protected override void Update()
    {
        if (_character is null) return;
        // The store is read through keys built once; the button is redrawn only when what it shows changed.
        bool unlocked = PlayerPrefs.GetInt(_unlockKey, 0) == 1;
        int coins = PlayerPrefs.GetInt(s_coinsKey ??= ADataManager.GetKey(DataManager.COINS), DataManager.DEFAULT_VALUE);
        string selected = PlayerPrefs.GetString(s_selectedKey ??= ADataManager.GetKey(DataManager.CHARACTER), "");
        if (_drawn && unlocked == _drawnUnlocked && coins == _drawnCoins && ReferenceEquals(selected, _drawnSelected)) return;
        _drawn = true;
        _drawnUnlocked = unlocked;
        _drawnCoins = coins;
        _drawnSelected = selected;
        Refresh();
    }

    /// <summary>Shows the stored state: lock and price while locked (pressable while the balance covers it), the tint while selected.</summary>
    void Refresh()
    {
        var data = DATAMANAGER!;
        bool unlocked = data.IsUnlockCharacter(_character.label);
        bt.interactable = unlocked;
        if (iLock.gameObject.activeSelf == unlocked) iLock.gameObject.SetActive(!unlocked);
        if (iSticker.gameObject.activeSelf == unlocked) iSticker.gameObject.SetActive(!unlocked);
        if (!unlocked)
        {
            iSticker.interactable = data.GetCoins() >= _character.cost;
            return;
        }
        iButton.color = data.GetCharacter() == _character.label ? colorActive : Color.white;
    }

    /// <summary>Buys the bound skin with coins when the balance covers its price, and selects it.</summary>
    public void Payment(string label)
    {
        var data = DATAMANAGER!;
        int balance = data.GetCoins();
        if (balance < _character.cost) return;
        var shop = GAME!.menuSkins;
        shop.costPrice = _character.cost;
        shop.valuePrice = balance;
        shop.timeAnimation = 1f;
        data.SetCoins(balance - _character.cost);
        data.UnlockCharacter(label);
        data.SetCharacter(label);
        PLAYER?.InitCharacter();
        iSticker.gameObject.SetActive(false);
        _drawn = false;
        shop.UpdateBtUnlock();
    }
}
