using System.Numerics;
using Kestrin.Engine;
using EngineKey = Kestrin.Engine.Key;

namespace Kestrin;

/// <summary>
/// Lets the keyboard and a gamepad press the game's buttons. The arrow keys, the D-pad and the left stick move
/// a focus frame to the nearest button in that direction (Tab walks them in reading order); Enter, Space or the
/// gamepad's south button presses the focused button when let go, as a click does; Escape, Backspace or the
/// east button press the topmost screen's <see cref="BackButton"/>. Only buttons the pointer could press are
/// candidates: active, interactable and on top at their centre (a window or an advert over them hides them); a
/// button of a scroll view's content counts while the scroll view itself could be pressed, and is scrolled into
/// view when it takes the focus. A focused button that stops being pressable (an opened chest) hands the focus
/// to the nearest one of its screen. During a run the keys and the gamepad control time, and while a text field
/// or the on-screen keyboard takes the typing, so the focus stands aside.
/// </summary>
public class ButtonNavigation : KSBehaviour
{
    /// <summary>Colour of the focus frame.</summary>
    public Color frameColour = new(1f, 0.86f, 0.2f, 1f);

    /// <summary>Thickness of the frame and its distance outside the button, in interface units.</summary>
    public float frameThickness = 12f;
    public float frameGap = 10f;

    Button? _focus;
    ScrollRect? _focusScroll;
    Button? _pressed;
    RectTransform? _frame;
    Transform? _lostScreen;
    Vector2 _lostAt;
    int _stickDirection = -1;

    readonly List<Button> _buttons = new(32);
    readonly List<Button> _candidates = new(32);
    readonly List<Button> _screenButtons = new(32);
    readonly List<RaycastResult> _hits = new(8);
    readonly Vector2[] _corners = new Vector2[4];

