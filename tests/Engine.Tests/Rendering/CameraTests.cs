/*
 * Checks how a camera maps world points to the screen and back, and which camera counts as the
 * main one. The constructor resets the engine and fixes a 400 by 800 screen before each test,
 * because xUnit builds a new instance per test; the expected middle (200, 400) rests on that size.
 * Tests place cameras through MakeCamera and compare the projected points with values worked out
 * by hand.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Rendering;

public sealed class CameraTests
{
    public CameraTests()
    {
        EngineRuntime.Reset();
        Screen.width = 400;
        Screen.height = 800;
    }

    static Camera MakeCamera(Vector3 position, Quaternion rotation)
    {
        var c = new GameObject("Camera").AddComponent<Camera>();
        c.transform.SetPositionAndRotation(position, rotation);
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, "centre")]
    [InlineData(2f, 0f, "right")]
    [InlineData(-2f, 0f, "left")]
    [InlineData(0f, 2f, "above")]
    [InlineData(0f, -2f, "below")]
    public void WorldPointsLandWhereTheSceneAxesSay(float x, float y, string where)
    {
        // An unturned camera looks along +Z, so a point at z = 10 has depth 10, which comes back
        // as the Z of the screen point.
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 10f));
        Assert.Equal(10f, s.Z, 1e-4f);
        switch (where)
        {
            case "centre": Assert.Equal(new Vector2(200f, 400f), new Vector2(s.X, s.Y)); break;
            case "right": Assert.True(s.X > 200f && Math.Abs(s.Y - 400f) < 0.01f, $"{s}"); break;
            case "left": Assert.True(s.X < 200f && Math.Abs(s.Y - 400f) < 0.01f, $"{s}"); break;
            // Screen y grows downwards, so a point above the axis gets a Y smaller than 400.
            case "above": Assert.True(s.Y < 400f && Math.Abs(s.X - 200f) < 0.01f, $"{s}"); break;
            case "below": Assert.True(s.Y > 400f && Math.Abs(s.X - 200f) < 0.01f, $"{s}"); break;
        }
    }

    [Fact]
    public void TurningTheCameraRightBringsARightHandPointToTheMiddle()
    {
        // A quarter turn about Y swings the view from +Z to +X, which puts (10, 0, 0) straight
        // ahead at depth 10.
        var cam = MakeCamera(Vector3.Zero, Vec.Euler(0f, 90f, 0f));
        var s = cam.WorldToScreenPoint(new Vector3(10f, 0f, 0f));
        Assert.Equal(200f, s.X, 0.01f);
        Assert.Equal(400f, s.Y, 0.01f);
        Assert.Equal(10f, s.Z, 1e-4f);
    }

    [Fact]
    public void WideningTheFieldOfViewShrinksOnScreenSizeByTheTangentRatio()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        float Height() => cam.WorldToScreenPoint(new Vector3(0f, -1f, 10f)).Y - cam.WorldToScreenPoint(new Vector3(0f, 1f, 10f)).Y;
        cam.fieldOfView = 60f;
        float at60 = Height();
        cam.fieldOfView = 70f;
        float at70 = Height();
        // Size on screen goes with 1 / tan(half the angle), so going from 60 to 70 degrees gives
        // tan 30 / tan 35, about 0.825.
        Assert.Equal(MathF.Tan(30f * Mathf.Deg2Rad) / MathF.Tan(35f * Mathf.Deg2Rad), at70 / at60, 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenToWorldUndoesWorldToScreen(bool orthographic)
    {
        var cam = MakeCamera(new Vector3(1f, 2f, -3f), Vec.Euler(15f, -30f, 0f));
        cam.orthographic = orthographic;
        var world = new Vector3(0.5f, 1.2f, 6f);
        // The screen point keeps its depth in Z; without it the way back could not tell which
        // point along the line of sight was meant.
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world));
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {back}");
    }

    [Fact]
    public void MainIsTheTaggedCameraElseTheFirstDrawingToTheWindow()
    {
        var portrait = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // A camera drawing into a texture does not qualify as the fallback, so main stays null
        // until a second camera exists.
        portrait.targetTexture = new RenderTexture(64, 64);
        Assert.Null(Camera.main);
        var plain = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(plain, Camera.main);
        var tagged = MakeCamera(Vector3.Zero, Quaternion.Identity);
        tagged.tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.main);
        // Switching off the tagged camera takes it out of the choice, and main falls back to the
        // plain one.
        tagged.gameObject.SetActive(false);
        Assert.Same(plain, Camera.main);
    }
}
