using System.Globalization;
using System.Numerics;
using Kestrin.Platform;
using EngineKey = Kestrin.Engine.Key;

namespace Kestrin;

/// <summary>
/// The daily reward of the home screen: once per calendar day (the local date) a pulsing key-chest button
/// shows; pressing it (or K, or the gamepad's north button, while the home screen shows with nothing over it) opens the key chests
/// and uses up the day's visit. A stored date that cannot be read counts as not claimed today, and so does a
/// date in the future (a clock turned back), so the player is never locked out for days.
/// </summary>
public sealed class DailyChestButton : KSBehaviour
{
    public const string DateFormat = "yyyy-MM-dd";
    const float CheckSeconds = 1f;

    public Button button = null!;
    /// <summary>Today's local date and time (tests set their own clock).</summary>
    public Func<DateTime> clock = static () => DateTime.Now;

    static string? s_storedKey;
    string? _readDate;
    DateTime _claimed;
    bool _claimedKnown;
    float _untilCheck;

    protected override void Start() => button.onClick.AddListener(Open);

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void Update()
    {
        _untilCheck -= Time.unscaledDeltaTime;
        if (_untilCheck <= 0f) Refresh();
        if (!button.gameObject.activeSelf) return;
        float pulse = 1f + 0.06f * MathF.Sin(Time.unscaledTime * 4f);
        button.transform.localScale = new Vector3(pulse, pulse, 1f);
        if ((Input.GetKeyDown(EngineKey.K) || Input.GetGamepadButtonDown(GamepadButton.North)) && !AdOverlay.isBlockingInput
            && !GAME!.menuKeyChests.gameObject.activeSelf && !GAME.menuSkins.gameObject.activeSelf)
            Open();
    }

    /// <summary>Whether today's key chests are still to be opened.</summary>
    public bool isAvailable
    {
        get
        {
            ReadStoredDate();
            return IsAvailable(_claimedKnown ? _claimed : null, clock());
        }
    }

    /// <summary>True unless the chests were claimed on <paramref name="now"/>'s own date.</summary>
    public static bool IsAvailable(DateTime? claimed, DateTime now) => claimed is not { } day || day.Date != now.Date;

    /// <summary>Reads a stored date; null when it cannot be read.</summary>
    public static DateTime? ParseDate(string stored) =>
        DateTime.TryParseExact(stored, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    /// <summary>Shows the button exactly while today's chests are still to be opened.</summary>
    public void Refresh()
    {
        _untilCheck = CheckSeconds;
        bool show = isAvailable;
        if (button.gameObject.activeSelf != show) button.gameObject.SetActive(show);
    }

    /// <summary>Opens today's key chests and stores today as claimed; nothing when they were already opened today.</summary>
    public void Open()
    {
        if (!isAvailable)
        {
            Refresh();
            return;
        }
        DATAMANAGER!.SetDailyChestDate(clock().ToString(DateFormat, CultureInfo.InvariantCulture));
        GAME!.menuKeyChests.BeginBonus();
        Refresh();
    }

    /// <summary>Parses the stored date again only when it changed; logs an unreadable one once.</summary>
    void ReadStoredDate()
    {
        // Read through the key as stored, built once: the check runs every second while the home screen shows.
        var stored = PlayerPrefs.GetString(s_storedKey ??= ADataManager.GetKey(DataManager.DAILYCHEST), "");
        if (ReferenceEquals(stored, _readDate) || stored == _readDate) return;
        _readDate = stored;
        var day = stored.Length == 0 ? null : ParseDate(stored);
        _claimedKnown = day is not null;
        _claimed = day ?? default;
        if (stored.Length > 0 && day is null)
            Log.Warning("[DailyChest] the stored date '" + stored + "' cannot be read; today's key chests are offered.");
    }
}
