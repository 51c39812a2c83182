namespace Kestrin.Engine;

/// <summary>
/// Saves what the window shows as a PNG file. The picture is taken at the end of the frame in which it is asked
/// for, after everything has been drawn; without a window nothing is saved and one line says so.
/// </summary>
public static class ScreenCapture
{
    static readonly List<string> s_pending = new();
    static bool s_warnedHeadless;

    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // A window host stepping the first frame before its renderer is up draws that frame next: the picture waits for it.
        if (!RenderBackend.isReady && !WindowHost.drawsFrames)
        {
            if (!s_warnedHeadless) Log.Warning($"No window: the screenshot '{path}' (and any later one) is not taken.");
            s_warnedHeadless = true;
            return;
        }
        s_pending.Add(Path.GetFullPath(path));
    }

    /// <summary>Paths waiting for the end of this frame; the window host takes them.</summary>
    internal static List<string> pending => s_pending;
}
