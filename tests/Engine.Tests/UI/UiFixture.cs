using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.UI;

using Input = Kestrin.Engine.Input;

/// <summary>A fresh engine with a screen size, a scaled canvas and an event system, plus pointer helpers.</summary>
public abstract class UiFixture
{
    protected readonly Canvas canvas;
    protected readonly EventSystem events;

    protected UiFixture(int width = 540, int height = 1163)
    {
        EngineRuntime.Reset();
        Screen.width = width;
        Screen.height = height;
        EventSystem.inputOriginTopLeft = true;
        canvas = UiFactory.Canvas("Canvas");
        events = UiFactory.EventSystem();
        EngineRuntime.StepFrames(1);
    }

    /// <summary>Screen pixels from the lower-left corner, written as the window reports them (from the top-left).</summary>
    protected static void PointerAt(Vector2 screenFromBottomLeft, bool down)
    {
        Input.Injected.mousePosition = new Vector2(screenFromBottomLeft.X, Screen.height - screenFromBottomLeft.Y);
        Input.Injected.mouseButtons[0] = down;
    }

    protected static void Frame() => EngineRuntime.StepFrames(1);

    protected static void Click(Vector2 at)
    {
        PointerAt(at, true);
        Frame();
        PointerAt(at, false);
        Frame();
    }

    protected static void Click(RectTransform rt) => Click(rt.screenRect.center);

    protected static void Type(string text)
    {
        Input.Injected.typedText = text;
        Frame();
    }

    protected static void Press(Key key)
    {
        Input.Injected.keysDown.Add(key);
        Frame();
        Input.Injected.keysDown.Remove(key);
        Frame();
    }

    protected static Vector2 Center => new(Screen.width / 2f, Screen.height / 2f);
}
