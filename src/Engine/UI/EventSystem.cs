using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Routes the mouse and touches to the interface each frame, before other behaviours' frame steps: the topmost
/// raycast target under a pointer (higher canvas sort order first, then later in the hierarchy) gets the press,
/// and the nearest handler at or above it receives pointer down, up, click, drag and scroll events. Inactive
/// objects, graphics that are not raycast targets and graphics of non-interactable widgets are passed over.
/// The selected object (a text field after a press) receives the keyboard.
/// </summary>
[ExecutionPriority(-1000)]
public sealed class EventSystem : UIBehaviour
{
    /// <summary>The event system of the scene (the last one enabled).</summary>
    public static EventSystem? current { get; private set; }

    /// <summary>
    /// True when the input source gives pointer positions from the window's top-left corner (the window library's
    /// convention); false when they are already measured from the lower-left corner.
    /// </summary>
    public static bool inputOriginTopLeft = true;

    /// <summary>Distance in pixels a pressed pointer moves before a drag begins.</summary>
    public float pixelDragThreshold = 10f;

    /// <summary>Presses closer together than this (seconds, real time) count as a double click.</summary>
    public float doubleClickTime = 0.3f;

    [NonSerialized] readonly Dictionary<int, PointerEventData> _pointers = new();
    [NonSerialized] readonly List<int> _liveTouchIds = new(InputFrame.MaxTouches);
    [NonSerialized] readonly List<int> _staleIds = new(InputFrame.MaxTouches);
    [NonSerialized] readonly BaseEventData _baseData = new();
    [NonSerialized] GameObject? _selected;
    [NonSerialized] bool _selecting;

    public GameObject? currentSelectedGameObject => _selected;

    /// <summary>Converts a pointer position of <see cref="Input"/> to screen pixels from the lower-left corner.</summary>
    public static Vector2 ScreenFromInput(Vector2 p) => inputOriginTopLeft ? new Vector2(p.X, Screen.height - p.Y) : p;

    protected override void OnEnable()
    {
        base.OnEnable();
        current = this;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (ReferenceEquals(current, this)) current = null;
    }

    protected override void Update() => Process();

    /// <summary>Moves the keyboard focus; the old object gets a deselect event, the new one a select event.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting || ReferenceEquals(go, _selected)) return;
        _selecting = true;
        try
        {
            _baseData.Reset();
            var old = _selected;
            _selected = null;
            if (old is not null && !old.IsDestroyed) ExecuteEvents.Execute(old, _baseData, ExecuteEvents.deselectHandler);
            _selected = go;
            if (go is not null) ExecuteEvents.Execute(go, _baseData, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>True when the pointer (−1: the mouse or any finger) is over an interface raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => FindOver(pointerId, requireInteractable: false);

    /// <summary>True when the pointer is over something that reacts to it: a widget, a hook list, a scroll view.</summary>
    public bool IsPointerOverInteractable(int pointerId = -1) => FindOver(pointerId, requireInteractable: true);

    bool FindOver(int pointerId, bool requireInteractable)
    {
        if (pointerId == -1)
        {
            foreach (var kv in _pointers)
                if ((kv.Key == -1 || kv.Value.isPressed || _liveTouchIds.Contains(kv.Key)) && Over(kv.Value, requireInteractable)) return true;
            return false;
        }
        return _pointers.TryGetValue(pointerId, out var d) && Over(d, requireInteractable);
    }

    static bool Over(PointerEventData d, bool requireInteractable)
    {
        var go = d.pointerCurrentRaycast.gameObject;
        if (go is null || go.IsDestroyed) return false;
        return !requireInteractable || IsInteractableTarget(go);
    }

    /// <summary>Whether a press on this object would reach a handler.</summary>
    public static bool IsInteractableTarget(GameObject go) =>
        ExecuteEvents.GetEventHandler<IPointerDownHandler>(go) is not null ||
        ExecuteEvents.GetEventHandler<IPointerClickHandler>(go) is not null ||
        ExecuteEvents.GetEventHandler<IDragHandler>(go) is not null ||
        ExecuteEvents.GetEventHandler<IScrollHandler>(go) is not null;

    /// <summary>Every raycast target under a screen point (pixels from the lower-left), topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => UiSystem.Instance.RaycastAll(screenPosition, results);

    /// <summary>The pointer's state, or null when that pointer has not been seen.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var d) ? d : null;

    // ---- the frame's processing ----

    internal void Process()
    {
        var ui = UiSystem.Instance;
        ui.Walk();
        _liveTouchIds.Clear();
        if (Input.touchCount > 0)
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                _liveTouchIds.Add(t.fingerId);
                // A layer above the interface (an advert) takes the touches it covers.
                bool blocked = Input.IsPointerBlocked(t.position);
                bool began = t.phase == TouchPhase.Began && !blocked;
                bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
                var data = Pointer(t.fingerId, ScreenFromInput(t.position), began);
                ProcessPointer(data, began, !ended && !blocked, ended, Vector2.Zero);
                if (ended) ExitAll(data);
            }
            ReleaseVanishedTouches();
        }
        else
        {
            ReleaseVanishedTouches();
            var data = Pointer(-1, ScreenFromInput(Input.mousePosition), false);
            if (Input.IsPointerBlocked(Input.mousePosition))
                ProcessPointer(data, false, false, Input.GetMouseButtonUp(0), Vector2.Zero);
            else
                ProcessPointer(data, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0), Input.mouseScrollDelta);
        }

