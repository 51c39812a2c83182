/*
 * Plays a cleared track and drives it with injected keys, reading the gauge and the runner's
 * isPaused after each phase. An injected key stays down until it is removed, so each phase adds
 * its key, lets time pass and takes it away again.
 */
extern alias game;

using Kestrin.Engine;
using EngineKey = Kestrin.Engine.Key;

namespace Kestrin.Game.Tests.Run;

/// <summary>On the desktop, Space holds time like the gauge and the arrows scrub the gauge while it is held.</summary>
public sealed class KeyboardTimeControlTests
{
    [Fact]
    public void Space_holds_time_and_the_arrows_scrub_the_gauge_only_while_held()
    {
        using var f = new GameFixture();
        f.ClearTrack();
        f.Play();
        var runner = f.player;
        var gauge = f.game.menuGame.Gauge;
        GameFixture.Seconds(1f);
        float before = gauge.value;

        // Arrows alone do nothing: time is running.
        Input.Injected.keysDown.Add(EngineKey.Left);
        GameFixture.Seconds(0.5f);
        Input.Injected.keysDown.Remove(EngineKey.Left);
        Assert.True(gauge.value > before, "the gauge keeps filling while time runs");
        Assert.False(runner.isPaused);

        Input.Injected.keysDown.Add(EngineKey.Space);
        // Two frames let the key take effect before the held value is read; both scrubs are
        // measured from it.
        GameFixture.Step(2);
        Assert.True(runner.isPaused);
        float held = gauge.value;

        Input.Injected.keysDown.Add(EngineKey.Left);
        GameFixture.Seconds(0.4f);
        Input.Injected.keysDown.Remove(EngineKey.Left);
        Assert.Equal(held - 0.25f * 0.4f, gauge.value, 0.01f);

        Input.Injected.keysDown.Add(EngineKey.Right);
        GameFixture.Seconds(0.8f);
        Input.Injected.keysDown.Remove(EngineKey.Right);
        // Scrubbing moves the gauge by 0.25 a second: 0.4 s of Left ended at held - 0.1, and 0.8 s
        // of Right adds 0.2, which gives held + 0.1.
        Assert.Equal(held + 0.25f * 0.4f, gauge.value, 0.01f);

        Input.Injected.keysDown.Remove(EngineKey.Space);
        GameFixture.Step(2);
        Assert.False(runner.isPaused);
        f.AssertNoExceptions();
    }
}
