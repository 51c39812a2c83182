using System.Numerics;
using Kestrin.Engine;
using Kestrin.Engine.Graphics2D;
using EngineKey = Kestrin.Engine.Key;

namespace Kestrin;

/// <summary>
/// Keyboard and gamepad control of a screen's buttons: the arrow keys, the d-pad or the left stick move a focus
/// frame to the nearest pressable button in that direction, Enter, Space or the gamepad's south button press it,
/// and Escape, Backspace or the east button press <see cref="cancel"/>. The frame appears with the first key or
/// gamepad press, so mouse players never see it. When several screens are open, the one shown last has the keys.
/// A focused button inside <see cref="scroll"/> is scrolled into view.
/// </summary>
public class KeyNavigation : KSBehaviour
{
    /// <summary>Pressed by the back keys; none: they do nothing.</summary>
    public Button? cancel;

    /// <summary>The scroll view whose content holds some of the buttons.</summary>
    public ScrollRect? scroll;

    /// <summary>The frame drawn around the focused button (a child of this screen, never a press target).</summary>
    public Image frame = null!;

    /// <summary>Seconds between two steps while the stick is held over.</summary>
    public float repeatSeconds = 0.28f;

    static readonly List<KeyNavigation> s_open = new();
    static readonly Vector2[] s_corners = new Vector2[4];

    readonly List<Button> _buttons = new(32);
    Button? _focus;
    bool _shown;
    float _stickWait;

    public Button? focus => _focus;

    protected override void OnEnable()
    {
        s_open.Remove(this);
        s_open.Add(this);
        Refresh();
        _shown = false;
        if (frame) frame.gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        s_open.Remove(this);
        _focus = null;
    }

    /// <summary>Finds the screen's buttons again (after buttons were added to it).</summary>
    public void Refresh()
    {
        _buttons.Clear();
        gameObject.GetComponentsInChildren(true, _buttons);
    }

    protected override void Update()
    {
        if (s_open.Count == 0 || !ReferenceEquals(s_open[^1], this)) return;
        if (Kestrin.Platform.AdOverlay.isBlockingInput) return;
        if (_buttons.Count == 0 || _buttons[0] == null) Refresh();

        var step = ReadDirection();
        bool submit = Input.GetKeyDown(EngineKey.Enter) || Input.GetKeyDown(EngineKey.Space) || Input.GetGamepadButtonDown(GamepadButton.South);
        bool back = Input.GetKeyDown(EngineKey.Escape) || Input.GetKeyDown(EngineKey.Backspace) || Input.GetGamepadButtonDown(GamepadButton.East);

        if (_focus is not null && !Usable(_focus)) _focus = null;
        var before = _focus;
        if (step != Vector2.Zero || submit)
        {
            if (!_shown || _focus is null)
            {
                _shown = true;
                _focus ??= FirstUsable();
                // The first press only shows where the focus is.
                if (step != Vector2.Zero || _focus is null) submit = false;
                step = Vector2.Zero;
            }
            if (step != Vector2.Zero) _focus = Nearest(_focus, step) ?? _focus;
        }
        if (back && cancel is not null && Usable(cancel))
        {
            cancel.onClick.Invoke();
            return;
        }
        if (_focus is not null && !ReferenceEquals(_focus, before)) ScrollIntoView(_focus);
        ShowFrame();
        if (submit && _focus is not null) _focus.onClick.Invoke();
    }

