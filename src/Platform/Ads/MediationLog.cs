using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>
/// The mediation SDK's own log lines. Verbose lines are written only with verbose logging on and the extra
/// parameter "disable_all_logs" not "true"; warnings about misuse are always written.
/// </summary>
internal static class MediationLog
{
    public const string Tag = "[Mediation] ";

    public static bool verbose;
    public static bool allLogsDisabled;

    public static bool writesVerbose => verbose && !allLogsDisabled;

    public static void Verbose(string message)
    {
        if (writesVerbose) Log.Info(Tag + message);
    }

    public static void Warning(string message) => Log.Warning(Tag + message);

    public static void Reset()
    {
        verbose = false;
        allLogsDisabled = false;
    }
}
