using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse;

/// <summary>
/// Talks to the maker's games API: builds versioned endpoint addresses, posts JSON bodies without blocking
/// the frame, and hands each answer to its completion on the main thread, at most one per frame. Also
/// supplies the device and game identity sent with analytics.
/// </summary>
[ExecutionPriority(-15)]
public sealed class RequestManager : BaseManager
{
    /// <summary>Production base address (HTTPS, ends in "/v"); from the configuration.</summary>
    public static string URL_PROD = "";

    /// <summary>Development server base address (port 3000, ends in "/v"); from the configuration.</summary>
    public static string URL_DEV = "";

    public static int VERSION = 6;

    /// <summary>Send to the development server.</summary>
    public static bool DEV_MODE;

    public enum e_Platforms
    {
        None = 0,
        Ios = 1,
        Android = 2,
    }

    /// <summary>Receives the response body, or null when the request failed.</summary>
    public delegate void OnComplete(string? json);

    [NonSerialized] readonly List<PendingRequest> _requests = new();
    [NonSerialized] HttpClient? _client;
    [NonSerialized] readonly object _clientGate = new();
    [NonSerialized] bool _closed;
    [NonSerialized] CancellationTokenSource? _lifetime;
    [NonSerialized] readonly List<Task> _inFlight = new();

    /// <summary>How long one whole exchange may take (connecting, sending, the answer's headers and body) before it is given up.</summary>
    public TimeSpan timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Most bytes of an answer that are read; the rest is left unread and its connection dropped.</summary>
    public const int MaxResponseBytes = 64 * 1024;

    /// <summary>How long quitting waits for requests still on their way (the last session is posted at quit).</summary>
    public TimeSpan quitGrace { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Requests sent and not yet handed to their completion.</summary>
    public int pendingCount => _requests.Count;

    /// <summary>Requests that have ended and wait for their delivery frame.</summary>
    public int finishedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _requests.Count; i++) if (_requests[i].result is not null) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        ksManager.requestManager = this;
        var config = ksManager.ksConfig;
        URL_PROD = config.gamesApiProductionUrl ?? "";
        URL_DEV = config.gamesApiDevelopmentUrl ?? "";
        DEV_MODE = config.gamesApiDevMode;
        if (config.requestTimeoutSeconds > 0 && float.IsFinite(config.requestTimeoutSeconds))
            timeout = TimeSpan.FromSeconds(config.requestTimeoutSeconds);
        if (!URL_PROD.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            Log.Error($"[Toolhouse - Request] The production address of the games API must be HTTPS; '{URL_PROD}' is not, so nothing is sent there.");
    }

