/*
 * Builds four still pictures of the character kit and text files describing them. The three
 * builders of posed characters share one path: Stage sets light, ground and camera, Character
 * makes and places each figure, the animator is frozen in a chosen state, and Ready schedules the
 * output. The portrait sheet skips those helpers and schedules its own two steps. Delayed work
 * runs through a Stages component that counts its own updates. Probe points are world positions
 * taken while the scene is built and projected only on ReadyFrame, so a figure must be placed and
 * posed before its probe is added, and must stay still afterwards.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Scenes that show the character kit, for the executable's --scene option and the render tests: the twelve
/// skins side by side, one runner in its travel poses, the rival with its sign beside a sword enemy, and the
/// sheet of skin portraits. Each scene saves pictures to the data folder and writes "probes.txt" there (named
/// screen points, pixels from the top-left) once its poses are set.
/// </summary>
public static class CharacterShowcase
{
    public const string Lineup = "characters-lineup";
    public const string Poses = "characters-poses";
    public const string Rival = "characters-rival";
    public const string Portraits = "characters-portraits";

    /// <summary>The frame on which each scene has posed everything and writes its probes and pictures.</summary>
    public const int ReadyFrame = 20;

    public static readonly (string name, string description, Action<Scene> build)[] Scenes =
    [
        (Lineup, "the twelve skins side by side, idle", BuildLineup),
        (Poses, "one runner running, dancing, swimming, gliding and skating", BuildPoses),
        (Rival, "the rival runner with its sign, and a sword enemy", BuildRival),
        (Portraits, "the skin portraits, rendered into textures, as a sheet", BuildPortraits),
    ];

    // ---- scenes ----

    static void BuildLineup(Scene scene)
    {
        var camera = Stage(new Vector3(0f, 7.4f, -9.6f), new Vector3(0f, 0.6f, 3.4f), 40f);
        var probes = new List<(string, Vector3)>();
        var looks = SkinLooks.All;
        for (int i = 0; i < looks.Count; i++)
        {
            // Three skins to a row, with even rows shifted left and odd rows right so that back
            // rows show between the front ones. Skin 5 is row 1, column 2, which puts it at x =
            // 1.3 + 0.3 = 1.6, z = 2.3, with a yaw of 170. The rig faces +Z and the camera stands
            // at negative z, so a yaw near 180 turns the faces towards it.
            int row = i / 3, column = i % 3;
            var at = new Vector3((column - 1f) * 1.3f + (row % 2 == 0 ? -0.3f : 0.3f), 0f, row * 2.3f);
            var parts = Character(looks[i], CharacterControllers.Runner, at, 180f + (column - 1f) * -10f);
            // Each skin starts 0.13 further into the idle state than the one before (skin 3 at
            // 0.39), so the figures do not all stand in the same phase.
            parts.animator!.Play("Idle", i * 0.13f);
            parts.animator.Update(0f);
            parts.animator.speed = 0f;
            float h = looks[i].headSize;
            probes.Add(($"top{i}", Chest(parts, looks[i])));
            // The offset in the head's frame grows with headSize, so the probe keeps its place on
            // a larger or smaller head. At a size of 1.2 it is (0.108, 0.12, 0.18).
            probes.Add(($"face{i}", parts.head!.TransformPoint(new Vector3(0.09f * h, 0.1f * h, 0.15f * h))));
        }
        Ready(camera, probes, "lineup.png");
    }

    static void BuildPoses(Scene scene)
    {
        var camera = Stage(new Vector3(0f, 5.6f, -10.5f), new Vector3(0f, 1.2f, 2.6f), 38f);
        var look = SkinLooks.All[0];
        var probes = new List<(string, Vector3)>();

        var run = Character(look, CharacterControllers.Runner, new Vector3(-1.6f, 0f, 0f), 150f);
        Pose(run, "Run", 0.1f);
        probes.Add(("run", run.hips!.position));

        var victory = Character(look, CharacterControllers.Runner, new Vector3(1.7f, 0f, 3.6f), 200f);
        Pose(victory, "Victory", 0.05f);
        probes.Add(("victory", victory.hips!.position));

        var skate = Character(look, CharacterControllers.Runner, new Vector3(-1.7f, 0f, 3.6f), 140f);
        // Both skates are switched on before the pose is taken; the probe below reads the position
        // of the first.
        skate.roller[0].SetActive(true);
        skate.roller[1].SetActive(true);
        Pose(skate, "Roller", 0.1f);
        probes.Add(("skate", skate.roller[0].transform.position));

        var swim = Character(look, CharacterControllers.Runner, new Vector3(0.9f, 0f, -0.6f), 125f);
        // The sheet spans x from -0.5 to 2.3 and z from -1.8 to 1, so it surrounds the swimmer but
        // stops short of the runner at x = -1.6.
        Water(new Vector3(0.9f, 0.48f, -0.4f), 2.8f);
        Pose(swim, "Swim", 0.1f);
        probes.Add(("swim", Back(swim)));

        var glide = Character(look, CharacterControllers.Runner, new Vector3(0f, 1.6f, 7.5f), 160f);
        glide.deltaplaneObject!.SetActive(true);
        Pose(glide, "Glide", 0.2f);
        // The point is given in the glider's own frame, so it follows the height and yaw of the
        // pilot as well as the pose.
        probes.Add(("glide", glide.deltaplaneObject.transform.TransformPoint(new Vector3(0.9f, 0f, -0.3f))));
        probes.Add(("glider-pilot", Back(glide)));
        Ready(camera, probes, "poses.png");
    }

    static void BuildRival(Scene scene)
    {
        var camera = Stage(new Vector3(0f, 3.4f, -7.5f), new Vector3(0f, 1.7f, 1.5f), 40f);
        var rival = Character(SkinLooks.Rival, CharacterControllers.Rival, new Vector3(-0.7f, 0f, 1f), 200f);
        rival.gameObject.name = "EnemyDemon";
        Pose(rival, "Idle", 0.3f);
        var sign = RivalSign.Build(rival.transform, 2.6f);
        var look = sign.GetComponent<LookAtConstraint>()!;
        // Points every source of the sign's constraint at this scene's camera, so the sign turns
        // to the viewer. The changed source has to go back through SetSource to be stored under
        // its index.
        for (int i = 0; i < look.sourceCount; i++)
        {
            var s = look.GetSource(i);
            s.sourceTransform = camera.transform;
            look.SetSource(i, s);
        }

        // The sword is asked for here because the "sword" probe below reads enemy.sword, 0.6 along
        // the sword's own Y axis.
        var enemy = Character(SkinLooks.Extras[2], CharacterControllers.SwordEnemy, new Vector3(1.3f, 0f, 1.5f), 210f, withSword: true);
        Pose(enemy, "Idle", 0.2f);
        Ready(camera, [("sign", sign.transform.position), ("rival", Chest(rival, SkinLooks.Rival)), ("sword", enemy.sword!.transform.TransformPoint(new Vector3(0f, 0.6f, 0f)))], "rival.png");
    }

    static void BuildPortraits(Scene scene)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.tag = Camera.MainCameraTag;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.93f, 0.9f, 0.84f);
        var stages = new GameObject("Stages").AddComponent<Stages>();
        // The portraits are rendered on the second update, and the finished sheet then stays up
        // until the capture on ReadyFrame.
        stages.steps.Add((2, () =>
        {
            var pictures = SkinPortraits.Render(SkinLooks.All);
            var canvas = UiFactory.Canvas("Sheet");
            var root = canvas.transform;
            var sb = new StringBuilder();
            var size = new Vector2(380f, 380f);
            for (int i = 0; i < pictures.Length; i++)
            {
                int row = i / 3, column = i % 3;
                var frame = UiFactory.Panel(root, "Frame" + i, new Color(1f, 1f, 1f, 1f), size + new Vector2(16f, 16f));
                var image = UiFactory.Picture(frame.transform, "Portrait" + i, SkinPortraits.ToSprite(pictures[i]), Color.white, size);
                var rt = frame.rectTransform;
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
                // Offsets run from the centre of the canvas: columns at -410, 0 and 410, rows from
                // 840 down to -840 for twelve pictures. Frames are 396 wide, which leaves a gap of
                // 14 between columns; changing the picture size means changing these steps too.
                rt.anchoredPosition = new Vector2((column - 1) * 410f, (1.5f - row) * 560f);
                var centre = pictures[i].GetPixel(pictures[i].width / 2, pictures[i].height / 2);
                // One line per portrait: the centre pixel's four channels, then the number of
                // distinct colours, which is 1 for a picture of a single flat colour. The
                // invariant culture keeps the decimal separator a point on every machine.
                sb.Append(CultureInfo.InvariantCulture, $"portrait{i} {centre.r:F3} {centre.g:F3} {centre.b:F3} {centre.a:F3} {DistinctColours(pictures[i])}\n");
            }
            File.WriteAllText(DataFolder.Combine("portraits.txt"), sb.ToString());
        }));
        stages.steps.Add((ReadyFrame, () => ScreenCapture.CaptureScreenshot(DataFolder.Combine("portraits.png"))));
    }

    // ---- helpers ----

    static int DistinctColours(Texture2D t)
    {
        var seen = new HashSet<int>();
        var p = t.pixels;
        // Takes four array entries per pixel and packs the first three into one integer, so (1, 2,
        // 3) becomes 0x010203. The fourth is ignored: pixels that differ only there count as one
        // colour.
        for (int i = 0; i + 3 < p.Length; i += 4) seen.Add(p[i] << 16 | p[i + 1] << 8 | p[i + 2]);
        return seen.Count;
    }

    /// <summary>Light, sky, ground and a camera looking from <paramref name="eye"/> at <paramref name="target"/>.</summary>
    static Camera Stage(Vector3 eye, Vector3 target, float fieldOfView)
    {
        var horizon = new Color(0.82f, 0.9f, 0.97f);
        RenderSettings.skybox = Material.CreateSky(new Color(0.3f, 0.55f, 0.92f), horizon, new Color(0.6f, 0.7f, 0.8f));
        RenderSettings.ambientLight = new Color(0.55f, 0.57f, 0.65f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Vec.Euler(48f, -35f, 0f);
        sun.intensity = 0.85f;
        sun.color = new Color(1f, 0.96f, 0.9f);

        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = Mesh.Plane(60f, 60f, 1, 1, new Color(0.55f, 0.78f, 0.45f));
        ground.sharedMaterial = Material.CreateLit(Color.white, "Grass");

        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.tag = Camera.MainCameraTag;
        camera.fieldOfView = fieldOfView;
        camera.transform.position = eye;
        // The eye and the target must differ, since their difference is the view direction; for
        // the line-up it is (0, -6.8, 13).
        camera.transform.rotation = Vec.LookRotation(target - eye);
        return camera;
    }

    /// <summary>
    /// Builds the body first, then the optional sword, then the skin's visuals, and places the root
    /// last. The root already stands at its final place on return, so callers can take world
    /// positions from the parts straight away.
    /// </summary>
    static CharacterParts Character(SkinLook look, AnimatorController controller, Vector3 at, float yaw, bool withSword = false)
    {
        var root = new GameObject(look.label);
        var parts = CharacterBuilder.Build(root, look, controller);
        if (withSword) CharacterBuilder.AddSword(parts);
        SkinVisuals.Build(parts, look);
        root.transform.SetPositionAndRotation(at, Vec.Euler(0f, yaw, 0f));
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 0.45f;
        shadow.groundHeight = 0.01f;
        return parts;
    }

    /// <summary>The front of the chest, where the shirt shows.</summary>
    static Vector3 Chest(CharacterParts parts, SkinLook look) =>
        parts.transform.FindDeep(Bones.Spine1)!.TransformPoint(new Vector3(0f, 0.06f, 0.13f * look.bodyWidth));

    /// <summary>The middle of the back, which a body lying face down shows.</summary>
    static Vector3 Back(CharacterParts parts) => parts.transform.FindDeep(Bones.Spine1)!.TransformPoint(new Vector3(0f, 0.08f, -0.13f));

    /// <summary>
    /// Freezes a character at a fraction of a state. The zero-length update applies the state at
    /// once without advancing it, so bone positions can be read as soon as this returns; the zero
    /// speed then holds the pose until the picture is taken.
    /// </summary>
    static void Pose(CharacterParts parts, string state, float normalizedTime)
    {
        var a = parts.animator!;
        a.Play(state, normalizedTime);
        a.Update(0f);
        a.speed = 0f;
    }

    static void Water(Vector3 centre, float size)
    {
        var water = new GameObject("Water").AddComponent<MeshRenderer>();
        water.transform.position = centre;
        water.mesh = Mesh.Plane(size, size, 1, 1, Color.white);
        // An opacity of 0.55 lets the part of the body below the surface show through.
        water.sharedMaterial = Material.CreateUnlit(new Color(0.2f, 0.55f, 0.9f, 0.55f), BlendMode.Transparent, "Water");
    }

    /// <summary>On <see cref="ReadyFrame"/>: writes the probes and saves the picture.</summary>
    static void Ready(Camera camera, List<(string name, Vector3 world)> probes, string picture)
    {
        var stages = new GameObject("Stages").AddComponent<Stages>();
        stages.steps.Add((ReadyFrame, () =>
        {
            var sb = new StringBuilder();
            foreach (var (name, world) in probes)
            {
                // Projection waits until this frame, so it uses the camera and picture size in
                // force when the screenshot is requested, while the world points are those
                // recorded at build time.
                var s = camera.WorldToScreenPoint(world);
                sb.Append(CultureInfo.InvariantCulture, $"{name} {s.X:F1} {s.Y:F1}\n");
            }
            // The closing line gives the picture size, against which the pixel positions above can
            // be judged.
            sb.Append(CultureInfo.InvariantCulture, $"screen {camera.pixelWidth} {camera.pixelHeight}\n");
            File.WriteAllText(DataFolder.Combine("probes.txt"), sb.ToString());
            ScreenCapture.CaptureScreenshot(DataFolder.Combine(picture));
        }));
    }

    /// <summary>Runs actions on the frames they name.</summary>
    sealed class Stages : ScriptBehaviour
    {
        /// <summary>
        /// Steps may be added in any order, but an action must not add to this list while it runs:
        /// changing a list during its enumeration throws.
        /// </summary>
        public readonly List<(int frame, Action action)> steps = new();
        int _frame;

        protected override void Update()
        {
            // The count rises before the comparison, so the first update is frame 1 and a step set
            // for frame 0 would not run. Matching on equality makes each step run once, and steps
            // with the same frame run in the order they were added.
            _frame++;
            foreach (var (frame, action) in steps)
                if (frame == _frame) action();
        }
    }
}
