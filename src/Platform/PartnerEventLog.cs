using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>
/// The file in the data folder where the stand-ins of the partner SDKs (attribution, social, app analytics)
/// write every call they receive, one line each: UTC time, the SDK, the call and its arguments as JSON.
/// A tester reads it to see every event the game sent. Safe to call from any thread.
/// </summary>
public static class PartnerEventLog
{
    public const string FileName = "partner-events.log";

    static readonly object s_lock = new();
    static string? s_path;
    static bool s_failed;

    /// <summary>The log file (partner-events.log in the data folder unless set).</summary>
    public static string path
    {
        get { lock (s_lock) return s_path ??= Path.Combine(DataFolder.path, FileName); }
        set { lock (s_lock) { s_path = value; s_failed = false; } }
    }

    /// <summary>Appends one line: the SDK, the call and named arguments (strings, numbers, booleans, string maps).</summary>
    public static void Write(string sdk, string call, params (string name, object? value)[] arguments)
    {
        var line = Format(DateTime.UtcNow, sdk, call, arguments);
        lock (s_lock)
        {
            var file = s_path ??= Path.Combine(DataFolder.path, FileName);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
                File.AppendAllText(file, line + "\n", Encoding.UTF8);
                s_failed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!s_failed) Log.Error($"[Partners] The partner event log '{file}' could not be written ({e.Message}); events are not recorded until it can.");
                s_failed = true;
            }
        }
    }

    /// <summary>The lines of the log file, or none when it does not exist.</summary>
    public static string[] ReadLines()
    {
        lock (s_lock)
        {
            var file = s_path ??= Path.Combine(DataFolder.path, FileName);
            return File.Exists(file) ? File.ReadAllLines(file) : [];
        }
    }

    static string Format(DateTime utc, string sdk, string call, (string name, object? value)[] arguments)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (name, value) in arguments) WriteValue(w, name, value);
            w.WriteEndObject();
        }
        return utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " [" + sdk + "] " + call + " " + Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case string s: w.WriteString(name, s); break;
            case bool b: w.WriteBoolean(name, b); break;
            case double d: w.WriteNumber(name, d); break;
            case float f: w.WriteNumber(name, f); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            case IReadOnlyDictionary<string, string> map:
                w.WriteStartObject(name);
                foreach (var kv in map) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
                break;
            case IReadOnlyDictionary<string, object?> objects:
                w.WriteStartObject(name);
                foreach (var kv in objects) WriteValue(w, kv.Key, kv.Value);
                w.WriteEndObject();
                break;
            default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
