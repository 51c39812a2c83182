using System.Globalization;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The stored coin balance on a label, rewritten on the frame the stored amount changes (a purchase, a chest,
/// a reward) and left alone otherwise.
/// </summary>
public class CoinBalance : KSBehaviour
{
    public Text amount = null!;

    // The decorated store key, built once: the frame step reads the store without building strings.
    readonly string _storedKey = ADataManager.GetKey(DataManager.COINS);
    int _shown;
    bool _written;

    /// <summary>The amount on the label.</summary>
    public int shown => _shown;

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        int coins = PlayerPrefs.GetInt(_storedKey, DataManager.DEFAULT_VALUE);
        if (_written && coins == _shown) return;
        _shown = coins;
        _written = true;
        amount.text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
