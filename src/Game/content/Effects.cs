/*
 * Builds the game's particle effects in code, each as a new template object. Ambient picks a
 * looping effect by name and sets its numbers through Configure. Confetti, Splash and Pouf are
 * single bursts that destroy themselves when they stop, while Shield, FireGlow and SpeedLines loop
 * until their user ends them. Nothing is cached, so each call makes another template.
 */
using System.Numerics;

namespace Kestrin;

/// <summary>The game's particle effects, built as templates.</summary>
public static class Effects
{
    /// <summary>A looping ambient effect of a level ("dust", "snow", "leaves", …) filling a box of the given size.</summary>
    public static GameObject Ambient(string kind, Vector3 size)
    {
        var go = GameObject.CreateTemplate("Fx " + kind);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = true;
        // Does not start by itself; whoever places the effect has to play it.
        ps.playOnAwake = false;
        ps.shape = EmitterShape.Box;
        ps.shapeBoxSize = size;
        ps.simulationSpace = ParticleSimulationSpace.World;
        // Names are matched exactly, including case, and any unknown name falls through to dust.
        switch (kind)
        {
            case "snow":
                Configure(ps, rate: 40, life: 4f, speed: 0.3f, size: 0.12f, gravity: 0.08f, Color.white, Color.FromBytes(220, 235, 255));
                break;
            case "leaves":
                Configure(ps, rate: 12, life: 4f, speed: 0.5f, size: 0.22f, gravity: 0.1f, Color.FromBytes(230, 120, 40), Color.FromBytes(200, 70, 30), Color.FromBytes(240, 180, 60));
                // Set apart from Configure, which has no parameter for spin; leaves are the one
                // ambient kind that tumbles.
                ps.angularVelocity = new MinMax(-3f, 3f);
                break;
            case "sparks":
                Configure(ps, rate: 30, life: 0.6f, speed: 4f, size: 0.08f, gravity: 1f, Color.FromBytes(255, 220, 120), Color.FromBytes(255, 150, 60));
                break;
            case "bubbles":
                // Negative gravity makes the bubbles rise; steam and dust use the same trick more
                // weakly.
                Configure(ps, rate: 15, life: 2f, speed: 0.6f, size: 0.15f, gravity: -0.15f, Color.FromBytes(200, 240, 255, 200));
                break;
            case "steam":
                Configure(ps, rate: 20, life: 2.5f, speed: 0.8f, size: 0.6f, gravity: -0.05f, Color.FromBytes(255, 255, 255, 120));
                break;
            case "fireflies":
                Configure(ps, rate: 8, life: 3f, speed: 0.2f, size: 0.1f, gravity: 0f, Color.FromBytes(250, 255, 150), Color.FromBytes(200, 255, 120));
                break;
            case "confetti":
                // Returns the one-shot burst instead of a looping effect, so the size passed in
                // has no influence on it.
                return Confetti();
            default: // dust
                Configure(ps, rate: 10, life: 3f, speed: 0.15f, size: 0.25f, gravity: -0.01f, Color.FromBytes(255, 245, 220, 110));
                break;
        }
        return go;
    }

    static void Configure(ParticleSystem ps, float rate, float life, float speed, float size, float gravity, params Color[] colours)
    {
        ps.rateOverTime = rate;
        ps.startLifetime = life;
        ps.startSpeed = speed;
        // Sizes vary by 30% either way: 0.12 gives 0.084 to 0.156.
        ps.startSize = new MinMax(size * 0.7f, size * 1.3f);
        ps.gravityModifier = gravity;
        ps.palette = colours;
        ps.colorOverLifetime = Gradient.Fade(Color.white, 0.15f, 0.35f);
        // About rate × life particles are alive at once; the cap adds half as much again plus 8,
        // so emission is not cut short. For snow that is 40 × 4 = 160 alive and a cap of 248. A
        // rate or lifetime raised after this call needs a higher cap as well.
        ps.maxParticles = (int)(rate * life * 1.5f) + 8;
    }

    /// <summary>A burst of confetti for the finish.</summary>
    public static GameObject Confetti()
    {
        var go = GameObject.CreateTemplate("Confetti");
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 2f;
        // No steady emission: all 120 pieces come from the burst at time zero.
        ps.rateOverTime = 0;
        ps.bursts = [new ParticleBurst(0f, 120)];
        ps.startLifetime = new MinMax(1.5f, 2.5f);
        ps.startSpeed = new MinMax(5f, 9f);
        ps.startSize = new MinMax(0.12f, 0.2f);
        ps.gravityModifier = 0.6f;
        ps.shape = EmitterShape.Cone;
        ps.shapeAngle = 35f;
        ps.angularVelocity = new MinMax(-8f, 8f);
        ps.palette = [Color.FromBytes(255, 80, 90), Color.FromBytes(255, 210, 60), Color.FromBytes(80, 200, 120), Color.FromBytes(70, 160, 255), Color.FromBytes(200, 110, 255)];
        ps.simulationSpace = ParticleSimulationSpace.World;
        // The spawned object removes itself once the effect has stopped, so the caller has nothing
        // to clean up.
        ps.stopAction = ParticleStopAction.Destroy;
        return go;
    }

