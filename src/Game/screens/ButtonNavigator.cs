using System.Numerics;
using Kestrin.Platform;
using EngineKey = Kestrin.Engine.Key;

namespace Kestrin;

/// <summary>
/// Keyboard and gamepad control of a screen's buttons: the arrow keys, Tab, the gamepad's pad or left stick
/// move a highlight over the visible, pressable buttons in their order; Enter, Space or the south button press
/// the highlighted one; Escape, Backspace or the east button press the screen's cancel button when it shows.
/// Nothing reacts while an advert covers the screen.
/// </summary>
public sealed class ButtonNavigator : ScriptBehaviour
{
    public Button[] buttons = [];
    public Button? cancel;
    /// <summary>The frame drawn around the highlighted button.</summary>
    public RectTransform highlight = null!;
    public RectTransform screen = null!;

    int _focus = -1;
    bool _stickHeld;
    static readonly Vector2[] s_corners = new Vector2[4];

    public int focus => _focus;

    /// <summary>Adds a navigator with its highlight frame to a screen.</summary>
    public static ButtonNavigator Attach(RectTransform screen, Button[] buttons, Button? cancel)
    {
        var frame = UiFactory.Picture(screen.transform, "Focus", UiFactory.buttonSprite, new Color(1f, 0.86f, 0.2f, 0.95f));
        frame.raycastTarget = false;
        frame.rectTransform.anchorMin = frame.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        frame.gameObject.SetActive(false);
        var nav = screen.gameObject.AddComponent<ButtonNavigator>();
        nav.buttons = buttons;
        nav.cancel = cancel;
        nav.highlight = frame.rectTransform;
        nav.screen = screen;
        return nav;
    }

    protected override void OnEnable() => _focus = -1;

    protected override void Update()
    {
        if (AdOverlay.isBlockingInput) return;
        int step = StepAsked();
        if (step != 0 || !Usable(_focus)) _focus = Next(_focus, step == 0 ? 1 : step);
        if (PressAsked() && Usable(_focus)) buttons[_focus].onClick.Invoke();
        else if (CancelAsked() && cancel && cancel!.gameObject.activeInHierarchy && cancel.IsInteractable()) cancel.onClick.Invoke();
        PlaceHighlight();
    }

    int StepAsked()
    {
        if (Input.GetKeyDown(EngineKey.Right) || Input.GetKeyDown(EngineKey.Down) || Input.GetKeyDown(EngineKey.Tab)
            || Input.GetGamepadButtonDown(GamepadButton.DpadRight) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) return 1;
        if (Input.GetKeyDown(EngineKey.Left) || Input.GetKeyDown(EngineKey.Up)
            || Input.GetGamepadButtonDown(GamepadButton.DpadLeft) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) return -1;
        var stick = Input.gamepadLeftStick;
        float lean = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? stick.X : -stick.Y;
        if (MathF.Abs(lean) < 0.6f)
        {
            _stickHeld = false;
            return 0;
        }
        if (_stickHeld) return 0;
        _stickHeld = true;
        return lean > 0 ? 1 : -1;
    }

    static bool PressAsked() =>
        Input.GetKeyDown(EngineKey.Enter) || Input.GetKeyDown(EngineKey.Space) || Input.GetGamepadButtonDown(GamepadButton.South);

    static bool CancelAsked() =>
        Input.GetKeyDown(EngineKey.Escape) || Input.GetKeyDown(EngineKey.Backspace) || Input.GetGamepadButtonDown(GamepadButton.East);

    bool Usable(int i) => i >= 0 && i < buttons.Length && buttons[i] && buttons[i].gameObject.activeInHierarchy && buttons[i].IsInteractable();

    /// <summary>The next usable button from <paramref name="from"/> in direction <paramref name="step"/>, wrapping; −1 when there is none.</summary>
    int Next(int from, int step)
    {
        int n = buttons.Length;
        if (n == 0) return -1;
        int i = from < 0 ? (step > 0 ? -1 : 0) : from;
        for (int k = 0; k < n; k++)
        {
            i = ((i + step) % n + n) % n;
            if (Usable(i)) return i;
        }
        return -1;
    }

    void PlaceHighlight()
    {
        bool show = Usable(_focus);
        if (highlight.gameObject.activeSelf != show) highlight.gameObject.SetActive(show);
        if (!show) return;
        var target = buttons[_focus].rectTransform;
        target.GetScreenCorners(s_corners);
        if (!screen.ScreenPointToLocal(s_corners[0], out var min) || !screen.ScreenPointToLocal(s_corners[2], out var max)) return;
        highlight.anchoredPosition = (min + max) * 0.5f;
        highlight.sizeDelta = max - min + new Vector2(36f, 36f);
        // Drawn just under the button (or under the group holding it), so the button itself stays unchanged.
        var frame = highlight.transform;
        var below = target.transform;
        while (below.parent is not null && below.parent != frame.parent) below = below.parent;
        if (below.parent != frame.parent) return;
        int index = below.GetSiblingIndex();
        if (frame.GetSiblingIndex() != index - 1) frame.SetSiblingIndex(frame.GetSiblingIndex() < index ? index - 1 : index);
    }
}