        if (_selected is not null)
        {
            if (_selected.IsDestroyed || !_selected.activeInHierarchy) SetSelectedGameObject(null);
            else
            {
                _baseData.Reset();
                ExecuteEvents.Execute(_selected, _baseData, ExecuteEvents.updateSelectedHandler);
            }
        }
    }

    void ReleaseVanishedTouches()
    {
        _staleIds.Clear();
        foreach (var kv in _pointers)
            if (kv.Key != -1 && !_liveTouchIds.Contains(kv.Key)) _staleIds.Add(kv.Key);
        for (int i = 0; i < _staleIds.Count; i++)
        {
            var d = _pointers[_staleIds[i]];
            if (d.isPressed) Release(d);
            ExitAll(d);
            d.pointerCurrentRaycast = default;
        }
    }

    PointerEventData Pointer(int id, Vector2 position, bool fresh)
    {
        if (!_pointers.TryGetValue(id, out var d))
        {
            d = new PointerEventData { pointerId = id, position = position };
            _pointers[id] = d;
        }
        d.Reset();
        d.delta = fresh ? Vector2.Zero : position - d.position;
        d.position = position;
        return d;
    }

    void ProcessPointer(PointerEventData data, bool pressed, bool held, bool released, Vector2 scroll)
    {
        var ui = UiSystem.Instance;
        ui.Raycast(data.position, out data.pointerCurrentRaycast);
        var hit = data.pointerCurrentRaycast.gameObject;
        HandleEnterExit(data, hit);

        if (pressed) Press(data, hit);
        if (data.isPressed && (held || released)) Drag(data);
        if (released && data.isPressed) Release(data);

        if (scroll != Vector2.Zero && hit is not null)
        {
            data.scrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.scrollHandler);
        }
        else data.scrollDelta = Vector2.Zero;
    }

    void Press(PointerEventData data, GameObject? hit)
    {
        data.isPressed = true;
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // A press elsewhere than on the selected object takes the keyboard focus away from it.
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (!ReferenceEquals(selectTarget, _selected)) SetSelectedGameObject(null);

        var pressTarget = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.pointerDownHandler)
                          ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (pressTarget is not null && ReferenceEquals(pressTarget, data.lastPress) && now - data.clickTime < doubleClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressTarget;
        data.rawPointerPress = hit;
        data.lastPress = pressTarget;

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || data.pointerDrag.IsDestroyed || data.delta == Vector2.Zero) return;
        if (!data.dragging)
        {
            bool beyond = !data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!beyond) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            // The drag takes over: what was pressed hears the release now and will not be clicked.
            if (data.pointerPress is not null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    void Release(PointerEventData data)
    {
        var hit = data.pointerCurrentRaycast.gameObject;
        if (data.pointerPress is not null) ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickTarget) && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.isPressed = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    void ExitAll(PointerEventData data) => HandleEnterExit(data, null);

    static void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        var old = data.pointerEnter;
        if (old is not null && old.IsDestroyed) old = null;
        if (ReferenceEquals(old, target)) { data.pointerEnter = target; return; }
        var common = CommonRoot(old, target);
        for (var t = old?.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
        data.pointerEnter = target;
        for (var t = target?.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
    }

    static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t;
        return null;
    }
}
