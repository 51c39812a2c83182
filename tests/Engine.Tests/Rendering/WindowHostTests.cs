/*
 * Checks two pieces of WindowHost that need no real window: the portrait size chosen for a
 * monitor, and the tracker that derives touch phases by comparing each update's fingers with those
 * of the update before.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Rendering;

public sealed class WindowHostTests
{
    /// <summary>
    /// Height is the limit in all three rows: 90% of 1024 is 921.6, cut to 921, and 90% of 1920 is
    /// 1728.
    /// </summary>
    [Theory]
    [InlineData(1280, 1024, 427, 921)]
    [InlineData(1920, 1080, 451, 972)]
    [InlineData(1080, 1920, 802, 1728)]
    public void TheWindowIsTheLargestPortraitThatFits(int monitorW, int monitorH, int w, int h)
    {
        var (fw, fh) = WindowHost.FitPortrait(monitorW, monitorH);
        Assert.Equal((w, h), (fw, fh));
        Assert.True(fw <= monitorW * 0.9f && fh <= monitorH * 0.9f);
    }

    [Fact]
    public void TouchesBeginMoveStayAndEndOnce()
    {
        var tracker = new WindowHost.TouchTracker();
        var output = new Touch[InputFrame.MaxTouches];
        int n = tracker.Update([(7, new Vector2(10, 10))], output);
        Assert.Equal(1, n);
        Assert.Equal(TouchPhase.Began, output[0].phase);

        n = tracker.Update([(7, new Vector2(14, 10)), (8, new Vector2(50, 50))], output);
        Assert.Equal(2, n);
        Assert.Equal((7, TouchPhase.Moved, new Vector2(4, 0)), (output[0].fingerId, output[0].phase, output[0].deltaPosition));
        Assert.Equal((8, TouchPhase.Began), (output[1].fingerId, output[1].phase));

        // Finger 7 is missing from the input, so it is reported once more, after the live touches,
        // at its last known position.
        n = tracker.Update([(8, new Vector2(50, 50))], output);
        Assert.Equal(2, n);
        Assert.Equal((8, TouchPhase.Stationary), (output[0].fingerId, output[0].phase));
        Assert.Equal((7, TouchPhase.Ended, new Vector2(14, 10)), (output[1].fingerId, output[1].phase, output[1].position));

        n = tracker.Update([(8, new Vector2(50, 50))], output);
        Assert.Equal(1, n);
    }
}
