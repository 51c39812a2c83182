namespace Kestrin.Engine;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// Base of the widgets a player presses. A widget that is not interactable (itself, or through a canvas group
/// above it) shows the disabled tint and ignores the pointer, which passes on to what lies below it. The state
/// tint colours the widget's branch; a press shrinks it a little (visual only, layout and transform unchanged).
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool _interactable = true;

    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.82f, 0.82f, 0.82f, 1f);
    public Color disabledColor = new(0.72f, 0.72f, 0.72f, 0.55f);

    /// <summary>Seconds a tint change takes (real time).</summary>
    public float fadeDuration = 0.08f;

    /// <summary>Scale while pressed (1: no press feedback).</summary>
    public float pressedScale = 0.94f;

    [NonSerialized] internal bool groupsAllowInteraction = true;
    [NonSerialized] bool _pointerInside;
    [NonSerialized] bool _pointerDown;
    [NonSerialized] Color _tint = Color.white;
    [NonSerialized] float _scale = 1f;
    [NonSerialized] bool _tintPrimed;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) { _pointerDown = false; }
        }
    }

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && groupsAllowInteraction;

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    internal Color currentTint => _tintPrimed ? _tint : TargetTint();

    protected bool isPointerDown => _pointerDown;

    Color TargetTint() => currentSelectionState switch
    {
        SelectionState.Disabled => disabledColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    internal override bool WantsTick => true;

    internal override void UiTick(float dt)
    {
        var target = TargetTint();
        if (!_tintPrimed || fadeDuration <= 0f) { _tint = target; _tintPrimed = true; }
        else _tint = Color.Lerp(_tint, target, MathF.Min(1f, dt / fadeDuration));
        float goal = currentSelectionState == SelectionState.Pressed ? pressedScale : 1f;
        // Ease towards the goal: about 90 % of the way in 0.08 s.
        _scale += (goal - _scale) * MathF.Min(1f, dt * 28f);
        if (MathF.Abs(_scale - goal) < 0.001f) _scale = goal;
        rectTransform.visualScale = _scale;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _pointerDown = false;
        _pointerInside = false;
        _scale = 1f;
        _tintPrimed = false;
        if (!IsDestroyed) rectTransform.visualScale = 1f;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pointerDown = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => _pointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => _pointerInside = false;
}

/// <summary>A push button: a click (press and release on it) calls the <see cref="onClick"/> listeners while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Click listeners; a copy of the button starts with none.</summary>
    [NonSerialized] public readonly UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        onClick.Invoke();
    }
}
