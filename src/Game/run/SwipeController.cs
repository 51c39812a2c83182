namespace Kestrin;

/// <summary>A touch anywhere on the screen holds time exactly like pressing the gauge.</summary>
public class SwipeController : Movable
{
    public bool swipe;
    public bool Left;

    public override void GesturePanDown()
    {
        if (GAME!.state != Game.States.Playing) return;
        swipe = true;
        GAME.menuGame.HandlePress();
    }

    public override void GesturePanUp()
    {
        if (GAME!.state != Game.States.Playing) return;
        swipe = false;
        GAME.menuGame.HandleUp();
    }

    public override void GesturePanDeltaX(float x)
    {
        if (x < 0) Left = true;
        else if (x > 0) Left = false;
    }
}
