using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Kestrin;

/// <summary>
/// Named scenes that start the game at the reward screens, for trying them out and for pictures: the chest
/// room as the win screen opens it after a fifth level, and the home screen with the daily key-chest button.
/// Each screen, once it has been up for a few frames, has the window rectangles (pixels from the top-left) of
/// its buttons and pictures written to the data folder, one "path x0 y0 x1 y1" a line, in "rects-NAME.txt".
/// </summary>
public static class ChestShowcase
{
    public static string RectsFile(string screen) => "rects-" + screen + ".txt";

    public static readonly (string name, string description, Action<Scene> build)[] Scenes =
    [
        ("chest-room", "the game at the chest room, as after winning a fifth level", s => Build(s, ChestShowcaseStart.Room.Chests)),
        ("key-chests", "the game's home screen with the daily key-chest button", s => Build(s, ChestShowcaseStart.Room.KeyChests)),
    ];

    static void Build(Scene scene, ChestShowcaseStart.Room room)
    {
        GameScene.Build(scene);
        // The daily button joins the home screen while the scene is built, as the home screen's builder adds it.
        if (room == ChestShowcaseStart.Room.KeyChests)
            foreach (var root in scene.GetRootGameObjects())
                if (root.name == "Canvas" && root.transform.Find("MenuHome") is { } home) DailyChestButtonBuilder.Build(home);
        var start = new GameObject("ChestShowcase");
        start.SetActive(false);
        start.AddComponent<ChestShowcaseStart>().room = room;
        start.SetActive(true);
    }
}

/// <summary>Brings the game to the showcased screen once the game has entered its home state.</summary>
public sealed class ChestShowcaseStart : KSBehaviour
{
    public enum Room { Chests, KeyChests }

    public Room room;
    static readonly Vector2[] s_corners = new Vector2[4];

    protected override void Start() => StartCoroutine(Open());

    IEnumerator Open()
    {
        while (GAME!.state != Game.States.Home) yield return null;
        yield return null;
        if (room == Room.Chests)
        {
            // As after a win: the win screen gives way to the chest room.
            GAME.state = Game.States.Win;
            GAME.HideAllMenus();
            GAME.menuChest.Display();
        }
        StartCoroutine(WriteRectsWhenUp(GAME.menuChest.transform));
        StartCoroutine(WriteRectsWhenUp(GAME.menuHome.transform));
        StartCoroutine(WriteRectsWhenUp(GAME.menuKeyChests.transform));
    }

    static IEnumerator WriteRectsWhenUp(Transform screen)
    {
        int frames = 0;
        while (frames < 10)
        {
            frames = screen.gameObject.activeInHierarchy ? frames + 1 : 0;
            yield return null;
        }
        WriteRects(screen);
    }

    static void WriteRects(Transform screen)
    {
        var lines = new List<string>();
        float h = Screen.height;
        foreach (var rt in screen.GetComponentsInChildren<RectTransform>(true))
        {
            if (!rt.GetComponent<Button>() && !rt.GetComponent<Image>() && !rt.GetComponent<Text>()) continue;
            rt.GetScreenCorners(s_corners);
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:0.#} {2:0.#} {3:0.#} {4:0.#}",
                PathOf(rt.transform), s_corners[0].X, h - s_corners[2].Y, s_corners[2].X, h - s_corners[0].Y));
        }
        File.WriteAllLines(DataFolder.Combine(ChestShowcase.RectsFile(screen.gameObject.name)), lines);
    }

    static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.parent) names.Insert(0, p.gameObject.name);
        return string.Join('/', names);
    }
}
