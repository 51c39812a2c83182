using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Kestrin.Engine;

/// <summary>Facts about the device. The device identifier is a salted hash, never the raw machine id.</summary>
public static class SystemInfo
{
    static string? s_deviceId;
    static string? s_cpuModel;
    static int? s_cpuMhz;

    public static string deviceModel => $"{RuntimeInformation.OSArchitecture} desktop";

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static int processorCount => Environment.ProcessorCount;

    public static string processorType => s_cpuModel ??= ReadCpuInfo("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Processor frequency in MHz, 0 when unknown.</summary>
    public static int processorFrequency
    {
        get
        {
            s_cpuMhz ??= double.TryParse(ReadCpuInfo("cpu MHz"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var mhz) ? (int)Math.Round(mhz) : 0;
            return s_cpuMhz.Value;
        }
    }

    /// <summary>Total memory in MB.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>A stable identifier of this install on this machine, not reversible to the machine id.</summary>
    public static string deviceUniqueIdentifier => s_deviceId ??= ComputeDeviceId();

    static string ComputeDeviceId()
    {
        string seed = "";
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file)) { seed = File.ReadAllText(file).Trim(); break; }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (seed.Length == 0) seed = Environment.MachineName + "/" + Environment.UserName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("kestrin-device:" + Application.identifier + ":" + seed));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    static string? ReadCpuInfo(string key)
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon >= 0) return line[(colon + 1)..].Trim();
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}

/// <summary>The size of the drawing surface in pixels (the window, or a chosen size when headless).</summary>
public static class Screen
{
    public static int width { get; set; } = 540;
    public static int height { get; set; } = 1163;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }
}
