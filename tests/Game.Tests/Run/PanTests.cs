/*
 * Presses one of three places during a run, checks whether time is held, then releases and checks
 * that time runs and which state the game is in. Where turns a Spot into input coordinates, with
 * the open screen as its default case.
 */
extern alias game;

using System.Numerics;
using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Run;

/// <summary>A press anywhere on the screen holds time during a run, unless it lands on a button.</summary>
public sealed class PanTests
{
    public enum Spot { OpenScreen, Gauge, BackButton }

    static Vector2 Where(GameFixture f, Spot spot) => spot switch
    {
        Spot.Gauge => GameFixture.InputCentre(f.game.menuGame.Gauge),
        Spot.BackButton => GameFixture.InputCentre(f.game.menuGame.bBack),
        _ => new Vector2(Screen.width * 0.5f, Screen.height * 0.45f),
    };

    [Theory]
    [InlineData(Spot.OpenScreen, true, GameStates.Playing)]
    [InlineData(Spot.Gauge, true, GameStates.Playing)]
    [InlineData(Spot.BackButton, false, GameStates.Home)]
    public void A_press_holds_time_while_it_lasts_unless_it_begins_on_a_button(Spot spot, bool holds, GameStates afterRelease)
    {
        using var f = new GameFixture();
        f.ClearTrack();
        f.Play();
        var swipe = f.game.GetComponentInChildren<SwipeController>()!;
        var runner = f.player;

        GameFixture.Press(Where(f, spot));
        GameFixture.Step(5);
        Assert.Equal(holds, runner.isPaused);
        // Only the open screen raises the swipe flag; a press on the gauge holds time with the
        // flag still down.
        Assert.Equal(spot == Spot.OpenScreen, swipe.swipe);
        // The runner's moveForward reads 0.64 while time is held and 1 while it runs.
        Assert.Equal(holds ? 0.64f : 1f, runner.moveForward, 1e-3f);

        GameFixture.Release();
        Assert.False(runner.isPaused);
        Assert.False(swipe.swipe);
        // The back button has taken the game home by the time Release returns; the other two spots
        // leave it playing.
        Assert.Equal(afterRelease, f.game.state);
        f.AssertNoExceptions();
    }
}
