using System.Globalization;

namespace Kestrin;

/// <summary>
/// The level's title in the player's language: "Level" and the level number, or "Bonus level" on a seasonal
/// level. Written when the level is shown and again when the language changes.
/// </summary>
public class LevelTitle : KSBehaviour
{
    public Text label = null!;

    int _level = DataManager.DEFAULT_LEVEL;
    bool _bonusLevel;
    bool _subscribed;

    /// <summary>Shows <paramref name="level"/>, or the bonus-level title.</summary>
    public void Show(int level, bool bonusLevel)
    {
        _level = level;
        _bonusLevel = bonusLevel;
        Refresh();
    }

    protected override void Start()
    {
        var i18n = KSMANAGER?.i18nManager;
        if (i18n != null)
        {
            i18n.onChange += Refresh;
            _subscribed = true;
        }
        Refresh();
    }

    void Refresh()
    {
        label.text = _bonusLevel
            ? Translate("Bonus level")
            : Translate("Level") + " " + _level.ToString(CultureInfo.InvariantCulture);
    }

    static string Translate(string key) => KSMANAGER?.i18nManager is { } i18n && i18n != null ? i18n.GetString(key) : key;

    public override void OnDestroyNotQuitting()
    {
        if (!_subscribed) return;
        _subscribed = false;
        var i18n = KSMANAGER?.i18nManager;
        if (i18n != null) i18n.onChange -= Refresh;
    }
}
