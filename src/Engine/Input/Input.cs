using System.Numerics;

namespace Kestrin.Engine;

/// <summary>Keys, with the codes of the desktop window library.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Zero = 48, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

/// <summary>Gamepad buttons (standard layout).</summary>
public enum GamepadButton
{
    South = 0, East, West, North, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick,
    DpadUp, DpadRight, DpadDown, DpadLeft,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Input state of one frame as a source reports it (window polling, or a test script).</summary>
public sealed class InputFrame
{
    public const int MaxTouches = 10;

    public Vector2 mousePosition;
    public Vector2 mouseScroll;
    public readonly bool[] mouseButtons = new bool[3];
    public readonly HashSet<Key> keysDown = new();
    public string typedText = "";
    public int touchCount;
    public readonly Touch[] touches = new Touch[MaxTouches];
    public bool gamepadConnected;
    public readonly bool[] gamepadButtons = new bool[14];
    public Vector2 gamepadLeftStick;
    public float gamepadLeftTrigger;
    public float gamepadRightTrigger;

    public void CopyTo(InputFrame other)
    {
        other.mousePosition = mousePosition;
        other.mouseScroll = mouseScroll;
        Array.Copy(mouseButtons, other.mouseButtons, mouseButtons.Length);
        other.keysDown.Clear();
        foreach (var k in keysDown) other.keysDown.Add(k);
        other.typedText = typedText;
        other.touchCount = touchCount;
        Array.Copy(touches, other.touches, touches.Length);
        other.gamepadConnected = gamepadConnected;
        Array.Copy(gamepadButtons, other.gamepadButtons, gamepadButtons.Length);
        other.gamepadLeftStick = gamepadLeftStick;
        other.gamepadLeftTrigger = gamepadLeftTrigger;
        other.gamepadRightTrigger = gamepadRightTrigger;
    }
}

/// <summary>Where input comes from: the window each frame, or a script in tests and automated play.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state at the start of this frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// Mouse, touch, keyboard and gamepad state of the current frame, with pressed/released edges.
/// The state is read once per frame from <see cref="source"/>; with no source, tests write <see cref="Injected"/>.
/// </summary>
public static class Input
{
    static InputFrame s_current = new();
    static InputFrame s_previous = new();

    /// <summary>The state used when no source is set; tests change it between frames.</summary>
    public static InputFrame Injected { get; private set; } = new();

    public static IInputSource? source { get; set; }

    /// <summary>
    /// Set by a layer drawn above the game and its interface (the advert overlays): true when a pointer at a
    /// window position belongs to that layer, so the interface and the gestures below must ignore it.
    /// </summary>
    public static Func<Vector2, bool>? pointerBlocker { get; set; }

    /// <summary>True when <see cref="pointerBlocker"/> claims a pointer at <paramref name="position"/>.</summary>
    public static bool IsPointerBlocked(Vector2 position) => pointerBlocker?.Invoke(position) ?? false;

    public static Vector2 mousePosition => s_current.mousePosition;
    public static Vector2 mouseScrollDelta => s_current.mouseScroll;
    public static string inputString => s_current.typedText;
    public static int touchCount => s_current.touchCount;
    public static Touch GetTouch(int index) => s_current.touches[index];
    public static bool gamepadConnected => s_current.gamepadConnected;
    public static Vector2 gamepadLeftStick => s_current.gamepadLeftStick;
    public static float gamepadLeftTrigger => s_current.gamepadLeftTrigger;
    public static float gamepadRightTrigger => s_current.gamepadRightTrigger;

    public static bool GetMouseButton(int button) => (uint)button < 3 && s_current.mouseButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_current.mouseButtons[button] && !s_previous.mouseButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !s_current.mouseButtons[button] && s_previous.mouseButtons[button];

    public static bool GetKey(Key key) => s_current.keysDown.Contains(key);
    public static bool GetKeyDown(Key key) => s_current.keysDown.Contains(key) && !s_previous.keysDown.Contains(key);
    public static bool GetKeyUp(Key key) => !s_current.keysDown.Contains(key) && s_previous.keysDown.Contains(key);

    public static bool GetGamepadButton(GamepadButton b) => s_current.gamepadButtons[(int)b];
    public static bool GetGamepadButtonDown(GamepadButton b) => s_current.gamepadButtons[(int)b] && !s_previous.gamepadButtons[(int)b];
    public static bool GetGamepadButtonUp(GamepadButton b) => !s_current.gamepadButtons[(int)b] && s_previous.gamepadButtons[(int)b];

    public static bool anyKeyDown
    {
        get
        {
            foreach (var k in s_current.keysDown)
                if (!s_previous.keysDown.Contains(k)) return true;
            for (int i = 0; i < 3; i++)
                if (s_current.mouseButtons[i] && !s_previous.mouseButtons[i]) return true;
            return false;
        }
    }

    internal static void BeginFrame()
    {
        (s_previous, s_current) = (s_current, s_previous);
        if (source is not null) source.Poll(s_current);
        else Injected.CopyTo(s_current);
        Injected.typedText = "";
        Injected.mouseScroll = Vector2.Zero;
    }

    internal static void EndFrame() { }

    internal static void Reset()
    {
        s_current = new InputFrame();
        s_previous = new InputFrame();
        Injected = new InputFrame();
        source = null;
    }
}
