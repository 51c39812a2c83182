using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse;

/// <summary>
/// Plays short haptic patterns: one operation per preset of the haptics package, a constant vibration, and
/// an impact chosen by strength. Every request passes the configuration switch, the player's stored
/// preference and a per-key guard interval in game time that drops repeats arriving too soon.
/// </summary>
[ExecutionPriority(-15)]
public sealed class VibrationManager : BaseManager
{
    /// <summary>The pattern type of a constant vibration, beside the package's presets.</summary>
    public const HapticPreset ConstantPattern = (HapticPreset)(-1);

    const string Tag = "[Toolhouse - Vibration] ";

    /// <summary>Per guard key, the earliest game time at which it may vibrate again.</summary>
    [NonSerialized] readonly Dictionary<string, float> _vibrations = new(StringComparer.Ordinal);

    protected override void Awake() => ksManager.vibrationManager = this;

    public void LightImpact(float delta = 0.03f, string key = "") => _VibrationCheck(HapticPreset.LightImpact, delta, "LightImpact-" + key);
    public void MediumImpact(float delta = 0.03f, string key = "") => _VibrationCheck(HapticPreset.MediumImpact, delta, "MediumImpact-" + key);
    public void HeavyImpact(float delta = 0.03f, string key = "") => _VibrationCheck(HapticPreset.HeavyImpact, delta, "HeavyImpact-" + key);
    public void RigidImpact(float delta = 0.03f, string key = "") => _VibrationCheck(HapticPreset.RigidImpact, delta, "RigidImpact-" + key);
    public void SoftImpact(float delta = 0.03f, string key = "") => _VibrationCheck(HapticPreset.SoftImpact, delta, "SoftImpact-" + key);
    public void Selection(float delta = 0.03f, string key = "") => _VibrationCheck(HapticPreset.Selection, delta, "Selection-" + key);
    public void Success(float delta = 0.03f, string key = "") => _VibrationCheck(HapticPreset.Success, delta, "Success-" + key);
    public void Warning(float delta = 0.03f, string key = "") => _VibrationCheck(HapticPreset.Warning, delta, "Warning-" + key);
    public void Failure(float delta = 0.03f, string key = "") => _VibrationCheck(HapticPreset.Failure, delta, "Failure-" + key);

    /// <summary>A constant vibration; its guard key is <paramref name="key"/> itself.</summary>
    public void CustomVibration(float amplitude, float frequency, float duration, float delta = 0.03f, string key = "") =>
        _VibrationCheck(ConstantPattern, delta, key, amplitude, frequency, duration);

    /// <summary>Heavy above 0.66, medium above 0.33, light otherwise.</summary>
    public void SmartImpact(float impact, float delta = 0.03f, string key = "")
    {
        if (impact > 0.66f) HeavyImpact(delta, key);
        else if (impact > 0.33f) MediumImpact(delta, key);
        else LightImpact(delta, key);
    }

    /// <summary>Applies the switches and the guard of <paramref name="key"/>, then plays.</summary>
    public void _VibrationCheck(HapticPreset type, float delta, string key, float amplitude = 0f, float frequency = 0f, float duration = 0f)
    {
        var hub = ksManager;
        if (!hub.ksConfig.Vibration || hub.dataManager is null || !hub.dataManager.GetVibration()) return;
        if (_vibrations.TryGetValue(key, out float until) && Time.time < until) return;
        _Vibration(type, delta, key, amplitude, frequency, duration);
    }

    /// <summary>Records the guard of <paramref name="key"/> and plays the pattern.</summary>
    public void _Vibration(HapticPreset type, float delta, string key, float amplitude, float frequency, float duration)
    {
        _vibrations[key] = Time.time + delta;
        if (ksManager.ksConfig.VibrationDebugLog) Log.Info(Tag + (type == ConstantPattern ? "Constant" : type.ToString()) + " " + key);
        if (type == ConstantPattern) Haptics.PlayConstant(amplitude, frequency, duration);
        else Haptics.PlayPreset(type);
    }
}
