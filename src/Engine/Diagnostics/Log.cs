using System.Text;

namespace Kestrin.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel level, string message, string? context, double time);

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log. Lines go to the console (unless muted) and to every added sink (the log file of the data
/// folder, a test capture). Writing a line never throws.
/// </summary>
public static class Log
{
    static readonly List<ILogSink> s_sinks = new();
    static readonly object s_lock = new();

    /// <summary>Whether lines are also written to standard error.</summary>
    public static bool toConsole { get; set; } = true;

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception e, EngineObject? context = null) =>
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}", context);

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks.Remove(sink);
    }

    /// <summary>Writes a line to the sinks (the log file) but never to the console: details a player need not see.</summary>
    public static void Record(LogLevel level, string message) => Write(level, message, null, console: false);

    public static void Write(LogLevel level, string message, EngineObject? context) => Write(level, message, context, console: true);

    static void Write(LogLevel level, string message, EngineObject? context, bool console)
    {
        string? ctx = context is null ? null : SafeName(context);
        var entry = new LogEntry(level, message, ctx, Time.realtimeSinceStartupAsDouble);
        ILogSink[] sinks;
        lock (s_lock) sinks = s_sinks.ToArray();
        if (toConsole && console)
        {
            try { Console.Error.WriteLine(Format(entry)); }
            catch (IOException) { }
        }
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch (Exception) { /* a broken sink must not break the game */ }
        }
    }

    static string SafeName(EngineObject o)
    {
        try { return o.name; }
        catch (Exception) { return "?"; }
    }

    public static string Format(in LogEntry e)
    {
        var sb = new StringBuilder(e.message.Length + 32);
        sb.Append(e.level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " });
        sb.Append(e.message);
        if (e.context is not null) sb.Append(" (").Append(e.context).Append(')');
        return sb.ToString();
    }

    internal static void ResetSinks()
    {
        lock (s_lock) s_sinks.Clear();
    }
}

/// <summary>Keeps every line in memory, for tests to assert on.</summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    readonly List<LogEntry> _entries = new();

    public CapturingLogSink() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_entries)
            foreach (var e in _entries)
                if ((level is null || e.level == level) && e.message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(string fragment)
    {
        int n = 0;
        lock (_entries)
            foreach (var e in _entries)
                if (e.message.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>
/// Appends log lines to a file; the file is cut back when it grows past a limit. A file that stops taking
/// lines (a full disk) is reported once on the console and left alone: logging never stops the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;
    readonly string _path;
    bool _broken;

    public FileLogSink(string path, long maxBytes = 4 * 1024 * 1024)
    {
        _path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (File.Exists(path) && new FileInfo(path).Length > maxBytes)
        {
            var old = path + ".old";
            File.Move(path, old, overwrite: true);
        }
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        Append($"---- {DateTime.UtcNow:O} ----");
    }

    /// <summary>False once a line could not be written; later lines are dropped.</summary>
    public bool isWriting
    {
        get { lock (_writer) return !_broken; }
    }

    public void Write(in LogEntry entry)
    {
        lock (_writer) Append($"{entry.time,9:F3} {Log.Format(entry)}");
    }

    void Append(string line)
    {
        if (_broken) return;
        try
        {
            _writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            _broken = true;
            try { Console.Error.WriteLine($"[error] The log file '{_path}' cannot be written ({e.Message}); further lines go to the console only."); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (_writer)
        {
            try { _writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The lines still buffered are lost with the disk's room; closing must not fail the game's exit.
                _broken = true;
            }
        }
    }
}
