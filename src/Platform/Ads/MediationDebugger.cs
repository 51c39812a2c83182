using System.Globalization;
using System.Text;
using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>
/// The mediation debugger: an overlay listing the SDK's state (version, start-up, user id, configuration,
/// consent, logging, extra parameters) and every ad unit with its format and readiness. The lines are rebuilt
/// only when something they show has changed.
/// </summary>
internal static class MediationDebugger
{
    /// <summary>One line of the overlay; lines about an ad unit carry its state (drawn in its colour).</summary>
    public readonly record struct Line(string text, AdUnitState? unitState);

    static readonly List<Line> s_lines = new();
    static int s_builtVersion = -1;

    public static bool isShowing { get; private set; }

    public static int shownFrame { get; private set; }

    public static void Show()
    {
        if (isShowing) return;
        isShowing = true;
        shownFrame = Time.frameCount;
        MediationLog.Verbose("mediation debugger opened");
    }

    public static void Hide() => isShowing = false;

    /// <summary>The text lines of the overlay.</summary>
    public static IReadOnlyList<Line> Lines()
    {
        int version = MediationSdk.stateVersion;
        if (version == s_builtVersion) return s_lines;
        s_builtVersion = version;
        s_lines.Clear();
        var config = MediationSdk.GetSdkConfiguration();
        Add("SDK version  " + MediationSdk.Version);
        Add("Start-up     " + (config is not null ? "initialised" : MediationSdk.isStarting ? "starting" : "not started"));
        Add("Test mode    " + (config?.isTestModeEnabled == false ? "off" : "on"));
        Add("User id      " + (MediationSdk.userId ?? "(none)"));
        Add("Country      " + (config?.countryCode ?? "-"));
        Add("Geography    " + (config is null ? "-" : config.consentFlowUserGeography.ToString().ToUpperInvariant()));
        Add("Consent      " + (ConsentService.hasUserConsent switch { true => "accepted", false => "rejected", _ => "not asked" }));
        Add("Verbose log  " + (MediationSdk.IsVerboseLoggingEnabled() ? "on" : "off"));
        var sb = new StringBuilder();
        foreach (var kv in MediationSdk.extraParameters)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(kv.Key).Append('=').Append(kv.Value);
        }
        Add("Extra        " + (sb.Length > 0 ? sb.ToString() : "(none)"));
        Add("");
        var units = MediationSdk.units;
        Add(string.Create(CultureInfo.InvariantCulture, $"Ad units ({units.Count})"));
        if (units.Count == 0) Add("  none requested yet");
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            var state = MediationSdk.StateOf(u);
            s_lines.Add(new Line(string.Create(CultureInfo.InvariantCulture, $"  {u.format,-9}{StateText(state),-11}{u.id}"), state));
        }
        return s_lines;
    }

    static void Add(string text) => s_lines.Add(new Line(text, null));

    static string StateText(AdUnitState state) => state switch
    {
        AdUnitState.Ready => "READY",
        AdUnitState.Loading => "loading",
        AdUnitState.Showing => "SHOWING",
        AdUnitState.Failed => "no fill",
        _ => "not loaded",
    };

    public static void Reset()
    {
        isShowing = false;
        shownFrame = 0;
        s_lines.Clear();
        s_builtVersion = -1;
    }
}