    static readonly Vector2[] s_directions = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];

    /// <summary>The focused button, or null.</summary>
    public Button? focus => _focus;

    protected override void Update()
    {
        if (Suspended())
        {
            Clear();
            return;
        }
        if (_focus is not null && !Reachable(_focus, _focusScroll)) LoseFocus();
        else if (_focus is null && _lostScreen is not null) RefocusLostScreen();

        if (BackDown())
        {
            PressBack();
            return;
        }

        int direction = PressedDirection();
        if (direction >= 0) Move(s_directions[direction]);
        else if (Input.GetKeyDown(EngineKey.Tab)) Next(Input.GetKey(EngineKey.LeftShift) || Input.GetKey(EngineKey.RightShift) ? -1 : 1);

        if (ConfirmDown())
        {
            if (_focus is null) FocusDefault();
            else _pressed = _focus;
        }
        if (_pressed is not null && ConfirmUp())
        {
            var button = _pressed;
            _pressed = null;
            if (ReferenceEquals(button, _focus) && Reachable(button, _focusScroll)) button.onClick.Invoke();
        }
    }

    bool Suspended()
    {
        if (GAME is { } game && game && game.state == Game.States.Playing) return true;
        // Typing goes to the text field or keyboard that has it.
        if (EventSystem.current?.currentSelectedGameObject is not null) return true;
        if (Kestrin.Platform.OnScreenKeyboard.current is { active: true }) return true;
        var ads = KSMANAGER?.adsManager;
        return ads != null && ads.IsInterstitialOrRewardedVisible();
    }

    static bool ConfirmDown() =>
        Input.GetKeyDown(EngineKey.Enter) || Input.GetKeyDown(EngineKey.Space) || Input.GetGamepadButtonDown(GamepadButton.South);

    static bool ConfirmUp() =>
        Input.GetKeyUp(EngineKey.Enter) || Input.GetKeyUp(EngineKey.Space) || Input.GetGamepadButtonUp(GamepadButton.South);

    static bool BackDown() =>
        Input.GetKeyDown(EngineKey.Escape) || Input.GetKeyDown(EngineKey.Backspace) || Input.GetGamepadButtonDown(GamepadButton.East);

    /// <summary>Presses the first pressable back button (only the topmost screen's can be pressed); nothing without one.</summary>
    public void PressBack()
    {
        Collect();
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b.GetComponent<BackButton>() is null) continue;
            _pressed = null;
            b.onClick.Invoke();
            return;
        }
    }

    /// <summary>
    /// After the focused button stopped being pressable (an opened chest, a screen busy with an animation): the
    /// nearest pressable button of the same screen takes the focus as soon as there is one (of equally near ones,
    /// the first in reading order), while that screen stays open and no key moved the focus elsewhere.
    /// </summary>
    void LoseFocus()
    {
        var lost = _focus!;
        var screen = lost.IsDestroyed ? null : ScreenOf(lost.transform);
        var from = screen is null ? Vector2.Zero : lost.rectTransform.screenRect.center;
        Clear();
        if (screen is null) return;
        _lostScreen = screen;
        _lostAt = from;
        _screenButtons.Clear();
        screen.gameObject.GetComponentsInChildren(true, _screenButtons);
        RefocusLostScreen();
    }

    void RefocusLostScreen()
    {
        var screen = _lostScreen!;
        if (screen.IsDestroyed || !screen.gameObject.activeInHierarchy)
        {
            _lostScreen = null;
            return;
        }
        Button? best = null;
        float bestDistance = float.MaxValue;
        Vector2 bestCentre = default;
        for (int i = 0; i < _screenButtons.Count; i++)
        {
            var b = _screenButtons[i];
            if (!Reachable(b, ScrollOf(b))) continue;
            var centre = b.rectTransform.screenRect.center;
            float distance = Vector2.Distance(centre, _lostAt);
            bool tie = MathF.Abs(distance - bestDistance) <= 1f;
            if (best is null || (!tie && distance < bestDistance) || (tie && ReadsBefore(centre, bestCentre)))
            {
                best = b;
                bestDistance = distance;
                bestCentre = centre;
            }
        }
        if (best is not null) SetFocus(best);
    }

    /// <summary>The screen holding <paramref name="t"/>: its ancestor that sits beside the navigation under the canvas.</summary>
    Transform? ScreenOf(Transform t)
    {
        var canvas = transform.parent;
        while (t.parent is not null && !ReferenceEquals(t.parent, canvas)) t = t.parent;
        return t.parent is null ? null : t;
    }

    /// <summary>0 up, 1 right, 2 down, 3 left on the frame a key, D-pad button or stick push begins; -1 otherwise.</summary>
    int PressedDirection()
    {
        if (Input.GetKeyDown(EngineKey.Up) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) return 0;
        if (Input.GetKeyDown(EngineKey.Right) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) return 1;
        if (Input.GetKeyDown(EngineKey.Down) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) return 2;
        if (Input.GetKeyDown(EngineKey.Left) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) return 3;

        // The stick counts once per push past half way (its y axis points down).
        var stick = Input.gamepadLeftStick;
        int now = -1;
        if (stick.LengthSquared() > 0.25f)
            now = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? (stick.X > 0 ? 1 : 3) : (stick.Y > 0 ? 2 : 0);
        int began = now != _stickDirection ? now : -1;
        _stickDirection = now;
        return began;
    }

    /// <summary>Moves the focus to the nearest candidate in <paramref name="direction"/> (screen space, y up).</summary>
    public void Move(Vector2 direction)
    {
        Collect();
        if (_candidates.Count == 0) return;
        if (_focus is null)
        {
            FocusDefault();
            return;
        }
        var from = _focus.rectTransform.screenRect.center;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (ReferenceEquals(b, _focus)) continue;
            var d = b.rectTransform.screenRect.center - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null) SetFocus(best);
    }

    /// <summary>Moves the focus to the next (or previous) candidate in reading order.</summary>
    public void Next(int step)
    {
        Collect();
        if (_candidates.Count == 0) return;
        _candidates.Sort(static (a, b) =>
        {
            var ra = a.rectTransform.screenRect.center;
            var rb = b.rectTransform.screenRect.center;
            return ReadsBefore(ra, rb) ? -1 : ReadsBefore(rb, ra) ? 1 : 0;
        });
        int at = _focus is null ? -1 : _candidates.IndexOf(_focus);
        int next = at < 0 ? (step > 0 ? 0 : _candidates.Count - 1) : ((at + step) % _candidates.Count + _candidates.Count) % _candidates.Count;
        SetFocus(_candidates[next]);
    }

    /// <summary>Focuses the largest candidate (the screen's main button); of buttons the same size, the first in reading order.</summary>
    public void FocusDefault()
    {
        Collect();
        Button? best = null;
        Rect bestRect = default;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var r = _candidates[i].rectTransform.screenRect;
            if (best is null || Larger(r, bestRect) || (!Larger(bestRect, r) && ReadsBefore(r.center, bestRect.center)))
            {
                bestRect = r;
                best = _candidates[i];
            }
        }
        if (best is not null) SetFocus(best);
    }

    static bool Larger(Rect a, Rect b) => a.width * a.height > 1.01f * b.width * b.height;

    static bool ReadsBefore(Vector2 a, Vector2 b) => MathF.Abs(a.Y - b.Y) > 1f ? a.Y > b.Y : a.X < b.X;

    void Collect()
    {
        _buttons.Clear();
        _candidates.Clear();
        foreach (var b in FindObjectsOfType<Button>()) _buttons.Add(b);
        for (int i = 0; i < _buttons.Count; i++)
            if (Reachable(_buttons[i], ScrollOf(_buttons[i]))) _candidates.Add(_buttons[i]);
    }

    /// <summary>
    /// Whether a press at the button's centre would reach it; for a button of <paramref name="scroll"/>'s content
    /// lying outside the viewport, whether the scroll view could be pressed where the button would scroll in.
    /// </summary>
    bool Reachable(Button b, ScrollRect? scroll)
    {
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy || !b.IsInteractable()) return false;
        var centre = b.rectTransform.screenRect.center;
        var top = TopAt(centre);
        if (top is not null && ReferenceEquals(ExecuteEvents.GetEventHandler<IPointerClickHandler>(top), b.gameObject)) return true;
        if (scroll is null || scroll.IsDestroyed || !scroll.isActiveAndEnabled) return false;
        var view = (scroll.viewport ?? scroll.rectTransform).screenRect;
        if (view.Contains(centre) || view.width <= 0f || view.height <= 0f) return false;
        var inside = new Vector2(Math.Clamp(centre.X, view.xMin + 1f, view.xMax - 1f), Math.Clamp(centre.Y, view.yMin + 1f, view.yMax - 1f));
        var there = TopAt(inside);
        return there is not null && there.transform.IsChildOf(scroll.transform);
    }

    /// <summary>The topmost raycast target at a screen point, or null (none, or the point is blocked by an overlay).</summary>
    GameObject? TopAt(Vector2 point)
    {
        var events = EventSystem.current;
        if (events is null || Input.IsPointerBlocked(EventSystem.ScreenFromInput(point))) return null;
        _hits.Clear();
        events.RaycastAll(point, _hits);
        return _hits.Count == 0 ? null : _hits[0].gameObject;
    }

    /// <summary>The scroll view whose content holds <paramref name="b"/>, or null.</summary>
    static ScrollRect? ScrollOf(Button b)
    {
        var scroll = b.GetComponentInParent<ScrollRect>();
        return scroll is not null && scroll.content is not null && b.transform.IsChildOf(scroll.content.transform) ? scroll : null;
    }

    /// <summary>Moves the scroll view's content so the whole of <paramref name="b"/> lies in its viewport, vertically.</summary>
    void ScrollIntoView(Button b, ScrollRect scroll)
    {
        var view = scroll.viewport ?? scroll.rectTransform;
        b.rectTransform.GetScreenCorners(_corners);
        if (!view.ScreenPointToLocal(_corners[0], out var low) || !view.ScreenPointToLocal(_corners[2], out var high)) return;
        var r = view.rect;
        float shift = 0f;
        if (high.Y > r.yMax) shift = r.yMax - high.Y;
        else if (low.Y < r.yMin) shift = r.yMin - low.Y;
        if (shift == 0f) return;
        scroll.StopMovement();
        scroll.content!.anchoredPosition += new Vector2(0f, shift);
    }

    void SetFocus(Button b)
    {
        _lostScreen = null;
        _focus = b;
        _focusScroll = ScrollOf(b);
        _pressed = null;
        if (_focusScroll is not null) ScrollIntoView(b, _focusScroll);
        var frame = Frame();
        frame.transform.SetParent(b.transform, false);
        frame.transform.SetAsLastSibling();
        frame.anchorMin = Vector2.Zero;
        frame.anchorMax = Vector2.One;
        frame.pivot = new Vector2(0.5f, 0.5f);
        frame.anchoredPosition = Vector2.Zero;
        float grow = frameGap + frameThickness;
        frame.sizeDelta = new Vector2(2 * grow, 2 * grow);
        frame.gameObject.SetActive(true);
    }

    void Clear()
    {
        _lostScreen = null;
        _focus = null;
        _focusScroll = null;
        _pressed = null;
        if (_frame is not null && !_frame.IsDestroyed && _frame.gameObject.activeSelf)
        {
            _frame.gameObject.SetActive(false);
            _frame.transform.SetParent(transform, false);
        }
    }

    /// <summary>The focus frame: four bars around its rectangle, built once (again if it was destroyed with a button).</summary>
    RectTransform Frame()
    {
        if (_frame is not null && !_frame.IsDestroyed) return _frame;
        var frame = UiFactory.Node(transform, "FocusFrame");
        Bar(frame, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -frameThickness), Vector2.Zero);
        Bar(frame, "Bottom", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, frameThickness));
        Bar(frame, "Left", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(frameThickness, 0));
        Bar(frame, "Right", new Vector2(1, 0), Vector2.One, new Vector2(-frameThickness, 0), Vector2.Zero);
        _frame = frame;
        return frame;
    }

    void Bar(RectTransform frame, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var bar = UiFactory.Picture(frame.transform, name, null, frameColour);
        bar.raycastTarget = false;
        var rt = bar.rectTransform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }
}
