using System.Globalization;

namespace Kestrin.DevServer;

/// <summary>
/// The names this server answers to. A web page on another site can make the browser resolve its own name to
/// 127.0.0.1 (DNS rebinding) and then post to or read this server; its requests still carry that name in
/// "Host", so only this machine's own names pass.
/// </summary>
public static class LocalHost
{
    static readonly string[] s_names = ["127.0.0.1", "localhost", "[::1]"];

    /// <summary>Whether a "Host" header value names this machine: 127.0.0.1, localhost or [::1], with or without a port.</summary>
    public static bool IsAllowed(string? host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        foreach (var name in s_names)
        {
            if (!host.StartsWith(name, StringComparison.OrdinalIgnoreCase)) continue;
            var rest = host.AsSpan(name.Length);
            if (rest.IsEmpty) return true;
            if (rest[0] != ':' || rest.Length < 2 || rest.Length > 6) return false;
            foreach (var c in rest[1..])
                if (c is < '0' or > '9') return false;
            int port = int.Parse(rest[1..], NumberStyles.None, CultureInfo.InvariantCulture);
            return port is > 0 and <= 65535;
        }
        return false;
    }
}
