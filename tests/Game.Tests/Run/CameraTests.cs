using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Run;

/// <summary>The camera rig: the field of view widening while time is held, and the shake after a hit.</summary>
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
        Input.Injected.mousePosition = GameFixture.InputCentre(f.game.menuGame.Gauge);
        Input.Injected.mouseButtons[0] = true;

        GameFixture.Seconds(0.1f);
        Assert.Equal(63f, camera.fieldOfView, 1e-3f);
        GameFixture.Seconds(0.1f);
        Assert.Equal(66f, camera.fieldOfView, 1e-3f);

        Input.Injected.mouseButtons[0] = false;
        GameFixture.Seconds(0.1f);
        Assert.Equal(63f, camera.fieldOfView, 1e-3f);
        GameFixture.Seconds(0.1f);
        Assert.Equal(60f, camera.fieldOfView, 1e-3f);
        GameFixture.Seconds(0.1f);
        Assert.Equal(60f, camera.fieldOfView);

        // A longer hold stops widening at 70.
        Input.Injected.mouseButtons[0] = true;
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
            if (restartAfterFrames > 0 && i == restartAfterFrames) shake.shakeDuration = 0.1f;
            GameFixture.Step();
            offsets.Add(Vector3.Distance(shake.transform.localPosition, rest));
        }

        int shaking = offsets.FindIndex(d => d == 0f);
        int expected = restartAfterFrames + 5;
        Assert.InRange(shaking, expected, expected + 1);
        for (int i = 0; i < shaking; i++) Assert.InRange(offsets[i], 1e-6f, shake.shakeAmount);
        for (int i = shaking; i < offsets.Count; i++) Assert.Equal(0f, offsets[i]);
        Assert.Equal(rest, shake.transform.localPosition);
        Assert.Equal(0f, shake.shakeDuration);
    }
}
