using System.Diagnostics;
using System.Reflection;

namespace Kestrin.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Headless,
}

/// <summary>Facts about the running application and the few things it can ask of the desktop.</summary>
public static class Application
{
    static string? s_version;

    /// <summary>The version of the executable (its assembly's informational version).</summary>
    public static string version
    {
        get => s_version ??= ReadVersion();
        set => s_version = value;
    }

    public static string identifier { get; set; } = "com.kestrin.timerunner";

    public static string productName { get; set; } = "Kestrin";

    /// <summary>True in a Debug build or when the debug setting is on: a test build, not a store build.</summary>
    public static bool isDebugBuild { get; set; }

    public static bool isHeadless { get; set; } = true;

    public static RuntimePlatform platform =>
        isHeadless ? RuntimePlatform.Headless
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool isPlaying => true;

    public static string persistentDataPath => DataFolder.path;

    /// <summary>The system language as a two-letter ISO code, from the locale environment (LC_ALL, LC_MESSAGES, LANG, LANGUAGE).</summary>
    public static string systemLanguageCode => SystemLocale.TwoLetterCode(Environment.GetEnvironmentVariable);

    public static bool focused { get; internal set; } = true;

    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Asks the host to stop after the current frame; quit steps then run.</summary>
    public static void Quit() => EngineRuntime.quitRequested = true;

    /// <summary>Raised when <see cref="OpenURL"/> is asked to open a page (tests watch it; the desktop opener runs in real play).</summary>
    public static event Action<string>? urlOpened;

    /// <summary>When false, <see cref="OpenURL"/> only raises <see cref="urlOpened"/> (tests and headless runs).</summary>
    public static bool launchBrowser { get; set; }

    /// <summary>
    /// Opens an http or https address in the desktop's browser, through the opener program with the address
    /// as a single argument (never through a shell). Other schemes are refused with a log line.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"[Application] Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        urlOpened?.Invoke(uri.AbsoluteUri);
        if (!launchBrowser) return true;
        try
        {
            var psi = new ProcessStartInfo
            {
                FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[Application] Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    internal static void ResetEvents() => urlOpened = null;
}

/// <summary>Reads the language of a POSIX locale ("fr_FR.UTF-8" gives "fr").</summary>
public static class SystemLocale
{
    static readonly string[] s_variables = ["LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE"];

    public static string TwoLetterCode(Func<string, string?> getVariable)
    {
        foreach (var name in s_variables)
        {
            var v = getVariable(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            var code = FromLocale(v);
            if (code is not null) return code;
        }
        return "en";
    }

    /// <summary>The language part of a locale name, or null for "C", "POSIX" and malformed names.</summary>
    public static string? FromLocale(string locale)
    {
        var s = locale.Trim();
        int colon = s.IndexOf(':', StringComparison.Ordinal); // LANGUAGE may list several
        if (colon >= 0) s = s[..colon];
        int cut = s.IndexOfAny(['_', '-', '.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length is < 2 or > 3 || s == "C" || s.Equals("POSIX", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (var ch in s) if (!char.IsAsciiLetter(ch)) return null;
        return s.ToLowerInvariant();
    }
}
