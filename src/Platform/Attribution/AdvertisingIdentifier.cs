namespace Kestrin.Platform;

/// <summary>The platform's advertising identifier. A desktop has none: the answer is always empty.</summary>
public static class AdvertisingIdentifier
{
    /// <summary>Asks for the identifier; <paramref name="callback"/> receives (identifier, tracking enabled, error).</summary>
    public static void Request(Action<string?, bool, string?> callback) =>
        callback(null, false, "no advertising identifier on the desktop");
}
