using System.Numerics;

namespace Kestrin.Engine;

public enum GestureState
{
    Possible,
    Began,
    Executing,
    Ended,
    Cancelled,
}

/// <summary>
/// A one-finger pan (a mouse drag with the left button counts as a finger). It begins once the pointer has
/// moved <see cref="movementThreshold"/> pixels from where it went down (0: at once on the press), reports
/// each movement, and ends when the pointer is released. Positions are in screen pixels, y down.
/// </summary>
public sealed class PanGesture
{
    /// <summary>Pixels the pointer must travel before the pan begins.</summary>
    public float movementThreshold;

    /// <summary>Asked when a press starts; returning false ignores that press (for example a press on a button).</summary>
    public Func<Vector2, bool>? acceptPress;

    public GestureState state { get; private set; } = GestureState.Possible;

    /// <summary>Movement since the previous update.</summary>
    public Vector2 delta { get; private set; }

    /// <summary>Movement since the press.</summary>
    public Vector2 distance => _current - _start;

    public Vector2 position => _current;
    public Vector2 startPosition => _start;

    /// <summary>Raised on every change: began, each movement (executing), ended or cancelled.</summary>
    public event Action<PanGesture>? stateUpdated;

    Vector2 _start;
    Vector2 _current;
    bool _tracking;

    /// <summary>Feeds one frame of pointer state.</summary>
    public void Feed(bool pressed, Vector2 pointer)
    {
        if (state is GestureState.Ended or GestureState.Cancelled) state = GestureState.Possible;

        if (!_tracking)
        {
            if (!pressed) { _ignoredPress = false; return; }
            if (_ignoredPress) return; // the press that was refused is still held
            if (acceptPress is not null && !acceptPress(pointer)) { _ignoredPress = true; return; }
            _tracking = true;
            _start = _current = pointer;
            delta = Vector2.Zero;
            if (movementThreshold <= 0f) Raise(GestureState.Began);
            return;
        }

        if (!pressed)
        {
            _tracking = false;
            if (state is GestureState.Began or GestureState.Executing)
            {
                delta = pointer - _current;
                _current = pointer;
                Raise(GestureState.Ended);
            }
            else state = GestureState.Possible;
            return;
        }

        var moved = pointer - _current;
        if (state == GestureState.Possible)
        {
            if (Vector2.Distance(pointer, _start) < movementThreshold) return;
            _current = pointer;
            delta = moved;
            Raise(GestureState.Began);
            return;
        }
        if (moved == Vector2.Zero) return;
        _current = pointer;
        delta = moved;
        Raise(GestureState.Executing);
    }

    bool _ignoredPress;

    /// <summary>Ends a running pan without a release (the window lost focus, the recogniser was removed).</summary>
    public void Cancel()
    {
        _tracking = false;
        _ignoredPress = false;
        if (state is GestureState.Began or GestureState.Executing) Raise(GestureState.Cancelled);
        else state = GestureState.Possible;
    }

    void Raise(GestureState s)
    {
        state = s;
        stateUpdated?.Invoke(this);
    }
}

/// <summary>Feeds every added pan gesture from the frame's input, right after input is read.</summary>
public sealed class GestureSystem : EngineSystem
{
    readonly List<PanGesture> _gestures = new();

    public static GestureSystem Instance => EngineSystems.Get<GestureSystem>();

    public override int Order => -100;

    public void Add(PanGesture gesture)
    {
        if (!_gestures.Contains(gesture)) _gestures.Add(gesture);
    }

    public void Remove(PanGesture gesture)
    {
        if (_gestures.Remove(gesture)) gesture.Cancel();
    }

    public bool Contains(PanGesture gesture) => _gestures.Contains(gesture);

    /// <summary>Runs before the frame steps: called from the frame loop's input phase.</summary>
    internal void Poll()
    {
        bool pressed;
        Vector2 pointer;
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            pressed = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            pointer = t.position;
        }
        else
        {
            pressed = Input.GetMouseButton(0);
            pointer = Input.mousePosition;
        }
        // A layer above the game (an advert) takes the pointer: for the gestures it is released.
        if (pressed && Input.IsPointerBlocked(pointer)) pressed = false;
        for (int i = 0; i < _gestures.Count; i++)
        {
            var g = _gestures[i];
            try { g.Feed(pressed, pointer); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    protected internal override void OnReset() => _gestures.Clear();
}
