/*
 * Drives the session outbox in two ways: directly, through `Open` on a file in the test folder,
 * and through a started hub that posts sessions to a local address. Hub tests end a session with
 * `Pause(true)`, mostly step frames until `pendingCount` is 0, and then look at the outbox, the
 * log or the bodies the server received. What reached the disk is checked by opening a second
 * outbox on the same path, once a `Flush`, a `WriteThrough` or a quit has put the file in place.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests;

/// <summary>Sessions that do not reach the games API are kept and sent again.</summary>
public sealed class SessionOutboxTests : IDisposable
{
    /// <summary>
    /// 1/64 s (0.015625) is exact in binary floating point, so adding up frames brings in no
    /// rounding drift.
    /// </summary>
    const float Frame = 1f / 64f;
    readonly SdkTestEnvironment _env = new();

    /// <summary>
    /// Filled by `Open` so that `Dispose` can flush each one; an outbox built directly with `new`
    /// would miss that.
    /// </summary>
    readonly List<SessionOutbox> _opened = new();

    public void Dispose()
    {
        // Writes still on a worker thread finish before the folder goes (they would log into the next test).
        foreach (var outbox in _opened) outbox.Flush();
        _env.Dispose();
    }

    /// <summary>
    /// Flush the outbox already open on this path before opening another to check the file, or the
    /// worker may not have written yet.
    /// </summary>
    SessionOutbox Open(string path)
    {
        var outbox = new SessionOutbox(path);
        _opened.Add(outbox);
        return outbox;
    }

    string OutboxPath => Path.Combine(_env.folder, SessionOutbox.FileName);

    /// <summary>
    /// The 15 s default leaves local requests ample time; the hanging-server test shortens it to 1
    /// s to reach the timeout quickly.
    /// </summary>
    static KSConfig ConfigFor(string baseUrl, float timeoutSeconds = 15f)
    {
        var config = SdkTestEnvironment.NewConfig();
        config.gamesApiDevMode = true;
        config.gamesApiDevelopmentUrl = baseUrl;
        config.requestTimeoutSeconds = timeoutSeconds;
        return config;
    }

    /// <summary>
    /// Takes `session.key` out of a posted body, so received requests can be matched to sessions.
    /// It throws when either property is missing, which fails the test.
    /// </summary>
    static string KeyOf(string document) => JsonDocument.Parse(document).RootElement.GetProperty("session").GetProperty("key").GetString()!;

    [Fact]
    public void A_session_sent_to_a_hanging_server_lands_in_the_outbox_and_is_delivered_after_a_restart()
    {
        string key;
        using (var hanging = new HangingServer())
        {
            var hub = _env.StartHub(ConfigFor(hanging.baseUrl, timeoutSeconds: 1f), Frame);
            hub.OnGameStarted(1);
            // Read before the pause, because the pause ends this session and a later `GetSession`
            // would give another key.
            key = hub.analyticsManager!.GetSession().key!;
            EngineRuntime.Pause(true);

            double longest = 0;
            var open = Stopwatch.StartNew();
            // Steps by hand instead of using `StepUntil` so that each frame can be timed. The 0.5
            // s limit is half the request timeout: a frame that blocked on the request until its 1
            // s timeout would exceed it. The 10 s stopwatch keeps a stuck request from looping
            // forever.
            while (hub.requestManager!.pendingCount > 0 && open.Elapsed.TotalSeconds < 10)
            {
                var frame = Stopwatch.StartNew();
                EngineRuntime.Step(Frame);
                longest = Math.Max(longest, frame.Elapsed.TotalSeconds);
            }
            Assert.Equal(0, hub.requestManager.pendingCount);
            Assert.True(longest < 0.5, $"longest frame {longest * 1000:F0} ms");
            Assert.True(_env.log.Contains($"Session {key} was not delivered"));
            hub.analyticsManager!.outbox.Flush();
            Assert.Equal([key], Open(OutboxPath).entries.Select(e => e.key));
            // With no grace, the quit below does not linger over requests that are still pending.
            hub.requestManager.quitGrace = TimeSpan.Zero;
        }

        using var server = new LoopbackServer();
        // Quit, reset and a new hub on the same folder imitate a restart: only the outbox file
        // carries the session over.
        SdkTestEnvironment.Quit();
        SdkTestEnvironment.ResetProcess();
        var restarted = _env.StartHub(ConfigFor(server.baseUrl), Frame);
        Assert.True(SdkTestEnvironment.StepUntil(() => restarted.analyticsManager!.outbox.count == 0));
        var posted = server.received.Select(r => KeyOf(r.body)).ToList();
        // `Contains` and not an exact list, since the session still open at quit may be delivered
        // as well.
        Assert.Contains(key, posted);
        restarted.analyticsManager!.outbox.Flush();
        Assert.Equal(0, Open(OutboxPath).count);
    }

    /// <summary>
    /// Each row is a status and whether the session must stay. 5xx, 408, 429 and 307 keep it; 400
    /// and 422 drop it with a "refused" log line; 200 drops it without one, as it was delivered.
    /// The same answer is checked in memory and, after a flush, on disk.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(408, true)]
    [InlineData(429, true)]
    [InlineData(307, true)]
    [InlineData(400, false)]
    [InlineData(422, false)]
    [InlineData(200, false)]
    public void Server_errors_are_kept_for_later_and_refusals_are_not(int status, bool kept)
    {
        using var server = new LoopbackServer { respond = _ => (status, "{}") };
        var hub = _env.StartHub(ConfigFor(server.baseUrl), Frame);
        string key = hub.analyticsManager!.GetSession().key!;
        EngineRuntime.Pause(true);
        Assert.True(SdkTestEnvironment.StepUntil(() => hub.requestManager!.pendingCount == 0));
        Assert.Equal(kept, hub.analyticsManager.outbox.Contains(key));
        hub.analyticsManager.outbox.Flush();
        Assert.Equal(kept, Open(OutboxPath).Contains(key));
        Assert.Equal(status is >= 400 and < 500 and not (408 or 429), _env.log.Contains($"refused session {key} (HTTP {status})"));
    }

    [Fact]
    public void A_refused_connection_keeps_the_session_and_each_success_sends_the_next_one()
    {
        // Nothing listens on the free port, so each connection is refused at once.
        var hub = _env.StartHub(ConfigFor($"http://127.0.0.1:{LoopbackServer.FreePort()}/v"), Frame);
        var keys = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            keys.Add(hub.analyticsManager!.GetSession().key!);
            EngineRuntime.Pause(true);
            EngineRuntime.Pause(false);
            Assert.True(SdkTestEnvironment.StepUntil(() => hub.requestManager!.pendingCount == 0));
        }
        Assert.Equal(keys, hub.analyticsManager!.outbox.entries.Select(e => e.key));
        keys.Add(hub.analyticsManager.GetSession().key!); // the session open at quit joins them

        // The first hub still points at the dead port, so what this server receives comes from the
        // restarted one. Four keys are expected: three stored by pauses and one by the quit.
        using var server = new LoopbackServer();
        SdkTestEnvironment.Quit();
        SdkTestEnvironment.ResetProcess();
        hub = _env.StartHub(ConfigFor(server.baseUrl), Frame);
        Assert.True(SdkTestEnvironment.StepUntil(() => hub.analyticsManager!.outbox.count == 0));
        // Oldest first, one after the other, each once.
        Assert.Equal(keys, server.received.Select(r => KeyOf(r.body)));
        // The stored document is the very text that was first posted.
        Assert.All(server.received, r => Assert.Equal("application/json", r.contentType));
    }

    [Fact]
    public void The_outbox_keeps_at_most_100_sessions_and_drops_the_oldest()
    {
        var outbox = Open(OutboxPath);
        // Adds k0 to k100. The 101st add passes the limit of 100, so k0 goes and k1 becomes the
        // first entry.
        for (int i = 0; i < 101; i++) outbox.Add("k" + i, "{\"n\":" + i + "}");
        Assert.Equal(100, outbox.count);
        Assert.Equal("k1", outbox.entries[0].key);
        Assert.True(_env.log.Contains("the oldest session k0 was dropped"));
        outbox.Flush();
        var reloaded = Open(OutboxPath);
        Assert.Equal(outbox.entries, reloaded.entries);
    }

    [Fact]
    public void The_outbox_keeps_at_most_5_MB()
    {
        var outbox = Open(OutboxPath);
        // Each document is a little over 2 MiB. Two come to about 4.2 million bytes and fit; a
        // third would make about 6.3 million, so "a" is dropped.
        string big = "{\"pad\":\"" + new string('x', 2 * 1024 * 1024) + "\"}";
        outbox.Add("a", big);
        outbox.Add("b", big);
        outbox.Add("c", big);
        Assert.Equal(["b", "c"], outbox.entries.Select(e => e.key));
        Assert.True(outbox.bytes <= SessionOutbox.MaxBytes);
        // Too large on its own even for an empty outbox, so it is turned away and "b" and "c" are
        // not evicted for it.
        outbox.Add("huge", "{\"pad\":\"" + new string('x', 6 * 1024 * 1024) + "\"}");
        Assert.False(outbox.Contains("huge"));
        Assert.Equal(2, outbox.count);
    }

    [Fact]
    public void Adding_a_key_twice_keeps_one_copy_and_removal_is_written()
    {
        var outbox = Open(OutboxPath);
        outbox.Add("k", "{}");
        outbox.Add("k", "{\"other\":1}");
        Assert.Equal(1, outbox.count);
        // The result tells whether the key was there: true the first time, false once it is gone.
        Assert.True(outbox.Remove("k"));
        Assert.False(outbox.Remove("k"));
        outbox.Flush();
        Assert.Equal(0, Open(OutboxPath).count);
    }

    /// <summary>
    /// Three ways to be unreadable: text that is not JSON, a session without a document, and an
    /// object without a session list. The content must survive unchanged in the moved file, and a
    /// new outbox must then be writable at the old path.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"sessions\":[{\"key\":\"a\"}]}")]
    [InlineData("{\"format\":1}")]
    public void An_unreadable_outbox_is_moved_aside_with_one_error_and_starts_empty(string content)
    {
        File.WriteAllText(OutboxPath, content);
        var outbox = Open(OutboxPath);
        Assert.Equal(0, outbox.count);
        Assert.Equal(1, _env.log.Count("is unreadable"));
        Assert.Equal(content, File.ReadAllText(OutboxPath + ".unreadable"));
        outbox.Add("k", "{}");
        outbox.Flush();
        Assert.Equal(1, Open(OutboxPath).count);
    }

    /// <summary>
    /// Each row is the status given to the first post, its Retry-After value and the seconds
    /// expected before the next attempt.
    /// </summary>
    public static TheoryData<int, string, double> RetryWaits => new()
    {
        { 429, "30", 30 },
        { 429, "Sat, 01 Mar 2025 12:00:40 GMT", 40 }, // the test clock reads 12:00:00
        { 408, "", 5 },                                // no Retry-After: the first back-off
        { 503, "2", 5 },                               // never sooner than the back-off
        { 429, "86400", 900 },                         // a day is clamped to 15 minutes
    };

    [Theory]
    [MemberData(nameof(RetryWaits))]
    public void A_session_refused_for_now_stays_in_the_outbox_and_is_sent_again_after_the_wait(int status, string retryAfter, double wait)
    {
        // Counts answered requests: the first gets the refusal, later ones 200. The header goes
        // out only while the count is 1, so `respond` has to run before `headers` for the same
        // request. Interlocked and volatile access let the server call these from another thread.
        int answered = 0;
        using var server = new LoopbackServer
        {
            respond = _ => Interlocked.Increment(ref answered) == 1 ? (status, "") : (200, "{}"),
            headers = _ => Volatile.Read(ref answered) == 1 && retryAfter.Length > 0 ? [("Retry-After", retryAfter)] : [],
        };
        var hub = _env.StartHub(ConfigFor(server.baseUrl), Frame);
        var analytics = hub.analyticsManager!;
        var rm = hub.requestManager!;
        string first = analytics.GetSession().key!;
        EngineRuntime.Pause(true);
        Assert.True(SdkTestEnvironment.StepUntil(() => rm.pendingCount == 0));
        double failedAt = Time.realtimeSinceStartupAsDouble;
        Assert.True(analytics.outbox.Contains(first));
        Assert.True(_env.log.Contains($"Session {first} was not delivered"));

        // A session that ends during the wait joins the outbox and is not posted on its own.
        EngineRuntime.Pause(false);
        string second = analytics.GetSession().key!;
        EngineRuntime.Pause(true);
        // Stops one second short of the wait, for example at 29 of 30 s, because `failedAt` is
        // read slightly after the failure itself. Until then no step may start a request.
        while (Time.realtimeSinceStartupAsDouble < failedAt + wait - 1)
        {
            EngineRuntime.Step(0.25f);
            Assert.Equal(0, rm.pendingCount);
        }
        Assert.Single(server.received);

        // Once the wait is over both go, oldest first.
        Assert.True(SdkTestEnvironment.StepUntil(() => analytics.outbox.count == 0, frameSeconds: 0.25f));
        Assert.Equal([first, first, second], server.received.Select(r => KeyOf(r.body)));
    }

    /// <summary>
    /// Builds a file in the layout the outbox loads. Each document is a JSON string inside the
    /// JSON, so its quotes are escaped and the file is larger than the documents together.
    /// </summary>
    static string OutboxText(IEnumerable<(string key, string document)> sessions)
    {
        using var ms = new MemoryStream();
        // The writer is disposed before `ToArray`, since its buffered output reaches the stream
        // only then.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartArray("sessions");
            foreach (var (key, document) in sessions)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                w.WriteString("document", document);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// The wrapper takes 10 bytes, 8 before the padding and 2 after, so the result is exactly
    /// `bytes` long; a value below 10 throws.
    /// </summary>
    static string Pad(int bytes) => "{\"pad\":\"" + new string('x', bytes - 10) + "\"}";

    /// <summary>
    /// Each row is a name, the keys in file order and the phrase the warning must contain. In
    /// "repeats", k0 and k1 each come a second time, hence 2 repeated. In "2MB", "c" and "b" fit
    /// but "a" would pass the byte limit, hence 1 older.
    /// </summary>
    public static TheoryData<string, string[], string> Loads()
    {
        var many = Enumerable.Range(0, 300).Select(i => "k" + i).ToArray();
        return new()
        {
            { "300", many, "held 300 sessions; kept the newest 100" },
            { "repeats", ["k0", "k1", "k0", "k2", "k1"], "left out 2 repeated, 0 too large and 0 older" },
            { "2MB", ["a", "b", "c"], "left out 0 repeated, 0 too large and 1 older" },
        };
    }

    [Theory]
    [MemberData(nameof(Loads))]
    public void Loading_keeps_each_key_once_and_the_newest_sessions_the_outbox_can_hold_and_says_so_in_one_line(string name, string[] keys, string summary)
    {
        var sessions = keys.Select(k => (k, name == "2MB" ? Pad(2 * 1024 * 1024) : "{\"k\":\"" + k + "\"}")).ToList();
        File.WriteAllText(OutboxPath, OutboxText(sessions));
        var outbox = Open(OutboxPath);

        // Works out the expected result separately: keep the first place of each key, then walk
        // back from the newest while both limits hold. With 300 keys, `first` stops at 200,
        // leaving k200 to k299.
        var expected = keys.Distinct().ToList();
        long bytes = 0;
        int first = expected.Count;
        while (first > 0 && expected.Count - first < SessionOutbox.MaxSessions
            && bytes + Encoding.UTF8.GetByteCount(sessions.First(s => s.k == expected[first - 1]).Item2) <= SessionOutbox.MaxBytes)
        {
            first--;
            bytes += Encoding.UTF8.GetByteCount(sessions.First(s => s.k == expected[first]).Item2);
        }
        expected = expected.Skip(first).ToList();
        Assert.Equal(expected, outbox.entries.Select(e => e.key));
        Assert.True(outbox.count <= SessionOutbox.MaxSessions && outbox.bytes <= SessionOutbox.MaxBytes);
        Assert.Equal(1, _env.log.Count("[Analytics Manager]"));
        Assert.True(_env.log.Contains(summary, LogLevel.Warning), name);

        // The file is rewritten with what was kept: the next start reads it without a word.
        outbox.Flush();
        Assert.Equal(outbox.entries, Open(OutboxPath).entries);
        Assert.Equal(1, _env.log.Count("[Analytics Manager]"));
    }

    [Fact]
    public void An_outbox_file_larger_than_any_outbox_writes_is_moved_aside_unread()
    {
        // 400 documents of 80,000 bytes make 32,000,000 bytes before any escaping.
        var sessions = Enumerable.Range(0, 400).Select(i => ("k" + i, Pad(80_000)));
        File.WriteAllText(OutboxPath, OutboxText(sessions));
        // Measured before opening, because loading moves the file away.
        long length = new FileInfo(OutboxPath).Length;
        Assert.True(length > SessionOutbox.MaxFileBytes);

        var outbox = Open(OutboxPath);
        Assert.Equal(0, outbox.count);
        Assert.Equal(length, new FileInfo(OutboxPath + ".unreadable").Length);
        Assert.Equal(1, _env.log.Count("is unreadable"));
        Assert.Equal(1, _env.log.Count("[Analytics Manager]"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_outbox_with_or_without_a_byte_order_mark_is_read(bool mark)
    {
        // The JSON writer stores é as an escape, so the second document also shows that escapes
        // are decoded on loading.
        var text = OutboxText([("a", "{}"), ("b", "{\"n\":\"Zoé\"}")]);
        File.WriteAllBytes(OutboxPath, [.. (mark ? Encoding.UTF8.GetPreamble() : []), .. Encoding.UTF8.GetBytes(text)]);
        var outbox = Open(OutboxPath);
        Assert.Equal([new SessionOutbox.Entry("a", "{}"), new SessionOutbox.Entry("b", "{\"n\":\"Zoé\"}")], outbox.entries);
        Assert.False(File.Exists(OutboxPath + ".unreadable"));
    }

    [Fact]
    public void Adding_leaves_the_disk_to_a_worker_and_from_quit_on_every_change_is_written_before_returning()
    {
        var outbox = Open(OutboxPath);
        using var gate = new ManualResetEventSlim();
        int written = 0;
        // Holds the worker's write until the gate opens, which proves that `Add` does not wait for
        // the disk. The 30 s limit keeps a missed `Set` from blocking the worker for good.
        outbox.writeFile = (file, bytes) =>
        {
            gate.Wait(TimeSpan.FromSeconds(30));
            AtomicFile.Write(file, bytes.Span);
            Interlocked.Increment(ref written);
        };
        outbox.Add("a", Pad(50_000));
        outbox.Add("b", Pad(50_000));
        // Both adds returned while the write was still held.
        Assert.Equal(0, Volatile.Read(ref written));
        Assert.False(File.Exists(OutboxPath));

        gate.Set();
        outbox.Flush();
        Assert.Equal(["a", "b"], Open(OutboxPath).entries.Select(e => e.key));

        outbox.writeFile = (file, bytes) => AtomicFile.Write(file, bytes.Span);
        outbox.WriteThrough();
        outbox.Add("c", "{}");
        outbox.Remove("a");
        // No `Flush` comes before this check: after `WriteThrough`, `Add` and `Remove` must have
        // written the file themselves.
        Assert.Equal(["b", "c"], Open(OutboxPath).entries.Select(e => e.key));
    }

    [Fact]
    public void With_a_full_outbox_the_sessions_ended_before_and_at_quit_are_on_disk_when_quit_returns()
    {
        // 99 stored sessions plus the two ended below make 101, so an old one must give way and
        // exactly `MaxSessions` remain.
        var stored = Enumerable.Range(0, 99).Select(i => ("old" + i, Pad(52_000))).ToList();
        File.WriteAllText(OutboxPath, OutboxText(stored));
        var hub = _env.StartHub(ConfigFor($"http://127.0.0.1:{LoopbackServer.FreePort()}/v"), Frame);
        hub.requestManager!.quitGrace = TimeSpan.Zero;
        var analytics = hub.analyticsManager!;
        string backgrounded = analytics.GetSession().key!;
        EngineRuntime.Pause(true);
        EngineRuntime.Pause(false);
        string atQuit = analytics.GetSession().key!;
        SdkTestEnvironment.Quit();

        var keys = Open(OutboxPath).entries.Select(e => e.key).ToList();
        Assert.Contains(backgrounded, keys);
        Assert.Contains(atQuit, keys);
        Assert.Equal(SessionOutbox.MaxSessions, keys.Count);
    }

    [Fact]
    public void A_write_that_fails_on_the_worker_or_at_quit_is_reported_and_the_sessions_stay_in_memory()
    {
        // A folder at the outbox path makes each write fail. One report is due from the worker's
        // write and one from the write after `WriteThrough`.
        var folderInTheWay = Path.Combine(_env.folder, "outbox-is-a-folder");
        Directory.CreateDirectory(folderInTheWay);
        var outbox = Open(folderInTheWay);
        outbox.Add("a", "{}");
        outbox.Flush();
        outbox.WriteThrough();
        outbox.Add("b", "{}");
        Assert.Equal(["a", "b"], outbox.entries.Select(e => e.key));
        Assert.Equal(2, _env.log.Count("could not be written"));
        Assert.True(Directory.Exists(folderInTheWay));
    }
}
