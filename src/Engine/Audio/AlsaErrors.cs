using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrin.Engine;

/// <summary>
/// Keeps the ALSA library's own error printing off the console. On a machine without a sound card ALSA prints a
/// few dozen lines to standard error while the audio device is looked for; the engine says in one log line whether
/// a device opened, so ALSA's error handler is replaced by one that drops its messages. Nothing happens where ALSA
/// is not present (other systems, or Linux without libasound).
/// </summary>
internal static unsafe class AlsaErrors
{
    const string Library = "libasound.so.2";

    [DllImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    static bool s_silenced;

    /// <summary>Installs the silent handler once; true when ALSA took it.</summary>
    public static bool Silence()
    {
        if (s_silenced) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            s_silenced = SetHandler(&Drop) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            s_silenced = false;
        }
        return s_silenced;
    }

    // ALSA's handler is declared with a trailing "..." of format arguments; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int error, nint format) { }
}
