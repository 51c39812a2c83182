namespace Kestrin;

/// <summary>
/// The player's game progress, read and written straight through the key-value store: level, bonus-level
/// counter, coins, selected and unlocked skins, progress toward the next skin, display name.
/// </summary>
[Kestrin.Engine.ExecutionPriority(-1)]
public class DataManager : KSBehaviour
{
    public const string PSEUDO = "PSEUDO";
    public const string LEVEL = "LEVEL";
    public const string BONUSLEVEL = "BONUSLEVEL";
    public const string CHARACTER = "CHARACTER";
    public const string CHARACTERUNLOCK = "CHARACTERUNLOCK";
    public const string COINS = "COINS";
    public const int DEFAULT_VALUE = 0;
    public const int DEFAULT_LEVEL = 1;

    public int GetCoins() => ADataManager.GetInt(COINS, DEFAULT_VALUE);

    public void SetCoins(int value) => ADataManager.SetInt(COINS, value);

    /// <summary>Adds <paramref name="delta"/> to the balance; a balance near either end of the range stays there instead of wrapping round.</summary>
    public void AddCoins(int delta) => SetCoins((int)Math.Clamp((long)GetCoins() + delta, int.MinValue, int.MaxValue));

    /// <summary>The level to play next; levels count from 1, so a stored 0 or a negative level (a hand-edited store) reads as level 1.</summary>
    public int GetLevel() => Math.Max(DEFAULT_LEVEL, ADataManager.GetInt(LEVEL, DEFAULT_LEVEL));

    public int GetLevelBonus() => ADataManager.GetInt(BONUSLEVEL, DEFAULT_LEVEL);

    /// <summary>
    /// Advances the level; a won or skipped level that was a multiple of 3 also counts as a bonus level. The last
    /// level of the number range is played again rather than wrapping round to a negative one.
    /// </summary>
    public int NextLevel()
    {
        int bonusBefore = GetLevelBonus();
        var (next, bonus) = NextCounters(GetLevel(), bonusBefore);
        if (bonus != bonusBefore) ADataManager.SetInt(BONUSLEVEL, bonus);
        ADataManager.SetInt(LEVEL, next);
        return next;
    }

    /// <summary>The level and bonus-level counters <see cref="NextLevel"/> stores after the level given.</summary>
    public (int level, int bonus) NextCounters(int level, int bonus)
    {
        if (level > 0 && level % 3 == 0 && GAME!.AbSeasonsBonusLevel()) bonus = Increment(bonus);
        return (Increment(level), bonus);
    }

    static int Increment(int value) => value == int.MaxValue ? value : value + 1;

    public int PrevLevel()
    {
        int level = Math.Max(DEFAULT_LEVEL, GetLevel() - 1);
        ADataManager.SetInt(LEVEL, level);
        return level;
    }

    public string GetPseudo() => ADataManager.GetString(PSEUDO, "Player");

    public void SetPseudo(string pseudo) => ADataManager.SetString(PSEUDO, pseudo);

    string? _reportedCharacter;

    /// <summary>
    /// The selected skin's label. A stored label that names no skin of the catalogue (a hand-edited or older
    /// store) reads as the first skin, with one log line per such label.
    /// </summary>
    public string GetCharacter()
    {
        var skins = RESOURCESMANAGER!.characters;
        string first = skins[0].label;
        string label = ADataManager.GetString(CHARACTER, first);
        for (int i = 0; i < skins.Length; i++)
            if (skins[i].label == label) return label;
        if (label != _reportedCharacter)
        {
            _reportedCharacter = label;
            Kestrin.Engine.Log.Warning($"[DataManager] The stored skin '{label}' is not in the catalogue; the first skin '{first}' is used.");
        }
        return first;
    }

    public void SetCharacter(string label) => ADataManager.SetString(CHARACTER, label);

    public void UnlockCharacter(string label) => ADataManager.SetInt(CHARACTER + label, 1);

    /// <summary>Whether the skin is unlocked; the first catalogue skin is stored as unlocked on every call.</summary>
    public bool IsUnlockCharacter(string label)
    {
        UnlockCharacter(RESOURCESMANAGER!.characters[0].label);
        return ADataManager.GetInt(CHARACTER + label, 0) == 1;
    }

    public float GetCharacterUnlock() => ADataManager.GetFloat(CHARACTERUNLOCK, 0f);

    public void AddCharacterUnlock(float delta) => ADataManager.SetFloat(CHARACTERUNLOCK, GetCharacterUnlock() + delta);

    public void ResetCharacterUnlock() => ADataManager.SetFloat(CHARACTERUNLOCK, 0f);

    /// <summary>Key of the local date ("yyyy-MM-dd") on which the daily key chests were last opened.</summary>
    public const string DAILYCHEST = "DAILYCHEST";

    /// <summary>The stored date of the last daily key-chest visit as written, "" when there was none.</summary>
    public string GetDailyChestDate() => ADataManager.GetString(DAILYCHEST, "");

    public void SetDailyChestDate(string date) => ADataManager.SetString(DAILYCHEST, date);
}
