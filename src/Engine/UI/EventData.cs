using System.Numerics;

namespace Kestrin.Engine;

/// <summary>What every interface event carries.</summary>
public class BaseEventData
{
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;

    public GameObject? selectedObject => EventSystem.current?.currentSelectedGameObject;
}

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>What the event system found under a pointer.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Vector2 screenPosition;
    public int sortingOrder;

    /// <summary>Position in the canvas's drawing order; higher is nearer the top.</summary>
    public int depth;

    /// <summary>How far ahead of the event camera a world canvas was hit; 0 on a screen canvas.</summary>
    public float distance;

    public readonly bool isValid => gameObject is not null;
}

/// <summary>
/// One pointer (the mouse, or one finger): positions in screen pixels from the lower-left corner, and the objects
/// it entered, pressed and drags. The event system reuses one instance per pointer.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>−1 for the left mouse button; the finger id for touches.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? lastPress;
    public GameObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool useDragThreshold = true;
    public bool isPressed;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position}, press {pointerPress?.name ?? "-"}, drag {pointerDrag?.name ?? "-"}, enter {pointerEnter?.name ?? "-"}";
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Called every frame on the selected object (keyboard input of a text field).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

/// <summary>Sends an event to the components of an object that handle it, or to the nearest such object above.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);

    static readonly List<List<Component>> s_scratch = new();
    static int s_depth;

    static bool Handles<T>(Component c) where T : IEventSystemHandler =>
        c is T && !c._destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    public static bool CanHandle<T>(GameObject go) where T : IEventSystemHandler
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
            if (Handles<T>(list[i])) return true;
        return false;
    }

    /// <summary>The object itself or the nearest one above that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : IEventSystemHandler
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Calls every handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, BaseEventData data, EventFunction<T> function) where T : IEventSystemHandler
    {
        if (go is null || go.IsDestroyed) return false;
        if (s_scratch.Count <= s_depth) s_scratch.Add(new List<Component>(4));
        var handlers = s_scratch[s_depth];
        handlers.Clear();
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
            if (Handles<T>(list[i])) handlers.Add(list[i]);
        int count = handlers.Count;
        s_depth++;
        try
        {
            for (int i = 0; i < handlers.Count; i++)
            {
                if (!Handles<T>(handlers[i])) continue;
                try { function((T)(object)handlers[i], data); }
                catch (Exception e) { Log.Exception(e, handlers[i]); }
            }
        }
        finally
        {
            s_depth--;
            handlers.Clear();
        }
        return count > 0;
    }

    /// <summary>Sends the event to the nearest handler at or above the object; returns that handler's object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, BaseEventData data, EventFunction<T> function) where T : IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target is null) return null;
        Execute(target, data, function);
        return target;
    }
}
