/*
 * Drives the camera through a real headless run and measures it after set stretches of game time.
 * Each test builds its own GameFixture, and those that need a run clear the track or pick a level,
 * then call Play and step frames. The shake test works on the CameraShake component directly,
 * without starting a run. Framing is judged by projecting the runner's hips into the viewport, and
 * hold tests feed the mouse through Input.Injected.
 */
extern alias game;

using System.Numerics;
using game::Kestrin;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Run;

/// <summary>
/// The camera rig: the field of view widening while time is held, the shake after a hit, the finish shot that
/// turns the runner to the camera, and the view that frames a fallen runner between the lose screen's title and
/// its buttons.
/// </summary>
public sealed class CameraTests
{
    [Fact]
    public void Holding_time_for_0_2_s_widens_the_view_to_66_degrees_and_releasing_narrows_it_back_to_60_within_0_2_s()
    {
        using var f = new GameFixture();
        f.ClearTrack();
        f.Play();
        var camera = f.camera;
        Assert.Equal(60f, camera.fieldOfView, 1e-3f);
        // The pointer is put on the gauge before the button goes down, so that the press lands
        // there.
        Input.Injected.mousePosition = GameFixture.InputCentre(f.game.menuGame.Gauge);
        Input.Injected.mouseButtons[0] = true;

        // The view changes by 30 degrees a second, so 0.1 s takes it from 60 to 63 and the next
        // 0.1 s to 66.
        GameFixture.Seconds(0.1f);
        Assert.Equal(63f, camera.fieldOfView, 1e-3f);
        GameFixture.Seconds(0.1f);
        Assert.Equal(66f, camera.fieldOfView, 1e-3f);

        Input.Injected.mouseButtons[0] = false;
        GameFixture.Seconds(0.1f);
        Assert.Equal(63f, camera.fieldOfView, 1e-3f);
        GameFixture.Seconds(0.1f);
        Assert.Equal(60f, camera.fieldOfView, 1e-3f);
        // Another 0.1 s at the same rate would reach 57, so this shows that narrowing ends at 60,
        // and exactly there, as the check has no tolerance.
        GameFixture.Seconds(0.1f);
        Assert.Equal(60f, camera.fieldOfView);

        // A longer hold stops widening at 70.
        Input.Injected.mouseButtons[0] = true;
        // Unlimited widening would reach 75 after 0.5 s, so 70 can only come from the cap.
        GameFixture.Seconds(0.5f);
        Assert.Equal(70f, camera.fieldOfView, 1e-3f);
        f.AssertNoExceptions();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_shake_moves_the_camera_about_its_rest_position_and_returns_it_there_exactly(int restartAfterFrames)
    {
        using var f = new GameFixture();
        var shake = f.camera.GetComponent<CameraShake>()!;
        var rest = shake.transform.localPosition;
        Assert.Equal(rest, shake.originalPos);

        shake.shakeDuration = 0.1f;
        var offsets = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            // The restart comes while the camera is displaced. The final return to rest shows that
            // the displaced position was not adopted as the new rest position.
            if (restartAfterFrames > 0 && i == restartAfterFrames) shake.shakeDuration = 0.1f;
            GameFixture.Step();
            offsets.Add(Vector3.Distance(shake.transform.localPosition, rest));
        }

        // The index of the first frame with no offset equals the number of frames shaken. If the
        // camera never came back it would be -1, which fails the range check below.
        int shaking = offsets.FindIndex(d => d == 0f);
        // A shake of 0.1 s lasts 5 frames of 0.02 s, so a restart at frame 3 ends it at 8. One
        // frame more is allowed for rounding in the countdown, and the 12 recorded frames still
        // leave some at rest.
        int expected = restartAfterFrames + 5;
        Assert.InRange(shaking, expected, expected + 1);
        // The lower bound demands a visible displacement on each shaking frame, not just an upper
        // limit.
        for (int i = 0; i < shaking; i++) Assert.InRange(offsets[i], 1e-6f, shake.shakeAmount);
        for (int i = shaking; i < offsets.Count; i++) Assert.Equal(0f, offsets[i]);
        Assert.Equal(rest, shake.transform.localPosition);
        Assert.Equal(0f, shake.shakeDuration);
    }

    static Transform Hips(GameFixture f) => f.player.character!.GetComponent<CharacterParts>()!.hips!;

    /// <summary>
    /// Height is left out, so a camera that merely rises does not count as pulling back.
    /// </summary>
    static float Across(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void At_the_finish_the_runner_turns_to_face_the_camera_which_swings_round_and_pulls_back_with_the_runner_in_view()
    {
        using var f = new GameFixture();
        f.ClearTrack();
        f.Play();
        Assert.True(GameFixture.StepUntil(() => f.player.win, 60f), "the cleared level is won");
        var eye = f.camera.transform;
        float before = Across(eye.position, f.player.transform.position);
        // Stops just short of the 2.5 s after which the game state turns to Win, so the finish
        // shot is measured while still in play.
        GameFixture.Seconds(2.4f);

        // The model faces the camera: its forward points back towards the lens.
        var model = f.player.character!.transform;
        var toCamera = eye.position - model.position;
        // Flattened so that the camera's height does not weaken the comparison. A dot product
        // above 0.7 means the runner faces within about 45 degrees of the lens.
        toCamera.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCamera), model.forward) > 0.7f, "the runner faces the camera");
        float after = Across(eye.position, f.player.transform.position);
        Assert.True(after > before, $"the camera pulls back: {before:0.0} m, then {after:0.0} m");
        var p = f.camera.WorldToViewportPoint(Hips(f).position);
        Assert.InRange(p.X, 0.3f, 0.7f);
        Assert.InRange(p.Y, 0.3f, 0.7f);
        Assert.True(p.Z > 0f, "in front of the camera");
        f.AssertNoExceptions();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_fallen_runner_lies_between_the_lose_screen_title_and_its_buttons(int level)
    {
        using var f = new GameFixture(level);
        f.Play();
        Assert.True(GameFixture.StepUntil(() => f.player.lose, 40f), "the level is lost without input");
        // The loss follows 1 s after the death, so the view is measured about 0.6 s into the lose
        // screen.
        GameFixture.Seconds(1.6f);

        // Viewport y runs up from the bottom: the title takes the top fifth, the buttons start below the middle.
        var p = f.camera.WorldToViewportPoint(Hips(f).position);
        Assert.True(p.Z > 0f, "in front of the camera");
        Assert.InRange(p.X, 0.15f, 0.85f);
        Assert.InRange(p.Y, 0.55f, 0.8f);
        f.AssertNoExceptions();
    }
}
