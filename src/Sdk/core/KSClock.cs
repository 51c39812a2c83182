namespace Kestrin.Toolhouse;

/// <summary>The wall clock the SDK reads (timestamps, pause lengths); tests replace it.</summary>
public static class KSClock
{
    public static TimeProvider provider = TimeProvider.System;

    public static DateTime UtcNow => provider.GetUtcNow().UtcDateTime;

    public static long UnixMilliseconds => provider.GetUtcNow().ToUnixTimeMilliseconds();
}
