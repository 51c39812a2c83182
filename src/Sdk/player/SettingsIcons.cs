using System.Numerics;
using Kestrin.Engine;
using Kestrin.Engine.Graphics2D;

namespace Kestrin.Toolhouse;

/// <summary>
/// The few pictures only the settings window needs (speaker, note, vibrating phone, the "off" slash, the
/// chevron of the language row), drawn in the icon set's style: white glyphs on a 100-unit grid, tinted by the
/// image colour. <see cref="Register"/> also makes the shared icon set and flags loadable.
/// </summary>
public static class SettingsIcons
{
    public const string Sound = "settings_sound";
    public const string Music = "settings_music";
    public const string Vibration = "settings_vibration";
    public const string Off = "settings_off";
    public const string Chevron = "settings_chevron";
    public const string Close = "close";

    static readonly Dictionary<string, Action<VectorCanvas>> s_icons = new()
    {
        [Sound] = DrawSound,
        [Music] = DrawMusic,
        [Vibration] = DrawVibration,
        [Off] = c => c.Stroke(VectorPath.Line(new Vector2(16, 16), new Vector2(84, 84)), 13, Color.white),
        [Chevron] = c => c.Stroke(VectorPath.Line(new Vector2(36, 22), new Vector2(64, 50), new Vector2(36, 78)), 12, Color.white),
    };

    /// <summary>Makes the icon set, its flags and these pictures loadable under "Sprites/Icons/" and "Sprites/I18n/".</summary>
    public static void Register()
    {
        IconSet.Register();
        if (UiFactory.buttonSprite is null) IconSet.UseForDefaultWidgets();
        foreach (var name in s_icons.Keys)
        {
            var n = name;
            Resources.RegisterLazy(IconSet.IconFolder + n, () => Draw(n));
        }
    }

    public static Sprite Draw(string name)
    {
        var draw = s_icons[name];
        return Sprite.Create(VectorCanvas.Deferred(IconSet.IconPixels, IconSet.IconPixels, "icon:" + name, c => draw(c.UseUnits(100))), name: name);
    }

    static void DrawSound(VectorCanvas c)
    {
        c.Fill(VectorPath.Polygon(16, 38, 32, 38, 52, 20, 52, 80, 32, 62, 16, 62), Color.white);
        c.Stroke(new VectorPath().Arc(new Vector2(52, 50), 16, -50, 50), 7, Color.white);
        c.Stroke(new VectorPath().Arc(new Vector2(52, 50), 30, -50, 50), 7, Color.white);
    }

    static void DrawMusic(VectorCanvas c)
    {
        c.Fill(VectorPath.Ellipse(new Vector2(33, 73), 13, 10), Color.white);
        c.Fill(VectorPath.Ellipse(new Vector2(71, 65), 13, 10), Color.white);
        c.Fill(VectorPath.Rectangle(40, 26, 7, 47), Color.white);
        c.Fill(VectorPath.Rectangle(78, 18, 7, 47), Color.white);
        c.Fill(VectorPath.Polygon(40, 26, 85, 16, 85, 30, 40, 40), Color.white);
    }

    static void DrawVibration(VectorCanvas c)
    {
        c.Stroke(VectorPath.RoundedRect(35, 16, 30, 68, 7), 7, Color.white);
        c.Fill(VectorPath.Circle(50, 74, 3.5f), Color.white);
        c.Stroke(VectorPath.Line(new Vector2(22, 30), new Vector2(14, 40), new Vector2(22, 50), new Vector2(14, 60), new Vector2(22, 70)), 6, Color.white);
        c.Stroke(VectorPath.Line(new Vector2(78, 30), new Vector2(86, 40), new Vector2(78, 50), new Vector2(86, 60), new Vector2(78, 70)), 6, Color.white);
    }
}
