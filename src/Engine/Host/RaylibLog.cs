using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrin.Engine;

/// <summary>
/// Routes the window library's own messages into the engine log: its information lines (window, graphics driver,
/// textures, shaders) go to the log file only, its warnings and errors to the log with the category "[raylib]".
/// While <see cref="quietWarnings"/> is set (the audio device being opened, which the engine reports in its own
/// words) its warnings also go to the file only.
/// </summary>
internal static unsafe class RaylibLog
{
    public const string Tag = "[raylib] ";

    static bool s_installed;

    public static bool quietWarnings { get; set; }

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Tag + Logging.GetLogMessage((nint)text, (nint)args);
            var kind = (TraceLogLevel)level;
            if (kind >= TraceLogLevel.Error) Log.Error(message);
            else if (kind == TraceLogLevel.Warning && !quietWarnings) Log.Warning(message);
            else Log.Record(kind == TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info, message);
        }
        catch (Exception)
        {
            // A message that cannot be formatted is dropped: nothing may unwind into the native library.
        }
    }
}
