/*
 * Checks emission, ageing, playback control and motion of particle systems by stepping the engine
 * in fixed frames and reading counts, flags and particles directly. Each test resets the engine
 * and builds its systems through Make, whose fixed seed and long lifetime make the counts
 * predictable. No camera is created, so no system is skipped for being out of view.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    const float Frame = 1f / 60f;

    public ParticleSystemTests() => EngineRuntime.Reset();

    /// <summary>
    /// Settings are applied while the object is inactive, so choices such as playOnAwake are in
    /// place before it wakes. The 10 s lifetime outlasts the runs, so unless a test shortens it the
    /// count equals everything emitted so far.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem> setUp, Vector3? at = null)
    {
        var go = new GameObject("Fx");
        go.transform.position = at ?? Vector3.Zero;
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.randomSeed = 99;
        ps.startLifetime = 10f;
        ps.startSpeed = 1f;
        setUp(ps);
        go.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(30f, 0.5f, 15)]
    [InlineData(7f, 2f, 14)]
    public void EmitsAtItsRate(float rate, float seconds, int expected)
    {
        var ps = Make(p => p.rateOverTime = rate);
        EngineRuntime.StepSeconds(seconds, Frame);
        // The count is exact, so fractions must carry over between frames: at 7 per second a frame
        // is worth only about 0.12 of a particle, yet 2 s must give 14.
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void BurstsComeAtTheirTimeAndRepeatEachCycle()
    {
        var ps = Make(p =>
        {
            p.rateOverTime = 0f;
            p.duration = 1f;
            p.bursts = [new ParticleBurst(0.5f, 20)];
        });
        // The burst is due at 0.5 s of each 1 s cycle. The checks fall at 0.45 s (none), 0.55 s
        // (20) and 1.55 s, after the second burst, with the first 20 still alive.
        EngineRuntime.StepSeconds(0.45f, Frame);
        Assert.Equal(0, ps.particleCount);
        EngineRuntime.StepSeconds(0.1f, Frame);
        Assert.Equal(20, ps.particleCount);
        EngineRuntime.StepSeconds(1f, Frame);
        Assert.Equal(40, ps.particleCount);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        // Without playOnAwake the system is idle when Emit is called, which shows that particles
        // can be added by hand before Play.
        var ps = Make(p => { p.rateOverTime = 0f; p.startLifetime = 0.5f; p.playOnAwake = false; });
        ps.Emit(5);
        ps.Play();
        EngineRuntime.StepSeconds(0.4f, Frame);
        Assert.Equal(5, ps.particleCount);
        EngineRuntime.StepSeconds(0.2f, Frame);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void PausedParticlesStayExactlyWhereTheyAre()
    {
        // Speed and gravity both act on the particles, so a single step taken while paused would
        // show up in their positions.
        var ps = Make(p => { p.rateOverTime = 50f; p.gravityModifier = 1f; });
        EngineRuntime.StepSeconds(0.5f, Frame);
        ps.Pause();
        // ToArray takes a copy, which later steps cannot change.
        var before = ps.particles.ToArray();
        EngineRuntime.StepSeconds(1f, Frame);
        Assert.True(ps.isPaused);
        Assert.Equal(before, ps.particles.ToArray());
        ps.Play();
        EngineRuntime.StepFrames(1, Frame);
        Assert.True(ps.isPlaying);
        // Index 0 is still the same particle, as none has reached its 10 s lifetime.
        Assert.NotEqual(before[0].position, ps.particles[0].position);
    }

    [Fact]
    public void StoppedSystemsEmitNoMoreAndLetParticlesFinish()
    {
        var ps = Make(p => { p.rateOverTime = 20f; p.startLifetime = 1f; });
        EngineRuntime.StepSeconds(0.5f, Frame);
        int live = ps.particleCount;
        ps.Stop();
        Assert.False(ps.isPlaying);
        // The oldest particle is now about 0.7 s old, under its 1 s lifetime, so an unchanged
        // count means none was added and none dropped. One second more outlives the youngest.
        EngineRuntime.StepSeconds(0.2f, Frame);
        Assert.Equal(live, ps.particleCount);
        EngineRuntime.StepSeconds(1f, Frame);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void StopWithClearAndClearEmptyAtOnce()
    {
        var ps = Make(p => p.rateOverTime = 20f);
        EngineRuntime.StepSeconds(0.5f, Frame);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
        // Refills the system, so that Stop has particles to clear.
        EngineRuntime.StepSeconds(0.5f, Frame);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void AOneShotEffectEndsAndDestroysItsObject()
    {
        // Emission lasts 0.2 s and the particles 0.5 s. At about 0.28 s the system no longer emits
        // but still plays because particles live; at about 0.58 s they are gone and the object is
        // destroyed.
        var ps = Make(p =>
        {
            p.loop = false;
            p.duration = 0.2f;
            p.rateOverTime = 0f;
            p.bursts = [new ParticleBurst(0f, 12)];
            p.startLifetime = 0.5f;
            p.stopAction = ParticleStopAction.Destroy;
        });
        // Kept beforehand, because the system goes away together with its object.
        var go = ps.gameObject;
        EngineRuntime.StepFrames(2, Frame);
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isEmitting);
        EngineRuntime.StepSeconds(0.25f, Frame);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        EngineRuntime.StepSeconds(0.3f, Frame);
        Assert.True(go == null);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, true)]
    [InlineData(ParticleSimulationSpace.World, false)]
    public void LocalParticlesFollowTheirObjectWorldOnesStay(ParticleSimulationSpace space, bool follows)
    {
        // With no speed and a point shape, the particle starts exactly at the object and only the
        // object's move can shift it.
        var ps = Make(p =>
        {
            p.simulationSpace = space;
            p.rateOverTime = 0f;
            p.startSpeed = 0f;
            p.shape = EmitterShape.Point;
        }, new Vector3(1f, 2f, 3f));
        ps.Emit(1);
        // Local particles are stored relative to the object, world ones as they stand, so only the
        // former need transforming before the two can be compared.
        Vector3 World() => space == ParticleSimulationSpace.Local ? ps.transform.TransformPoint(ps.particles[0].position) : ps.particles[0].position;
        Assert.Equal(new Vector3(1f, 2f, 3f), World());
        ps.transform.position = new Vector3(11f, 2f, 3f);
        EngineRuntime.StepFrames(1, Frame);
        Assert.Equal(follows ? new Vector3(11f, 2f, 3f) : new Vector3(1f, 2f, 3f), World());
    }

    [Fact]
    public void GravityPullsDownByItsModifier()
    {
        var ps = Make(p => { p.rateOverTime = 0f; p.startSpeed = 0f; p.gravityModifier = 2f; p.shape = EmitterShape.Point; });
        ps.Emit(1);
        EngineRuntime.StepSeconds(0.5f, Frame);
        // Starting from rest, the speed is modifier * gravity * time; here 2 * 0.5 = 1, so exactly
        // one Gravity downwards.
        Assert.Equal(-2f * ParticleSystem.Gravity * 0.5f, ps.particles[0].velocity.Y, 0.01f);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        // The speed range and the sphere make the particles depend on random draws; with constant
        // values the seed would hardly matter. Both systems get the same seed from Make and are
        // stepped together.
        var a = Make(p => { p.rateOverTime = 30f; p.startSpeed = new MinMax(1f, 3f); p.shape = EmitterShape.Sphere; });
        var b = Make(p => { p.rateOverTime = 30f; p.startSpeed = new MinMax(1f, 3f); p.shape = EmitterShape.Sphere; });
        EngineRuntime.StepSeconds(0.5f, Frame);
        Assert.Equal(a.particles.ToArray(), b.particles.ToArray());
    }

    [Fact]
    public void PlayAndPauseReachChildSystems()
    {
        var parent = Make(p => p.rateOverTime = 10f);
        var child = Make(p => p.rateOverTime = 10f);
        child.transform.SetParent(parent.transform);
        parent.Pause();
        Assert.True(child.isPaused);
        parent.Play();
        Assert.True(child.isPlaying);
        // Follows a Play that reached both systems, so a child still playing shows that the pause
        // stopped at the parent.
        parent.Pause(withChildren: false);
        Assert.True(child.isPlaying);
    }

    [Fact]
    public void AnInactiveSystemDoesNotMove()
    {
        var ps = Make(p => p.rateOverTime = 10f);
        EngineRuntime.StepSeconds(0.5f, Frame);
        int n = ps.particleCount;
        ps.gameObject.SetActive(false);
        EngineRuntime.StepSeconds(0.5f, Frame);
        // Half a second of emission would have added 5; an equal count also shows that
        // deactivating does not clear the particles.
        Assert.Equal(n, ps.particleCount);
    }

    [Fact]
    public void GradientsAndCurvesInterpolateBetweenKeys()
    {
        // The keys are given in reverse order on purpose of the check: evaluation must not depend
        // on the order in which they are passed.
        var g = new Gradient((1f, Color.black), (0f, Color.white));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), g.Evaluate(0.5f));
        // Beyond the last key the value stays at that key's colour.
        Assert.Equal(Color.black, g.Evaluate(2f));
        var c = new FloatCurve(new Vector2(0f, 0f), new Vector2(0.5f, 2f), new Vector2(1f, 1f));
        // 0.25 lies halfway between the keys at 0 and 0.5, giving (0 + 2) / 2 = 1; 0.75 lies
        // halfway between 2 and 1, giving 1.5.
        Assert.Equal(1f, c.Evaluate(0.25f), 1e-5f);
        Assert.Equal(1.5f, c.Evaluate(0.75f), 1e-5f);
    }
}