    protected override void Start() => AdvertisingIdentifier.Request(OnAdvertisingIdentifier);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (isQuitting) FinishBeforeQuit();
        _lifetime?.Cancel();
        lock (_clientGate)
        {
            _closed = true;
            _client?.Dispose();
            _client = null;
        }
        _lifetime?.Dispose();
        _lifetime = null;
        _requests.Clear();
    }

    // ---- addresses ----

    public static string GetUrlEmptyStatic(string path, bool prod)
    {
        string version = VERSION.ToString(CultureInfo.InvariantCulture);
        if (DEV_MODE && !prod) return URL_DEV + version + "/" + path;
        return URL_PROD + version + "/" + path;
    }

    public string GetUrlEmpty(string path) => GetUrlEmptyStatic(path, false);

    // ---- identity ----

    public e_Platforms GetPlatform() => e_Platforms.Android;

    public int GetDevicePlatform() => 2;

    public string GetDeviceKey() => ksManager.ksConfig.deviceKey;

    public string GetAdvertisingId() => ksManager.dataManager?.GetAdvertisingId() ?? "";

    public string GetDeviceAdvertisingId() => GetAdvertisingId();

    public string? GetGameKey() => ksManager.ksConfig.gameKsId;

    public string GetGameVersion() => Application.version;

    public string GetGameAbTesting() => ksManager.abTestingManager?.GetPlayerSample() ?? "";

    /// <summary>An identifier from the platform is kept; an empty or missing one leaves the stored value alone.</summary>
    internal void OnAdvertisingIdentifier(string? advertisingId, bool trackingEnabled, string? error)
    {
        if (string.IsNullOrEmpty(advertisingId)) return;
        ksManager.dataManager?.SetAdvertisingId(advertisingId);
    }

    // ---- sending ----

    /// <summary>Posts <paramref name="data"/> as JSON; <paramref name="action"/> later receives the body, or null on any failure.</summary>
    public void SendPost(string uri, string data, OnComplete? action)
    {
        Action<RequestResult>? done = action is null ? null : result => action(result.isSuccess ? result.body : null);
        SendPostWithResult(uri, data, done);
    }

    /// <summary>Posts <paramref name="data"/> as JSON; <paramref name="completion"/> later receives how it ended.</summary>
    public void SendPostWithResult(string uri, string data, Action<RequestResult>? completion)
    {
        var pending = new PendingRequest(uri, completion);
        if (completion is not null) _requests.Add(pending);
        DebugLog("[POST] " + uri + " = " + data);

        if (!IsAllowedAddress(uri, out var address, out var refusal))
        {
            pending.Finish(new RequestResult { outcome = RequestOutcome.ConnectionError, error = refusal });
            return;
        }
        if (_lifetime is null)
        {
            lock (_clientGate) _closed = false;
            _lifetime = new CancellationTokenSource();
        }
        var token = _lifetime.Token;
        var body = Encoding.UTF8.GetBytes(data);
        var limit = timeout;
        _inFlight.RemoveAll(static t => t.IsCompleted);
        // The client (and with it the HTTP stack) is made on the worker, by the first request that needs it.
        _inFlight.Add(Task.Run(() => Send(Client, address!, body, limit, pending, token), CancellationToken.None));
    }

    /// <summary>The shared client, made on first use on whichever thread asks; null once the manager is gone.</summary>
    HttpClient? Client()
    {
        lock (_clientGate)
        {
            if (_closed) return null;
            return _client ??= CreateClient();
        }
    }

    /// <summary>The frame loop has stopped: waits a little for open requests, then delivers every finished one.</summary>
    void FinishBeforeQuit()
    {
        _inFlight.RemoveAll(static t => t.IsCompleted);
        if (_inFlight.Count > 0)
        {
            try { Task.WaitAll(_inFlight.ToArray(), quitGrace); }
            catch (AggregateException) { }
        }
        while (DeliverOne()) { }
    }

    /// <summary>
    /// Redirects are not followed: a post goes to the address it was given or nowhere (a redirect could lead a
    /// session to plain HTTP on another machine). An answer left unread is not drained: its connection is dropped.
    /// </summary>
    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false,
            MaxResponseDrainSize = 0,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    static async Task Send(Func<HttpClient?> clientOf, Uri address, byte[] body, TimeSpan limit, PendingRequest pending, CancellationToken lifetime)
    {
        // The manager is gone before the request left: nobody is waiting.
        if (lifetime.IsCancellationRequested || clientOf() is not { } client) return;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
        timer.CancelAfter(limit);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address);
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            // Headers first; the body is read under the same timer, up to the cap, and the rest is never read.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            string text = await ReadBody(response, timer.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            var retryAfter = RetryAfter(response, KSClock.UtcNow);
            pending.Finish(response.IsSuccessStatusCode
                ? new RequestResult { outcome = RequestOutcome.Success, statusCode = status, body = text }
                : new RequestResult { outcome = RequestOutcome.HttpError, statusCode = status, body = text, retryAfter = retryAfter, error = ErrorText(response, status) });
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            // The manager is gone: nobody is waiting.
        }
        catch (OperationCanceledException)
        {
            pending.Finish(new RequestResult { outcome = RequestOutcome.Timeout, error = $"no answer within {limit.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s" });
        }
        catch (HttpRequestException e)
        {
            pending.Finish(new RequestResult { outcome = RequestOutcome.ConnectionError, error = e.Message });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            pending.Finish(new RequestResult { outcome = RequestOutcome.ConnectionError, error = e.Message });
        }
    }

    /// <summary>
    /// The body text, at most <see cref="MaxResponseBytes"/> of it (the games API answers with a few bytes; an
    /// answer that goes on is cut there and its connection dropped). A body that cannot be decoded still counts
    /// as an answer and gives what was read.
    /// </summary>
    static async Task<string> ReadBody(HttpResponseMessage response, CancellationToken token)
    {
        var buffer = new byte[MaxResponseBytes];
        int read = 0;
        using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            while (read < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read), token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
        }
        return Encoding.UTF8.GetString(buffer, 0, read);
    }

    /// <summary>The wait the server asked for, in seconds or as a date; null when absent or unreadable, never negative.</summary>
    internal static TimeSpan? RetryAfter(HttpResponseMessage response, DateTime utcNow)
    {
        var header = response.Headers.RetryAfter;
        if (header is null) return null;
        TimeSpan? wait = header.Delta ?? (header.Date is { } date ? date.UtcDateTime - utcNow : null);
        if (wait is null) return null;
        return wait.Value < TimeSpan.Zero ? TimeSpan.Zero : wait.Value;
    }

    static string ErrorText(HttpResponseMessage response, int status)
    {
        string text = $"HTTP/{status} {response.ReasonPhrase}";
        if (status is >= 300 and < 400)
            text += " (redirect to " + (response.Headers.Location?.ToString() ?? "nowhere") + ", not followed)";
        return text;
    }

    /// <summary>HTTPS anywhere; plain HTTP only to this machine (the development server).</summary>
    static bool IsAllowedAddress(string uri, out Uri? address, out string? refusal)
    {
        refusal = null;
        if (!Uri.TryCreate(uri, UriKind.Absolute, out address))
        {
            refusal = $"'{uri}' is not an absolute address";
            return false;
        }
        if (address.Scheme == Uri.UriSchemeHttps) return true;
        if (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback) return true;
        refusal = $"'{uri}' is neither HTTPS nor on this machine";
        return false;
    }

    // ---- delivery, once per frame ----

    protected override void Update() => DeliverOne();

    /// <summary>Hands the first finished request (in sending order) to its completion.</summary>
    bool DeliverOne()
    {
        var list = _requests;
        for (int i = 0; i < list.Count; i++)
        {
            var request = list[i];
            var result = request.result;
            if (result is null) continue;
            list.RemoveAt(i);
            Deliver(request, result);
            return true;
        }
        return false;
    }

    void Deliver(PendingRequest request, RequestResult result)
    {
        if (!result.isSuccess)
            DebugLog("[" + nameof(HttpRequestMessage) + "][ERROR] " + request.uri + " " + result.error);
        try
        {
            request.completion!(result);
        }
        catch (Exception e)
        {
            Log.Error("[Toolhouse - Request] Error in the completion of " + request.uri + ": " + e.Message);
        }
    }

    public void DebugLog(object message)
    {
        if (ksManager.ksConfig.HasLog(KSLogCategories.THRequests))
            Log.Info("[Toolhouse - Request]" + message);
    }

    /// <summary>One request from its sending to its delivery; the worker thread writes the result once.</summary>
    sealed class PendingRequest(string uri, Action<RequestResult>? completion)
    {
        RequestResult? _result;

        public readonly string uri = uri;
        public readonly Action<RequestResult>? completion = completion;

        public RequestResult? result => Volatile.Read(ref _result);

        public void Finish(RequestResult r) => Volatile.Write(ref _result, r);
    }
}
