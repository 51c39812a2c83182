/*
 * Runs one scenario chosen by the first argument and prints its timings, memory or delivery
 * counts. The setup points the data, preference and content paths into a temporary folder before
 * resetting the engine, and the folder is deleted when the scenario ends or throws. The hub
 * scenarios prepare their outbox file or server, call StartHub, then drive the engine by hand with
 * Step and Pause. The devserver scenario uses no hub and talks to the local API over HTTP. The
 * test servers run in this same process, so the memory figures include their share.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kestrin;
using Kestrin.Engine;
using Kestrin.Toolhouse;

// Analytics under a misbehaving games API and a large outbox. One scenario per process (the SDK hub is a
// process-wide singleton):
//   endless   — memory while posts read answers that never end
//   outbox    — load time and first frame with a 100 MB and a 30 MB outbox file
//   full      — how long one background event holds the frame with a full (5 MB) outbox
//   temporary — sessions kept and delivered when the API answers 408 and 429 with Retry-After
//   devserver — time and memory of the local games API's JSON listing and summary page over 60 sessions of 5 MB
string scenario = args.Length > 0 ? args[0] : "";
// The process id in the name keeps runs at the same time out of each other's files.
var folder = Path.Combine(Path.GetTempPath(), "kestrin-sdkbench-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
Log.toConsole = false;
using var log = new CapturingLogSink();
DataFolder.path = folder;
PlayerPrefs.path = Path.Combine(folder, PlayerPrefs.FileName);
Kestrin.Platform.PartnerEventLog.path = Path.Combine(folder, Kestrin.Platform.PartnerEventLog.FileName);
Resources.contentRoot = Path.Combine(folder, "content");
EngineRuntime.Reset();
try
{
    switch (scenario)
    {
        case "endless": Endless(args.Length > 1 ? int.Parse(args[1]) : 50); break;
        case "outbox": OutboxLoad(args.Length > 1 ? int.Parse(args[1]) : 100); break;
        case "full": FullOutbox(); break;
        case "temporary": Temporary(); break;
        case "devserver": await DevServerPages(args.Length > 1 ? int.Parse(args[1]) : 60); break;
        default: Console.WriteLine("usage: SdkBench endless [MB/s] | outbox [MB] | full | temporary | devserver [documents]"); break;
    }
}
finally
{
    // A folder that cannot be deleted because of an I/O error is left behind, so that clean-up
    // does not replace the scenario's own outcome.
    try { Directory.Delete(folder, true); } catch (IOException) { }
}

// Registers a template built from the bench settings, then runs the bootstrapper and picks up the
// singleton it leaves. Registration has to come first. Both addresses are on loopback for the
// callers here, so no post is aimed at a real service. Files the hub should find at start-up must
// be written before this call.
KSManager StartHub(string devUrl, float timeoutSeconds = 15f)
{
    var config = new KSConfig
    {
        gameKsId = "bench",
        gamesApiProductionUrl = "https://127.0.0.1:9/v",
        gamesApiDevelopmentUrl = devUrl,
        gamesApiDevMode = true,
        requestTimeoutSeconds = timeoutSeconds,
    };
    Resources.Register(KSManagerTemplate.ResourceName, KSManagerTemplate.Build(config));
    KSBootstrapper.ExecuteKSManager();
    return KSManager.instance!;
}

// Port 0 lets the system choose a port, which is released again before returning. Temporary and
// DevServerPages then bind it; OutboxLoad and FullOutbox use it as an address where they start no
// server.
static int FreePort()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int p = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return p;
}

// Looks the method up by reflection and does nothing if SessionOutbox has no public Flush.
static void FlushIfAsync(SessionOutbox outbox) => outbox.GetType().GetMethod("Flush")?.Invoke(outbox, null);

static string OutboxFile(int sessions, int documentBytes)
{
    // The JSON around the padding takes 37 characters, so a documentBytes of 2500 gives 2460 of
    // padding and a document of 2497. documentBytes must be at least 40. Quotes are escaped when
    // the document is written as a string, so it takes more room in the file.
    var pad = new string('x', documentBytes - 40);
    using var ms = new MemoryStream();
    // The writer has its own block because disposing it flushes the last bytes into the stream,
    // which must happen before ToArray.
    using (var w = new Utf8JsonWriter(ms))
    {
        w.WriteStartObject();
        w.WriteNumber("format", 1);
        w.WriteStartArray("sessions");
        for (int i = 0; i < sessions; i++)
        {
            var key = Guid.NewGuid().ToString("D");
            w.WriteStartObject();
            w.WriteString("key", key);
            w.WriteString("document", "{\"session\":{\"key\":\"" + key[..8] + "\",\"p\":\"" + pad + "\"}}");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
    return Encoding.UTF8.GetString(ms.ToArray());
}

void Endless(int megabytesPerSecond)
{
    const int posts = 6;
    int bytesPerSecond = megabytesPerSecond * 1024 * 1024; // per connection
    // The server's buffers count in the measured working set too: one chunk of about 64 KB for
    // each connection.
    using var server = new EndlessServer(bytesPerSecond);
    var hub = StartHub($"http://127.0.0.1:{server.port}/v", timeoutSeconds: 4f);
    EngineRuntime.Step(1f / 60f);
    var rm = hub.requestManager!;
    GC.Collect();
    // Taken after the hub is up and garbage is collected, so the growth printed is that of the
    // posts and not of start-up.
    long baseline = Process.GetCurrentProcess().WorkingSet64;
    int done = 0;
    var outcomes = new List<string>();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < posts; i++)
        rm.SendPostWithResult(rm.GetUrlEmpty("analytics/session"), "{}", r => { done++; outcomes.Add(r.outcome + " " + (r.body?.Length ?? 0) + " chars"); });
    long peak = baseline;
    // Ends when all six callbacks have run, or after 30 s if some do not come.
    while (done < posts && sw.Elapsed.TotalSeconds < 30)
    {
        EngineRuntime.Step(1f / 60f);
        // A Process object keeps the values it first read, so each sample asks for a new one.
        // Peaks shorter than the gap between samples can be missed.
        peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64);
        Thread.Sleep(5);
    }
    Console.WriteLine($"endless answers: {posts} posts, server sending {bytesPerSecond / (1024 * 1024)} MB/s each, request timeout 4 s");
    Console.WriteLine($"  all ended after {sw.Elapsed.TotalSeconds:F2} s: {string.Join("; ", outcomes.Distinct())}");
    Console.WriteLine($"  working set: {baseline / 1048576} MB before, peak {peak / 1048576} MB (+{(peak - baseline) / 1048576} MB); server sent {server.bytesSent / 1048576} MB");
}

void OutboxLoad(int megabytes)
{
    int documentBytes = 2500;
    // For 100 MB this is 104857600 / 2570 = 40800 sessions. The result is only near the target, so
    // the size printed is read from the file. The cast to long keeps 2048 MB and more from
    // overflowing the multiplication.
    int sessions = (int)((long)megabytes * 1024 * 1024 / (documentBytes + 70));
    var path = Path.Combine(folder, SessionOutbox.FileName);
    File.WriteAllText(path, OutboxFile(sessions, documentBytes));
    long size = new FileInfo(path).Length;
    // The clock starts after the file is written, so it covers the hub's start and the first step
    // but not making the test data.
    var sw = Stopwatch.StartNew();
    var hub = StartHub($"http://127.0.0.1:{FreePort()}/v");
    EngineRuntime.Step(1f / 60f);
    double firstFrame = sw.Elapsed.TotalMilliseconds;
    var outbox = hub.analyticsManager!.outbox;
    int keptAtStart = outbox.count;
    int linesAtStart = log.Entries.Count;
    sw.Restart();
    EngineRuntime.Pause(true); // the first background event: the session joins the outbox
    double pause = sw.Elapsed.TotalMilliseconds;
    // Runs after the pause time is taken, so the flush is not in that figure, while the log and
    // session counts printed below are read after it.
    FlushIfAsync(outbox);
    hub.requestManager!.quitGrace = TimeSpan.Zero;
    Console.WriteLine($"outbox of {size / 1048576.0:F1} MB, {sessions} sessions of {documentBytes} bytes");
    Console.WriteLine($"  start-up to the end of the first frame: {firstFrame:F0} ms; sessions kept: {keptAtStart}; log lines: {linesAtStart}");
    Console.WriteLine($"  first background event: {pause:F0} ms; log lines after it: {log.Entries.Count}; outbox now {outbox.count} sessions");
    foreach (var e in log.Entries.Take(3)) Console.WriteLine("  | " + (e.message.Length > 200 ? e.message[..200] + "…" : e.message));
}

void FullOutbox()
{
    var path = Path.Combine(folder, SessionOutbox.FileName);
    // 99 documents of 51,997 bytes make 5,147,703 bytes, about 4.91 MB.
    File.WriteAllText(path, OutboxFile(99, 52_000));
    var hub = StartHub($"http://127.0.0.1:{FreePort()}/v");
    EngineRuntime.Step(1f / 60f);
    var outbox = hub.analyticsManager!.outbox;
    Console.WriteLine($"full outbox: {outbox.count} sessions, {outbox.bytes / 1048576.0:F2} MB");
    var times = new List<double>();
    for (int i = -2; i < 20; i++) // two warm-up events (first-call costs), then 20 measured
    {
        var sw = Stopwatch.StartNew();
        EngineRuntime.Pause(true);
        EngineRuntime.Step(1f / 60f);
        // Covers going to the background and one step. Resuming, its step and the sleep fall
        // outside the reading.
        if (i >= 0) times.Add(sw.Elapsed.TotalMilliseconds);
        EngineRuntime.Pause(false);
        EngineRuntime.Step(1f / 60f);
        Thread.Sleep(50);
    }
    var write = Stopwatch.StartNew();
    FlushIfAsync(outbox);
    times.Sort();
    // With 20 sorted times, index 10 is the upper of the two middle values, and the last one is
    // the worst.
    Console.WriteLine($"  frame with a background event (20 of them): median {times[10]:F1} ms, worst {times[^1]:F1} ms; file written {write.Elapsed.TotalMilliseconds:F0} ms after the last");
    hub.requestManager!.quitGrace = TimeSpan.Zero;
}

void Temporary()
{
    const int sessions = 8;
    int answered = 0;
    using var listener = new HttpListener();
    int port = FreePort();
    listener.Prefixes.Add($"http://127.0.0.1:{port}/");
    listener.Start();
    var delivered = new HashSet<string>();
    // Answers posts in the background while the main thread steps the engine. Stopping the
    // listener makes the pending GetContextAsync throw, and the catch then ends the task.
    _ = Task.Run(async () =>
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await listener.GetContextAsync(); } catch { return; }
            string body;
            using (var reader = new StreamReader(c.Request.InputStream)) body = await reader.ReadToEndAsync();
            int n = Interlocked.Increment(ref answered);
            // The first eight posts are turned away for now, alternately 408 and 429; later ones go through.
            if (n <= sessions)
            {
                // Post 1 gets 429, post 2 gets 408, and so on up to post 8.
                c.Response.StatusCode = n % 2 == 0 ? 408 : 429;
                c.Response.AddHeader("Retry-After", "20");
            }
            else
            {
                // The set is shared with the main thread, hence the lock. A session delivered
                // twice counts once.
                lock (delivered) delivered.Add(JsonDocument.Parse(body).RootElement.GetProperty("session").GetProperty("key").GetString()!);
                c.Response.StatusCode = 200;
            }
            c.Response.Close();
        }
    });
    var hub = StartHub($"http://127.0.0.1:{port}/v");
    EngineRuntime.Step(1f / 60f);
    var analytics = hub.analyticsManager!;
    var keys = new List<string>();
    for (int i = 0; i < sessions; i++)
    {
        keys.Add(analytics.GetSession().key!);
        EngineRuntime.Pause(true);
        var wait = Stopwatch.StartNew();
        // Steps until no request is pending, so the refusal has been handled before play resumes;
        // gives up after 10 s of real time.
        while (hub.requestManager!.pendingCount > 0 && wait.Elapsed.TotalSeconds < 10) { EngineRuntime.Step(1f / 60f); Thread.Sleep(1); }
        // Each session is its own stretch of play, long enough for any back-off to end.
        EngineRuntime.Pause(false);
        // 120 steps of 0.25 s move the engine 30 s on, past the 20 s of Retry-After, while each
        // step sleeps only 1 ms.
        for (int f = 0; f < 30 * 4; f++) { EngineRuntime.Step(0.25f); Thread.Sleep(1); }
    }
    // Counted before the final drain below, which can empty the outbox.
    int kept = keys.Count(analytics.outbox.Contains);
    var until = Stopwatch.StartNew();
    // Gives the remaining sessions up to 20 s of real time to go out. A session that has not
    // reached the server by then is printed as lost.
    while (until.Elapsed.TotalSeconds < 20 && analytics.outbox.count > 0) { EngineRuntime.Step(0.25f); Thread.Sleep(1); }
    int got;
    lock (delivered) got = keys.Count(delivered.Contains);
    Console.WriteLine($"408/429 with Retry-After 20 s for the first {sessions} posts, then 200:");
    Console.WriteLine($"  of {sessions} sessions: {kept} still in the outbox after their refusals + later tries, {got} reached the server in the end, {sessions - got} lost");
    hub.requestManager!.quitGrace = TimeSpan.Zero;
    listener.Stop();
}

async Task DevServerPages(int documents)
{
    var db = Path.Combine(folder, "dev.db");
    string url = $"http://127.0.0.1:{FreePort()}";
    var app = Kestrin.DevServer.DevServerApp.Create(url, db);
    await app.StartAsync();
    // The default limit of 100 s could cut off a request over hundreds of megabytes.
    using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(10) };
    // The JSON around the padding stays under 100 characters, so each document comes out just
    // below 5 MB.
    var pad = new string('x', 5 * 1024 * 1024 - 100);
    for (int i = 0; i < documents; i++)
    {
        var doc = "{\"device_key\":\"d\",\"session\":{\"key\":\"k" + i + "\",\"games\":[{\"level\":1,\"status\":\"WIN\"}],\"pad\":\"" + pad + "\"}}";
        var r = await http.PostAsync(url + "/v6/analytics/session", new StringContent(doc, Encoding.UTF8, "application/json"));
        if (!r.IsSuccessStatusCode) { Console.WriteLine($"post {i}: {(int)r.StatusCode}"); return; }
    }
    Console.WriteLine($"local games API with {documents} sessions of 5 MB");
    foreach (var path in new[] { "/v6/analytics/sessions", "/" })
    {
        GC.Collect();
        long baseline = Process.GetCurrentProcess().WorkingSet64;
        long peak = baseline;
        using var sampling = new CancellationTokenSource();
        // Samples memory about every 5 ms while the page is read. Cancelling the delay is caught,
        // so the task ends normally and awaiting it does not throw.
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64);
                try { await Task.Delay(5, sampling.Token); } catch (OperationCanceledException) { }
            }
        });
        var sw = Stopwatch.StartNew();
        // Returns once the headers are in. By default HttpClient would buffer the whole body in
        // this process and swell the working set being measured.
        using var response = await http.GetAsync(url + path, HttpCompletionOption.ResponseHeadersRead);
        long bytes = 0;
        var buffer = new byte[81920];
        using (var body = await response.Content.ReadAsStreamAsync())
        {
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0) bytes += n; // read and dropped: only the server holds memory
        }
        sw.Stop();
        sampling.Cancel();
        // The sampler must have finished before peak is read, as it is the one writing it.
        await sampler;
        Console.WriteLine($"  GET {path}: {(int)response.StatusCode}, {bytes / 1048576.0:F1} MB in {sw.Elapsed.TotalSeconds:F2} s; working set {baseline / 1048576} MB before, peak {peak / 1048576} MB");
    }
    await app.StopAsync();
    await app.DisposeAsync();
}

/// <summary>Answers every request with a 200 and a chunked body that never ends, at a set rate per connection.</summary>
sealed class EndlessServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly int _bytesPerSecond;
    /// <summary>
    /// Total over all connections, added to by several tasks at once, so it is touched only through
    /// Interlocked.
    /// </summary>
    long _sent;

    public EndlessServer(int bytesPerSecond)
    {
        _bytesPerSecond = bytesPerSecond;
        _listener.Start();
        // The port the system chose is known only once the listener has started.
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int port { get; }
    public long bytesSent => Interlocked.Read(ref _sent);

    async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
            // Each connection gets its own task, so an answer that does not end cannot hold up the
            // next accept.
            _ = Task.Run(() => Answer(c));
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            var s = client.GetStream();
            try
            {
                var head = new byte[4096];
                int got = 0;
                while (!Encoding.ASCII.GetString(head, 0, got).Contains("\r\n\r\n")) got += await s.ReadAsync(head.AsMemory(got));
                // The bench posts "{}": two body bytes, read with the head or just after it.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"));
                // The chunk size is in hexadecimal: 10000 is 65536. No zero-length chunk follows,
                // so the client does not see the body end.
                var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('x', 65536) + "\r\n");
                var clock = Stopwatch.StartNew();
                long sent = 0;
                while (!_stop.IsCancellationRequested)
                {
                    await s.WriteAsync(chunk);
                    sent += 65536;
                    Interlocked.Add(ref _sent, 65536);
                    // Seconds this connection is ahead of its rate. At 50 MB/s, 1 MB is due after
                    // 20 ms; if it went out in 5 ms, the task waits 15 ms. A negative value means
                    // it is behind, and it sends on without waiting.
                    double ahead = sent / (double)_bytesPerSecond - clock.Elapsed.TotalSeconds;
                    if (ahead > 0.001) await Task.Delay(TimeSpan.FromSeconds(ahead));
                }
            }
            catch { }
        }
    }

    public void Dispose()
    {
        // Cancelling ends Accept and makes each Answer leave its loop at the next check or delay.
        // The tasks are not awaited here.
        _stop.Cancel();
        _listener.Stop();
    }
}
