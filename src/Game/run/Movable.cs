using Kestrin.Engine;

namespace Kestrin;

/// <summary>Something the pan controller tells about finger drags; every hook does nothing by default.</summary>
public class Movable : KSBehaviour
{
    public virtual void GesturePanDelta(float x, float y) { }
    public virtual void GesturePanDelta(float x, float y, PanGesture gesture) { }
    public virtual void GesturePanDeltaX(float x) { }
    public virtual void GesturePanDeltaX(float x, PanGesture gesture) { }
    public virtual void GesturePanDeltaY(float y) { }
    public virtual void GesturePanDeltaY(float y, PanGesture gesture) { }
    public virtual void GesturePanDown() { }
    public virtual void GesturePanDown(PanGesture gesture) { }
    public virtual void GesturePanUp() { }
    public virtual void GesturePanUp(PanGesture gesture) { }
    public virtual void GesturePanDistance(float distanceX, float distanceY) { }
}

/// <summary>One skin: its picture, its label (the key of its unlock entry) and its price in coins.</summary>
public class Character : Movable
{
    public Sprite? sprite;
    public string label = "";
    public int cost;
}
