/*
 * Measures the runner on a cleared track through a probe that records the velocity its scripts
 * command in each physics step. The commanded speed can be checked to a thousandth, because
 * friction only acts afterwards, in the physics world. Bonuses are set before Play, and the probe
 * is attached after it. The hold test feeds injected mouse input to the gauge and follows
 * moveForward frame by frame.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Run;

/// <summary>The runner's speed on foot, on skates and charged, and how holding time slows it.</summary>
public sealed class RunnerTests
{
    /// <summary>Reads the runner body's velocity after the scripts' physics step, before the physics world moves it.</summary>
    [ExecutionPriority(100)]
    sealed class VelocityProbe : ScriptBehaviour
    {
        public Rigidbody? body;
        public Vector3 commanded;

        /// <summary>
        /// Needs body to be set before the first physics step, which Watch does right after adding
        /// the component.
        /// </summary>
        protected override void FixedUpdate() => commanded = body!.velocity;
    }

    /// <summary>
    /// Leaves out the vertical part, so gravity and contact with the ground do not count as running
    /// speed.
    /// </summary>
    static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    static VelocityProbe Watch(Player runner)
    {
        var probe = new GameObject("Velocity probe").AddComponent<VelocityProbe>();
        probe.body = runner.rb;
        return probe;
    }

    [Theory]
    [InlineData(false, false, 5f)]
    [InlineData(true, false, 7.5f)]
    [InlineData(false, true, 12.5f)]
    [InlineData(true, true, 18.75f)]
    public void Full_speed_is_5_times_one_and_a_half_on_skates_times_two_and_a_half_fully_charged(bool roller, bool charge, float expected)
    {
        using var f = new GameFixture();
        f.ClearTrack();
        var runner = f.player;
        if (roller) runner.SetRoller();
        if (charge) runner.SetChargeAuto();
        f.Play();
        var probe = Watch(runner);
        // The charge ramp fills in 3 seconds of running.
        GameFixture.Seconds(3.2f);
        var from = runner.transform.position;

        // The distance is taken over a short stretch after the ramp is full, so it holds no
        // acceleration: at 18.75 the runner covers about 3.75 units in 0.2 s.
        GameFixture.Seconds(0.2f);

        Assert.Equal(expected, Horizontal(probe.commanded), 0.001f);
        Assert.Equal(0f, probe.commanded.X, 0.001f);
        // The track's friction takes a little off the distance actually covered.
        Assert.Equal(expected, Horizontal(runner.transform.position - from) / 0.2f, expected * 0.03f);
        f.AssertNoExceptions();
    }

    [Fact]
    public void Holding_the_gauge_for_0_3_s_takes_the_forward_factor_to_a_tenth_and_releasing_brings_it_back_in_0_3_s()
    {
        using var f = new GameFixture();
        f.ClearTrack();
        var runner = f.player;
        f.Play();
        var probe = Watch(runner);
        GameFixture.Seconds(0.5f);
        var gauge = GameFixture.InputCentre(f.game.menuGame.Gauge);

        var held = new List<float>();
        Input.Injected.mousePosition = gauge;
        // The injected button stays down until it is cleared below, so each step in between counts
        // as holding.
        Input.Injected.mouseButtons[0] = true;
        // Twenty frames go past the 15 that the change needs, so the last entries show that the
        // factor stops at its limit.
        for (int i = 0; i < 20; i++)
        {
            GameFixture.Step();
            held.Add(runner.moveForward);
        }
        Assert.True(runner.isPaused);
        float heldSpeed = Horizontal(probe.commanded);

        var released = new List<float>();
        Input.Injected.mouseButtons[0] = false;
        for (int i = 0; i < 20; i++)
        {
            GameFixture.Step();
            released.Add(runner.moveForward);
        }

        // Frames of 0.02 s: the factor moves by 3 × 0.02 per frame.
        Assert.Equal(0.7f, held[4], 0.001f);
        Assert.Equal(0.4f, held[9], 0.001f);
        // After 14 frames the factor is 1 - 14 × 0.06 = 0.16. The 15th brings it to 0.1, so the
        // slowdown takes exactly 0.3 s.
        Assert.True(held[13] > 0.1001f);
        Assert.Equal(0.1f, held[14], 0.0001f);
        Assert.Equal(0.1f, held[19], 0.0001f);
        // A tenth of the speed on foot: 0.1 × 5.
        Assert.Equal(0.5f, heldSpeed, 0.001f);
        Assert.False(runner.isPaused);
        Assert.Equal(0.4f, released[4], 0.001f);
        // The way back mirrors the way down: 0.1 + 14 × 0.06 = 0.94 after 14 frames, and 1 after
        // the 15th.
        Assert.True(released[13] < 0.9999f);
        Assert.Equal(1f, released[14], 0.0001f);
        // Compared without tolerance: the factor must end on exactly 1, with no rounding left over
        // from the steps.
        Assert.Equal(1f, released[19]);
        Assert.Equal(5f, Horizontal(probe.commanded), 0.001f);
        f.AssertNoExceptions();
    }
}
