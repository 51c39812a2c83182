namespace Kestrin.Engine;

/// <summary>Options of the windowed host.</summary>
public sealed class WindowHostOptions
{
    public string title = "Kestrin";

    /// <summary>Save frame <see cref="screenshotFrame"/> to this PNG file and exit.</summary>
    public string? screenshotPath;
    public int screenshotFrame = 60;

    /// <summary>Stop after this many frames (0: until the window closes).</summary>
    public int maxFrames;

    /// <summary>Window size in pixels; 0 picks the largest 1248 × 2688 portrait that fits the monitor.</summary>
    public int width;
    public int height;

    /// <summary>Fixed frame length for scripted runs (0: the real clock).</summary>
    public float fixedFrameSeconds;

    /// <summary>Where input comes from instead of the window (a script for automated runs); null: the window.</summary>
    public IInputSource? inputSource;

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool vsync = true;

    /// <summary>Smooth edges with 4× multisampling.</summary>
    public bool antialiasing = true;

    /// <summary>
    /// Work that must be done before the first frame but needs no window (loading the first scene, say). It runs
    /// on a thread of its own while the window, the graphics context and the audio device are opened, and the
    /// frame loop starts once both are done, so the two waits overlap. It must not call the native library. An
    /// exception it throws is thrown again by <see cref="WindowHost.Run"/> after the window is closed.
    /// </summary>
    public Action? prepare;
}

/// <summary>Runs the frame loop in a desktop window.</summary>
public static partial class WindowHost
{
    /// <summary>The portrait shape the game is laid out for.</summary>
    public const int ReferenceWidth = 1248;
    public const int ReferenceHeight = 2688;

    /// <summary>True when a display server is reachable (DISPLAY or WAYLAND_DISPLAY is set).</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The largest window of the reference shape that takes at most 90 % of a monitor's width and height.</summary>
    public static (int width, int height) FitPortrait(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (540, 1163);
        float scale = MathF.Min(monitorWidth * 0.9f / ReferenceWidth, monitorHeight * 0.9f / ReferenceHeight);
        return (Math.Max(64, (int)(ReferenceWidth * scale)), Math.Max(64, (int)(ReferenceHeight * scale)));
    }
}
