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

    /// <summary>Window size in pixels; 0 picks a portrait size that fits the monitor.</summary>
    public int width;
    public int height;

    /// <summary>Fixed frame length for scripted runs (0: the real clock).</summary>
    public float fixedFrameSeconds;
}

/// <summary>Runs the frame loop in a desktop window.</summary>
public static partial class WindowHost
{
    /// <summary>True when a display server is reachable (DISPLAY or WAYLAND_DISPLAY is set).</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
