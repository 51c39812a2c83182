/*
 * Runs a scene with a camera, light, cube, blob shadow and particles for 30 frames without a
 * window, then checks that no graphics object was created while the simulation still went on. The
 * log is captured from before the scene is built, so messages from any step are seen.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Rendering;

/// <summary>Without a window nothing in the rendering code may reach the graphics library.</summary>
public sealed class HeadlessTests
{
    public HeadlessTests() => EngineRuntime.Reset();

    [Fact]
    public void AWholeSceneRunsWithoutTouchingTheCard()
    {
        using var log = new CapturingLogSink();
        {
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.targetTexture = new RenderTexture(32, 32);
            new GameObject("Light").AddComponent<Light>();
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.transform.position = new Vector3(0f, 0f, 5f);
            cube.AddComponent<BlobShadow>();
            var fx = new GameObject("Fx").AddComponent<ParticleSystem>();
            EngineRuntime.StepFrames(30);
            EngineRuntime.Render();

            Assert.False(RenderBackend.isReady);
            Assert.Null(cube.GetComponent<MeshRenderer>()!.mesh!.gpu);
            Assert.Null(Shader.Find(Shader.Lit)!.gpu);
            // Rendering reports false instead of throwing, and the target texture stays uncreated,
            // so there are no pixels to read back.
            Assert.False(camera.Render());
            Assert.False(camera.targetTexture.isCreated);
            Assert.Null(camera.targetTexture.ReadPixels());
            Assert.True(fx.particleCount > 0);
            Assert.Equal(0, RenderStats.drawCalls);

            ScreenCapture.CaptureScreenshot("a.png");
            ScreenCapture.CaptureScreenshot("b.png");
            Assert.Empty(ScreenCapture.pending);
            // Two requests leave nothing queued and log one message between them, not one each.
            Assert.Single(log.Entries, e => e.message.Contains("screenshot", StringComparison.Ordinal));
        }
    }
}
