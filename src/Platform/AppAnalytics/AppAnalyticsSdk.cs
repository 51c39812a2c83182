using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>Result of the app-analytics dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableOther,
}

/// <summary>A named event parameter holding text or a number.</summary>
public readonly record struct AppAnalyticsParameter(string name, string? text, double number, bool isText)
{
    public AppAnalyticsParameter(string name, string text) : this(name, text, 0, true) { }

    public AppAnalyticsParameter(string name, double number) : this(name, null, number, false) { }

    public object? value => isText ? text : number;
}

/// <summary>
/// Desktop stand-in of the app-analytics SDK: an asynchronous dependency check, the collection switch and
/// events with parameters. Every call is written to the <see cref="PartnerEventLog"/>; events logged while
/// collection is off are written as dropped. Safe to call from any thread.
/// </summary>
public static class AppAnalyticsSdk
{
    public const string Sdk = "AppAnalytics";

    static volatile bool s_collectionEnabled = true;

    public static bool collectionEnabled => s_collectionEnabled;

    /// <summary>Checks on a worker thread that the SDK can keep its data (the data folder is writable).</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        var status = DependencyStatus.Available;
        try
        {
            Directory.CreateDirectory(DataFolder.path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            status = DependencyStatus.UnavailableOther;
        }
        PartnerEventLog.Write(Sdk, "CheckAndFixDependencies", ("status", status.ToString()));
        return status;
    });

    public static void SetAnalyticsCollectionEnabled(bool enabled)
    {
        s_collectionEnabled = enabled;
        PartnerEventLog.Write(Sdk, "SetAnalyticsCollectionEnabled", ("enabled", enabled));
    }

    public static void LogEvent(string name) => LogEvent(name, []);

    public static void LogEvent(string name, params AppAnalyticsParameter[] parameters)
    {
        var map = new Dictionary<string, object?>(parameters.Length, StringComparer.Ordinal);
        foreach (var p in parameters) map[p.name] = p.value;
        PartnerEventLog.Write(Sdk, "LogEvent", ("name", name), ("parameters", map), ("dropped", !s_collectionEnabled));
    }

    /// <summary>Back to a fresh SDK (tests).</summary>
    public static void Reset() => s_collectionEnabled = true;
}
