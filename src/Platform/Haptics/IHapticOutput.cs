using Kestrin.Engine;
using Raylib_cs;

namespace Kestrin.Platform;

/// <summary>Where rumble goes. The desktop stand-in drives a gamepad; a phone build would drive its vibrator.</summary>
public interface IHapticOutput
{
    /// <summary>True when something can rumble right now.</summary>
    bool available { get; }

    void Rumble(float left, float right, float duration);
}

/// <summary>
/// Rumble on the first gamepad through raylib, only in a windowed run with a gamepad connected; headless runs
/// make no native call at all. (raylib's desktop window layer may not implement rumble on every system: the
/// call is then a no-op there.)
/// </summary>
public sealed class GamepadRumble : IHapticOutput
{
    public bool available => !Application.isHeadless && Input.gamepadConnected;

    public void Rumble(float left, float right, float duration)
    {
        if (!available) return;
        Raylib.SetGamepadVibration(0, left, right, duration);
    }
}
