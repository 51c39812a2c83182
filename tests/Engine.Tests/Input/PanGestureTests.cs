/*
 * Checks when a PanGesture begins, what it reports while held and when it ends. Most tests call
 * Feed directly, one call per frame, and compare the reported states as text. The last one goes
 * through GestureSystem and injected mouse input instead, so it also covers the path from
 * EngineRuntime.Step to the gesture.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Input;

public sealed class PanGestureTests
{
    public PanGestureTests() => EngineRuntime.Reset();

    /// <summary>
    /// Entries read state:delta:distance along X. The handler must be attached before the first
    /// Feed, or Began would be missed.
    /// </summary>
    static List<string> Play(PanGesture g, params (bool down, float x)[] frames)
    {
        var seen = new List<string>();
        g.stateUpdated += p => seen.Add($"{p.state}:{p.delta.X}:{p.distance.X}");
        foreach (var (down, x) in frames) g.Feed(down, new Vector2(x, 100));
        return seen;
    }

    /// <summary>
    /// The second frame at 10 has no movement and reports nothing. Going from 15 to 12 gives delta
    /// -3, while the distance from the press at 10 is 2.
    /// </summary>
    [Fact]
    public void With_no_threshold_a_pan_begins_on_the_press_and_reports_deltas_and_distance()
    {
        var seen = Play(new PanGesture(), (true, 10), (true, 10), (true, 15), (true, 12), (false, 12));
        Assert.Equal(["Began:0:0", "Executing:5:5", "Executing:-3:2", "Ended:0:2"], seen);
    }

    /// <summary>
    /// The first press moves 5, under the threshold of 8, so its release reports nothing. The
    /// second starts again from 0, and Began at 9 carries the whole movement.
    /// </summary>
    [Fact]
    public void With_a_threshold_the_pan_begins_only_after_that_much_movement()
    {
        var seen = Play(new PanGesture { movementThreshold = 8 }, (true, 0), (true, 5), (false, 5), (true, 0), (true, 9), (false, 9));
        Assert.Equal(["Began:9:9", "Ended:0:9"], seen);
    }

    /// <summary>
    /// The press at 10 is refused, and moving to 60 while still held does not revive it; only the
    /// new press at 70 begins a pan.
    /// </summary>
    [Fact]
    public void A_refused_press_stays_ignored_until_released()
    {
        var g = new PanGesture { acceptPress = p => p.X > 50 };
        var seen = Play(g, (true, 10), (true, 60), (false, 60), (true, 70), (false, 70));
        Assert.Equal(["Began:0:0", "Ended:0:0"], seen);
    }

    [Fact]
    public void The_system_feeds_gestures_from_injected_mouse_input()
    {
        var g = new PanGesture();
        var states = new List<GestureState>();
        g.stateUpdated += p => states.Add(p.state);
        GestureSystem.Instance.Add(g);

        // Injected state is set before each Step, because the step is what passes it to the
        // gesture.
        Kestrin.Engine.Input.Injected.mousePosition = new Vector2(100, 100);
        Kestrin.Engine.Input.Injected.mouseButtons[0] = true;
        EngineRuntime.Step(0.016f);
        Kestrin.Engine.Input.Injected.mousePosition = new Vector2(130, 100);
        EngineRuntime.Step(0.016f);
        Kestrin.Engine.Input.Injected.mouseButtons[0] = false;
        EngineRuntime.Step(0.016f);

        Assert.Equal([GestureState.Began, GestureState.Executing, GestureState.Ended], states);
    }
}
