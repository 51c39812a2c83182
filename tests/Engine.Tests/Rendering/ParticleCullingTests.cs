/*
 * Checks which particle systems are drawn and which are stepped as the camera's view changes. Each
 * test begins with a reset engine and one camera at the origin looking along +Z, places systems
 * with Make, advances the engine in fixed frames, and then reads either the particles themselves
 * or the draw list that Build refills. Build hands back the render system's own list, so a result
 * has to be read before the next Build.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Rendering;

/// <summary>Particle systems out of every view are neither drawn nor, when far, stepped; back in view they look as if they had been.</summary>
public sealed class ParticleCullingTests
{
    const float Frame = 1f / 60f;
    readonly Camera _camera;

    public ParticleCullingTests()
    {
        EngineRuntime.Reset();
        _camera = new GameObject("Camera").AddComponent<Camera>();
        // Far enough for a system 100 units away to be drawn once faced, so the first test's
        // hidden system is hidden by direction, not distance.
        _camera.farClipPlane = 160f;
    }

    /// <summary>
    /// The object stays inactive until setUp has run, so the system first wakes with its final
    /// settings. A rate of 10 and a lifetime of 2 level off at 10 * 2 = 20 live particles.
    /// </summary>
    static ParticleSystem Make(Vector3 at, Action<ParticleSystem>? setUp = null)
    {
        var go = new GameObject("Fx");
        go.transform.position = at;
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.randomSeed = 5;
        ps.rateOverTime = 10f;
        ps.startLifetime = 2f;
        ps.startSpeed = 1f;
        setUp?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    static DrawList Build(Camera camera)
    {
        var system = EngineSystems.Get<RenderSystem>();
        system.drawList.Build(camera, 0.5f, system.index, EngineSystems.Get<ParticleSimulation>().systems, system.shadows, RenderSystem.fallbackMaterial);
        return system.drawList;
    }

    static bool Draws(DrawList list, ParticleSystem ps)
    {
        // Bounded by transparentCount, the number of entries this build filled, not by the size of
        // the storage.
        for (int i = 0; i < list.transparentCount; i++)
            if (ReferenceEquals(list.transparent[i].particles, ps)) return true;
        return false;
    }

    [Fact]
    public void ASystemFarOutOfViewIsNotSteppedNorDrawnAndComesBackAsIfItHadPlayed()
    {
        var seen = Make(new Vector3(0f, 0f, 30f));
        var behind = Make(new Vector3(0f, 0f, -100f));
        EngineRuntime.StepSeconds(3f, Frame);

        Assert.Equal(0, behind.particleCount);
        Assert.Equal(0f, behind.time);
        Assert.Equal(1, EngineSystems.Get<ParticleSimulation>().skippedLastFrame);
        // After 3 s the 2 s lifetime has capped the crowd near 20; one either way allows for
        // births and deaths on a frame's edge.
        Assert.InRange(seen.particleCount, 19, 21);
        var list = Build(_camera);
        Assert.True(Draws(list, seen));
        Assert.False(Draws(list, behind));

        // Turned round: the one behind is in view, caught up to the same crowd of particles and drawn.
        _camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // A single frame has to make up the whole 3 s that were skipped.
        EngineRuntime.StepFrames(1, Frame);
        Assert.InRange(behind.particleCount, seen.particleCount - 1, seen.particleCount + 1);
        Assert.InRange(behind.time, 3f - 0.1f, 3f + 0.1f);
        Assert.All(behind.particles.ToArray(), p => Assert.InRange(p.age, 0f, 2f));
        Assert.True(Draws(Build(_camera), behind));
    }

    [Fact]
    public void ASystemWithParticlesThatLeavesTheViewIsNotDrawnButStepsWhileNear()
    {
        var ps = Make(new Vector3(0f, 0f, 30f));
        EngineRuntime.StepSeconds(1f, Frame);
        Assert.True(Draws(Build(_camera), ps));

        // Just out of view to the side, within the margin: still stepped, but not drawn.
        _camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
        float before = ps.time;
        EngineRuntime.StepSeconds(0.5f, Frame);
        Assert.True(ps.time > before);
        var list = Build(_camera);
        Assert.False(Draws(list, ps));
        Assert.Equal(1, list.culledParticleSystems);
    }

    [Fact]
    public void SystemsThatEndByThemselvesAreSteppedOutOfViewSoTheirStopActionRuns()
    {
        // Five times farther behind than the system skipped above, yet it must be stepped because
        // it does not loop.
        var oneShot = Make(new Vector3(0f, 0f, -500f), p =>
        {
            p.loop = false;
            p.duration = 0.5f;
            p.startLifetime = 0.5f;
            p.stopAction = ParticleStopAction.Destroy;
        });
        var go = oneShot.gameObject;
        // Emission ends at 0.5 s and the last particle by 1 s, so 1.5 s leaves room for the stop
        // action.
        EngineRuntime.StepSeconds(1.5f, Frame);
        // The engine's == reports a destroyed object as null although the variable still holds a
        // reference.
        Assert.True(go == null);
    }

    [Fact]
    public void WithoutACameraEverySystemIsStepped()
    {
        EngineObject.DestroyImmediate(_camera.gameObject);
        var ps = Make(new Vector3(0f, 0f, -5000f));
        EngineRuntime.StepSeconds(1f, Frame);
        Assert.InRange(ps.particleCount, 9, 11);
    }

    [Fact]
    public void ParticleBoundsHoldEveryQuad()
    {
        var ps = Make(new Vector3(3f, 1f, 30f), p =>
        {
            p.startSize = 2f;
            p.startSpeed = 4f;
            p.shape = EmitterShape.Sphere;
        });
        ps.transform.localScale = new Vector3(2f);
        EngineRuntime.StepSeconds(1f, Frame);
        var box = ps.WorldBounds();
        var toWorld = ps.transform.localToWorldMatrix;
        foreach (var p in ps.particles)
        {
            var centre = Vector3.Transform(p.position, toWorld);
            // The last factor is the object's scale of 2: a size of 2 gives a half width of 0.5 *
            // 2 * 2 = 2.
            float half = 0.5f * p.size * 2f;
            // Two opposite corners are enough, since an axis-aligned box holding both holds the
            // other two.
            Assert.True(box.Contains(centre + new Vector3(half, half, 0f)) && box.Contains(centre - new Vector3(half, half, 0f)), $"{centre} outside {box}");
        }
    }
}