    Vector2 ReadDirection()
    {
        if (Input.GetKeyDown(EngineKey.Up) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) return new Vector2(0, 1);
        if (Input.GetKeyDown(EngineKey.Down) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) return new Vector2(0, -1);
        if (Input.GetKeyDown(EngineKey.Left) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) return new Vector2(-1, 0);
        if (Input.GetKeyDown(EngineKey.Right) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) return new Vector2(1, 0);
        if (Input.GetKeyDown(EngineKey.Tab)) return new Vector2(0, -1);
        var stick = Input.gamepadLeftStick;
        if (stick.LengthSquared() < 0.25f)
        {
            _stickWait = 0f;
            return Vector2.Zero;
        }
        _stickWait -= Time.unscaledDeltaTime;
        if (_stickWait > 0f) return Vector2.Zero;
        _stickWait = repeatSeconds;
        // The stick's y points up, as the interface's does.
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    static bool Usable(Button b) => b && b.gameObject.activeInHierarchy && b.IsInteractable();

    Button? FirstUsable()
    {
        foreach (var b in _buttons)
            if (Usable(b)) return b;
        return null;
    }

    static Vector2 Centre(Button b)
    {
        b.rectTransform.GetScreenCorners(s_corners);
        return (s_corners[0] + s_corners[2]) * 0.5f;
    }

    /// <summary>The usable button closest to <paramref name="from"/> in <paramref name="direction"/>, sideways distance counting double.</summary>
    Button? Nearest(Button? from, Vector2 direction)
    {
        if (from is null) return FirstUsable();
        var origin = Centre(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (ReferenceEquals(b, from) || !Usable(b)) continue;
            var d = Centre(b) - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + side * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    void ShowFrame()
    {
        if (!frame) return;
        bool visible = _shown && _focus is not null;
        if (frame.gameObject.activeSelf != visible) frame.gameObject.SetActive(visible);
        if (!visible) return;
        if (frame.transform.GetSiblingIndex() != frame.transform.parent!.childCount - 1) frame.transform.SetAsLastSibling();
        _focus!.rectTransform.GetScreenCorners(s_corners);
        var parent = frame.transform.parent?.GetComponent<RectTransform>();
        if (parent is null || !parent.ScreenPointToLocal(s_corners[0], out var min) || !parent.ScreenPointToLocal(s_corners[2], out var max)) return;
        var rt = frame.rectTransform;
        rt.anchorMin = rt.anchorMax = parent.pivot;
        rt.pivot = new Vector2(0.5f, 0.5f);
        const float margin = 18f;
        rt.sizeDelta = max - min + new Vector2(margin * 2f, margin * 2f);
        rt.anchoredPosition = (min + max) * 0.5f;
    }

    /// <summary>Moves the scroll view's content so the whole of <paramref name="b"/> lies in its viewport.</summary>
    void ScrollIntoView(Button b)
    {
        if (scroll is null || scroll.content is null || !b.transform.IsChildOf(scroll.content.transform)) return;
        var view = scroll.viewport ?? scroll.rectTransform;
        b.rectTransform.GetScreenCorners(s_corners);
        if (!view.ScreenPointToLocal(s_corners[0], out var low) || !view.ScreenPointToLocal(s_corners[2], out var high)) return;
        var r = view.rect;
        float shift = 0f;
        if (high.Y > r.yMax) shift = r.yMax - high.Y;
        else if (low.Y < r.yMin) shift = r.yMin - low.Y;
        if (shift == 0f) return;
        scroll.StopMovement();
        var content = scroll.content;
        content.anchoredPosition += new Vector2(0f, shift);
    }

    public static readonly Color FrameColour = Color.FromBytes(255, 206, 64);

    /// <summary>Gives a screen keyboard and gamepad control, with its focus frame.</summary>
    public static KeyNavigation AddTo(Transform screen, Button? cancel = null, ScrollRect? scroll = null)
    {
        var frame = UiFactory.Picture(screen, "KeyFocus", FrameSprite(), FrameColour);
        frame.type = ImageType.Sliced;
        frame.raycastTarget = false;
        frame.gameObject.SetActive(false);
        var keys = screen.gameObject.AddComponent<KeyNavigation>();
        keys.cancel = cancel;
        keys.scroll = scroll;
        keys.frame = frame;
        return keys;
    }

    /// <summary>A rounded frame, white, for nine-slice drawing and tinting.</summary>
    public static Sprite FrameSprite()
    {
        var c = new VectorCanvas(128, 128, "focus-frame");
        c.Stroke(VectorPath.RoundedRect(8, 8, 112, 112, 40), 12, Color.white);
        return Sprite.Create(c.Finish(), border: new Vector4(56, 56, 56, 56), name: "focus-frame");
    }
}
