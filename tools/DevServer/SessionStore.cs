using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Kestrin.DevServer;

/// <summary>What became of a posted session.</summary>
public enum StoreOutcome
{
    Stored,
    Duplicate,
    Invalid,
}

/// <summary>Totals over every stored session, for the summary page.</summary>
public sealed record SessionSummary(
    int sessions,
    int devices,
    int levelsStarted,
    int levelsWon,
    int levelsLost,
    int levelsUnfinished,
    double averageFps,
    double averageFpsNoAds,
    double averageFpsAds,
    int interstitialsShown,
    int rewardedShown,
    int bannersShown,
    int adRecords,
    double revenue,
    int unreadable = 0);

/// <summary>
/// The analytics sessions received by the development server, in one SQLite file, one row per session key:
/// a session posted again with the same key is recognised and not stored twice. Only documents of the shape the
/// summary reads (<see cref="SessionShape"/>) are stored, none larger than <see cref="MaxDocumentBytes"/>.
/// </summary>
public sealed class SessionStore
{
    /// <summary>Largest document kept: the SDK's whole outbox, far above any real session.</summary>
    public const int MaxDocumentBytes = 5 * 1024 * 1024;

    readonly string _connectionString;

    public SessionStore(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString();
        using var connection = Open();
        using var create = connection.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS sessions (
                key TEXT PRIMARY KEY,
                received_at TEXT NOT NULL,
                device_key TEXT,
                document TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS sessions_by_arrival ON sessions (received_at);
            """;
        create.ExecuteNonQuery();
    }

    SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Stores a posted document; <paramref name="problem"/> says why an invalid one was refused.</summary>
    public StoreOutcome Store(string document, out string? problem)
    {
        int size = System.Text.Encoding.UTF8.GetByteCount(document);
        if (size > MaxDocumentBytes)
        {
            problem = $"the document has {size} bytes, more than {MaxDocumentBytes}";
            return StoreOutcome.Invalid;
        }
        if (!TryReadIdentity(document, out var key, out var deviceKey, out problem)) return StoreOutcome.Invalid;
        using var connection = Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT OR IGNORE INTO sessions (key, received_at, device_key, document) VALUES ($key, $at, $device, $doc)";
        insert.Parameters.AddWithValue("$key", key);
        insert.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        insert.Parameters.AddWithValue("$device", (object?)deviceKey ?? DBNull.Value);
        insert.Parameters.AddWithValue("$doc", document);
        return insert.ExecuteNonQuery() == 1 ? StoreOutcome.Stored : StoreOutcome.Duplicate;
    }

    static bool TryReadIdentity(string document, out string key, out string? deviceKey, out string? problem)
    {
        key = "";
        deviceKey = null;
        try
        {
            using var doc = JsonDocument.Parse(document);
            var root = doc.RootElement;
            problem = SessionShape.Problem(root);
            if (problem is not null) return false;
            if (root.TryGetProperty("device_key", out var device) && device.ValueKind == JsonValueKind.String) deviceKey = device.GetString();
            key = root.GetProperty("session").GetProperty("key").GetString()!;
            return true;
        }
        catch (JsonException e)
        {
            problem = "the body is not JSON: " + e.Message;
            return false;
        }
    }

    public int Count()
    {
        using var connection = Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM sessions";
        return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The stored documents, newest first.</summary>
    public List<string> List(int limit = 1000) => [.. DocumentBytes(0, limit).Select(System.Text.Encoding.UTF8.GetString)];

    /// <summary>One page of the stored documents as their UTF-8 bytes, newest first, one row at a time (no text copy).</summary>
    public IEnumerable<byte[]> DocumentBytes(int offset, int limit)
    {
        using var connection = Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT document FROM sessions ORDER BY received_at DESC, rowid DESC LIMIT $limit OFFSET $offset";
        select.Parameters.AddWithValue("$limit", limit);
        select.Parameters.AddWithValue("$offset", offset);
        using var reader = select.ExecuteReader();
        while (reader.Read()) yield return reader.GetFieldValue<byte[]>(0);
    }

    /// <summary>Every stored document as its UTF-8 bytes, in storage order, one row at a time.</summary>
    IEnumerable<byte[]> AllDocumentBytes()
    {
        using var connection = Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT document FROM sessions";
        using var reader = select.ExecuteReader();
        while (reader.Read()) yield return reader.GetFieldValue<byte[]>(0);
    }

    /// <summary>
    /// Totals over every stored session, read one row at a time. A row the summary cannot read (stored before
    /// documents were checked, or not JSON) is counted as unreadable and left out.
    /// </summary>
    public SessionSummary Summarize()
    {
        var devices = new HashSet<string>(StringComparer.Ordinal);
        int unreadable = 0;
        int sessions = 0, started = 0, won = 0, lost = 0, unfinished = 0, inter = 0, rewarded = 0, banners = 0, records = 0;
        double revenue = 0;
        var fps = new Average();
        var fpsNoAds = new Average();
        var fpsAds = new Average();
        foreach (var utf8 in AllDocumentBytes())
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(utf8); }
            catch (JsonException) { unreadable++; continue; }
            using var _ = doc;
            var root = doc.RootElement;
            if (SessionShape.Problem(root) is not null) { unreadable++; continue; }
            var session = root.GetProperty("session");
            sessions++;
            if (root.TryGetProperty("device_key", out var d) && d.ValueKind == JsonValueKind.String) devices.Add(d.GetString()!);
            if (session.TryGetProperty("games", out var games) && games.ValueKind == JsonValueKind.Array)
            {
                foreach (var game in games.EnumerateArray())
                {
                    started++;
                    switch (game.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null)
                    {
                        case "WIN": won++; break;
                        case "LOSE": lost++; break;
                        default: unfinished++; break;
                    }
                }
            }
            fps.Add(Int(session, "fps"));
            fpsNoAds.Add(Int(session, "fps_no_ads"));
            fpsAds.Add(Int(session, "fps_ads"));
            if (session.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Object)
            {
                inter += Int(events, "interstitial_show");
                rewarded += Int(events, "rewarded_show");
                banners += Int(events, "banner_show");
            }
            foreach (var list in new[] { "ads_interstitial", "ads_rewarded", "ads_banner", "ads_inapp" })
            {
                if (!session.TryGetProperty(list, out var ads) || ads.ValueKind != JsonValueKind.Array) continue;
                foreach (var ad in ads.EnumerateArray())
                {
                    records++;
                    if (ad.TryGetProperty("revenue", out var r) && r.ValueKind == JsonValueKind.Number) revenue += r.GetDouble();
                }
            }
        }
        return new SessionSummary(sessions, devices.Count, started, won, lost, unfinished, fps.value, fpsNoAds.value, fpsAds.value, inter, rewarded, banners, records, revenue, unreadable);
    }

    static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    /// <summary>Mean of the values above 0 (a session without frames says nothing about the frame rate).</summary>
    sealed class Average
    {
        double _sum;
        int _count;

        public void Add(int v)
        {
            if (v <= 0) return;
            _sum += v;
            _count++;
        }

        public double value => _count == 0 ? 0 : _sum / _count;
    }
}
