using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Emits and moves small sprites: continuous emission and bursts, start lifetime, speed, size, rotation and colour,
/// size and colour over the life, gravity, drag, local or world simulation; drawn as squares facing the camera,
/// stretched along the velocity or lying flat. Stepped with the frame clock after the frame steps. A paused system
/// keeps every particle where it is; a stopped one emits no more and lets its particles finish their lives.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float Gravity = 9.81f;

    // ---- main ----

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;
    public bool loop = true;

    /// <summary>Starts playing (from the beginning) whenever the object becomes active.</summary>
    public bool playOnAwake = true;
    public float startDelay;
    public MinMax startLifetime = 5f;
    public MinMax startSpeed = 5f;
    public MinMax startSize = 1f;

    /// <summary>Degrees.</summary>
    public MinMax startRotation = 0f;

    /// <summary>Degrees per second.</summary>
    public MinMax angularVelocity = 0f;
    public MinMaxColor startColor = Color.white;

    /// <summary>When not empty, each particle takes one of these colours (times <see cref="startColor"/>): confetti.</summary>
    public Color[] palette = [];

    /// <summary>Multiple of <see cref="Gravity"/> pulling down.</summary>
    public float gravityModifier;

    /// <summary>Extra acceleration in world axes (wind, a rising pull).</summary>
    public Vector3 force;

    /// <summary>Fraction of the velocity lost per second.</summary>
    public float drag;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public bool useUnscaledTime;
    public float simulationSpeed = 1f;
    public int maxParticles = 1000;

    /// <summary>Seed of the particle randomness; 0 picks a new one at every start.</summary>
    public uint randomSeed;
    public ParticleStopAction stopAction;

    // ---- emission ----

    public float rateOverTime = 10f;

    /// <summary>Particles per metre the object moves (trails, run dust).</summary>
    public float rateOverDistance;
    public ParticleBurst[] bursts = [];

    // ---- shape ----

    public EmitterShape shape = EmitterShape.Cone;
    public float shapeRadius = 1f;

    /// <summary>Spread of <see cref="EmitterShape.Cone"/> in degrees.</summary>
    public float shapeAngle = 25f;
    public Vector3 shapeBoxSize = Vector3.One;

    // ---- over the life ----

    public FloatCurve? sizeOverLifetime;
    public Gradient? colorOverLifetime;

    // ---- drawing ----

    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    public ParticleSprite sprite = ParticleSprite.SoftDot;

    /// <summary>For <see cref="ParticleRenderMode.Stretched"/>: length in sizes, plus seconds of travel.</summary>
    public float lengthScale = 2f;
    public float velocityScale;

    /// <summary>A "Kestrin/Particles" material (tint, blending, texture); null uses a shared soft alpha-blended one.</summary>
    public Material? material;

    enum State { Stopped, Playing, Paused }

    [NonSerialized] Particle[] _particles = [];
    [NonSerialized] int _count;
    [NonSerialized] State _state;
    [NonSerialized] float _time;
    [NonSerialized] float _delayLeft;
    [NonSerialized] double _rateAccumulator;
    [NonSerialized] double _distanceAccumulator;
    [NonSerialized] Vector3 _lastPosition;
    [NonSerialized] uint _rng = 1;
    [NonSerialized] bool _emissionEnded;
    [NonSerialized] internal int _registryIndex = -1;

    /// <summary>Frame time let pass without stepping while the system was far from every view (see <see cref="ParticleSimulation"/>).</summary>
    [NonSerialized] internal float _skippedSeconds;

    public bool isPlaying => _state == State.Playing;
    public bool isPaused => _state == State.Paused;
    public bool isStopped => _state == State.Stopped;

    /// <summary>Playing and still inside its emission time.</summary>
    public bool isEmitting => _state == State.Playing && !_emissionEnded;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles (positions in world axes for world simulation, else in the object's axes).</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// <summary>Copies the live particles into <paramref name="buffer"/> and returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Starts (from the beginning when stopped) or resumes (when paused).</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) { ForEachChild(transform, static p => p.Play(false)); }
        if (_state == State.Playing) return;
        if (_state == State.Stopped) Restart();
        _state = State.Playing;
    }

    /// <summary>Freezes the system: nothing moves, ages or is emitted until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        if (withChildren) { ForEachChild(transform, static p => p.Pause(false)); }
        if (_state == State.Playing || _count > 0) _state = State.Paused;
    }

    /// <summary>Stops emitting; the particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren) { ForEachChild(transform, clear ? static p => p.Stop(false, true) : static p => p.Stop(false, false)); }
        _state = State.Stopped;
        if (clear) _count = 0;
    }

    /// <summary>Removes every particle; the system keeps playing.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) { ForEachChild(transform, static p => p.Clear(false)); }
        _count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Runs the system forward by <paramref name="seconds"/> in steps of at most 1/30 s (as if that time had passed while playing).</summary>
    public void Simulate(float seconds)
    {
        if (_state != State.Playing) Play(false);
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(seconds, 1f / 30f);
            Step(dt);
            seconds -= dt;
        }
    }

    void Restart()
    {
        _skippedSeconds = 0f;
        _time = 0f;
        _delayLeft = startDelay;
        _rateAccumulator = 0;
        _distanceAccumulator = 0;
        _emissionEnded = false;
        _lastPosition = transform.position;
        _rng = randomSeed != 0 ? randomSeed : (uint)Rng.Range(1, int.MaxValue);
        // Room for a full cycle of particles up front, so playing does not grow the buffer frame after frame.
        int burstTotal = 0;
        foreach (var b in bursts) burstTotal += Math.Max(b.minCount, b.maxCount) * Math.Max(1, b.cycles);
        double live = rateOverTime * Math.Max(startLifetime.min, startLifetime.max) * 1.25 + burstTotal * 2 + 8;
        int capacity = (int)Math.Min(maxParticles, Math.Min(live, 100_000));
        if (_particles.Length < capacity) Array.Resize(ref _particles, capacity);
    }

    /// <summary>
    /// The box around every live particle's quad in world space (the emitter's position when there is none):
    /// what the camera's view test uses.
    /// </summary>
    public Bounds WorldBounds()
    {
        if (_count == 0) return new Bounds(transform.position, default);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        float size = 0f, speed = 0f;
        bool stretched = renderMode == ParticleRenderMode.Stretched;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            lo = Vector3.Min(lo, p.position);
            hi = Vector3.Max(hi, p.position);
            size = MathF.Max(size, MathF.Abs(p.size));
            if (stretched) speed = MathF.Max(speed, p.velocity.LengthSquared());
        }
        // Half a quad's side, its corner a diagonal away; a stretched quad also reaches along its velocity.
        float half = 0.5f * size * MaxFactor(sizeOverLifetime);
        float reach = half * 1.4143f;
        if (stretched) reach = half + half * MathF.Abs(lengthScale) + 0.5f * MathF.Sqrt(speed) * MathF.Abs(velocityScale);
        var box = new Bounds { center = (lo + hi) * 0.5f, extents = (hi - lo) * 0.5f };
        if (simulationSpace == ParticleSimulationSpace.Local)
        {
            var toWorld = transform.localToWorldMatrix;
            box = box.Transformed(toWorld);
            reach *= DrawList.MaxScale(toWorld);
        }
        box.extents += new Vector3(reach);
        return box;
    }

    static float MaxFactor(FloatCurve? curve)
    {
        if (curve is null) return 1f;
        float m = 0f;
        foreach (var k in curve.keys) m = MathF.Max(m, MathF.Abs(k.Y));
        return m;
    }

    /// <summary>How far from the emitter a particle can get in its life (shape, speed, pull), in world metres.</summary>
    internal float Reach()
    {
        float life = MathF.Max(startLifetime.min, startLifetime.max);
        float speed = MathF.Max(MathF.Abs(startSpeed.min), MathF.Abs(startSpeed.max));
        float shapeSize = shape == EmitterShape.Box ? (shapeBoxSize * 0.5f).Length() : MathF.Abs(shapeRadius);
        float pull = (new Vector3(0, -Gravity * gravityModifier, 0) + force).Length();
        float scale = DrawList.MaxScale(transform.localToWorldMatrix);
        float local = simulationSpace == ParticleSimulationSpace.Local ? scale : 1f;
        float size = MathF.Max(MathF.Abs(startSize.min), MathF.Abs(startSize.max)) * MaxFactor(sizeOverLifetime) * MathF.Max(1f, MathF.Abs(lengthScale));
        return shapeSize * scale + (speed * life + 0.5f * pull * life * life) * local + size * local;
    }

    /// <summary>
    /// Brings a system that was left alone while far from view up to now: time beyond one particle lifetime (and the
    /// start delay) only turns the emission cycle, since nothing emitted then would still be alive; the rest is
    /// stepped in steps of <paramref name="step"/> seconds, so the particles on screen are those that would be.
    /// </summary>
    internal void CatchUp(float step)
    {
        float seconds = _skippedSeconds * simulationSpeed;
        _skippedSeconds = 0f;
        _lastPosition = transform.position;
        if (_state != State.Playing || seconds <= 0f) return;
        float settle = MathF.Max(0f, _delayLeft) + MathF.Max(startLifetime.min, startLifetime.max) + step;
        if (seconds > settle)
        {
            float idle = seconds - settle;
            float delay = MathF.Min(MathF.Max(0f, _delayLeft), idle);
            _delayLeft -= delay;
            if (loop && duration > 0f) _time = (_time + idle - delay) % duration;
            _count = 0;
            seconds = settle;
        }
        float speed = simulationSpeed;
        simulationSpeed = 1f;
        step = Math.Clamp(step, 1f / 120f, 1f / 30f);
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(seconds, step);
            Step(dt);
            seconds -= dt;
        }
        simulationSpeed = speed;
    }

    /// <summary>One step of <paramref name="dt"/> seconds of the frame clock; true when the system just finished (stopped with no particle left).</summary>
    internal bool Step(float dt)
    {
        if (_state == State.Paused) return false;
        if (_state == State.Stopped && _count == 0) return false;
        dt *= simulationSpeed;
        if (dt <= 0f) return false;
        Age(dt);
        if (_state == State.Playing) RunEmission(dt);
        if (_count == 0 && (_state == State.Stopped || _emissionEnded))
        {
            _state = State.Stopped;
            return true;
        }
        return false;
    }

    void Age(float dt)
    {
        var g = new Vector3(0, -Gravity * gravityModifier, 0) + force;
        if (simulationSpace == ParticleSimulationSpace.Local) g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
    }

    void RunEmission(float dt)
    {
        var pos = transform.position;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            _lastPosition = pos;
            return;
        }
        if (_emissionEnded) return;

        float start = _time, end = _time + dt;
        float emitUntil = loop ? end : MathF.Min(end, duration);
        float emitSeconds = MathF.Max(0f, emitUntil - start);
        _rateAccumulator += rateOverTime * emitSeconds;
        _distanceAccumulator += rateOverDistance * (pos - _lastPosition).Length();
        _lastPosition = pos;
        int n = (int)Math.Floor(_rateAccumulator + 1e-4);
        _rateAccumulator -= n;
        int d = (int)Math.Floor(_distanceAccumulator + 1e-4);
        _distanceAccumulator -= d;
        Emit(n + d);

        // Bursts inside [start, end), cycle by cycle.
        float segStart = start;
        while (true)
        {
            float segEnd = MathF.Min(end, duration);
            EmitBursts(segStart, segEnd);
            if (end < duration || !loop) break;
            end -= duration;
            segStart = 0f;
            if (end <= 0f) { end = 0f; break; }
        }
        if (loop)
        {
            _time = end;
        }
        else
        {
            _time = MathF.Min(end, duration);
            if (_time >= duration) _emissionEnded = true;
        }
    }

    void EmitBursts(float from, float to)
    {
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.cycles);
            for (int c = 0; c < cycles; c++)
            {
                float t = burst.time + c * burst.interval;
                if (t >= from && t < to)
                    Emit(burst.minCount + (int)(Next01() * (burst.maxCount - burst.minCount + 0.999f)));
            }
        }
    }

    void EmitOne()
    {
        if (_count >= maxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, Math.Max(16, _count * 2)));
        ShapePoint(out var localPos, out var localDir);
        float speed = startSpeed.Evaluate(Next01());
        var p = new Particle
        {
            lifetime = MathF.Max(1e-3f, startLifetime.Evaluate(Next01())),
            size = startSize.Evaluate(Next01()),
            rotation = startRotation.Evaluate(Next01()),
            angularVelocity = angularVelocity.Evaluate(Next01()),
            color = startColor.Evaluate(Next01()),
        };
        if (palette.Length > 0) p.color *= palette[(int)(Next01() * palette.Length) % palette.Length];
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var t = transform;
            p.position = t.TransformPoint(localPos);
            p.velocity = t.TransformDirection(localDir) * speed;
        }
        else
        {
            p.position = localPos;
            p.velocity = localDir * speed;
        }
        _particles[_count++] = p;
    }

    void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        switch (shape)
        {
            case EmitterShape.Sphere:
            case EmitterShape.Hemisphere:
            {
                direction = RandomDirection();
                if (shape == EmitterShape.Hemisphere) direction.Y = MathF.Abs(direction.Y);
                position = direction * shapeRadius * Next01();
                return;
            }
            case EmitterShape.Cone:
            {
                var d = RandomInDisc();
                float spread = MathF.Tan(Mathf.Clamp(shapeAngle, 0f, 89f) * Mathf.Deg2Rad);
                position = new Vector3(d.X * shapeRadius, 0f, d.Y * shapeRadius);
                direction = Vector3.Normalize(new Vector3(d.X * spread, 1f, d.Y * spread));
                return;
            }
            case EmitterShape.Box:
                position = new Vector3((Next01() - 0.5f) * shapeBoxSize.X, (Next01() - 0.5f) * shapeBoxSize.Y, (Next01() - 0.5f) * shapeBoxSize.Z);
                direction = Vector3.UnitY;
                return;
            case EmitterShape.Circle:
            {
                float a = Next01() * MathF.Tau;
                direction = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                position = direction * shapeRadius * MathF.Sqrt(Next01());
                return;
            }
            default:
                position = Vector3.Zero;
                direction = RandomDirection();
                return;
        }
    }

    Vector3 RandomDirection()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    Vector2 RandomInDisc()
    {
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(Next01());
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    /// <summary>A number in [0, 1) from the system's own generator (xorshift), so a seeded system repeats exactly.</summary>
    float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x == 0 ? 1u : x;
        return (x >> 8) * (1f / 16777216f);
    }

    static void ForEachChild(Transform t, Action<ParticleSystem> action)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var ps = child.gameObject.GetComponent<ParticleSystem>();
            if (ps is not null) action(ps);
            ForEachChild(child, action);
        }
    }

    internal void RunStopAction()
    {
        switch (stopAction)
        {
            case ParticleStopAction.Disable: gameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(gameObject); break;
        }
    }

    internal override void EngineEnable()
    {
        EngineSystems.Get<ParticleSimulation>().Add(this);
        if (playOnAwake)
        {
            _count = 0;
            _state = State.Stopped;
            Play(false);
        }
    }

    internal override void EngineDisable() => EngineSystems.Get<ParticleSimulation>().Remove(this);
}
