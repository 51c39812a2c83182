using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// An input source that plays an <see cref="InputScript"/>: the steps run in order, each frame running steps
/// until one has to wait (a wait, a glide, an interface object that is not there yet) or until one changes
/// the left button or a key, so every press and release is seen for at least one frame. The pointer is the
/// mouse, in window pixels from the top-left; there are no touches and no gamepad. When the steps are done
/// (or one fails: an object that never appears, a target that is not on the interface) it asks the
/// application to quit on the next frame, after the last frame was drawn. Nothing runs on the run's first
/// frame, in which the scene sets itself up.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<InputStep> _steps;
    readonly HashSet<Key> _keys = new();
    readonly Vector2[] _corners = new Vector2[4];
    int _index;
    float _clock;
    float _stepStart = -1f;
    Vector2 _pointer;
    Vector2 _glideFrom, _glideTo;
    bool _button;
    bool _quitAsked;

    public ScriptedInput(List<InputStep> steps)
    {
        _steps = steps;
        _pointer = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
    }

    /// <summary>True once every step has run (or the script stopped on a failure).</summary>
    public bool finished { get; private set; }

    /// <summary>Why the script stopped early, or null.</summary>
    public string? failure { get; private set; }

    /// <summary>Where "listObjects" steps without a file write (standard output by default).</summary>
    public TextWriter objectListOutput { get; set; } = Console.Out;

    /// <summary>Index of the step being run.</summary>
    public int currentStep => _index;

    public void Poll(InputFrame frame)
    {
        // The run's first frame sets the scene up (screens hide and show in their first steps); the script
        // starts once it is over, so it never sees the objects as they were built.
        if (Time.frameCount <= 1)
        {
            Write(frame);
            return;
        }
        _clock += Time.unscaledDeltaTime;
        if (_index >= _steps.Count) Finish();
        while (!finished && _index < _steps.Count)
        {
            bool endsFrame;
            if (!Run(_steps[_index], out endsFrame)) break;
            _index++;
            _stepStart = -1f;
            if (endsFrame) break;
        }
        Write(frame);
    }

    /// <summary>Runs or continues one step; true when it is done. <paramref name="endsFrame"/>: no further step this frame.</summary>
    bool Run(InputStep step, out bool endsFrame)
    {
        endsFrame = false;
        bool starting = _stepStart < 0f;
        if (starting) _stepStart = _clock;
        float elapsed = _clock - _stepStart;
        switch (step.kind)
        {
            case InputStepKind.Wait:
                return elapsed >= step.seconds - 1e-4f;
            case InputStepKind.WaitFor:
                if (GameObject.Find(step.target!) is not null) return true;
                if (elapsed >= step.seconds - 1e-4f) Fail($"{step}: '{step.target}' did not appear within {step.seconds:0.##} s.");
                return false;
            case InputStepKind.Down:
            case InputStepKind.Move when step.seconds <= 0f:
                if (!TryResolve(step, out var point)) return false;
                _pointer = point;
                if (step.kind == InputStepKind.Down)
                {
                    _button = true;
                    endsFrame = true;
                }
                return true;
            case InputStepKind.Move:
                if (starting)
                {
                    if (!TryResolve(step, out _glideTo)) return false;
                    _glideFrom = _pointer;
                }
                float t = Math.Clamp(elapsed / step.seconds, 0f, 1f);
                _pointer = Vector2.Lerp(_glideFrom, _glideTo, t);
                return t >= 1f;
            case InputStepKind.Up:
                _button = false;
                endsFrame = true;
                return true;
            case InputStepKind.KeyDown:
                _keys.Add(step.key);
                endsFrame = true;
                return true;
            case InputStepKind.KeyUp:
                _keys.Remove(step.key);
                endsFrame = true;
                return true;
            case InputStepKind.Screenshot:
                ScreenCapture.CaptureScreenshot(step.file!);
                return true;
            case InputStepKind.ListObjects:
                ListObjects(step);
                return true;
            case InputStepKind.Quit:
                _index = _steps.Count - 1; // the steps after it are skipped
                endsFrame = true;
                return true;
            default:
                return true;
        }
    }

    /// <summary>The window point of a step: a point of its interface object's rectangle, or of the window.</summary>
    bool TryResolve(InputStep step, out Vector2 point)
    {
        point = _pointer;
        if (step.target is null)
        {
            point = new Vector2(step.at.X * Screen.width, step.at.Y * Screen.height);
            return true;
        }
        var go = GameObject.Find(step.target);
        var rect = go?.GetComponent<RectTransform>();
        if (rect is null)
        {
            Fail(go is null ? $"{step}: '{step.target}' is not active." : $"{step}: '{step.target}' is not an interface object.");
            return false;
        }
        rect.GetScreenCorners(_corners);
        // Corners: lower-left, upper-left, upper-right, lower-right, in pixels from the lower-left of the screen.
        var p = _corners[0] + (_corners[3] - _corners[0]) * step.at.X + (_corners[1] - _corners[0]) * (1f - step.at.Y);
        point = EventSystem.inputOriginTopLeft ? new Vector2(p.X, Screen.height - p.Y) : p;
        return true;
    }

    void ListObjects(InputStep step)
    {
        if (step.file is null)
        {
            InterfaceObjectList.Write(objectListOutput);
            return;
        }
        try
        {
            using var writer = new StreamWriter(step.file, append: false);
            InterfaceObjectList.Write(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"{step}: the object list could not be written to '{step.file}': {e.Message}");
        }
    }

    void Fail(string message)
    {
        failure = message;
        Log.Error("[Input script] " + message);
        Finish();
    }

    void Finish()
    {
        finished = true;
        _button = false;
        _keys.Clear();
        if (_quitAsked) return;
        _quitAsked = true;
        Application.Quit();
    }

    void Write(InputFrame frame)
    {
        frame.mousePosition = _pointer;
        frame.mouseScroll = Vector2.Zero;
        frame.mouseButtons[0] = _button;
        frame.mouseButtons[1] = false;
        frame.mouseButtons[2] = false;
        frame.keysDown.Clear();
        foreach (var k in _keys) frame.keysDown.Add(k);
        frame.typedText = "";
        frame.touchCount = 0;
        frame.gamepadConnected = false;
        Array.Clear(frame.gamepadButtons);
        frame.gamepadLeftStick = Vector2.Zero;
        frame.gamepadLeftTrigger = 0f;
        frame.gamepadRightTrigger = 0f;
    }
}
