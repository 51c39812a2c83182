using System.Globalization;
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>
/// A world canvas standing in the 3D scene in front of the camera: an orange panel with a title, a green marker on
/// its left, a button that counts presses (the mouse reaches it through the camera), and a purple cube in front of
/// its lower right corner that hides that part of it; above, a smaller turned board with a list that scrolls (drag
/// or wheel) under its mask. Probes for the render tests are written on frame 10 and the
/// picture "world-ui.png" on frame 12.
/// </summary>
public static class WorldUiDemoScene
{
    public const string Name = "world-ui";
    public const string Picture = "world-ui.png";
    public const int ReadyFrame = 12;

    public static readonly Color PanelColor = new(0.95f, 0.55f, 0.2f);
    public static readonly Color MarkerColor = new(0.2f, 0.8f, 0.3f);
    public static readonly Color CubeColor = new(0.6f, 0.1f, 0.8f);

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.48f, 0.56f);
        RenderSettings.skybox = Material.CreateSky(Color.FromBytes(90, 160, 235), Color.FromBytes(200, 232, 250), Color.FromBytes(240, 236, 220));
        var sun = new GameObject("Sun");
        sun.transform.rotation = Vec.Euler(50f, -30f, 0f);
        RenderSettings.sun = sun.AddComponent<Light>();
        var camera = RenderCheckScenes.MakeCamera(new Vector3(0f, 1.6f, -6f), Quaternion.Identity, CameraClearFlags.Skybox, Color.black);

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshRenderer>().mesh = Mesh.Plane(40f, 40f);
        ground.GetComponent<MeshRenderer>()!.sharedMaterial = Material.CreateLit(Color.FromBytes(140, 210, 120), "Grass");

        // 300 × 180 units of 1 cm: a board of 3 × 1.8 facing the camera.
        var board = UiFactory.WorldCanvas("Board", new Vector2(300, 180), 0.01f);
        board.transform.position = new Vector3(0f, 1.6f, 0f);
        var panel = UiFactory.Panel(board.transform, "Panel", PanelColor);
        panel.rectTransform.Stretch();
        var marker = UiFactory.Picture(board.transform, "Marker", null, MarkerColor, new Vector2(50, 50));
        marker.rectTransform.anchoredPosition = new Vector2(-110, 0);

        var title = UiFactory.Label(board.transform, "Title", "World panel", 36, Color.white, TextAnchor.MiddleCenter, new Vector2(280, 50));
        title.rectTransform.anchoredPosition = new Vector2(0, 55);
        title.fontStyle = FontStyle.Bold;
        title.gameObject.AddComponent<Shadow>().effectColor = new Color(0f, 0f, 0f, 0.35f);

        var button = UiFactory.Button(board.transform, "Press", "Press", new Vector2(110, 56), UiFactory.accent, 30);
        button.rectTransform.anchoredPosition = new Vector2(-40, -50);
        var label = button.GetComponentInChildren<Text>()!;
        int presses = 0;
        button.onClick.AddListener(() => label.text = (++presses).ToString(CultureInfo.InvariantCulture));
        UiFactory.EventSystem();

        Notices();

        var cube = RenderCheckScenes.Box("Cube", new Vector3(1.0f, 1.15f, -1.0f), 0.5f, Material.CreateUnlit(CubeColor, BlendMode.Opaque, "Cube"));

        var stages = RenderCheckScenes.StagesOf("Stages");
        Vector3 OnBoard(float x, float y) => board.transform.TransformPoint(new Vector3(x, y, 0f));
        stages.steps.Add((10, () => RenderCheckScenes.WriteProbes(camera,
            ("panel", OnBoard(110, 0)),
            ("marker", OnBoard(-110, 0)),
            ("cube", cube.transform.position),
            ("titleMin", OnBoard(-140, 30)),
            ("titleMax", OnBoard(140, 80)))));
        stages.steps.Add((ReadyFrame, () => RenderCheckScenes.Capture(Picture)));
    }

    /// <summary>A smaller board higher up and further back, turned towards the middle: a list that scrolls under a mask.</summary>
    static void Notices()
    {
        var notices = UiFactory.WorldCanvas("Notices", new Vector2(220, 110), 0.01f);
        notices.transform.SetPositionAndRotation(new Vector3(-0.9f, 4.1f, 3f), Vec.Euler(0f, -25f, 0f));
        UiFactory.Panel(notices.transform, "Back", new Color(0.16f, 0.2f, 0.32f)).rectTransform.Stretch();
        var scroll = UiFactory.ScrollView(notices.transform, "List", vertical: true, new Vector2(200, 90));
        var content = scroll.content!;
        var rows = content.gameObject.AddComponent<VerticalLayoutGroup>();
        rows.spacing = 4;
        rows.childControlWidth = true;
        rows.childControlHeight = true;
        rows.childForceExpandWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 1; i <= 8; i++)
        {
            var row = UiFactory.Label(content.transform, "Row" + i, "Notice " + i, 22, Color.white, TextAnchor.MiddleLeft);
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 34;
        }
    }
}
