/*
 * Forwards one pan gesture to a list of Movable objects. Reset gathers the list and registers a
 * new gesture; from then on that gesture's stateUpdated event runs Dispatch, which picks the hooks
 * to call from the gesture's state. The list is a snapshot, so a Movable added later hears nothing
 * until Reset runs again.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>Turns a finger dragged anywhere on the screen into calls on every <see cref="Movable"/> of the game.</summary>
public class PanController : KSBehaviour
{
    Movable[] _movables = [];
    [NonSerialized] PanGesture? _pan;

    /// <summary>Asked for each new press: false when the press starts on an interactable widget (a button is not a pan).</summary>
    public static Func<Vector2, bool>? acceptPress;

    public PanGesture? pan => _pan;

    /// <summary>
    /// May be called again: the previous gesture is unsubscribed and removed first, so a drag is
    /// not dispatched twice. acceptPress is read here, so assigning it later has no effect until
    /// the next Reset.
    /// </summary>
    public void Reset()
    {
        FillRegistry();
        _movables = GAME!.GetComponentsInChildren<Movable>(true);
        if (_pan is not null)
        {
            _pan.stateUpdated -= Dispatch;
            GestureSystem.Instance.Remove(_pan);
        }
        _pan = new PanGesture { movementThreshold = 0f, acceptPress = acceptPress };
        _pan.stateUpdated += Dispatch;
        GestureSystem.Instance.Add(_pan);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_pan is not null) GestureSystem.Instance.Remove(_pan);
    }

    void Dispatch(PanGesture g)
    {
        switch (g.state)
        {
            case GestureState.Began:
                foreach (var m in _movables)
                {
                    // An entry can be destroyed after the snapshot was taken, as when a skin is
                    // swapped.
                    if (!m) continue;
                    m.GesturePanDown();
                    m.GesturePanDown(g);
                }
                break;
            case GestureState.Executing:
                // Scales pixels to a screen 2688 high: at height 1344, h is 0.5 and a 10-pixel
                // drag reports 20. Both axes use the height, so diagonal drags keep their angle.
                float h = Screen.height / 2688f;
                float dx = g.delta.X / h, dy = g.delta.Y / h;
                float sx = g.distance.X / h, sy = g.distance.Y / h;
                foreach (var m in _movables)
                {
                    if (!m) continue;
                    m.GesturePanDistance(sx, sy);
                    m.GesturePanDelta(dx, dy);
                    m.GesturePanDelta(dx, dy, g);
                    m.GesturePanDeltaX(dx);
                    m.GesturePanDeltaX(dx, g);
                    m.GesturePanDeltaY(dy);
                    m.GesturePanDeltaY(dy, g);
                }
                break;
            case GestureState.Ended:
                foreach (var m in _movables)
                {
                    if (!m) continue;
                    m.GesturePanUp();
                    m.GesturePanUp(g);
                }
                break;
        }
    }
}
