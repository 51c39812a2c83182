namespace Kestrin.Platform;

/// <summary>The named haptic presets of the haptics package.</summary>
public enum HapticPreset
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
}

/// <summary>One push of the two rumble motors: the heavy low one on the left, the light quick one on the right.</summary>
public readonly record struct RumblePulse(float delay, float left, float right, float duration);

/// <summary>What each preset feels like as gamepad rumble.</summary>
public static class HapticPatterns
{
    static readonly RumblePulse[][] s_presets =
    [
        [new(0f, 0f, 0.3f, 0.02f)],                                                          // selection: a faint tick
        [new(0f, 0.2f, 0.6f, 0.05f), new(0.1f, 0.35f, 0.9f, 0.07f)],                         // success: two rising taps
        [new(0f, 0.5f, 0.7f, 0.07f), new(0.15f, 0.5f, 0.7f, 0.07f)],                         // warning: two even knocks
        [new(0f, 0.6f, 0.8f, 0.06f), new(0.1f, 0.6f, 0.8f, 0.06f), new(0.2f, 0.9f, 1f, 0.1f)], // failure: three, the last hardest
        [new(0f, 0.1f, 0.45f, 0.04f)],                                                       // light impact
        [new(0f, 0.4f, 0.65f, 0.06f)],                                                       // medium impact
        [new(0f, 0.85f, 0.95f, 0.09f)],                                                      // heavy impact
        [new(0f, 0.15f, 1f, 0.035f)],                                                        // rigid impact: short and sharp
        [new(0f, 0.55f, 0.1f, 0.08f)],                                                       // soft impact: dull and round
    ];

    public static IReadOnlyList<RumblePulse> Of(HapticPreset preset)
    {
        int i = (int)preset;
        return (uint)i < (uint)s_presets.Length ? s_presets[i] : [];
    }

    /// <summary>
    /// A constant vibration: <paramref name="amplitude"/> sets the strength, <paramref name="frequency"/> (0 dull
    /// … 1 sharp) shifts it from the heavy motor to the light one.
    /// </summary>
    public static RumblePulse Constant(float amplitude, float frequency, float duration)
    {
        float a = Clamp01(amplitude);
        float f = Clamp01(frequency);
        return new RumblePulse(0f, a * (1f - 0.7f * f), a * (0.3f + 0.7f * f), Math.Max(0f, duration));
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
