namespace Kestrin.Engine;

/// <summary>
/// The frame clock. The host advances it by one frame of a chosen length, so tests and automated play
/// step time exactly and never sleep. Game time is real time multiplied by <see cref="timeScale"/>.
/// </summary>
public static class Time
{
    static float s_timeScale = 1f;
    static float s_deltaTime;
    static float s_unscaledDeltaTime;
    static double s_time;
    static double s_unscaledTime;
    static double s_fixedTime;

    /// <summary>Length of one physics step in seconds.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time a single frame may advance at most (a long stall does not run hundreds of physics steps).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Seconds of game time of this frame; inside a physics step, the physics step length.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : s_deltaTime;

    public static float unscaledDeltaTime => s_unscaledDeltaTime;

    /// <summary>Game time at the start of this frame; inside a physics step, the physics clock.</summary>
    public static float time => inFixedTimeStep ? (float)s_fixedTime : (float)s_time;

    public static double timeAsDouble => s_time;

    public static float unscaledTime => (float)s_unscaledTime;

    /// <summary>Real seconds since the engine started, on the engine's (injectable) clock.</summary>
    public static float realtimeSinceStartup => (float)s_unscaledTime;

    public static double realtimeSinceStartupAsDouble => s_unscaledTime;

    public static float fixedTime => (float)s_fixedTime;

    public static int frameCount { get; private set; }

    public static bool inFixedTimeStep { get; internal set; }

    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "The time scale is zero or more.");
            s_timeScale = value;
        }
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        frameCount++;
        s_unscaledDeltaTime = unscaledDelta;
        s_unscaledTime += unscaledDelta;
        s_deltaTime = MathF.Min(unscaledDelta * s_timeScale, maximumDeltaTime);
        s_time += s_deltaTime;
    }

    internal static void AdvanceFixed() => s_fixedTime += fixedDeltaTime;

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_deltaTime = 0f;
        s_unscaledDeltaTime = 0f;
        s_time = 0;
        s_unscaledTime = 0;
        s_fixedTime = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
        inFixedTimeStep = false;
    }
}
