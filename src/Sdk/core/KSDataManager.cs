/*
 * Keeps each value under its own string key in the ADataManager store and holds no copy in memory,
 * so getters read the store and setters write to it. Awake hands the object to the hub, whose
 * null-checked calls then raise the launch and game counts and report finished levels. The advert
 * counters and won levels all end in CheckMmpEvent, which compares a number with a milestone list
 * and uses a stored flag per event name to send each milestone once. Elapsed time is measured from
 * a timestamp that Awake writes when none is stored.
 */
using System.Globalization;
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse;

/// <summary>
/// The SDK's persistent per-player values (counters, advertising id, sound and haptics preferences, A/B
/// sample, language, advert counters, first-launch time, held-back revenue), all kept through
/// <see cref="ADataManager"/>. Turns advert and level counters into one-time attribution milestone events.
/// </summary>
[ExecutionPriority(-15)]
public sealed class KSDataManager : BaseManager
{
    /// <summary>
    /// These strings are the names under which players' values are stored. Renaming one makes its
    /// getter return the default for everybody who already has a value under the old name.
    /// </summary>
    public const string PLAYER_LAUNCH_COUNT = "KS_PLAYER_LAUNCH_COUNT";
    public const string PLAYER_GAME_COUNT = "KS_PLAYER_GAME_COUNT";
    public const string ADVERTISING_ID = "ADVERTISING_ID";
    public const string VIBRATION = "VIBRATION";
    public const string SOUNDEFFECT = "SOUNDEFFECT";
    public const string SOUNDEFFECT_VOLUME = "SOUNDEFFECT_VOLUME";
    public const string SOUNDMUSIC = "SOUNDMUSIC";
    public const string SOUNDMUSIC_VOLUME = "SOUNDMUSIC_VOLUME";
    public const string AB_PLAYER_SAMPLE = "KS_PLAYER_SAMPLE";
    public const string BASALT_REVENUE = "BASALT_REVENUE";
    public const string LANGUAGE = "LANGUAGE";
    public const string INTERSTITIALS_NB = "INTERSTITIALS_NB";
    public const string REWARDEDS_NB = "REWARDEDS_NB";
    public const string TIMESTAMP = "TIMESTAMP";
    public const string DEBUG_OPENED = "DEBUG_OPENED";
    /// <summary>
    /// Prefix only: the event name follows it, as in "MMP_EVENT_10_interstitials_watched".
    /// </summary>
    public const string MMP_EVENT = "MMP_EVENT_";

    /// <summary>
    /// The defaults count only while the key is missing; a stored choice wins over a changed
    /// default.
    /// </summary>
    public const bool DEFAULT_VIBRATION = true;
    public const bool DEFAULT_SOUNDEFFECT = true;
    public const bool DEFAULT_SOUNDMUSIC = true;

    /// <summary>
    /// Milestones are matched by equality, so a number added below a player's present count does
    /// not fire for that player.
    /// </summary>
    readonly int[] _interstitialsWatchedMilestones = [10, 15, 20];
    readonly int[] _rewardedsWatchedMilestones = [2, 5, 7];
    /// <summary>
    /// Compared with the level number the game reports, not with a count of levels played.
    /// </summary>
    readonly int[] _levelsReachedMilestones = [3, 5, 7, 10, 15, 20, 25, 30, 40, 50, 100, 150, 200, 250, 300, 400, 500];

    protected override void Awake()
    {
        ksManager.dataManager = this;
        // Written only when the key is missing, so later launches keep the first time and
        // GetDiffTimestamp keeps growing from it.
        if (!ADataManager.HasKey(TIMESTAMP)) ADataManager.SetInt(TIMESTAMP, GetTimestamp());
    }

    // ---- counters ----

