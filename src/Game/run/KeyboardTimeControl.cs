using Kestrin.Engine;
using EngineKey = Kestrin.Engine.Key;

namespace Kestrin;

/// <summary>
/// The desktop's way to control time: holding Space (or a gamepad trigger or its south button) holds time
/// like pressing the gauge; while time is held, the left and right arrow keys (or the gamepad's left stick)
/// scrub the gauge backwards and forwards.
/// </summary>
public class KeyboardTimeControl : KSBehaviour
{
    /// <summary>Gauge change per second of scrubbing (the whole timeline in four seconds).</summary>
    public float scrubSpeed = 0.25f;

    bool _holding;

    /// <summary>True while this control holds time.</summary>
    public bool holding => _holding;

    protected override void Update()
    {
        var game = GAME;
        if (!game || !PLAYER) return;
        bool playing = game!.state == Game.States.Playing && game.map is { typeMap: Map.TypeMap.Time };
        bool wants = playing && (Input.GetKey(EngineKey.Space) || Input.gamepadRightTrigger > 0.5f || Input.gamepadLeftTrigger > 0.5f
            || Input.GetGamepadButton(GamepadButton.South));
        if (wants && !_holding)
        {
            _holding = true;
            game.menuGame.HandlePress();
        }
        else if (!wants && _holding)
        {
            _holding = false;
            if (game.state == Game.States.Playing) game.menuGame.HandleUp();
        }
        if (!_holding || !PLAYER!.isPaused) return;

        float direction = 0f;
        if (Input.GetKey(EngineKey.Left)) direction -= 1f;
        if (Input.GetKey(EngineKey.Right)) direction += 1f;
        float stick = Input.gamepadLeftStick.X;
        if (MathF.Abs(stick) > 0.2f) direction += stick;
        if (direction == 0f) return;
        var gauge = game.menuGame.Gauge;
        gauge.value = Mathf.Clamp01(gauge.value + Mathf.Clamp(direction, -1f, 1f) * scrubSpeed * Time.deltaTime);
    }
}
