/*
 * Scrolls content by writing its anchoredPosition, from drags, the wheel, inertia and the
 * normalized position setters. Bounds brings content and view into one space, and Offset uses it
 * to tell how far a proposed position leaves the view uncovered; drag, wheel and tick handling
 * each apply that correction in their own way. OnBeginDrag records the starting points that OnDrag
 * measures from, and the _dragging flag switches UiTick from spring-back and gliding to measuring
 * velocity. Listeners hear of changes from UiTick alone, whatever moved the content.
 */
using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Unrestricted makes Offset return zero. Clamped and Elastic get the same offset, but a drag
/// applies it fully for Clamped and damped for Elastic, and UiTick eases Elastic back over several
/// ticks.
/// </summary>
public enum ScrollMovement
{
    Unrestricted,
    Elastic,
    Clamped,
}

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (which clips it, give it a
/// <see cref="RectMask2D"/>) when dragged or turned with the mouse wheel, with inertia, and springs back
/// (elastic) or stops (clamped) at its ends. Normalized position 0 is the bottom (or left) end, 1 the top (or right).
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>
    /// Larger values spring back more slowly; UiTick treats anything below 0.01 as 0.01.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Fraction of the velocity left after one second of gliding: 0.135 keeps 13.5 %.
    /// </summary>
    public float decelerationRate = 0.135f;

    /// <summary>Units moved per wheel notch.</summary>
    public float scrollSensitivity = 60f;

    [NonSerialized] public readonly UiEvent<Vector2> onValueChanged = new();

    [NonSerialized] Vector2 _velocity;
    [NonSerialized] bool _dragging;
    [NonSerialized] Vector2 _pointerStart;
    [NonSerialized] Vector2 _contentStart;
    [NonSerialized] Vector2 _prevPosition;
    /// <summary>
    /// NaN differs from every real position, so the first tick that gets through notifies the
    /// listeners.
    /// </summary>
    [NonSerialized] Vector2 _lastNotified = new(float.NaN);

    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    RectTransform View => viewport ?? rectTransform;

    internal override bool WantsTick => true;

    // Content and view rectangles in the view's own space.
    bool Bounds(out Rect view, out Rect contentRect)
    {
        view = default;
        contentRect = default;
        if (content is null || content.IsDestroyed) return false;
        var v = View;
        view = v.rect;
        var sr = content.screenRect;
        // Both rectangles must share a space before edges are compared, so the content's
        // root-canvas bounds are mapped back through the view. A view matrix that cannot be
        // inverted fails here, and callers then apply no correction.
        if (!v.ScreenPointToLocal(sr.min, out var a) || !v.ScreenPointToLocal(sr.max, out var b)) return false;
        // The mapped corners may swap order under a rotated or mirrored view, hence the min and
        // max.
        contentRect = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        return true;
    }

    /// <summary>How far the content must move to sit within the view again.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (!Bounds(out var view, out var c)) return Vector2.Zero;
        // Only the local copy is shifted, which lets callers test a move before making it.
        c.x += delta.X;
        c.y += delta.Y;
        var o = Vector2.Zero;
        if (movementType == ScrollMovement.Unrestricted) return o;
        if (horizontal)
        {
            // Content that fits is held to the left edge, and below to the top edge, rather than
            // left free inside the view.
            if (c.width <= view.width) o.X = view.xMin - c.xMin;
            else if (c.xMin > view.xMin) o.X = view.xMin - c.xMin;
            else if (c.xMax < view.xMax) o.X = view.xMax - c.xMax;
        }
        if (vertical)
        {
            if (c.height <= view.height) o.Y = view.yMax - c.yMax;
            else if (c.yMax < view.yMax) o.Y = view.yMax - c.yMax;
            else if (c.yMin > view.yMin) o.Y = view.yMin - c.yMin;
        }
        return o;
    }

    // Local view units per content anchored unit (they match unless the content is scaled).
    void Move(Vector2 to)
    {
        if (content is null) return;
        // An axis that is switched off keeps its present position, whatever the caller worked out.
        if (!horizontal) to.X = content.anchoredPosition.X;
        if (!vertical) to.Y = content.anchoredPosition.Y;
        content.anchoredPosition = to;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Measuring from the press position makes the first OnDrag include the distance covered
        // before the drag began.
        if (content is null || !View.PointerToLocal(eventData.pressPosition, out _pointerStart)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null || !View.PointerToLocal(eventData.position, out var now)) return;
        // Worked out from the drag's start, not the last event, so clamping or damping in one
        // event does not build up in the next.
        var target = _contentStart + (now - _pointerStart);
        var offset = Offset(target - content.anchoredPosition);
        if (movementType == ScrollMovement.Clamped) target += offset;
        else if (movementType == ScrollMovement.Elastic)
        {
            var view = View.rect.size;
            // Adding the offset puts the content at its edge; subtracting the damped part then
            // lets it pass the edge by a reduced distance.
            if (offset.X != 0) target.X += offset.X - Rubber(offset.X, view.X);
            if (offset.Y != 0) target.Y += offset.Y - Rubber(offset.Y, view.Y);
        }
        Move(target);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null) return;
        var d = eventData.scrollDelta;
        Vector2 move;
        // With one axis enabled, the other wheel direction stands in when its own is zero. A delta
        // of 1 in y moves the content by -60 at the default sensitivity, towards the top end.
        if (vertical && !horizontal) move = new Vector2(0, -(d.Y != 0 ? d.Y : d.X));
        else if (horizontal && !vertical) move = new Vector2(d.X != 0 ? -d.X : d.Y, 0);
        else move = new Vector2(-d.X, -d.Y);
        var target = content.anchoredPosition + move * scrollSensitivity;
        // The wheel gets the whole correction even in Elastic mode, so a notch does not push past
        // an end.
        if (movementType != ScrollMovement.Unrestricted) target += Offset(target - content.anchoredPosition);
        _velocity = Vector2.Zero;
        Move(target);
    }

    /// <summary>
    /// The result grows ever more slowly and stays below the view size: 100 units past the end of a
    /// 100-unit view give 1 - 1/1.55, about 35 units. The sign follows the input.
    /// </summary>
    static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretch);

    internal override void UiTick(float dt)
    {
        // A zero dt would divide by zero in the velocity measurement below.
        if (content is null || content.IsDestroyed || dt <= 0) return;
        var pos = content.anchoredPosition;
        if (!_dragging)
        {
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero && movementType == ScrollMovement.Elastic)
            {
                // Share of the gap closed in this tick: dt 0.016 with elasticity 0.1 gives 0.08.
                // The cap at 1 keeps a long frame from overshooting.
                float k = MathF.Min(1f, dt / MathF.Max(0.01f, elasticity) * 0.5f);
                pos += offset * k;
                if (offset.LengthSquared() < 0.25f) pos += offset;
                // Once past an end the spring takes over, so leftover glide must not pull against
                // it.
                _velocity = Vector2.Zero;
            }
            else if (inertia && _velocity != Vector2.Zero)
            {
                // Raising the rate to dt makes the slowdown independent of frame rate.
                _velocity *= MathF.Pow(decelerationRate, dt);
                if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
                pos += _velocity * dt;
                if (movementType == ScrollMovement.Clamped) pos += Offset(pos - content.anchoredPosition);
            }
            else if (offset != Vector2.Zero && movementType == ScrollMovement.Clamped) pos += offset;
            Move(pos);
        }
        else if (inertia)
        {
            // Speed since the previous tick, blended in over several ticks so that one jerky frame
            // does not decide the glide after release.
            var v = (pos - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
        }
        _prevPosition = content.anchoredPosition;
        var np = normalizedPosition;
        if (np != _lastNotified && !(float.IsNaN(np.X) && float.IsNaN(_lastNotified.X)))
        {
            // Stored before the call, so a listener that scrolls again is reported on the next
            // tick.
            _lastNotified = np;
            onValueChanged.Invoke(np);
        }
    }

    /// <summary>0 at the bottom (left) end, 1 at the top (right) end; 0 when the content fits.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var c)) return Vector2.Zero;
            // Content 300 wide in a 100-wide view has 200 to travel; with its left edge 50 beyond
            // the view's, this gives 0.25. Positions past an end are clamped to 0 or 1.
            float nx = c.width > view.width ? (view.xMin - c.xMin) / (c.width - view.width) : 0f;
            float ny = c.height > view.height ? (view.yMin - c.yMin) / (c.height - view.height) : 0f;
            return new Vector2(Mathf.Clamp01(nx), Mathf.Clamp01(ny));
        }
        set
        {
            if (content is null || !Bounds(out var view, out var c)) return;
            var pos = content.anchoredPosition;
            // Finds where the content's left edge should lie and moves by the difference. Axes
            // that are off or whose content fits are left alone, and velocity is not reset, so a
            // glide continues unless StopMovement is called.
            if (horizontal && c.width > view.width) pos.X += (view.xMin - (c.width - view.width) * Mathf.Clamp01(value.X)) - c.xMin;
            if (vertical && c.height > view.height) pos.Y += (view.yMin - (c.height - view.height) * Mathf.Clamp01(value.Y)) - c.yMin;
            content.anchoredPosition = pos;
        }
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition = new Vector2(normalizedPosition.X, value);
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = new Vector2(value, normalizedPosition.Y);
    }

    public void StopMovement() => _velocity = Vector2.Zero;
}
