/*
 * Builds a long, deterministic landscape and leaves small behaviours to animate it. Build sets
 * sky, fog and light first, then the ground, then fills one parent with scattered, lined-up and
 * spinning objects while adding up how many were placed, so the last batch can take the remainder.
 * One seeded generator is handed through the scattering calls, which makes their order part of the
 * layout. The runner, fire and confetti are separate groups with their own particle systems.
 * Spinner, Bobber and SkyTurner then work from the clock each frame.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>
/// The rendering showcase: a striped ground and a track running into the fog, 300 objects in six materials
/// (pines, autumn trees, rocks, crates, posts, gold rings, cones), a character-sized capsule with a blob shadow,
/// the gradient sky turning slowly, and three effects: a fire glow, run dust and confetti bursts.
/// </summary>
public static class RenderDemoScene
{
    public const string Name = "render-demo";
    public const int ObjectCount = 300;

    /// <summary>The scenes of this file and of the render checks, for the scene table; none runs with the SDK hub.</summary>
    public static readonly (string name, string description, Action<Scene> build, bool withSdk)[] Scenes =
    [
        (Name, "ground, 300 objects, a capsule, fog, sky and three particle effects", Build, false),
        .. RenderCheckScenes.All,
    ];

    public static void Build(Scene scene)
    {
        // A fixed seed gives the same layout on each start. The generator is shared by the Scatter
        // calls, so changing a count or their order moves everything scattered afterwards.
        var random = new Random(7);
        var skyHorizon = new Color(0.80f, 0.89f, 0.97f);
        var sky = Material.CreateSky(new Color(0.22f, 0.50f, 0.93f), skyHorizon, new Color(0.60f, 0.70f, 0.80f));
        RenderSettings.skybox = sky;
        RenderSettings.fog = true;
        // Fog and horizon share one colour, so distant ground melts into the sky without a visible
        // edge.
        RenderSettings.fogColor = skyHorizon;
        RenderSettings.fogStartDistance = 22f;
        RenderSettings.fogEndDistance = 105f;
        RenderSettings.ambientLight = new Color(0.50f, 0.54f, 0.64f);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Vec.Euler(50f, -30f, 0f);
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.intensity = 0.8f;

        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.tag = Camera.MainCameraTag;
        camera.transform.position = new Vector3(0f, 3.2f, -5.2f);
        camera.transform.rotation = Vec.Euler(16f, 0f, 0f);
        // The ground ends at z 204, about 209 from the camera, so 250 keeps all of it inside the
        // view range.
        camera.farClipPlane = 250f;

        BuildGround();
        var objects = new GameObject("Objects").transform;
        int placed = 0;
        placed += Scatter(objects, 70, TreeMesh(new Color(0.20f, 0.62f, 0.30f)), Material.CreateLit(Color.white, "Pine"), random, Sides(5f, 20f), 0f, 0.8f, 1.5f);
        placed += Scatter(objects, 50, TreeMesh(new Color(0.95f, 0.55f, 0.18f)), Material.CreateLit(new Color(1f, 0.92f, 0.85f), "Autumn"), random, Sides(5f, 20f), 0f, 0.8f, 1.4f);
        placed += Scatter(objects, 60, RockMesh(), Material.CreateLit(new Color(0.62f, 0.64f, 0.70f), "Rock"), random, Sides(3.2f, 16f), 0.15f, 0.5f, 1.3f);
        placed += Scatter(objects, 40, Mesh.Box(1f, new Color(0.86f, 0.56f, 0.28f)), Material.CreateLit(Color.white, "Crate"), random, Sides(2.6f, 4.2f), 0.5f, 0.9f, 1.1f);
        placed += Posts(objects, 30, Material.CreateLit(new Color(0.95f, 0.95f, 0.97f), "Post"));
        var gold = Material.CreateLit(new Color(1f, 0.80f, 0.20f), "Gold");
        gold.SetColor("_EmissionColor", new Color(0.25f, 0.16f, 0.0f));
        placed += Rings(objects, 30, gold);
        // Takes whatever is left of the total: 70 + 50 + 60 + 40 + 30 + 30 is 280, leaving 20
        // cones. Raising the other counts beyond ObjectCount would make this negative, and no
        // cones would be placed.
        placed += Scatter(objects, ObjectCount - placed, Mesh.Cone(0.35f, 0.8f, 12, new Color(1f, 0.45f, 0.10f)), Material.CreateLit(Color.white, "Cone"), random, Track(), 0.4f, 0.9f, 1.1f);

        BuildRunner();
        BuildFire(new Vector3(3.2f, 0f, 7f));
        BuildConfetti(new Vector3(-1.2f, 3.2f, 9f));

        // The turner receives the same material that RenderSettings.skybox holds, so rotating it
        // turns the visible sky.
        new GameObject("Sky turner").AddComponent<SkyTurner>().sky = sky;
    }

    static void BuildGround()
    {
        var b = new MeshBuilder();
        const float cell = 4f;
        // Makes one mesh of 56 rows by 12 columns in 4-unit cells, covering z from -20 to 204 and
        // x from -24 to 24.
        for (int row = 0; row < 56; row++)
        {
            float z0 = -20f + row * cell, z1 = z0 + cell;
            for (int col = -6; col < 6; col++)
            {
                float x0 = col * cell, x1 = x0 + cell;
                // Columns -1 and 0 meet at x 0, which gives a track 8 wide, from -4 to 4. It is
                // striped by row alone, while the grass alternates by row plus column as a
                // chequerboard. Comparing the remainder with 0 also works for negative sums, where
                // an odd one gives -1.
                bool track = col is -1 or 0;
                b.color = track
                    ? (row % 2 == 0 ? new Color(0.93f, 0.80f, 0.58f) : new Color(0.88f, 0.74f, 0.52f))
                    : ((row + col) % 2 == 0 ? new Color(0.47f, 0.78f, 0.36f) : new Color(0.42f, 0.72f, 0.33f));
                b.AddQuad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0));
            }
        }
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = b.ToMesh("Ground");
        ground.sharedMaterial = Material.CreateLit(Color.white, "Ground");
    }

    /// <summary>A trunk and two cones, coloured per vertex.</summary>
    static Mesh TreeMesh(Color leaves)
    {
        var b = new MeshBuilder { color = new Color(0.50f, 0.32f, 0.18f) };
        b.AddCylinder(new Vector3(0, 0.6f, 0), 0.18f, 0.14f, 1.2f, 7);
        b.color = leaves;
        // A top radius of 0 turns the cylinder into a cone. The parts are placed by their centres:
        // trunk 0 to 1.2, lower cone 0.9 to 2.5, upper cone 1.95 to 3.25, so they overlap and
        // leave no gaps.
        b.AddCylinder(new Vector3(0, 1.7f, 0), 1.0f, 0f, 1.6f, 8);
        b.color = leaves * 1.12f;
        b.AddCylinder(new Vector3(0, 2.6f, 0), 0.72f, 0f, 1.3f, 8);
        var m = b.ToMesh("Tree");
        m.Flatten();
        return m;
    }

    static Mesh RockMesh()
    {
        var m = Mesh.Sphere(0.6f, 7, 5, new Color(0.85f, 0.85f, 0.88f));
        var v = m.vertices;
        // Squashes the sphere to 0.7 of its height, so its half-height is about 0.42. With the
        // lift of 0.15 used in Build, the rock's underside sinks about 0.27 below the ground at
        // scale 1. The array is assigned back so that the mesh takes the new points.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X * 1.2f, v[i].Y * 0.7f, v[i].Z);
        m.vertices = v;
        m.Flatten();
        return m;
    }

    /// <summary>
    /// Returns a spot on the ground: X is the sideways position and Y is the depth, which Scatter
    /// uses as z.
    /// </summary>
    delegate Vector2 Placement(Random random);

    /// <summary>
    /// Keeps the middle free: Sides(5, 20) gives an x from 5 to 20 on a random side and a z from -8
    /// to 182. It draws three numbers per object, in the order distance, side, depth.
    /// </summary>
    static Placement Sides(float near, float far) => r =>
    {
        float x = near + (float)r.NextDouble() * (far - near);
        return new Vector2(r.Next(2) == 0 ? -x : x, -8f + (float)r.NextDouble() * 190f);
    };

    static Placement Track() => r => new Vector2(-3f + (float)r.NextDouble() * 6f, 10f + (float)r.NextDouble() * 160f);

    /// <summary>
    /// Places count objects that share one mesh and one material, so a change to either shows on
    /// the whole batch. Returns the count so that Build can keep its running total.
    /// </summary>
    static int Scatter(Transform parent, int count, Mesh mesh, Material material, Random random, Placement place, float lift, float minScale, float maxScale)
    {
        for (int i = 0; i < count; i++)
        {
            var p = place(random);
            float s = minScale + (float)random.NextDouble() * (maxScale - minScale);
            var go = new GameObject(material.name);
            go.transform.SetParent(parent, false);
            // The lift grows with the scale to keep the base on the ground. A unit crate has its
            // centre at 0.5, so at scale 1.1 it is raised to 0.55.
            go.transform.localPosition = new Vector3(p.X, lift * s, p.Y);
            go.transform.localRotation = Vec.Euler(0f, (float)random.NextDouble() * 360f, 0f);
            go.transform.localScale = new Vector3(s);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
        }
        return count;
    }

    static int Posts(Transform parent, int count, Material material)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.5f, 0), 0.09f, 0.09f, 1f, 8);
        b.color = new Color(0.92f, 0.20f, 0.25f);
        b.AddCylinder(new Vector3(0, 1.05f, 0), 0.13f, 0.13f, 0.14f, 8);
        var mesh = b.ToMesh("Post");
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Post");
            go.transform.SetParent(parent, false);
            // Integer division puts the posts in facing pairs: 0 and 1 stand left and right at z
            // -4, 2 and 3 at z 2, and the last pair of 30 at z 80.
            go.transform.localPosition = new Vector3(i % 2 == 0 ? -2.4f : 2.4f, 0f, -4f + (i / 2) * 6f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
        }
        return count;
    }

    static int Rings(Transform parent, int count, Material material)
    {
        var mesh = Mesh.Torus(0.35f, 0.08f, 18, 8);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Ring");
            go.transform.SetParent(parent, false);
            // The remainder minus one cycles through -1, 0 and 1, so the rings step across three
            // lanes at x -1.1, 0 and 1.1 while moving 2.5 further away each time.
            go.transform.localPosition = new Vector3((i % 3 - 1) * 1.1f, 1.3f, 4f + i * 2.5f);
            go.transform.localRotation = Vec.Euler(90f, 0f, 0f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
            go.AddComponent<Spinner>().speed = 90f + i * 7f;
        }
        return count;
    }

    static void BuildRunner()
    {
        var runner = new GameObject("Runner");
        runner.transform.position = new Vector3(0f, 0f, 0f);
        var body = new GameObject("Body");
        body.transform.SetParent(runner.transform, false);
        // Half of the capsule's 1.8 height, so its lower end touches the ground.
        body.transform.localPosition = new Vector3(0f, 0.9f, 0f);
        var r = body.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Capsule(0.35f, 1.8f, 18, 6);
        r.sharedMaterial = Material.CreateLit(new Color(0.20f, 0.45f, 0.95f), "Runner");
        var visor = new GameObject("Visor");
        visor.transform.SetParent(body.transform, false);
        visor.transform.localPosition = new Vector3(0f, 0.45f, 0.26f);
        var vr = visor.AddComponent<MeshRenderer>();
        vr.mesh = Mesh.Box(new Vector3(0.46f, 0.16f, 0.2f));
        vr.sharedMaterial = Material.CreateLit(new Color(0.95f, 0.95f, 1f), "Visor");
        runner.AddComponent<BlobShadow>().radius = 0.55f;
        // The bounce goes on the body and not on the parent, so the visor moves with it while the
        // shadow and the dust stay at ground level.
        body.AddComponent<Bobber>();

        var dust = new GameObject("Run dust");
        dust.transform.SetParent(runner.transform, false);
        dust.transform.localPosition = new Vector3(0f, 0.05f, -0.1f);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.shape = EmitterShape.Hemisphere;
        ps.shapeRadius = 0.25f;
        ps.rateOverTime = 22f;
        ps.startLifetime = new MinMax(0.6f, 1.0f);
        ps.startSpeed = new MinMax(0.3f, 0.9f);
        ps.startSize = new MinMax(0.25f, 0.45f);
        // The runner does not move along the track, so this backward push is what makes the dust
        // trail behind it.
        ps.force = new Vector3(0f, 0.4f, -3.5f);
        ps.drag = 0.8f;
        ps.startColor = new MinMaxColor(new Color(0.80f, 0.70f, 0.55f, 0.65f), new Color(0.70f, 0.60f, 0.47f, 0.65f));
        ps.sizeOverLifetime = FloatCurve.Linear(0.6f, 1.8f);
        ps.colorOverLifetime = Gradient.Fade(Color.white, 0.1f, 0.6f);
    }

    static void BuildFire(Vector3 at)
    {
        var stand = new GameObject("Brazier").AddComponent<MeshRenderer>();
        stand.transform.position = at;
        var b = new MeshBuilder { color = new Color(0.35f, 0.33f, 0.36f) };
        b.AddCylinder(new Vector3(0, 0.45f, 0), 0.12f, 0.12f, 0.9f, 8);
        b.AddCylinder(new Vector3(0, 1.0f, 0), 0.2f, 0.42f, 0.25f, 10);
        stand.mesh = b.ToMesh("Brazier");
        stand.sharedMaterial = Material.CreateLit(Color.white, "Iron");

        var fire = new GameObject("Fire glow");
        // The bowl is centred at 1.0 and is 0.25 high, so its rim is at 1.125 and the flames start
        // just above it.
        fire.transform.position = at + new Vector3(0f, 1.15f, 0f);
        var ps = fire.AddComponent<ParticleSystem>();
        ps.material = Material.CreateParticles(BlendMode.Additive, "Fire");
        ps.shape = EmitterShape.Cone;
        ps.shapeRadius = 0.22f;
        ps.shapeAngle = 12f;
        ps.rateOverTime = 45f;
        ps.startLifetime = new MinMax(0.5f, 0.9f);
        ps.startSpeed = new MinMax(0.8f, 1.6f);
        ps.startSize = new MinMax(0.45f, 0.75f);
        ps.force = new Vector3(0f, 1.2f, 0f);
        ps.sizeOverLifetime = FloatCurve.Linear(1f, 0.2f);
        // Alpha falls to 0 at the end of life, so flames fade out and do not vanish at once.
        ps.colorOverLifetime = new Gradient((0f, new Color(1f, 0.95f, 0.55f, 0.9f)), (0.35f, new Color(1f, 0.55f, 0.12f, 0.8f)), (1f, new Color(0.8f, 0.12f, 0.05f, 0f)));
    }

    static void BuildConfetti(Vector3 at)
    {
        var go = new GameObject("Confetti");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = EmitterShape.Sphere;
        ps.shapeRadius = 0.2f;
        ps.duration = 1.6f;
        // With no steady rate, the pieces come from the burst of 70 at time 0.
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleBurst(0f, 70)];
        ps.startLifetime = new MinMax(1.6f, 2.4f);
        ps.startSpeed = new MinMax(3f, 6f);
        ps.startSize = new MinMax(0.12f, 0.2f);
        ps.startRotation = new MinMax(0f, 360f);
        ps.angularVelocity = new MinMax(-400f, 400f);
        ps.gravityModifier = 0.35f;
        ps.drag = 1.2f;
        ps.sprite = ParticleSprite.Square;
        ps.palette = [new Color(1f, 0.25f, 0.35f), new Color(1f, 0.85f, 0.2f), new Color(0.25f, 0.8f, 1f), new Color(0.45f, 0.95f, 0.35f), new Color(0.85f, 0.45f, 1f)];
        ps.colorOverLifetime = Gradient.Fade(Color.white, 0f, 0.25f);
        ps.simulationSpace = ParticleSimulationSpace.World;
    }

    sealed class Spinner : ScriptBehaviour
    {
        public float speed = 90f;

        protected override void Update() => transform.Rotate(new Vector3(0f, speed * Time.deltaTime, 0f), true);
    }

    /// <summary>A running bounce.</summary>
    sealed class Bobber : ScriptBehaviour
    {
        protected override void Update()
        {
            float t = Time.time * 9f;
            // The absolute sine keeps the height between 0.9 and 0.98, with about 2.9 bounces a
            // second. This overwrites the body's position, so 0.9 has to match the offset set in
            // BuildRunner.
            transform.localPosition = new Vector3(0f, 0.9f + 0.08f * MathF.Abs(MathF.Sin(t)), 0f);
            // The lean of up to 4 degrees runs at half the phase speed, so it changes side after
            // every two bounces.
            transform.localRotation = Vec.Euler(0f, 0f, 4f * MathF.Sin(t * 0.5f));
        }
    }

    sealed class SkyTurner : ScriptBehaviour
    {
        public Material? sky;

        /// <summary>
        /// The angle is computed from total time and not added up, so it does not drift with the
        /// frame rate. At 4 degrees a second it wraps at 360 after 90 seconds; without a sky
        /// material nothing happens.
        /// </summary>
        protected override void Update() => sky?.SetFloat("_Rotation", Time.time * 4f % 360f);
    }
}
