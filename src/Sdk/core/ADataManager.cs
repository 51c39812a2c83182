using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Typed access to the player-preferences store. Every key is decorated with the data version
/// (<see cref="GetKey"/>), booleans are stored as the integers 1 and 0, and structured values as JSON text.
/// Nothing is cached here: each read goes to the store. Main thread only.
/// </summary>
public static class ADataManager
{
    static readonly int _version = 1;
    static readonly string _prefix = "";

    /// <summary>The key as stored: prefix, logical key, then the data version in decimal ("COINS" is stored as "COINS1").</summary>
    public static string GetKey(string key) => _prefix + key + _version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool HasKey(string key) => PlayerPrefs.HasKey(GetKey(key));

    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(GetKey(key));

    /// <summary>With <paramref name="forceDeletion"/> removes every entry of the store, undecorated ones too; otherwise does nothing.</summary>
    public static void DeleteAll(bool forceDeletion)
    {
        if (forceDeletion) PlayerPrefs.DeleteAll();
    }

    /// <summary>Writes the store to disk now; a failure is logged, not thrown.</summary>
    public static void ForceSave() => PlayerPrefs.TrySave();

    public static int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(GetKey(key), defaultValue);

    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(GetKey(key), value);

    public static float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(GetKey(key), defaultValue);

    public static void SetFloat(string key, float value) => PlayerPrefs.SetFloat(GetKey(key), value);

    /// <summary>The stored string, or <paramref name="value"/> when there is none.</summary>
    public static string GetString(string key, string value) => PlayerPrefs.GetString(GetKey(key), value);

    public static void SetString(string key, string value) => PlayerPrefs.SetString(GetKey(key), value);

    /// <summary>True exactly when the stored integer is 1.</summary>
    public static bool GetBool(string key, bool defaultValue) => PlayerPrefs.GetInt(GetKey(key), defaultValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(GetKey(key), value ? 1 : 0);

    /// <summary>
    /// Parses the stored JSON text (or the default text <paramref name="value"/>) into a T. Text that is not
    /// valid JSON for T throws the JSON reader's exception to the caller.
    /// </summary>
    public static T GetObject<T>(string key, string value) => Json.FromJson<T>(GetString(key, value));

    public static void SetObject<T>(string key, T value) => SetString(key, Json.ToJson(value));

    public static T[] GetArray<T>(string key, string value) => GetObject<T[]>(key, value);

    public static void SetArray<T>(string key, T[] value) => SetObject(key, value);

    /// <summary>Reads a dictionary stored as a JSON array of {"Item1": key, "Item2": value} objects.</summary>
    public static Dictionary<K, V> GetDictionary<K, V>(string key, string value) where K : notnull
    {
        var pairs = GetObject<List<Pair<K, V>>>(key, value);
        var result = new Dictionary<K, V>();
        if (pairs is null) return result;
        foreach (var p in pairs) result[p.Item1] = p.Item2;
        return result;
    }

    public static void SetDictionary<K, V>(string key, Dictionary<K, V> value) where K : notnull
    {
        var pairs = new List<Pair<K, V>>(value.Count);
        foreach (var kv in value) pairs.Add(new Pair<K, V> { Item1 = kv.Key, Item2 = kv.Value });
        SetObject(key, pairs);
    }

    /// <summary>One dictionary entry in its stored form.</summary>
    sealed class Pair<K, V>
    {
        public K Item1 = default!;
        public V Item2 = default!;
    }
}
