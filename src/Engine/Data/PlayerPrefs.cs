using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrin.Engine;

/// <summary>
/// The player-preferences store: int, float and string entries kept in one file in the data folder.
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, so a crash or a
/// kill at any moment leaves either the old or the new file. A file that cannot be parsed is moved aside
/// with a log line and the game starts on defaults; single entries that cannot be read are left out, every
/// other entry is loaded, and a copy of the file is kept beside it. A file that exists but cannot be read
/// at all is never saved over.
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
    static string? s_unreadableFile;
    static string? s_lastSaveError;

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
                s_unreadableFile = null;
                s_lastSaveError = null;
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

    /// <summary>Writes the entries to disk now (atomically). Errors reach the caller; on failure the old file stays as it was.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_loaded && !s_dirty) return;
            EnsureLoaded();
            if (s_unreadableFile is not null)
            {
                // The file on disk holds progress this process could not read: writing over it would lose it.
                throw new IOException($"the file '{s_unreadableFile}' could not be read at start, so it is not overwritten");
            }
            var bytes = Serialize();
            AtomicFile.Write(path, bytes);
            s_dirty = false;
            s_lastSaveError = null;
        }
    }

    /// <summary>Saves when something changed, as <see cref="TrySave"/> does (for automatic saves).</summary>
    public static void SaveIfDirty()
    {
        if (!isDirty) return;
        TrySave();
    }

    /// <summary>What the last save that failed reported, or null when the last save worked.</summary>
    public static string? lastSaveError
    {
        get { lock (s_lock) return s_lastSaveError; }
    }

    /// <summary>
    /// Saves now and reports a failure (a full disk, a read-only folder, a directory in the file's place) as one
    /// log line instead of an exception; the same failure again is not logged again until a save works. The
    /// file on disk then keeps the progress of the last save that worked.
    /// </summary>
    public static bool TrySave()
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            string reason = e.Message;
            bool repeated;
            lock (s_lock)
            {
                repeated = s_lastSaveError == reason;
                s_lastSaveError = reason;
            }
            if (!repeated)
                Log.Error($"Could not save the preferences to '{path}' ({reason}); the file on disk keeps the progress of the last save that worked.");
            return false;
        }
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
        s_unreadableFile = null;
        s_entries.Clear();
        var file = path;
        if (!File.Exists(file)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_unreadableFile = file;
            Log.Error($"The preferences file '{file}' could not be read ({e.Message}); the game starts on defaults and does not save over it.");
            return;
        }
        var skipped = new List<string>();
        try
        {
            Parse(bytes, skipped);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            s_entries.Clear();
            var aside = SetAside(file, move: true);
            Log.Error($"The preferences file '{file}' is unreadable ({e.Message}); it was moved to '{aside}' and the game starts on defaults.");
            return;
        }
        if (skipped.Count > 0)
        {
            // The readable entries stay in use; a copy keeps the whole file as it was, the unreadable entries with it.
            var aside = SetAside(file, move: false);
            Log.Error($"The preferences file '{file}' has {skipped.Count} unreadable entr{(skipped.Count == 1 ? "y" : "ies")} ({Summarise(skipped)}); "
                + $"every other entry was loaded and a copy of the file was kept as '{aside}'.");
        }
    }

    static string Summarise(List<string> skipped)
    {
        const int Shown = 5;
        var sb = new StringBuilder();
        for (int i = 0; i < skipped.Count && i < Shown; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(skipped[i]);
        }
        if (skipped.Count > Shown) sb.Append(", … ").Append(skipped.Count - Shown).Append(" more");
        return sb.ToString();
    }

    /// <summary>Moves or copies the file to a new name beside it ("prefs.json.corrupt-TIME", never over an earlier one).</summary>
    static string SetAside(string file, bool move)
    {
        var stem = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (move) File.Move(file, aside);
            else File.Copy(file, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preferences file '{file}' could not be {(move ? "moved" : "copied")} to '{aside}' ({e.Message}).");
            if (move) s_unreadableFile = file;
        }
        return aside;
    }

    /// <summary>Reads the entries; an entry that cannot be read is left out and named in <paramref name="skipped"/>.</summary>
    static void Parse(byte[] bytes, List<string> skipped)
    {
        using var doc = JsonDocument.Parse(Json.WithoutByteOrderMark(bytes));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        if (!root.TryGetProperty("entries", out var entries)) throw new InvalidDataException("the file has no 'entries'");
        if (entries.ValueKind != JsonValueKind.Object) throw new InvalidDataException("'entries' is not an object");
        foreach (var p in entries.EnumerateObject())
        {
            if (TryReadEntry(p.Value, out var entry)) s_entries[p.Name] = entry;
            else skipped.Add(p.Name);
        }
    }

    static bool TryReadEntry(JsonElement e, out Entry entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var value)) return false;
        switch (type.GetString())
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return false;
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "float":
                float f;
                if (value.ValueKind == JsonValueKind.String)
                {
                    if (!float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return false;
                }
                else if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out f)) return false;
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "string":
                if (value.ValueKind == JsonValueKind.Null) entry = new Entry(Kind.String, 0, 0f, "");
                else if (value.ValueKind == JsonValueKind.String) entry = new Entry(Kind.String, 0, 0f, value.GetString()!);
                else return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Forgets the in-memory entries; the next read loads the file again (for tests and restarts).</summary>
    public static void Reload()
    {
        lock (s_lock)
        {
            s_loaded = false;
            s_dirty = false;
            s_unreadableFile = null;
            s_lastSaveError = null;
            s_entries.Clear();
        }
    }
}

/// <summary>
/// Replaces a file's content so that readers see either the old or the new bytes, never a mix. The bytes go
/// to a temporary ".NAME.PID.tmp" beside the file, which is renamed over it; a write that fails removes its
/// temporary and leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteText(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Deletes the temporaries (".NAME.PID.tmp") that saves interrupted by a kill or a crash left in
    /// <paramref name="folder"/>. Only safe while no other process saves there (the data folder's lock is held).
    /// Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        int removed = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(folder, ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        try
        {
            foreach (var file in candidates)
            {
                if (!IsTemporaryName(Path.GetFileName(file))) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"The leftover temporary file '{file}' could not be removed ({e.Message}).");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>True for ".NAME.DIGITS.tmp", the name <see cref="Write"/> gives its temporaries.</summary>
    static bool IsTemporaryName(string name)
    {
        if (name.Length < 8 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var stem = name.AsSpan(1, name.Length - 5);
        int dot = stem.LastIndexOf('.');
        if (dot <= 0 || dot == stem.Length - 1) return false;
        foreach (var c in stem[(dot + 1)..]) if (c is < '0' or > '9') return false;
        return true;
    }
}
