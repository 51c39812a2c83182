using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrin.Engine;

/// <summary>
/// The player-preferences store: int, float and string entries kept in one file in the data folder.
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, so a crash or a
/// kill at any moment leaves either the old or the new file. A file that cannot be read is moved aside
/// with a log line and the game starts on defaults.
/// </summary>
public static class PlayerPrefs
{
    enum Kind : byte { Int, Float, String }

    readonly struct Entry(Kind kind, int i, float f, string? s)
    {
        public readonly Kind kind = kind;
        public readonly int i = i;
        public readonly float f = f;
        public readonly string? s = s;
    }

    static readonly Dictionary<string, Entry> s_entries = new(StringComparer.Ordinal);
    static readonly object s_lock = new();
    static string? s_path;
    static bool s_loaded;
    static bool s_dirty;

    public const string FileName = "prefs.json";

    /// <summary>The file the entries live in; set before first use (the data folder's prefs.json by default).</summary>
    public static string path
    {
        get => s_path ??= Path.Combine(DataFolder.path, FileName);
        set
        {
            lock (s_lock)
            {
                s_path = value;
                s_loaded = false;
                s_dirty = false;
                s_entries.Clear();
            }
        }
    }

    /// <summary>True when entries changed since the last save.</summary>
    public static bool isDirty
    {
        get { lock (s_lock) return s_dirty; }
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) { EnsureLoaded(); return s_entries.ContainsKey(key); }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock) { EnsureLoaded(); if (s_entries.Remove(key)) s_dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (s_lock) { EnsureLoaded(); if (s_entries.Count > 0) s_dirty = true; s_entries.Clear(); s_dirty = true; }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_entries.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_entries.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_entries.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s! : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) =>
        Set(key, new Entry(Kind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value))));

    static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureLoaded();
            s_entries[key] = entry;
            s_dirty = true;
        }
    }

    /// <summary>Writes the entries to disk now (atomically). Errors reach the caller.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_loaded && !s_dirty) return;
            EnsureLoaded();
            var bytes = Serialize();
            AtomicFile.Write(path, bytes);
            s_dirty = false;
        }
    }

    /// <summary>Saves when something changed; errors are logged, not thrown (for automatic saves).</summary>
    public static void SaveIfDirty()
    {
        if (!isDirty) return;
        try { Save(); }
        catch (Exception e) { Log.Error($"Could not save the preferences to '{path}': {e.Message}"); }
    }

    static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("entries");
            foreach (var kv in s_entries)
            {
                w.WriteStartObject(kv.Key);
                switch (kv.Value.kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", kv.Value.i);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        // Written as text so that every float value, NaN and infinities included, round-trips.
                        w.WriteString("value", kv.Value.f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", kv.Value.s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        s_entries.Clear();
        var file = path;
        if (!File.Exists(file)) return;
        try
        {
            var bytes = File.ReadAllBytes(file);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            s_entries.Clear();
            var aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(file, aside, overwrite: true); }
            catch (IOException) { }
            Log.Error($"The preferences file '{file}' is unreadable ({e.Message}); it was moved to '{aside}' and the game starts on defaults.");
        }
        catch (IOException e)
        {
            Log.Error($"The preferences file '{file}' could not be read ({e.Message}); the game starts on defaults.");
        }
    }

    static void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        var entries = root.GetProperty("entries");
        if (entries.ValueKind != JsonValueKind.Object) throw new InvalidDataException("'entries' is not an object");
        foreach (var p in entries.EnumerateObject())
        {
            var type = p.Value.GetProperty("type").GetString();
            var value = p.Value.GetProperty("value");
            s_entries[p.Name] = type switch
            {
                "int" => new Entry(Kind.Int, value.GetInt32(), 0f, null),
                "float" => new Entry(Kind.Float, 0, float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null),
                "string" => new Entry(Kind.String, 0, 0f, value.GetString() ?? ""),
                _ => throw new InvalidDataException($"entry '{p.Name}' has the unknown type '{type}'"),
            };
        }
    }

    /// <summary>Forgets the in-memory entries; the next read loads the file again (for tests and restarts).</summary>
    public static void Reload()
    {
        lock (s_lock)
        {
            s_loaded = false;
            s_dirty = false;
            s_entries.Clear();
        }
    }
}

/// <summary>Replaces a file's content so that readers see either the old or the new bytes, never a mix.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    public static void WriteText(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));
}
