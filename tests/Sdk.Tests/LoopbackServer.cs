/*
 * Runs three in-process servers on the loopback address for tests of HTTP clients: one that
 * answers as told, one that accepts and stays silent, and one whose answer body has no end. Each
 * binds its port and starts its accept loop in the constructor, so the base URL can be used as
 * soon as construction returns. The loops run on pool threads while the test reads the results,
 * hence the concurrent collections and interlocked counters. Dispose stops the listener, which
 * makes a pending accept throw and so ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrin.Toolhouse.Tests;

/// <summary>One request as the test server saw it.</summary>
public sealed record ReceivedRequest(string method, string path, string? contentType, string body);

/// <summary>
/// A real HTTP server on a free loopback port. It records each request and answers with the status and body
/// chosen by <see cref="respond"/> (200 "ok" unless told otherwise).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    /// <summary>
    /// Checked by Serve between requests. GetContextAsync takes no token, so a waiting loop is
    /// woken by stopping the listener instead.
    /// </summary>
    readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// A request is queued before its answer is chosen, so a client that has its answer can rely on
    /// finding its request here.
    /// </summary>
    public readonly ConcurrentQueue<ReceivedRequest> received = new();
    public Func<ReceivedRequest, (int status, string body)> respond = _ => (200, "ok");

    /// <summary>Extra response headers (a Location, a Retry-After), none unless told otherwise.</summary>
    public Func<ReceivedRequest, IEnumerable<(string name, string value)>> headers = _ => [];

    public LoopbackServer()
    {
        // HttpListener needs a definite port in its prefix, so the number has to be known before
        // the listener starts.
        port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        // The task is not awaited. The listener is already started, so a request that comes before
        // the loop first waits is held for it.
        _ = Task.Run(Serve);
    }

    public int port { get; }

    /// <summary>The base address in the games API's form, ending in "/v".</summary>
    public string baseUrl => $"http://127.0.0.1:{port}/v";

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping or closing the listener during the wait surfaces as one of these
            // exceptions, which is the normal way out of the loop.
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                string body;
                // The body is read to its end before respond runs, so the recorded request is
                // complete. It is decoded as UTF-8 whatever charset the content type names.
                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
                // AbsolutePath leaves out the query: a request for "/v/games?id=1" is recorded as
                // "/v/games".
                var request = new ReceivedRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType, body);
                received.Enqueue(request);
                var (status, text) = respond(request);
                var bytes = Encoding.UTF8.GetBytes(text);
                context.Response.StatusCode = status;
                foreach (var (name, value) in headers(request)) context.Response.AddHeader(name, value);
                // The length counts encoded bytes, not characters: "é" makes 2. Status, headers
                // and length must all be set before the first body write, which sends the head.
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                // Requests are served one at a time, so the next is taken only after this. If the
                // client has hung up, the write or the close throws and the catch below lets the
                // loop go on.
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>A port nothing listens on at the moment of the call.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port, and the number can be read only once the
        // listener has started.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so a loop still busy with a request ends at its
        // next check.
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
        _stop.Dispose();
    }
}

/// <summary>Accepts connections and never answers.</summary>
public sealed class HangingServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Holding the clients keeps their connections open and unanswered until Dispose.
    /// </summary>
    readonly ConcurrentBag<TcpClient> _held = new();

    public HangingServer()
    {
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int port { get; }

    /// <summary>
    /// Counts connections accepted so far. It does not fall when a client hangs up, because nothing
    /// is taken out of the bag.
    /// </summary>
    public int accepted => _held.Count;

    public string baseUrl => $"http://127.0.0.1:{port}/v";

    async Task Accept()
    {
        while (true)
        {
            try { _held.Add(await _listener.AcceptTcpClientAsync().ConfigureAwait(false)); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
        }
    }

    public void Dispose()
    {
        // The listener stops first to end the accept loop, then the held connections are closed,
        // which ends the wait of clients still hanging on them.
        _listener.Stop();
        foreach (var c in _held) c.Dispose();
    }
}

/// <summary>
/// Answers every request with a success status and a chunked body that never ends (4 KiB about every
/// millisecond), until the client hangs up; or, trickling, one byte every 200 ms.
/// </summary>
public sealed class EndlessAnswerServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly bool _trickle;
    /// <summary>
    /// Added to by the tasks of several connections at once, so it is changed and read through
    /// Interlocked.
    /// </summary>
    long _bytesSent;
    int _hangUps;

    public EndlessAnswerServer(bool trickle = false)
    {
        // Set before the accept loop starts, because the answering tasks read it.
        _trickle = trickle;
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int port { get; }

    public string baseUrl => $"http://127.0.0.1:{port}/v";

    /// <summary>Body bytes written so far, over all connections.</summary>
    public long bytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Connections the client closed while the body was still coming.</summary>
    public int hangUps => Volatile.Read(ref _hangUps);

    async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException) { return; }
            // Each connection gets its own task. Awaiting the endless answer here would keep later
            // clients from being accepted.
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                await ReadRequest(stream).ConfigureAwait(false);
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\n\r\n"), _stop.Token).ConfigureAwait(false);
                // A chunk is its size in hexadecimal, a line break, the data and a line break:
                // hexadecimal 1000 is 4096, matching the string's length. The zero-size chunk that
                // would end the body is not sent.
                var chunk = Encoding.ASCII.GetBytes(_trickle ? "1\r\nx\r\n" : "1000\r\n" + new string('x', 4096) + "\r\n");
                int payload = _trickle ? 1 : 4096;
                while (!_stop.IsCancellationRequested)
                {
                    await stream.WriteAsync(chunk, _stop.Token).ConfigureAwait(false);
                    // Added after the write succeeds, and only for the data: a 4096-byte chunk
                    // adds 4096, without its size line and line breaks.
                    Interlocked.Add(ref _bytesSent, payload);
                    await Task.Delay(_trickle ? 200 : 1, _stop.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // Writing to a closed connection ends up here. So does a client that closes before
                // its request is complete, since ReadRequest throws IOException. Cancellation by
                // Dispose has its own catch and is not counted.
                Interlocked.Increment(ref _hangUps);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    /// <summary>Reads the request line, headers and the Content-Length body.</summary>
    static async Task ReadRequest(NetworkStream stream)
    {
        // The head is read one byte at a time so that no body byte is consumed while looking for
        // the blank line that ends it.
        var seen = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0) throw new IOException("closed before the request ended");
            seen.Add(one[0]);
            int n = seen.Count;
            if (n >= 4 && seen[n - 4] == '\r' && seen[n - 3] == '\n' && seen[n - 2] == '\r' && seen[n - 1] == '\n') break;
        }
        var head = Encoding.ASCII.GetString(seen.ToArray());
        // Stays 0 when there is no Content-Length header. The body array is then empty and the
        // exact read below returns without waiting for data.
        int length = 0;
        foreach (var line in head.Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        await stream.ReadExactlyAsync(body).ConfigureAwait(false);
    }

    public void Dispose()
    {
        // Ends pending writes and delays in Answer with OperationCanceledException.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
