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
    readonly CancellationTokenSource _stop = new();

    public readonly ConcurrentQueue<ReceivedRequest> received = new();
    public Func<ReceivedRequest, (int status, string body)> respond = _ => (200, "ok");

    public LoopbackServer()
    {
        port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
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
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                string body;
                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
                var request = new ReceivedRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType, body);
                received.Enqueue(request);
                var (status, text) = respond(request);
                var bytes = Encoding.UTF8.GetBytes(text);
                context.Response.StatusCode = status;
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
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
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public void Dispose()
    {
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
    readonly ConcurrentBag<TcpClient> _held = new();

    public HangingServer()
    {
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int port { get; }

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
        _listener.Stop();
        foreach (var c in _held) c.Dispose();
    }
}
