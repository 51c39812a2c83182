using Kestrin.Solver;

namespace Kestrin.Game.Tests.Screens;

/// <summary>
/// Every screen, once settled, steps its frames without allocating on the main thread: the home screen, the bonus
/// offer, a run (running, held, dragged, seasonal), the win and lose screens, the skin shop, the chests, the
/// settings window, the no-map screen and the level-file error line. The counts are the runtime's own bytes
/// allocated by this thread, which do not depend on the machine's speed.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var c in SteadyScreens.All) data.Add(c.name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_settled_screen_allocates_nothing_per_frame(string screen)
    {
        var c = SteadyScreens.All.Single(s => s.name == screen);

        // Two seconds after two seconds on the screen: on a run, a stretch of open track before anything along it
        // (a splash, a cue, the finish) makes its first appearance.
        var m = SteadyScreens.Run(c, warmFrames: 100, frames: 100);

        Assert.True(m.held, $"{screen}: the screen was no longer up at the end of the measured frames");
        Assert.True(m.bytes == 0,
            $"{screen}: {m.bytes} B over {m.frames} frames ({m.allocatingFrames} frames allocate, the most {m.mostInOneFrame} B in one)");
    }

    [Fact]
    public void The_measure_sees_an_allocation_in_a_frame()
    {
        // A screen that allocates in its frames must fail the check above: here the home screen with a behaviour
        // that makes an array every frame.
        var c = new SteadyScreens.Case
        {
            name = "home with an allocating behaviour",
            enter = _ =>
            {
                new Kestrin.Engine.GameObject("Allocator").AddComponent<AllocatesEachFrame>();
                SteadyScreens.Step();
            },
        };

        var m = SteadyScreens.Run(c, warmFrames: 10, frames: 20);

        Assert.Equal(20, m.allocatingFrames);
        Assert.True(m.mostInOneFrame >= 64, $"the most in one frame was {m.mostInOneFrame} B");
    }

    sealed class AllocatesEachFrame : Kestrin.Engine.ScriptBehaviour
    {
        public object? last;

        protected override void Update() => last = new byte[64];
    }
}
