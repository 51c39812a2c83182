/*
 * Copies raylib's current input state into the InputFrame that the caller passes to Poll. Poll
 * overwrites the mouse, key and text fields, then fills the gamepad fields or zeroes them when no
 * pad is connected. Touch points come last, because they are compared with the mouse position read
 * at the start; those kept go through a scratch array to the TouchTracker, which lives as long as
 * the source. The text builder and scratch array are reused by each Poll, so calls on one instance
 * must not overlap.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Kestrin.Engine;

public static partial class WindowHost
{
    /// <summary>
    /// Reads the window's input once per frame: mouse (pixels from the top-left of the window), wheel, held keys,
    /// typed characters, gamepad 0 (standard layout, triggers 0..1) and touch points. On the desktop the window
    /// library repeats the mouse as a touch point; such echoes (a point at the mouse position) are left out so a
    /// click is not seen twice.
    /// </summary>
    internal sealed class RaylibInputSource : IInputSource
    {
        /// <summary>
        /// Kept in a field because Enum.GetValues builds a new array on each call and Poll walks
        /// the keys every time.
        /// </summary>
        static readonly Key[] s_keys = Enum.GetValues<Key>();

        /// <summary>
        /// The engine value of each pair is used as an index into frame.gamepadButtons, so that
        /// array must be longer than the largest value listed here.
        /// </summary>
        static readonly (GamepadButton engine, Raylib_cs.GamepadButton raylib)[] s_buttons =
        [
            (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
            (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
            (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
            (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
            (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
            (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
            (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
            (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
            (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
            (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
            (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
            (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
            (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
            (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        ];

        readonly StringBuilder _typed = new();
        readonly TouchTracker _touches = new();
        readonly (int id, Vector2 position)[] _raw = new (int, Vector2)[InputFrame.MaxTouches];

        public void Poll(InputFrame frame)
        {
            var mouse = Raylib.GetMousePosition();
            frame.mousePosition = mouse;
            frame.mouseScroll = Raylib.GetMouseWheelMoveV();
            frame.mouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
            frame.mouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
            frame.mouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);

            frame.keysDown.Clear();
            // The direct cast works only while Key has the same numeric values as raylib's
            // KeyboardKey.
            foreach (var k in s_keys)
                if (k != Key.None && Raylib.IsKeyDown((KeyboardKey)k)) frame.keysDown.Add(k);

            _typed.Clear();
            // GetCharPressed takes one code point off raylib's queue and returns 0 once it is
            // empty, so the loop keeps several characters typed within one frame, in order.
            for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            {
                // Code points above 0xFFFF need two chars: 0x1F600 becomes D83D DE00. The validity
                // test keeps ConvertFromUtf32 from throwing on values beyond 0x10FFFF.
                if (ch <= 0xFFFF) _typed.Append((char)ch);
                else if (Rune.IsValid(ch)) _typed.Append(char.ConvertFromUtf32(ch));
            }
            frame.typedText = _typed.Length == 0 ? "" : _typed.ToString();

            frame.gamepadConnected = Raylib.IsGamepadAvailable(0);
            if (frame.gamepadConnected)
            {
                foreach (var (engine, raylib) in s_buttons) frame.gamepadButtons[(int)engine] = Raylib.IsGamepadButtonDown(0, raylib);
                frame.gamepadLeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
                frame.gamepadLeftTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
                frame.gamepadRightTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
            }
            else
            {
                // Without this, buttons held when the pad was unplugged would stay down in a
                // reused frame.
                Array.Clear(frame.gamepadButtons);
                frame.gamepadLeftStick = Vector2.Zero;
                frame.gamepadLeftTrigger = 0f;
                frame.gamepadRightTrigger = 0f;
            }

            int raw = 0;
            // The cap keeps the writes to _raw within its bounds.
            int count = Math.Min(Raylib.GetTouchPointCount(), InputFrame.MaxTouches);
            for (int i = 0; i < count; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                // The distance is squared: with the mouse at (100, 100), a point at (100.5, 100.5)
                // gives 0.5 and is skipped, while (101, 100) gives 1 and is kept.
                if (Vector2.DistanceSquared(p, mouse) < 1f) continue;
                _raw[raw++] = (Raylib.GetTouchPointId(i), p);
            }
            // Entries past raw are left from earlier polls, so only the filled front is passed on.
            frame.touchCount = _touches.Update(_raw.AsSpan(0, raw), frame.touches);
        }

        /// <summary>The window library reports triggers from −1 (released) to 1 (pressed).</summary>
        static float Trigger(float axis) => Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
    }
}
