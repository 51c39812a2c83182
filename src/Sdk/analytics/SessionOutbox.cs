using System.Text;
using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// Analytics documents waiting to reach the games API, oldest first, kept in one file in the data folder
/// (rewritten atomically on every change). Bounded: at most <see cref="MaxSessions"/> documents and
/// <see cref="MaxBytes"/> bytes; when full, the oldest is dropped with a log line.
/// </summary>
public sealed class SessionOutbox
{
    public const string FileName = "analytics-outbox.json";
    public const int MaxSessions = 100;
    public const long MaxBytes = 5L * 1024 * 1024;

    readonly List<Entry> _entries = new();
    long _bytes;

    public sealed record Entry(string key, string document);

    public SessionOutbox(string path)
    {
        this.path = path;
        Load();
    }

    public string path { get; }

    public int count => _entries.Count;

    /// <summary>Bytes of all stored documents (UTF-8).</summary>
    public long bytes => _bytes;

    public IReadOnlyList<Entry> entries => _entries;

    public bool Contains(string key) => IndexOf(key) >= 0;

    /// <summary>Keeps a document (a second add of the same key changes nothing), dropping the oldest ones when full.</summary>
    public void Add(string key, string document)
    {
        if (Contains(key)) return;
        long size = Encoding.UTF8.GetByteCount(document);
        if (size > MaxBytes)
        {
            Log.Error($"[Analytics Manager] Session {key} is larger than the outbox ({size} bytes); it is not kept.");
            return;
        }
        while (_entries.Count > 0 && (_entries.Count + 1 > MaxSessions || _bytes + size > MaxBytes))
        {
            var oldest = _entries[0];
            RemoveAt(0);
            Log.Warning($"[Analytics Manager] The outbox is full; the oldest session {oldest.key} was dropped.");
        }
        _entries.Add(new Entry(key, document));
        _bytes += size;
        Save();
    }

    public bool Remove(string key)
    {
        int i = IndexOf(key);
        if (i < 0) return false;
        RemoveAt(i);
        Save();
        return true;
    }

    int IndexOf(string key)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].key == key) return i;
        return -1;
    }

    void RemoveAt(int i)
    {
        _bytes -= Encoding.UTF8.GetByteCount(_entries[i].document);
        _entries.RemoveAt(i);
    }

    void Save()
    {
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteNumber("format", 1);
                w.WriteStartArray("sessions");
                foreach (var e in _entries)
                {
                    w.WriteStartObject();
                    w.WriteString("key", e.key);
                    w.WriteString("document", e.document);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            AtomicFile.Write(path, ms.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Analytics Manager] The outbox '{path}' could not be written ({e.Message}); its sessions are kept in memory only.");
        }
    }

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(Json.WithoutByteOrderMark(File.ReadAllBytes(path)));
            foreach (var item in doc.RootElement.GetProperty("sessions").EnumerateArray())
            {
                var key = item.GetProperty("key").GetString();
                var document = item.GetProperty("document").GetString();
                if (string.IsNullOrEmpty(key) || document is null) throw new InvalidDataException("a session without key or document");
                if (IndexOf(key) >= 0) continue;
                _entries.Add(new Entry(key, document));
                _bytes += Encoding.UTF8.GetByteCount(document);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            _entries.Clear();
            _bytes = 0;
            var aside = path + ".unreadable";
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            Log.Error($"[Analytics Manager] The outbox '{path}' is unreadable ({e.Message}); it was moved to '{aside}' and starts empty.");
        }
    }
}
