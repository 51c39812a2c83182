namespace Kestrin.Toolhouse;

/// <summary>
/// How long to wait before sending again after a temporary failure: a wait that doubles with each failure in a
/// row, from <see cref="FirstDelay"/> up to <see cref="MaxDelay"/>, or the server's own "Retry-After" when it
/// asks for longer (clamped to <see cref="MaxDelay"/>: a server cannot park the sessions for days).
/// </summary>
public sealed class RetryBackoff
{
    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(15);

    TimeSpan _next = FirstDelay;

    /// <summary>The wait before the next try after one more failure.</summary>
    public TimeSpan NextDelay(TimeSpan? retryAfter)
    {
        var wait = _next;
        if (retryAfter is { } asked && asked > wait) wait = asked;
        if (wait > MaxDelay) wait = MaxDelay;
        var doubled = _next + _next;
        _next = doubled > MaxDelay ? MaxDelay : doubled;
        return wait;
    }

    /// <summary>A try went through: the next failure waits <see cref="FirstDelay"/> again.</summary>
    public void Reset() => _next = FirstDelay;
}
