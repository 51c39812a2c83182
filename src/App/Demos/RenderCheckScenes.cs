/*
 * Stages rendering cases whose results are left as files in the data folder. Most builders place a
 * camera and objects, then queue actions on a Stages component, which counts its own updates and
 * runs an action when its frame number comes up. The order of those numbers matters: a picture is
 * requested before the change it is compared against, and later pictures leave some frames for the
 * change to show. The first-frame case uses its own behaviour instead, because it records what
 * Start and the earliest updates see. Probe files are written in invariant culture so they parse
 * alike on any machine.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>
/// Small scenes the render tests start with --scene. Each one stages its case over a few frames, saves
/// pictures into the data folder with <see cref="ScreenCapture"/> and writes "probes.txt" there: named screen
/// points (pixels from the top-left) where the tests look.
/// </summary>
internal static class RenderCheckScenes
{
    public static readonly (string name, string description, Action<Scene> build, bool withSdk)[] All =
    [
        ("render-check-sky", "render check: the sky before and after a _TintColor change", Sky, false),
        ("render-check-fog", "render check: fog colour on a far cube, none on a near one", Fog, false),
        ("render-check-cube", "render check: a lit red cube in the middle, green on +X, blue on +Y", Cube, false),
        ("render-check-fov", "render check: a sphere at 60 and at 70 degrees of view", FieldOfView, false),
        ("render-check-particles", "render check: particles playing, then paused", Particles, false),
        ("render-check-shared", "render check: one shared material recoloured under two renderers", SharedMaterial, false),
        ("render-check-target", "render check: a camera drawn into a texture and read back", Target, false),
        ("render-check-first-frame", "render check: the screen and frame the first frame's steps saw, and its picture", FirstFrameSeen, false),
        ("render-check-placements", "render check: two boxes drawn as one group, then one of them alone in the fog", Placements, false),
    ];

    /// <summary>Runs <paramref name="steps"/> on the frames they name.</summary>
    internal sealed class Stages : ScriptBehaviour
    {
        /// <summary>
        /// Steps need not be sorted, as the whole list is scanned on each update; steps that share
        /// a frame number run in the order they were added. An action must not add to this list,
        /// since changing it during the loop makes the enumeration throw.
        /// </summary>
        public readonly List<(int frame, Action action)> steps = new();
        int _frame;

        protected override void Update()
        {
            // Counted up before the comparison, so the first update is frame 1 and a step
            // registered for frame 0 would not run. This is the component's own count, not
            // Time.frameCount.
            _frame++;
            foreach (var (frame, action) in steps)
                if (frame == _frame) action();
        }
    }

    /// <summary>
    /// Each call makes a new object with its own counter and step list, so steps that depend on one
    /// another belong on the same Stages.
    /// </summary>
    internal static Stages StagesOf(string name) => new GameObject(name).AddComponent<Stages>();

    internal static void Capture(string file) => ScreenCapture.CaptureScreenshot(DataFolder.Combine(file));

    /// <summary>
    /// Writes one "name x y" line per point with one decimal, such as "near 312.0 240.5", and ends
    /// with a "screen" line giving the size the points were measured against. The file is
    /// overwritten, so a scene that needs several points must pass them in one call.
    /// </summary>
    internal static void WriteProbes(Camera camera, params (string name, Vector3 world)[] points)
    {
        var sb = new StringBuilder();
        foreach (var (name, world) in points)
        {
            // Projected with the camera as it stands now, so the points match a later picture only
            // if the camera and the window size have not changed in between.
            var s = camera.WorldToScreenPoint(world);
            sb.Append(CultureInfo.InvariantCulture, $"{name} {s.X:F1} {s.Y:F1}\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"screen {camera.pixelWidth} {camera.pixelHeight}\n");
        File.WriteAllText(DataFolder.Combine("probes.txt"), sb.ToString());
    }

    internal static Camera MakeCamera(Vector3 position, Quaternion rotation, CameraClearFlags clear, Color background)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // The tag goes on whichever camera is made here, so a scene that makes a second one has to
        // take the tag off again, as Target does.
        camera.tag = Camera.MainCameraTag;
        camera.transform.SetPositionAndRotation(position, rotation);
        camera.clearFlags = clear;
        camera.backgroundColor = background;
        return camera;
    }

    internal static MeshRenderer Box(string name, Vector3 position, float size, Material material)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name, material);
        go.transform.position = position;
        go.transform.localScale = new Vector3(size);
        return go.GetComponent<MeshRenderer>()!;
    }

    static void Sky(Scene scene)
    {
        var sky = Material.CreateSky();
        RenderSettings.skybox = sky;
        // A negative pitch looks upwards, so the picture is filled from the sky material and no
        // object is needed.
        MakeCamera(Vector3.Zero, Vec.Euler(-60f, 0f, 0f), CameraClearFlags.Skybox, Color.black);
        var stages = StagesOf("Stages");
        stages.steps.Add((10, () => Capture("sky-neutral.png")));
        // The local variable and RenderSettings.skybox are the same material, so the tint reaches
        // the drawn sky. It is set one frame after the neutral picture is requested, to keep it
        // out of that picture.
        stages.steps.Add((11, () => sky.SetColor("_TintColor", new Color(0.9f, 0.25f, 0.25f))));
        stages.steps.Add((20, () => Capture("sky-tinted.png")));
    }

    static void Fog(Scene scene)
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(1f, 0f, 1f);
        // The near box sits about 5 units away, short of the 8 where fog starts. The far box's
        // front face is at z 56, beyond the 40 where fog is complete, so the two show the
        // extremes.
        RenderSettings.fogStartDistance = 8f;
        RenderSettings.fogEndDistance = 40f;
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f);
        var light = new GameObject("Light").AddComponent<Light>();
        light.transform.rotation = Vec.Euler(30f, 20f, 0f);
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity, CameraClearFlags.SolidColor, new Color(0.1f, 0.1f, 0.1f));
        var white = Material.CreateLit(Color.white, "White");
        var near = Box("Near", new Vector3(-1.2f, 0f, 5f), 1.2f, white);
        var far = Box("Far", new Vector3(14f, 0f, 60f), 8f, white);
        var stages = StagesOf("Stages");
        // The "background" point marks empty space: the line from the camera through it misses
        // both boxes, so the clear colour is what should be found there.
        stages.steps.Add((5, () => WriteProbes(camera,
            ("near", near.transform.position),
            ("far", far.transform.position),
            ("background", new Vector3(0f, 4f, 20f)))));
        stages.steps.Add((10, () => Capture("fog.png")));
    }

    static void Cube(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f);
        var light = new GameObject("Light").AddComponent<Light>();
        light.transform.rotation = Vec.LookRotation(new Vector3(0f, -1f, 1f));
        // The view direction runs from (0, 2.5, 0) to (0, 0, 5), the centre of the red box, so
        // that box lands in the middle of the picture.
        var camera = MakeCamera(new Vector3(0f, 2.5f, 0f), Vec.LookRotation(new Vector3(0f, -2.5f, 5f)), CameraClearFlags.SolidColor, Color.black);
        var red = Box("Red", new Vector3(0f, 0f, 5f), 2f, Material.CreateLit(Color.red, "Red"));
        // The green and blue boxes are placed along the camera's own right and up axes, so they
        // appear exactly beside and above the middle although the camera is tilted. At 9 units
        // ahead they stand behind the red box, which is about 5.6 away.
        var ahead = camera.transform.position + camera.transform.forward * 9f;
        var green = Box("Green", ahead + camera.transform.right * 2.4f, 0.8f, Material.CreateUnlit(Color.green, BlendMode.Opaque, "Green"));
        var blue = Box("Blue", ahead + camera.transform.up * 3.5f, 0.8f, Material.CreateUnlit(Color.blue, BlendMode.Opaque, "Blue"));
        var stages = StagesOf("Stages");
        // "centre" lies 4 units along the same view line that passes through the red box's middle,
        // so it and "red" should project to the same pixel.
        stages.steps.Add((5, () => WriteProbes(camera,
            ("centre", camera.transform.position + camera.transform.forward * 4f),
            ("red", red.transform.position),
            ("green", green.transform.position),
            ("blue", blue.transform.position))));
        stages.steps.Add((10, () => Capture("cube.png")));
    }

    static void FieldOfView(Scene scene)
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity, CameraClearFlags.SolidColor, Color.black);
        camera.fieldOfView = 60f;
        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball", Material.CreateUnlit(Color.white));
        ball.transform.position = new Vector3(0f, 0f, 10f);
        ball.transform.localScale = new Vector3(2f);
        var stages = StagesOf("Stages");
        stages.steps.Add((5, () => Capture("fov60.png")));
        // Widening the view shrinks the ball by tan(30°)/tan(35°), about 0.82. The change comes a
        // frame after the first picture is requested, so the two sizes do not mix.
        stages.steps.Add((6, () => camera.fieldOfView = 70f));
        stages.steps.Add((10, () => Capture("fov70.png")));
    }

    static void Particles(Scene scene)
    {
        MakeCamera(new Vector3(0f, 0f, -6f), Quaternion.Identity, CameraClearFlags.SolidColor, Color.black);
        var go = new GameObject("Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        // A fixed seed takes chance out of the emission, though the pictures still depend on how
        // much time the frames before them took.
        ps.randomSeed = 12345;
        ps.shape = EmitterShape.Sphere;
        ps.shapeRadius = 0.3f;
        ps.rateOverTime = 80f;
        ps.startLifetime = 4f;
        ps.startSpeed = new MinMax(0.8f, 1.6f);
        ps.startSize = 0.25f;
        ps.sprite = ParticleSprite.Disc;
        var stages = StagesOf("Stages");
        stages.steps.Add((20, () => Capture("playing-a.png")));
        stages.steps.Add((24, () => Capture("playing-b.png")));
        // The first two pictures, 4 frames apart, should differ because the system is running.
        // Those after the pause are 20 frames apart and should match, which makes any leftover
        // movement easy to see.
        stages.steps.Add((26, () => ps.Pause()));
        stages.steps.Add((30, () => Capture("paused-a.png")));
        stages.steps.Add((50, () => Capture("paused-b.png")));
    }

    static void SharedMaterial(Scene scene)
    {
        var camera = MakeCamera(new Vector3(0f, 0f, -6f), Quaternion.Identity, CameraClearFlags.SolidColor, Color.black);
        var shared = Material.CreateUnlit(Color.white, BlendMode.Opaque, "Shared");
        var left = Box("Left", new Vector3(-2f, 0f, 0f), 1.2f, shared);
        var right = Box("Right", new Vector3(2f, 0f, 0f), 1.2f, shared);
        var own = Box("Own", new Vector3(0f, -1.8f, 0f), 1.2f, shared);
        _ = own.material; // its own copy, made before the change
        var stages = StagesOf("Stages");
        stages.steps.Add((5, () => WriteProbes(camera,
            ("left", left.transform.position),
            ("right", right.transform.position),
            ("own", own.transform.position))));
        stages.steps.Add((6, () => Capture("shared-before.png")));
        // Left and right hold the same material object, so the change made through left also
        // recolours right, while the box with its own copy stays white.
        stages.steps.Add((7, () => left.sharedMaterial!.color = Color.green));
        stages.steps.Add((12, () => Capture("shared-after.png")));
    }

    static void Placements(Scene scene)
    {
        // Left and right share mesh and material, so they are drawn as one group; then right is hidden and left
        // moved far off, into the fog, so it is drawn alone after the group: its fog tells where the program thinks
        // it stands. The ball, of another mesh, is alone throughout.
        RenderSettings.fog = true;
        // Seen from z -6, the boxes start about 6 units away, in front of the fog's start at 8.
        // The later place is 36 units further along z than the camera, close to the end at 40, so
        // a wrong position would show as a clear difference in colour.
        RenderSettings.fogColor = new Color(1f, 0f, 1f);
        RenderSettings.fogStartDistance = 8f;
        RenderSettings.fogEndDistance = 40f;
        var camera = MakeCamera(new Vector3(0f, 0f, -6f), Quaternion.Identity, CameraClearFlags.SolidColor, Color.black);
        var white = Material.CreateUnlit(Color.white, BlendMode.Opaque, "White");
        var left = Box("Left", new Vector3(-2f, 0f, 0f), 1.2f, white);
        var right = Box("Right", new Vector3(2f, 0f, 0f), 1.2f, white);
        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball", Material.CreateUnlit(Color.red, BlendMode.Opaque, "Red"));
        ball.transform.position = new Vector3(0f, -1.8f, 0f);
        var far = new Vector3(0f, 6f, 30f);
        var stages = StagesOf("Stages");
        // Written before anything moves, so "left" and "right" are the group positions. "far" is
        // projected from the constant, which gives the box's later screen point before it gets
        // there.
        stages.steps.Add((5, () => WriteProbes(camera,
            ("left", left.transform.position),
            ("right", right.transform.position),
            ("far", far),
            ("ball", ball.transform.position))));
        stages.steps.Add((6, () => Capture("group.png")));
        stages.steps.Add((7, () =>
        {
            right.gameObject.SetActive(false);
            left.transform.position = far;
            left.transform.localScale = new Vector3(4f);
        }));
        stages.steps.Add((12, () => Capture("alone.png")));
    }

    static void Target(Scene scene)
    {
        // The window shows nothing in particular; a second camera, off to the side, sees a red box above a
        // green one on a clear blue background and is read back into a CPU texture.
        MakeCamera(Vector3.Zero, Quaternion.Identity, CameraClearFlags.SolidColor, Color.black);
        // The clear colour has zero alpha, so the read-back also shows whether transparency
        // survives, through the fourth number on each line.
        var portrait = MakeCamera(new Vector3(100f, 0f, -5f), Quaternion.Identity, CameraClearFlags.SolidColor, new Color(0f, 0f, 1f, 0f));
        portrait.tag = "Untagged";
        // Switched off so that it is drawn through the explicit call below and does not compete
        // with the window's camera.
        portrait.enabled = false;
        Box("Top", new Vector3(100f, 1f, 0f), 1.2f, Material.CreateUnlit(Color.red));
        Box("Bottom", new Vector3(100f, -1f, 0f), 1.2f, Material.CreateUnlit(Color.green));
        var stages = StagesOf("Stages");
        stages.steps.Add((3, () =>
        {
            var picture = portrait.RenderToTexture2D(64, 96);
            var sb = new StringBuilder();
            // A missing picture still produces a file with "none", so a reader can tell a failed
            // read-back from a scene that did not get this far.
            if (picture is null)
            {
                sb.Append("none\n");
            }
            else
            {
                // In a picture 64 wide and 96 high, column 32 is the middle and rows 24 and 72 lie
                // a quarter and three quarters of the way, one for each box; (2, 2) falls on the
                // background.
                foreach (var (name, x, y) in new[] { ("top", 32, 24), ("bottom", 32, 72), ("corner", 2, 2) })
                {
                    var c = picture.GetPixel(x, y);
                    sb.Append(CultureInfo.InvariantCulture, $"{name} {c.r:F3} {c.g:F3} {c.b:F3} {c.a:F3}\n");
                }
            }
            File.WriteAllText(DataFolder.Combine("target.txt"), sb.ToString());
        }));
    }

    /// <summary>
    /// The first frame: a behaviour's first start saves the picture of its frame and, with its first update, notes
    /// the screen size and frame number they saw ("probes.txt", written on the second frame). The background is
    /// blue from that start until the second frame's update turns it red.
    /// </summary>
    static void FirstFrameSeen(Scene scene)
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity, CameraClearFlags.SolidColor, Color.black);
        camera.gameObject.AddComponent<FirstFrameWitness>().view = camera;
    }

    internal sealed class FirstFrameWitness : ScriptBehaviour
    {
        /// <summary>
        /// Must be assigned between AddComponent and the first Start, because Start and Update use
        /// it without a null check.
        /// </summary>
        public Camera? view;
        readonly StringBuilder _seen = new();

        protected override void Start()
        {
            // The trailing 0 on "start-frame" pads the line to a name and two numbers, the same
            // shape as the lines from WriteProbes.
            _seen.Append(CultureInfo.InvariantCulture, $"start {Screen.width} {Screen.height}\nstart-frame {Time.frameCount} 0\n");
            view!.backgroundColor = Color.blue;
            Capture("first.png");
        }

        protected override void Update()
        {
            // Tests the engine's frame number and not a private counter, because the case is about
            // which frame the first steps believe they are in. Later frames match neither branch
            // and do nothing.
            if (Time.frameCount == 1)
            {
                _seen.Append(CultureInfo.InvariantCulture, $"update {Screen.width} {Screen.height}\n");
            }
            else if (Time.frameCount == 2)
            {
                view!.backgroundColor = Color.red;
                File.WriteAllText(DataFolder.Combine("probes.txt"), _seen.ToString());
            }
        }
    }
}
