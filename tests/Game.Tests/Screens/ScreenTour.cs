using System.Text;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Screens;

/// <summary>
/// Walks the game's screens: every screen is a behaviour derived from <see cref="AMenu"/> directly under the game's
/// canvas, so screens added later are visited too. Shows one at a time at a chosen window size.
/// </summary>
internal static class ScreenTour
{
    public static Transform Canvas(GameFixture f) => f.game.menuHome.transform.parent!;

    /// <summary>The scene's one keyboard and gamepad navigation.</summary>
    public static ButtonNavigation Navigation() => EngineObject.FindObjectsOfType<ButtonNavigation>().Single();

    /// <summary>The screens under the canvas, in hierarchy order.</summary>
    public static List<AMenu> Screens(GameFixture f)
    {
        var canvas = Canvas(f);
        var screens = new List<AMenu>();
        for (int i = 0; i < canvas.childCount; i++)
            if (canvas.GetChild(i).GetComponent<AMenu>() is { } menu) screens.Add(menu);
        Assert.True(screens.Count >= 4, $"only {screens.Count} screens under the canvas");
        return screens;
    }

    /// <summary>Sets the window size and lets the canvas and the screens follow it.</summary>
    public static void SetWindow(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
        GameFixture.Step(2);
    }

    /// <summary>Hides every other screen, shows <paramref name="screen"/> and lets it settle (delayed buttons appear).</summary>
    public static void Show(List<AMenu> screens, AMenu screen)
    {
        foreach (var other in screens)
            if (!ReferenceEquals(other, screen)) other.Hide();
        screen.Display();
        GameFixture.Seconds(2f);
    }

    /// <summary>"MenuLose/Skip/Text": the object's path below the canvas.</summary>
    public static string PathOf(Transform t)
    {
        var sb = new StringBuilder(t.gameObject.name);
        for (var p = t.parent; p is not null && p.GetComponent<Canvas>() is null; p = p.parent) sb.Insert(0, p.gameObject.name + "/");
        return sb.ToString();
    }
}
