namespace Kestrin.Toolhouse;

/// <summary>How a request ended.</summary>
public enum RequestOutcome
{
    /// <summary>The server answered with a success status.</summary>
    Success,

    /// <summary>The server answered with an error status (see <see cref="RequestResult.statusCode"/>).</summary>
    HttpError,

    /// <summary>No answer: the connection failed or the address is unusable.</summary>
    ConnectionError,

    /// <summary>No answer within the request timeout.</summary>
    Timeout,
}

/// <summary>The end of one request, handed to its completion on the main thread.</summary>
public sealed class RequestResult
{
    public RequestOutcome outcome { get; init; }

    /// <summary>HTTP status, 0 when the server never answered.</summary>
    public int statusCode { get; init; }

    /// <summary>The response body (also for error statuses), null when there was no answer.</summary>
    public string? body { get; init; }

    /// <summary>What went wrong, null on success.</summary>
    public string? error { get; init; }

    /// <summary>How long the server asked the client to wait before trying again ("Retry-After"), null when it did not say.</summary>
    public TimeSpan? retryAfter { get; init; }

    public bool isSuccess => outcome == RequestOutcome.Success;

    /// <summary>
    /// Worth sending again later: no answer, a timeout, a request timeout (408), too many requests (429), a
    /// redirect (not followed, so the document never reached the API) or a server-side (5xx) error.
    /// </summary>
    public bool isRetryable => outcome is RequestOutcome.ConnectionError or RequestOutcome.Timeout
        || (outcome == RequestOutcome.HttpError && IsTemporaryStatus(statusCode));

    /// <summary>HTTP statuses that say "not now" rather than "never": 3xx, 408, 429 and 5xx.</summary>
    public static bool IsTemporaryStatus(int status) => status is (>= 300 and < 400) or 408 or 429 or >= 500;
}