    /// <summary>A splash of white and pale blue drops thrown up where something falls into water.</summary>
    public static GameObject Splash()
    {
        var go = GameObject.CreateTemplate("Splash");
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 1f;
        ps.rateOverTime = 0;
        ps.bursts = [new ParticleBurst(0f, 60)];
        ps.startLifetime = new MinMax(0.5f, 0.9f);
        ps.startSpeed = new MinMax(3f, 6.5f);
        ps.startSize = new MinMax(0.12f, 0.26f);
        // Stronger gravity than the confetti's 0.6, so the drops arc up and fall back quickly
        // within their short life.
        ps.gravityModifier = 1.2f;
        ps.shape = EmitterShape.Cone;
        ps.shapeAngle = 30f;
        ps.palette = [Color.white, Color.FromBytes(190, 228, 255), Color.FromBytes(140, 200, 245)];
        // The palette gives each drop its colour; this gradient stays white and lowers just the
        // alpha, so the drops fade without changing hue.
        ps.colorOverLifetime = Gradient.Between(Color.white, Color.white.WithAlpha(0f));
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.stopAction = ParticleStopAction.Destroy;
        return go;
    }

    /// <summary>A one-shot "pouf" of soft puffs (the shield or helmet breaking).</summary>
    public static ParticleSystem Pouf(string name, Color colour)
    {
        // Unlike its neighbours this returns the particle system, through which the caller can
        // still adjust the effect or reach its object.
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 1f;
        ps.rateOverTime = 0;
        ps.bursts = [new ParticleBurst(0f, 40)];
        ps.startLifetime = new MinMax(0.4f, 0.8f);
        ps.startSpeed = new MinMax(2f, 5f);
        ps.startSize = new MinMax(0.25f, 0.5f);
        // Puffs start throughout a sphere's directions and no gravity is set, so the cloud spreads
        // evenly and does not drop.
        ps.shape = EmitterShape.Sphere;
        ps.shapeRadius = 0.5f;
        ps.palette = [colour];
        ps.colorOverLifetime = Gradient.Between(Color.white, Color.white.WithAlpha(0f));
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.stopAction = ParticleStopAction.Destroy;
        return ps;
    }

    /// <summary>The shield bubble around the runner.</summary>
    public static GameObject Shield()
    {
        var go = GameObject.CreateTemplate("Shield");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Sphere(1.1f, 24, 16);
        // Alpha 80 of 255 is roughly 31%, which shows the runner through the bubble; it needs the
        // transparent blend mode to take effect.
        var m = Material.CreateUnlit(Color.FromBytes(120, 200, 255, 80), BlendMode.Transparent, "Shield");
        r.sharedMaterial = m;
        var glints = go.AddComponent<ParticleSystem>();
        glints.loop = true;
        glints.rateOverTime = 12;
        glints.startLifetime = 0.8f;
        glints.startSpeed = 0.2f;
        glints.startSize = 0.12f;
        glints.shape = EmitterShape.Sphere;
        // Must match the radius of the bubble mesh above, or the glints drift off its surface.
        glints.shapeRadius = 1.1f;
        glints.palette = [Color.FromBytes(220, 245, 255)];
        glints.colorOverLifetime = Gradient.Fade(Color.white, 0.15f, 0.35f);
        return go;
    }

    /// <summary>The invincibility flames: licks of fire that rise from the runner's feet up its body.</summary>
    public static GameObject FireGlow()
    {
        var go = GameObject.CreateTemplate("FxInvincible");
        // Fire sits on the root and the particles on a child, because the child needs a rotation
        // of its own.
        go.AddComponent<Fire>();
        // The runner spawns the effect turned −90° about x; the emitter is turned back so the flames rise.
        var flames = GameObject.CreateTemplate("Flames");
        // False keeps the child's local placement, so it sits at the root's origin.
        flames.transform.SetParent(go.transform, false);
        // +90° about x cancels the runner's −90°, leaving the cone pointing up.
        flames.transform.localRotation = Vec.Euler(90f, 0f, 0f);
        var ps = flames.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.rateOverTime = 90;
        ps.startLifetime = new MinMax(0.45f, 0.75f);
        ps.startSpeed = new MinMax(2.6f, 3.6f);
        ps.startSize = new MinMax(0.28f, 0.5f);
        ps.shape = EmitterShape.Cone;
        ps.shapeAngle = 12f;
        ps.shapeRadius = 0.35f;
        // Slight lift on top of the starting speed, so the flames keep climbing.
        ps.gravityModifier = -0.2f;
        ps.palette = [Color.FromBytes(255, 210, 70), Color.FromBytes(255, 130, 30), Color.FromBytes(255, 70, 20)];
        ps.colorOverLifetime = Gradient.Between(Color.white, Color.white.WithAlpha(0f));
        ps.sizeOverLifetime = FloatCurve.Linear(1f, 0.45f);
        // The flames go with the runner, so they stay on its body at full speed.
        ps.simulationSpace = ParticleSimulationSpace.Local;
        // At most about 90 × 0.75 = 68 flames live at once, so this cap leaves room to spare.
        ps.maxParticles = 120;
        return go;
    }

    /// <summary>The charge's speed lines.</summary>
    public static GameObject SpeedLines()
    {
        var go = GameObject.CreateTemplate("FxChargeAuto");
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.rateOverTime = 45;
        ps.startLifetime = 0.35f;
        ps.startSpeed = 7f;
        ps.startSize = 0.09f;
        ps.shape = EmitterShape.Cone;
        ps.shapeAngle = 10f;
        ps.shapeRadius = 0.8f;
        // Draws each particle as a streak along its motion; lengthScale sets how long, which is
        // why the particles themselves can be as small as 0.09.
        ps.renderMode = ParticleRenderMode.Stretched;
        ps.lengthScale = 8f;
        ps.palette = [Color.FromBytes(255, 250, 200, 200), Color.FromBytes(140, 220, 255, 200)];
        ps.colorOverLifetime = Gradient.Between(Color.white, Color.white.WithAlpha(0f));
        return go;
    }
}
