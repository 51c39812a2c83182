/*
 * Checks that KSInvertedToggle draws its graphic at alpha 1 while isOn is false and alpha 0 while
 * it is true, and that it also switches with no graphic assigned.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

public sealed class KSInvertedToggleTests
{
    public KSInvertedToggleTests() => EngineRuntime.Reset();

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void The_check_graphic_shows_while_off_from_the_first_frame_and_after_each_change(bool startOn, float firstAlpha)
    {
        var go = new GameObject("Switch");
        var mark = new GameObject("Off").AddComponent<Image>();
        mark.transform.SetParent(go.transform, false);
        var toggle = go.AddComponent<KSInvertedToggle>();
        toggle.graphic = mark;
        // Set without a change notification, so the first assertion covers what the toggle draws
        // on start-up and the later isOn write covers the change path.
        toggle.SetIsOnWithoutNotify(startOn);

        EngineRuntime.StepFrames(1);
        Assert.Equal(firstAlpha, mark.color.a);

        toggle.isOn = !startOn;
        Assert.Equal(1f - firstAlpha, mark.color.a);
    }

    [Fact]
    public void A_toggle_without_a_check_graphic_switches_without_complaint()
    {
        using var log = new CapturingLogSink();
        var toggle = new GameObject("Bare").AddComponent<KSInvertedToggle>();
        EngineRuntime.StepFrames(1);
        toggle.isOn = true;
        toggle.isOn = false;
        Assert.Empty(log.Entries);
    }
}
