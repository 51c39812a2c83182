/*
 * Keeps one number inside a range and mirrors it in the anchors of two optional rectangles.
 * Changes from code and from the pointer meet in one private step, which clamps, stores, redraws
 * and then notifies. Pointer input arrives as a screen position, becomes a 0 to 1 share of the
 * track, and is mapped back onto the range. A press stores the grip offset that later drags
 * subtract, so a drag relies on the press before it.
 */
using System.Numerics;

namespace Kestrin.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum (optionally whole numbers) shown by a fill and a handle. Pressing
/// the track jumps to the pointer, pressing the handle keeps the grip point, dragging follows the pointer.
/// Setting <see cref="value"/> from code raises <see cref="onValueChanged"/> only when the value changes;
/// <see cref="SetValueWithoutNotify"/> raises nothing.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _min;
    float _max = 1f;
    bool _wholeNumbers;
    float _value;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>Change listeners; a copy of the slider starts with none.</summary>
    [NonSerialized] public readonly UiEvent<float> onValueChanged = new();

    [NonSerialized] Vector2 _grip;

    public float minValue
    {
        get => _min;
        // Re-clamps the stored value, which may notify listeners. The extra redraw is needed
        // because an unchanged value makes Set return early although its share of the new range
        // differs: 5 in 0 to 10 sits at 0.5, in 0 to 20 at 0.25.
        set { _min = value; Set(_value, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); UpdateVisuals(); }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal bounds leave no span to divide by, so the share is defined as 0.
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // Orders the bounds first, so a minimum above the maximum still gives a valid range. NaN
        // becomes the lower bound.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        // Halves round to the even neighbour: 0.5 gives 0 and 1.5 gives 2.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Compares after clamping, so pushing past a bound already reached neither redraws nor
        // notifies.
        if (_value == v) return;
        // Stored and drawn before the listeners run, so a listener reads the new value.
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public Slider() => pressedScale = 1f;

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    /// <summary>Moves the fill's and the handle's anchors to the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var aMin = fillRect.anchorMin;
            var aMax = fillRect.anchorMax;
            // The fill spans 0 to n, or 1 - n to 1 when reversed: at n = 0.25 that is 0.75 to 1.
            // The other axis keeps its anchors.
            SetAxis(ref aMin, axis, reversed ? 1f - n : 0f);
            SetAxis(ref aMax, axis, reversed ? 1f : n);
            fillRect.anchorMin = aMin;
            fillRect.anchorMax = aMax;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var a = handleRect.anchorMin;
            var b = handleRect.anchorMax;
            float at = reversed ? 1f - n : n;
            SetAxis(ref a, axis, at);
            SetAxis(ref b, axis, at);
            handleRect.anchorMin = a;
            handleRect.anchorMax = b;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    RectTransform Track => handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransform;

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        // Cleared first, so a press off the handle brings the handle to the pointer itself.
        _grip = Vector2.Zero;
        if (handleRect is not null && handleRect.ContainsPointer(eventData.position) &&
            Track.PointerToLocal(eventData.position, out var p) && Track.ScreenPointToLocal(handleRect.screenRect.center, out var c))
        {
            // The offset from handle centre to pointer, in track space. Returning here leaves the
            // value untouched until a drag.
            _grip = p - c;
            return;
        }
        FollowPointer(eventData.position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        FollowPointer(eventData.position);
    }

    void FollowPointer(Vector2 screen)
    {
        var track = Track;
        if (!track.PointerToLocal(screen, out var local)) return;
        local -= _grip;
        var r = track.rect;
        // With xMin -100 and width 200, a local X of 50 gives 0.75, or 0.25 once reversed. A track
        // without size gives 0 before reversal.
        float t = vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0f) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0f);
        if (reversed) t = 1f - t;
        normalizedValue = Mathf.Clamp01(t);
    }
}