    public int GetPlayerLaunchCount() => ADataManager.GetInt(PLAYER_LAUNCH_COUNT, 0);
    public void SetPlayerLaunchCount(int count) => ADataManager.SetInt(PLAYER_LAUNCH_COUNT, count);
    /// <summary>
    /// A missing count reads as 0, so the first launch stores 1, the value
    /// KSManager.IsFirstTimeAppLaunched looks for.
    /// </summary>
    public void IncrementPlayerLaunchCount() => SetPlayerLaunchCount(GetPlayerLaunchCount() + 1);

    public int GetPlayerGameCount() => ADataManager.GetInt(PLAYER_GAME_COUNT, 0);
    public void SetPlayerGameCount(int count) => ADataManager.SetInt(PLAYER_GAME_COUNT, count);
    public void IncrementPlayerGameCount() => SetPlayerGameCount(GetPlayerGameCount() + 1);

    public string GetAdvertisingId() => ADataManager.GetString(ADVERTISING_ID, "");
    public void SetAdvertisingId(string id) => ADataManager.SetString(ADVERTISING_ID, id);

    // ---- player preferences ----

    public bool GetVibration() => ADataManager.GetBool(VIBRATION, DEFAULT_VIBRATION);
    public void SetVibration(bool on) => ADataManager.SetBool(VIBRATION, on);

    /// <summary>On only when the stored flag is on and the stored effects volume is not 0.</summary>
    public bool GetSoundEffect() => ADataManager.GetBool(SOUNDEFFECT, DEFAULT_SOUNDEFFECT) && GetSoundEffectVolume() != 0f;
    /// <summary>
    /// Changes the flag alone; the stored volume is kept for when effects are turned on again.
    /// </summary>
    public void SetSoundEffect(bool on) => ADataManager.SetBool(SOUNDEFFECT, on);
    public void ToggleSoundEffect() => SetSoundEffect(!GetSoundEffect());
    public float GetSoundEffectVolume() => ADataManager.GetFloat(SOUNDEFFECT_VOLUME, 1f);
    public void SetSoundEffectVolume(float volume) => ADataManager.SetFloat(SOUNDEFFECT_VOLUME, volume);

    public bool GetSoundMusic() => ADataManager.GetBool(SOUNDMUSIC, DEFAULT_SOUNDMUSIC);
    public void SetSoundMusic(bool on) => ADataManager.SetBool(SOUNDMUSIC, on);
    public void ToggleSoundMusic() => SetSoundMusic(!GetSoundMusic());
    public float GetSoundMusicVolume() => ADataManager.GetFloat(SOUNDMUSIC_VOLUME, 1f);
    public void SetSoundMusicVolume(float volume) => ADataManager.SetFloat(SOUNDMUSIC_VOLUME, volume);

    public string GetPlayerSample() => ADataManager.GetString(AB_PLAYER_SAMPLE, "");
    public void SetPlayerSample(string sample) => ADataManager.SetString(AB_PLAYER_SAMPLE, sample);
    /// <summary>
    /// Tells a player with no stored sample from one whose stored sample is the empty text;
    /// GetPlayerSample returns "" for both.
    /// </summary>
    public bool HasPlayerSample() => ADataManager.HasKey(AB_PLAYER_SAMPLE);
    public void DeletePlayerSample() => ADataManager.DeleteKey(AB_PLAYER_SAMPLE);

    /// <summary>The held-back advert revenue per key; an empty map when none (or an unreadable value) is stored.</summary>
    public Dictionary<string, double> GetBasaltRevenue()
    {
        try
        {
            // A missing key is read as "{}" and gives an empty map; the fallback after it covers a
            // stored JSON null.
            return ADataManager.GetObject<Dictionary<string, double>?>(BASALT_REVENUE, "{}") ?? new Dictionary<string, double>();
        }
        catch (System.Text.Json.JsonException e)
        {
            // The unreadable text stays in the store until SetBasaltRevenue replaces it, so each
            // read before that logs this line again.
            Log.Error($"[Toolhouse] The stored advert revenue could not be read ({e.Message}); it starts again from nothing.");
            return new Dictionary<string, double>();
        }
    }

