/*
 * Runs listed callbacks when interface events reach an object. ExecuteEvents finds the component
 * by its handler interfaces, each interface method passes its own event type to Run, and Run
 * invokes the matching entries in list order. The interfaces count whatever the list holds, so an
 * enabled trigger with only a PointerClick entry is still the nearest scroll and drag handler, and
 * a scroll view above it gets neither.
 */
namespace Kestrin.Engine;

public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Scroll = 7,
    Select = 9,
    Deselect = 10,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
}

/// <summary>
/// Pointer-event hooks: a list of entries, each an event type and the callbacks it runs with the event's data.
/// Entries added by code belong to this object; a copy of it starts with an empty list.
/// </summary>
public sealed class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public readonly UiEvent<BaseEventData> callback = new();
    }

    [NonSerialized] public List<Entry> triggers = new();

    /// <summary>Adds an entry of <paramref name="type"/> that calls <paramref name="action"/>.</summary>
    public Entry Add(EventTriggerType type, Action<BaseEventData> action)
    {
        // Each call makes a separate entry, so two calls with the same type run both callbacks, in
        // the order added.
        var e = new Entry { eventID = type };
        e.callback.AddListener(action);
        triggers.Add(e);
        return e;
    }

    void Run(EventTriggerType type, BaseEventData data)
    {
        // Indexing with Count read on each pass lets a callback add entries, where foreach would
        // throw; an added entry of the same type runs in this same pass.
        for (int i = 0; i < triggers.Count; i++)
        {
            var e = triggers[i];
            if (e is not null && e.eventID == type) e.callback.Invoke(data);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    /// <summary>
    /// Sent during the press, after useDragThreshold is set to true, so a callback can clear it
    /// here to make the drag begin on the first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    /// <summary>
    /// The event system sends its shared BaseEventData here, so a cast to PointerEventData, valid
    /// for the pointer events, fails.
    /// </summary>
    public void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
}
