using System.Globalization;
using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>One haptic request as the stand-in received it.</summary>
public readonly record struct HapticEvent(string pattern, float amplitude, float frequency, float duration, double time);

/// <summary>
/// The desktop stand-in for the phone's haptics package: plays named presets and constant patterns. Every
/// request is written as one line to the event log "haptics.log" in the data folder, and becomes gamepad
/// rumble when a gamepad can take it (see <see cref="output"/>). Multi-tap presets are timed in real time.
/// </summary>
public static class Haptics
{
    public const string LogFileName = "haptics.log";

    static IHapticOutput s_output = new GamepadRumble();
    static bool s_logFailed;

    /// <summary>Raised for every request, before any rumble.</summary>
    public static event Action<HapticEvent>? played;

    /// <summary>The rumble target (a gamepad by default).</summary>
    public static IHapticOutput output
    {
        get => s_output;
        set => s_output = value ?? new GamepadRumble();
    }

    public static void PlayPreset(HapticPreset preset)
    {
        var pulses = HapticPatterns.Of(preset);
        float length = 0f;
        foreach (var p in pulses) length = Math.Max(length, p.delay + p.duration);
        Record(new HapticEvent(preset.ToString(), 0f, 0f, length, Time.realtimeSinceStartupAsDouble));
        foreach (var p in pulses) Send(p);
    }

    public static void PlayConstant(float amplitude, float frequency, float duration)
    {
        var pulse = HapticPatterns.Constant(amplitude, frequency, duration);
        Record(new HapticEvent("Constant", amplitude, frequency, duration, Time.realtimeSinceStartupAsDouble));
        Send(pulse);
    }

    static void Send(in RumblePulse p)
    {
        if (!s_output.available) return;
        if (p.delay <= 0f) s_output.Rumble(p.left, p.right, p.duration);
        else EngineSystems.Get<HapticsSystem>().Schedule(p, s_output);
    }

    static void Record(in HapticEvent e)
    {
        played?.Invoke(e);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:O} t={e.time:F3} {e.pattern} amplitude={e.amplitude:F2} frequency={e.frequency:F2} duration={e.duration:F3}{Environment.NewLine}");
        try
        {
            File.AppendAllText(DataFolder.Combine(LogFileName), line);
            s_logFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!s_logFailed) Log.Warning($"[Haptics] The haptics event log could not be written: {ex.Message}");
            s_logFailed = true;
        }
    }

    /// <summary>Forgets listeners and restores the gamepad output (tests).</summary>
    public static void Reset()
    {
        played = null;
        s_output = new GamepadRumble();
        s_logFailed = false;
    }
}