    /// <summary>
    /// Replaces the whole stored map, so pass every key that must survive, not just the changed
    /// one.
    /// </summary>
    public void SetBasaltRevenue(Dictionary<string, double> revenue) => ADataManager.SetObject(BASALT_REVENUE, revenue);

    public string GetLanguage() => ADataManager.GetString(LANGUAGE, "EN");
    public void SetLanguage(string language) => ADataManager.SetString(LANGUAGE, language);
    /// <summary>
    /// GetLanguage returns "EN" when nothing is stored; this shows whether a language was really
    /// set.
    /// </summary>
    public bool HasLanguage() => ADataManager.HasKey(LANGUAGE);

    public bool GetDebugWindowOpened() => ADataManager.GetBool(DEBUG_OPENED, false);
    public void SetDebugWindowOpened(bool opened) => ADataManager.SetBool(DEBUG_OPENED, opened);

    // ---- time ----

    /// <summary>Now, in whole Unix seconds.</summary>
    public int GetTimestamp() => (int)(KSClock.UnixMilliseconds / 1000);

    /// <summary>Seconds since the first launch of the install.</summary>
    public int GetDiffTimestamp() => GetTimestamp() - ADataManager.GetInt(TIMESTAMP, 0);

    // ---- advert and level milestones ----

    public int GetInterstitialsNb() => ADataManager.GetInt(INTERSTITIALS_NB, 0);

    public int GetRewardedsNb() => ADataManager.GetInt(REWARDEDS_NB, 0);

    public void IncrementInterstitialsNb()
    {
        int count = GetInterstitialsNb() + 1;
        // The new count is stored before the milestone check. With 9 stored, count becomes 10, is
        // saved, matches the first milestone and sends "10_interstitials_watched".
        ADataManager.SetInt(INTERSTITIALS_NB, count);
        CheckMmpEvent(count, _interstitialsWatchedMilestones, "_interstitials_watched");
    }

    public void IncrementRewardedsNb()
    {
        int count = GetRewardedsNb() + 1;
        ADataManager.SetInt(REWARDEDS_NB, count);
        CheckMmpEvent(count, _rewardedsWatchedMilestones, "_rewardeds_watched");
    }

    /// <summary>A won level may reach a milestone; every finished level is logged as "ks_level_finished".</summary>
    public void IncrementLevelPlayed(int level, bool win)
    {
        // Losing level 5 sends no milestone; winning it sends "5_level_reached", and winning it
        // again sends nothing because the flag is set.
        if (win) CheckMmpEvent(level, _levelsReachedMilestones, "_level_reached");
        AppAnalyticsSdk.LogEvent("ks_level_finished");
    }

    public bool IsMmpEventSent(string name) => ADataManager.GetBool(MMP_EVENT + name, false);

    /// <summary>
    /// Passing false clears the flag, so the event can go out again the next time its value is
    /// checked.
    /// </summary>
    public void SetMmpEventSent(string name, bool sent) => ADataManager.SetBool(MMP_EVENT + name, sent);

    /// <summary>Sends "{value}{endString}" to the attribution services the first time <paramref name="value"/> hits a milestone.</summary>
    public void CheckMmpEvent(int value, int[] milestones, string endString)
    {
        // The name serves as both event name and flag key, so changing an ending makes milestones
        // already sent count as new.
        string name = value.ToString(CultureInfo.InvariantCulture) + endString;
        for (int i = 0; i < milestones.Length; i++)
        {
            if (milestones[i] != value || IsMmpEventSent(name)) continue;
            ksManager.mmpManager?.SendEvent(name);
            // Reached only after SendEvent returns; if that throws, the flag stays unset and a
            // later check of the same value tries again.
            SetMmpEventSent(name, true);
            // Analytics gets the same event with a prefix, for example "ks_5_level_reached".
            AppAnalyticsSdk.LogEvent("ks_" + name);
            return;
        }
    }
}
