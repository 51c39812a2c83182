using System.Text;
using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// Analytics documents waiting to reach the games API, oldest first, kept in one file in the data folder
/// (rewritten atomically after every change, on a worker thread so that the frame never waits for the disk).
/// Bounded: at most <see cref="MaxSessions"/> documents and <see cref="MaxBytes"/> bytes; when full, the
/// oldest are dropped with one log line.
/// </summary>
public sealed class SessionOutbox
{
    public const string FileName = "analytics-outbox.json";
    public const int MaxSessions = 100;
    public const long MaxBytes = 5L * 1024 * 1024;

    /// <summary>Longest session key kept (session keys are 36-character UUIDs).</summary>
    public const int MaxKeyLength = 64;

    /// <summary>
    /// The largest file a full outbox can write: every character escaped in its longest form (six bytes),
    /// plus the keys and the record syntax. A larger file was not written by the outbox and is not read.
    /// </summary>
    public const long MaxFileBytes = 6 * MaxBytes + MaxSessions * (6L * MaxKeyLength + 32) + 64;

    readonly List<Entry> _entries = new();
    readonly List<long> _sizes = new();
    long _bytes;

    readonly object _writeGate = new();
    Entry[]? _unwritten;
    Task _writer = Task.CompletedTask;
    bool _writerRunning;
    bool _writeInBackground = true;

    /// <summary>Puts the bytes in the file; tests replace it to watch or hold a write.</summary>
    internal Action<string, ReadOnlyMemory<byte>> writeFile = static (file, bytes) => AtomicFile.Write(file, bytes.Span);

    public sealed record Entry(string key, string document);

    /// <summary>Documents are JSON: their quotes are written as \" rather than \u0022, which keeps the file small.</summary>
    static readonly JsonWriterOptions s_writerOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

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
        if (key.Length == 0 || key.Length > MaxKeyLength)
        {
            Log.Error($"[Analytics Manager] A session key of {key.Length} characters cannot be kept in the outbox.");
            return;
        }
        long size = Encoding.UTF8.GetByteCount(document);
        if (size > MaxBytes)
        {
            Log.Error($"[Analytics Manager] Session {key} is larger than the outbox ({size} bytes); it is not kept.");
            return;
        }
        int dropped = 0;
        string firstDropped = "";
        while (_entries.Count > 0 && (_entries.Count + 1 > MaxSessions || _bytes + size > MaxBytes))
        {
            if (dropped == 0) firstDropped = _entries[0].key;
            RemoveAt(0);
            dropped++;
        }
        if (dropped == 1)
            Log.Warning($"[Analytics Manager] The outbox is full; the oldest session {firstDropped} was dropped.");
        else if (dropped > 1)
            Log.Warning($"[Analytics Manager] The outbox is full; the {dropped} oldest sessions (from {firstDropped}) were dropped.");
        _entries.Add(new Entry(key, document));
        _sizes.Add(size);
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

    /// <summary>
    /// Waits until the file holds the latest contents, and from now on writes every change before returning
    /// (the application is quitting: a write left to a worker thread could be cut off with the process).
    /// </summary>
    public void WriteThrough()
    {
        _writeInBackground = false;
        Flush();
    }

    /// <summary>Waits until every change made so far is in the file (or its write has failed and been logged).</summary>
    public void Flush()
    {
        Task writer;
        lock (_writeGate) writer = _writer;
        writer.Wait();
    }

    int IndexOf(string key)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].key == key) return i;
        return -1;
    }

    void RemoveAt(int i)
    {
        _bytes -= _sizes[i];
        _entries.RemoveAt(i);
        _sizes.RemoveAt(i);
    }

    /// <summary>
    /// Hands the current contents to the writer. Entries are immutable, so a copy of the list is a consistent
    /// snapshot; only the newest snapshot not yet started is written.
    /// </summary>
    void Save()
    {
        var snapshot = _entries.ToArray();
        if (!_writeInBackground)
        {
            Flush();
            Write(snapshot);
            return;
        }
        lock (_writeGate)
        {
            _unwritten = snapshot;
            if (_writerRunning) return;
            _writerRunning = true;
            _writer = Task.Run(WriteLoop);
        }
    }

    void WriteLoop()
    {
        while (true)
        {
            Entry[]? snapshot;
            lock (_writeGate)
            {
                snapshot = _unwritten;
                _unwritten = null;
                if (snapshot is null)
                {
                    _writerRunning = false;
                    return;
                }
            }
            Write(snapshot);
        }
    }

    void Write(Entry[] snapshot)
    {
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, s_writerOptions))
            {
                w.WriteStartObject();
                w.WriteNumber("format", 1);
                w.WriteStartArray("sessions");
                foreach (var e in snapshot)
                {
                    w.WriteStartObject();
                    w.WriteString("key", e.key);
                    w.WriteString("document", e.document);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            writeFile(path, ms.GetBuffer().AsMemory(0, (int)ms.Length));
        }
        catch (Exception e)
        {
            // Also on the worker thread: a failed write is reported, never thrown at the frame or at quit.
            Log.Error($"[Analytics Manager] The outbox '{path}' could not be written ({e.Message}); its sessions are kept in memory only.");
        }
    }

    /// <summary>
    /// Reads the file (a UTF-8 byte-order mark is accepted), keeping what an outbox can hold: each key once, the
    /// newest sessions within the limits. What is left out is said in one line and the file rewritten without it.
    /// </summary>
    void Load()
    {
        if (!File.Exists(path)) return;
        int total = 0, duplicates = 0, oversized = 0;
        var read = new List<Entry>();
        var readSizes = new List<long>();
        try
        {
            var bytes = ReadCapped(path);
            using var doc = JsonDocument.Parse(Json.WithoutByteOrderMark(bytes));
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in doc.RootElement.GetProperty("sessions").EnumerateArray())
            {
                var key = item.GetProperty("key").GetString();
                var document = item.GetProperty("document").GetString();
                if (string.IsNullOrEmpty(key) || document is null) throw new InvalidDataException("a session without key or document");
                total++;
                if (!seen.Add(key)) { duplicates++; continue; }
                long size = Encoding.UTF8.GetByteCount(document);
                if (size > MaxBytes || key.Length > MaxKeyLength) { oversized++; continue; }
                read.Add(new Entry(key, document));
                readSizes.Add(size);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".unreadable";
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            Log.Error($"[Analytics Manager] The outbox '{path}' is unreadable ({e.Message}); it was moved to '{aside}' and starts empty.");
            return;
        }

        // Newest first within the limits, as adding them one by one would have kept them.
        int first = read.Count;
        long kept = 0;
        while (first > 0 && read.Count - first < MaxSessions && kept + readSizes[first - 1] <= MaxBytes)
        {
            first--;
            kept += readSizes[first];
        }
        for (int i = first; i < read.Count; i++)
        {
            _entries.Add(read[i]);
            _sizes.Add(readSizes[i]);
        }
        _bytes = kept;

        int older = first;
        if (duplicates + oversized + older == 0) return;
        Log.Warning($"[Analytics Manager] The outbox '{path}' held {total} sessions; kept the newest {_entries.Count} "
            + $"(at most {MaxSessions} sessions and {MaxBytes} bytes), left out {duplicates} repeated, {oversized} too large and {older} older ones.");
        Save();
    }

    /// <summary>The file's bytes, refused when it is larger than any outbox file can be.</summary>
    static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes)
            throw new InvalidDataException($"{stream.Length} bytes, more than an outbox of {MaxSessions} sessions and {MaxBytes} bytes can take ({MaxFileBytes})");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
