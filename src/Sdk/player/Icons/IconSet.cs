/*
 * Paints icons, nine-slice backgrounds and language flags with vector shapes instead of image
 * files. Register gives Resources one path and one closure per picture; loading a path runs Icon,
 * Background or Flag, which wraps a texture from VectorCanvas.Deferred in a Sprite, and the
 * drawing callback passed along does the painting. Icon and Background take their textures through
 * Shared, whose dictionary is the mutable state kept here. Drawing methods depend on order: later
 * shapes cover earlier ones, and y grows downwards. Icons use units of 0..100, flags 150 × 100,
 * and backgrounds plain pixels of a 128 × 128 canvas.
 */
using System.Numerics;
using Kestrin.Engine;
using Kestrin.Engine.Graphics2D;

namespace Kestrin.Toolhouse;

/// <summary>
/// The game's icons, drawn by code into sprites in one flat style: glyph icons (play, settings, back, close,
/// check, lock, time states, rewind arrows) in white, to be tinted by the image colour; object icons (keys,
/// chests, coin, advert badge, bonuses, seasons) in their own colours; rounded panel and button backgrounds
/// for nine-slice drawing; and language flags. <see cref="Register"/> makes each one loadable as
/// "Sprites/Icons/&lt;name&gt;" and each flag as "Sprites/I18n/&lt;CODE&gt;", drawn the first time it is asked for.
/// </summary>
public static class IconSet
{
    public const int IconPixels = 256;
    public const string IconFolder = "Sprites/Icons/";
    /// <summary>
    /// Must stay equal to I18nResourcesManager.FlagsPrefix, because GetSprite there builds its path
    /// from that constant and finds these flags only when the two agree.
    /// </summary>
    public const string FlagFolder = "Sprites/I18n/";

    static readonly Color Ink = new(0.16f, 0.18f, 0.26f);
    static readonly Color Gold = new(1f, 0.78f, 0.18f);
    static readonly Color GoldDark = new(0.86f, 0.56f, 0.08f);
    static readonly Color Wood = new(0.64f, 0.38f, 0.18f);
    static readonly Color WoodLight = new(0.78f, 0.5f, 0.25f);

    /// <summary>
    /// The key is both the last part of the resource path and the argument of Icon, so renaming one
    /// breaks callers that load it by name. Lookup is case-sensitive. Each value paints one icon
    /// within 0..100 units and runs only when the texture is painted, not when this table is built.
    /// </summary>
    static readonly Dictionary<string, Action<VectorCanvas>> s_icons = new()
    {
        ["play"] = Play,
        ["settings"] = Settings,
        ["skins"] = Skins,
        ["back"] = Back,
        ["close"] = Close,
        ["check"] = Check,
        ["lock"] = Lock,
        ["key_empty"] = c => Key(c, new Color(0.62f, 0.64f, 0.72f, 0.6f), new Color(0.5f, 0.52f, 0.6f, 0.6f)),
        ["key"] = c => Key(c, Gold, GoldDark),
        ["chest_closed"] = ChestClosed,
        ["chest_open"] = ChestOpen,
        ["coin"] = Coin,
        ["advert"] = Advert,
        ["bonus_roller"] = Roller,
        ["bonus_shield"] = ShieldBubble,
        ["bonus_crowd"] = Crowd,
        ["bonus_stopwatch"] = Stopwatch,
        ["bonus_star"] = StarIcon,
        ["bonus_lightning"] = Lightning,
        ["bonus_rifle"] = Rifle,
        ["season_autumn"] = Leaf,
        ["season_winter"] = Snowflake,
        ["season_spring"] = Flower,
        ["season_summer"] = Sun,
        ["time_running"] = c => { Ring(c); c.Fill(RoundedTriangle(40, 34, 68, 50, 40, 66), Color.white); },
        ["time_held"] = c => { Ring(c); c.Fill(VectorPath.RoundedRect(36, 33, 10, 34, 3), Color.white); c.Fill(VectorPath.RoundedRect(54, 33, 10, 34, 3), Color.white); },
        ["rewind_forward"] = c => { c.Fill(RoundedTriangle(14, 24, 50, 50, 14, 76), Color.white); c.Fill(RoundedTriangle(48, 24, 84, 50, 48, 76), Color.white); },
        ["rewind_backward"] = c => { c.Fill(RoundedTriangle(86, 24, 50, 50, 86, 76), Color.white); c.Fill(RoundedTriangle(52, 24, 16, 50, 52, 76), Color.white); },
    };

    /// <summary>
    /// Keys are upper-case codes matched case-sensitively, so "en" finds nothing. Each painter must
    /// cover the full 150 × 100 area itself, since Flag adds no background and only rounds the
    /// corners afterwards.
    /// </summary>
    static readonly Dictionary<string, Action<VectorCanvas>> s_flags = new()
    {
        ["EN"] = FlagEn,
        ["FR"] = c => Vertical(c, new Color(0, 0.14f, 0.58f), Color.white, new Color(0.93f, 0.16f, 0.22f)),
        ["DE"] = c => Horizontal(c, Color.black, new Color(0.87f, 0, 0), new Color(1, 0.8f, 0)),
        ["ES"] = FlagEs,
        ["IT"] = c => Vertical(c, new Color(0, 0.57f, 0.27f), Color.white, new Color(0.8f, 0.17f, 0.2f)),
        ["PT"] = FlagPt,
        ["RU"] = c => Horizontal(c, Color.white, new Color(0, 0.22f, 0.65f), new Color(0.84f, 0.17f, 0.12f)),
        ["TR"] = FlagTr,
        ["NL"] = c => Horizontal(c, new Color(0.68f, 0.11f, 0.16f), Color.white, new Color(0.13f, 0.28f, 0.55f)),
        ["PL"] = c => { Band(c, 0, 0, 150, 50, Color.white); Band(c, 0, 50, 150, 50, new Color(0.86f, 0.08f, 0.24f)); },
        ["JA"] = c => { Band(c, 0, 0, 150, 100, Color.white); c.Fill(VectorPath.Circle(75, 50, 30), new Color(0.74f, 0, 0.18f)); },
        ["ZH"] = FlagZh,
    };

    /// <summary>The icon names, in gallery order.</summary>
    public static IReadOnlyCollection<string> iconNames => s_icons.Keys;

    /// <summary>The language codes that have a flag.</summary>
    public static IReadOnlyCollection<string> flagCodes => s_flags.Keys;

    /// <summary>Names of the nine-slice backgrounds (rounded panel, rounded button, round knob).</summary>
    public static readonly string[] backgroundNames = ["panel", "button", "knob"];

    /// <summary>Makes every icon, background and flag loadable by path (made on first load, painted when first needed).</summary>
    public static void Register()
    {
        // Nothing is drawn in these loops. Each closure keeps the name of its own turn, so a path
        // loaded much later still makes its own picture.
        foreach (var name in s_icons.Keys)
        {
            var n = name;
            Resources.RegisterLazy(IconFolder + n, () => Icon(n));
        }
        foreach (var n in backgroundNames)
        {
            var name = n;
            Resources.RegisterLazy(IconFolder + name, () => Background(name));
        }
        foreach (var code in s_flags.Keys)
        {
            var c = code;
            Resources.RegisterLazy(FlagFolder + c, () => Flag(c));
        }
    }

    /// <summary>Gives the engine's widget factory the rounded backgrounds and the check mark of this set.</summary>
    public static void UseForDefaultWidgets()
    {
        // These sprites are made directly and not loaded by path, so this works whether or not
        // Register has run. Their textures come from Shared, so loading "panel" or "check" by path
        // later reuses the same pixels.
        UiFactory.panelSprite = Background("panel");
        UiFactory.buttonSprite = Background("button");
        UiFactory.knobSprite = Background("knob");
        UiFactory.checkSprite = Icon("check");
    }

    /// <summary>Draws an icon (256 × 256 pixels, design units 0..100).</summary>
    public static Sprite Icon(string name)
    {
        // The lookup comes first, so an unknown name throws at once and leaves no entry in the
        // texture dictionary.
        if (!s_icons.TryGetValue(name, out var draw)) throw new ArgumentException($"There is no icon named '{name}'.", nameof(name));
        // The "icon:" prefix keeps icon keys apart from the "bg:" keys in the same dictionary.
        // UseUnits(100) must come before draw, because the painters give their coordinates in
        // 0..100. Each call returns a new Sprite, but calls with the same name share one texture.
        var texture = Shared("icon:" + name, key => VectorCanvas.Deferred(IconPixels, IconPixels, key, c => draw(c.UseUnits(100))));
        return Sprite.Create(texture, name: name);
    }

    /// <summary>
    /// Textures by picture key, read and written only in Shared under its lock. Entries are never
    /// removed, so a texture made once is kept from then on, and painting into it would change
    /// every sprite that shows it.
    /// </summary>
    static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);

    /// <summary>
    /// One texture per picture, however many sprites show it: nothing paints into these after they are made, and
    /// every copy held its own pixels (256 × 256 × 4 bytes for an icon) and its own smaller levels.
    /// </summary>
    static Texture2D Shared(string key, Func<string, Texture2D> make)
    {
        // The lock covers both the lookup and the making, so two threads asking for the same key
        // at once cannot make two textures.
        lock (s_textures)
        {
            // The entry is stored only after make returns. If make throws, the dictionary stays
            // unchanged and the next call for that key tries again.
            if (!s_textures.TryGetValue(key, out var texture)) s_textures[key] = texture = make(key);
            return texture;
        }
    }

    /// <summary>A language flag (192 × 128 pixels, rounded corners).</summary>
    public static Sprite Flag(string code)
    {
        // Fails before a texture is made, so callers that are unsure of a code should check
        // flagCodes first.
        if (!s_flags.TryGetValue(code, out var draw)) throw new ArgumentException($"There is no flag for '{code}'.", nameof(code));
        // This goes straight to Deferred and not through Shared, so s_textures holds no flag
        // entries.
        var texture = VectorCanvas.Deferred(192, 128, "flag:" + code, c =>
        {
            // Maps 150 × 100 units to 192 × 128 pixels. Both factors are 1.28, so circles stay
            // round: the disc of "JA", radius 30, becomes 38.4 pixels. A texture size that is not
            // 3:2 would stretch the shapes.
            c.transform = Matrix3x2.CreateScale(192f / 150f, 128f / 100f);
            draw(c);
            // Must come after draw, because the bands run to the edges and would fill the corners
            // again. It works on the texture and not on the canvas, so the 1.28 scale does not
            // apply to the 14.
            PixelMask.RoundCorners(c.texture, 14);
        });
        return Sprite.Create(texture, name: code);
    }

    /// <summary>Nine-slice backgrounds in white: "panel" (large radius), "button", "knob" (a disc).</summary>
    public static Sprite Background(string name)
    {
        // No UseUnits call is made in these cases, so coordinates are pixels of the 128 × 128
        // texture. Where a border is given, it must be at least as wide as the outer corner
        // radius, or stretching would distort the curve.
        switch (name)
        {
            case "panel":
                // The 56-pixel border holds the 48-pixel corners and leaves a 16-pixel middle (128
                // - 2 × 56) to stretch.
                return Sprite.Create(Shared("bg:panel", key => VectorCanvas.Deferred(128, 128, key, c =>
                    c.Fill(VectorPath.RoundedRect(0, 0, 128, 128, 48), Color.white))), border: new Vector4(56, 56, 56, 56), name: name);
            case "button":
                return Sprite.Create(Shared("bg:button", key => VectorCanvas.Deferred(128, 128, key, c =>
                {
                    // The grey shape fills the full height and the white one on top stops at 118,
                    // so a 10-pixel grey lip shows along the bottom edge. Swapping the two fills
                    // would hide the white face.
                    c.Fill(VectorPath.RoundedRect(0, 0, 128, 128, 44), new Color(0.78f, 0.78f, 0.8f));
                    c.Fill(VectorPath.RoundedRect(0, 0, 128, 118, 44), Color.white);
                })), border: new Vector4(52, 52, 52, 52), name: name);
            case "knob":
                return Sprite.Create(Shared("bg:knob", key => VectorCanvas.Deferred(128, 128, key, c =>
                {
                    // The faint dark disc reaches down to 126 and the white one to 120, so a
                    // 6-pixel shadow shows below the knob. No border is given, as a disc has no
                    // straight middle to stretch.
                    c.Fill(VectorPath.Circle(64, 66, 60), new Color(0, 0, 0, 0.18f));
                    c.Fill(VectorPath.Circle(64, 62, 58), Color.white);
                    c.Stroke(VectorPath.Circle(64, 62, 52), 4, new Color(0.85f, 0.87f, 0.92f));
                })), name: name);
            default:
                throw new ArgumentException($"There is no background named '{name}'.", nameof(name));
        }
    }

    // ---- glyph icons ----

    static VectorPath RoundedTriangle(float ax, float ay, float bx, float by, float cx, float cy) =>
        VectorPath.Polygon(ax, ay, bx, by, cx, cy);

    /// <summary>
    /// Stroking the filled outline with width 10 adds 5 units on each side, so the left edge moves
    /// from 34 to 29.
    /// </summary>
    static void Play(VectorCanvas c)
    {
        var tri = VectorPath.Polygon(34, 24, 78, 50, 34, 76);
        c.Fill(tri, Color.white);
        c.Stroke(tri, 10, Color.white);
    }

    static void Settings(VectorCanvas c)
    {
        // The outline has 32 points, four per tooth, 11.25 degrees apart, starting at -95.625
        // degrees, just left of the top. Within each four the radii are 35, 46, 46, 35: up one
        // flank, across the tip and down the other.
        var gear = new VectorPath();
        const int teeth = 8;
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = (i / (teeth * 4f)) * MathF.Tau - MathF.PI / 2 - MathF.Tau / (teeth * 8f);
            float r = (i % 4) is 1 or 2 ? 46 : 35;
            var p = new Vector2(50 + MathF.Cos(a) * r, 50 + MathF.Sin(a) * r);
            if (i == 0) gear.MoveTo(p);
            else gear.LineTo(p);
        }
        gear.Close();
        c.Fill(gear, Color.white);
        // The disc of radius 37 covers the straight edges between teeth, whose ends lie at radius
        // 35, so the gaps have a round floor. The hole is erased last because it must cut through
        // both fills.
        c.Fill(VectorPath.Circle(50, 50, 37), Color.white);
        c.Erase(VectorPath.Circle(50, 50, 15));
    }

    static void Skins(VectorCanvas c)
    {
        var shirt = VectorPath.Polygon(18, 30, 38, 14, 45, 20, 55, 20, 62, 14, 82, 30, 73, 46, 66, 41, 66, 86, 34, 86, 34, 41, 27, 46);
        c.Fill(shirt, Color.white);
        c.Stroke(shirt, 6, Color.white);
        // The neckline is cut after the stroke, which would otherwise paint over it. The ellipse
        // reaches down to y = 22, just below the collar edge at 20.
        c.Erase(VectorPath.Ellipse(new Vector2(50, 15), 9, 7));
    }

    static void Back(VectorCanvas c)
    {
        // The shaft ends at x = 28, inside the stroke of the head whose tip is at 26, so the two
        // join without a gap.
        c.Stroke(VectorPath.Line(new Vector2(76, 50), new Vector2(28, 50)), 13, Color.white);
        c.Stroke(VectorPath.Line(new Vector2(50, 26), new Vector2(26, 50), new Vector2(50, 74)), 13, Color.white);
    }

    static void Close(VectorCanvas c)
    {
        c.Stroke(VectorPath.Line(new Vector2(26, 26), new Vector2(74, 74)), 14, Color.white);
        c.Stroke(VectorPath.Line(new Vector2(74, 26), new Vector2(26, 74)), 14, Color.white);
    }

    static void Check(VectorCanvas c) =>
        c.Stroke(VectorPath.Line(new Vector2(22, 52), new Vector2(42, 72), new Vector2(80, 30)), 14, Color.white);

    static void Lock(VectorCanvas c)
    {
        // The arc from 180 to 360 degrees passes over the top, since y grows downwards: it runs
        // from (33, 36) through (50, 19) to (67, 36). The legs end at 48, behind the body that
        // starts at 44, which is why the body is painted after the shackle.
        var shackle = new VectorPath().MoveTo(33, 48).LineTo(33, 36).Arc(new Vector2(50, 36), 17, 180, 360).LineTo(67, 48);
        c.Stroke(shackle, 10, Color.white);
        c.Fill(VectorPath.RoundedRect(22, 44, 56, 44, 9), Color.white);
        c.Erase(VectorPath.Circle(50, 61, 7));
        c.Erase(VectorPath.RoundedRect(46.5f, 62, 7, 15, 2));
    }

    /// <summary>
    /// Dial shared by the two time-state icons. Half its width lies outside the circle, so it
    /// reaches radius 44.5 and stays inside the 100-unit canvas.
    /// </summary>
    static void Ring(VectorCanvas c) => c.Stroke(VectorPath.Circle(50, 50, 40), 9, Color.white);

    // ---- object icons ----

    static void Key(VectorCanvas c, Color fill, Color dark)
    {
        var bow = VectorPath.Circle(30, 50, 19);
        c.Fill(bow, fill);
        c.Fill(VectorPath.RoundedRect(44, 44, 46, 12, 4), fill);
        c.Fill(VectorPath.RoundedRect(70, 52, 8, 18, 2), fill);
        c.Fill(VectorPath.RoundedRect(82, 52, 8, 13, 2), fill);
        c.Stroke(VectorPath.Circle(30, 50, 19), 3, dark);
        // Erased last so that the hole stays clear of both the fill and the dark outline. It spans
        // x = 22..38 and so does not touch the shaft, which starts at 44.
        c.Erase(VectorPath.Circle(30, 50, 8));
    }

    /// <summary>
    /// Shared by the closed and open chests. The straps sit at x = 22..29 and 71..78, and the lid
    /// straps in ChestClosed use the same positions, so they must move together.
    /// </summary>
    static void ChestBody(VectorCanvas c)
    {
        c.Fill(VectorPath.RoundedRect(12, 44, 76, 44, 6), Wood);
        c.Fill(VectorPath.Rectangle(12, 76, 76, 12), new Color(0.52f, 0.3f, 0.14f));
        c.Fill(VectorPath.Rectangle(22, 44, 7, 44), Gold);
        c.Fill(VectorPath.Rectangle(71, 44, 7, 44), Gold);
    }

    static void ChestClosed(VectorCanvas c)
    {
        // The body goes first because the lid, y = 20..48, overlaps its top at 44. The clasp is
        // added later and spans 38..58, across the seam at 48.
        ChestBody(c);
        c.Fill(VectorPath.RoundedRect(10, 20, 80, 28, 12), WoodLight);
        c.Fill(VectorPath.Rectangle(10, 40, 80, 8), Wood);
        c.Fill(VectorPath.Rectangle(22, 20, 7, 28), Gold);
        c.Fill(VectorPath.Rectangle(71, 20, 7, 28), Gold);
        c.Fill(VectorPath.RoundedRect(42, 38, 16, 20, 4), Gold);
        c.Fill(VectorPath.Circle(50, 46, 3), Ink);
    }

    static void ChestOpen(VectorCanvas c)
    {
        // The glow is painted first so that it shines from behind the lid and body. Its last stop
        // has zero opacity at radius 34, the radius of the circle itself, so it fades out without
        // a visible edge.
        c.Fill(VectorPath.Circle(50, 40, 34), new RadialGradient(new Vector2(50, 40), 34, (0f, new Color(1, 0.95f, 0.5f, 0.9f)), (1f, new Color(1, 0.9f, 0.4f, 0))));
        c.Fill(VectorPath.Polygon(14, 34, 86, 34, 78, 8, 22, 8), new Color(0.5f, 0.29f, 0.13f));
        c.Fill(VectorPath.Polygon(25, 34, 32, 34, 28, 8, 22, 8), Gold);
        c.Fill(VectorPath.Polygon(68, 34, 75, 34, 78, 8, 72, 8), Gold);
        ChestBody(c);
        // This dark opening and the coins must follow ChestBody, which would otherwise cover their
        // lower parts.
        c.Fill(VectorPath.Rectangle(14, 42, 72, 8), new Color(0.32f, 0.17f, 0.07f));
        c.Fill(VectorPath.Circle(40, 42, 7), Gold);
        c.Fill(VectorPath.Circle(54, 40, 7), Gold);
        c.Fill(VectorPath.Circle(64, 43, 6), GoldDark);
    }

    static void Coin(VectorCanvas c)
    {
        c.Fill(VectorPath.Circle(50, 52, 44), GoldDark);
        // The face sits 4 units above the dark disc, which shows as a thick lower rim. The
        // gradient starts off centre for a highlight at the upper left; the farthest point of the
        // face is about 15.6 + 44 = 59.6 units from it, just inside the radius of 60.
        c.Fill(VectorPath.Circle(50, 48, 44), new RadialGradient(new Vector2(40, 36), 60, new Color(1, 0.93f, 0.55f), Gold));
        c.Stroke(VectorPath.Circle(50, 48, 33), 4, GoldDark);
        c.Fill(VectorPath.Star(new Vector2(50, 49), 20, 9, 5), GoldDark);
    }

    static void Advert(VectorCanvas c)
    {
        c.Fill(VectorPath.RoundedRect(8, 22, 84, 58, 14), new Color(0.95f, 0.32f, 0.38f));
        // The lighter plate is 8 units shorter than the darker one below it, leaving a dark strip
        // from y = 72 to 80.
        c.Fill(VectorPath.RoundedRect(8, 22, 84, 50, 14), new Color(1f, 0.42f, 0.46f));
        var tri = VectorPath.Polygon(42, 36, 64, 50, 42, 64);
        c.Fill(tri, Color.white);
        c.Stroke(tri, 6, Color.white);
    }

    static void Roller(VectorCanvas c)
    {
        var boot = new VectorPath().MoveTo(26, 12).LineTo(54, 12).LineTo(56, 48).CubicTo(70, 50, 84, 54, 84, 66).LineTo(84, 72).LineTo(22, 72).LineTo(22, 40).Close();
        c.Fill(boot, new Color(0.56f, 0.36f, 0.92f));
        c.Fill(VectorPath.Rectangle(22, 64, 62, 8), new Color(0.42f, 0.24f, 0.78f));
        c.Fill(VectorPath.RoundedRect(18, 72, 70, 7, 3), Ink);
        for (int i = 0; i < 3; i++) c.Stroke(VectorPath.Line(new Vector2(36, 24 + i * 9), new Vector2(50, 24 + i * 9)), 3.5f, Color.white);
        // The wheels span y = 77..95 and overlap the sole, which ends at 79, so no gap shows
        // between them.
        foreach (float x in new[] { 30f, 53f, 76f })
        {
            c.Fill(VectorPath.Circle(x, 86, 9), Ink);
            c.Fill(VectorPath.Circle(x, 86, 4), new Color(1, 0.8f, 0.2f));
        }
    }

    static void ShieldBubble(VectorCanvas c)
    {
        c.Fill(VectorPath.Circle(50, 50, 44), new RadialGradient(new Vector2(50, 50), 44, (0f, new Color(0.7f, 0.9f, 1f, 0.25f)), (0.75f, new Color(0.45f, 0.75f, 1f, 0.5f)), (1f, new Color(0.25f, 0.58f, 1f, 0.95f))));
        c.Stroke(VectorPath.Circle(50, 50, 43), 3, new Color(0.22f, 0.52f, 0.98f));
        // The rotation is about the ellipse's own centre, so the highlight tilts in place; without
        // that centre it would swing about the origin and move.
        c.Fill(VectorPath.Ellipse(new Vector2(34, 30), 13, 7).Transformed(Matrix3x2.CreateRotation(-0.6f, new Vector2(34, 30))), new Color(1, 1, 1, 0.8f));
        c.Fill(VectorPath.Circle(66, 70, 4), new Color(1, 1, 1, 0.6f));
    }

    /// <summary>
    /// The point (x, y) is the centre of the head, and s scales each size and offset. With y = 38
    /// and s = 1.2 the head has radius 12 and the body runs from 53.6 to 94.4.
    /// </summary>
    static void Person(VectorCanvas c, float x, float y, float s, Color color)
    {
        c.Fill(VectorPath.Circle(x, y, 10 * s), color);
        c.Fill(VectorPath.RoundedRect(x - 15 * s, y + 13 * s, 30 * s, 34 * s, 12 * s), color);
    }

    static void Crowd(VectorCanvas c)
    {
        Person(c, 26, 30, 0.95f, new Color(0.45f, 0.62f, 0.95f));
        Person(c, 74, 30, 0.95f, new Color(0.45f, 0.62f, 0.95f));
        // The larger figure comes last so that it stands in front: it covers x = 32..68, while the
        // left one reaches 40.25.
        Person(c, 50, 38, 1.2f, new Color(0.2f, 0.45f, 0.92f));
    }

    static void Stopwatch(VectorCanvas c)
    {
        c.Fill(VectorPath.RoundedRect(43, 6, 14, 12, 3), Ink);
        c.Stroke(VectorPath.Line(new Vector2(78, 24), new Vector2(84, 18)), 7, Ink);
        c.Fill(VectorPath.Circle(50, 56, 38), new Color(0.25f, 0.6f, 0.95f));
        c.Fill(VectorPath.Circle(50, 56, 30), Color.white);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            // Sine for x and negative cosine for y start the marks at twelve o'clock and go
            // clockwise: i = 0 gives (0, -1) and i = 3 gives (1, 0). The marks lie between radii
            // 24 and 27, inside the white face of radius 30.
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            c.Stroke(VectorPath.Line(new Vector2(50, 56) + d * 24, new Vector2(50, 56) + d * 27), 2.5f, Ink);
        }
        c.Stroke(VectorPath.Line(new Vector2(50, 56), new Vector2(50, 36)), 5, Ink);
        c.Stroke(VectorPath.Line(new Vector2(50, 56), new Vector2(63, 63)), 5, new Color(0.93f, 0.3f, 0.3f));
        c.Fill(VectorPath.Circle(50, 56, 4.5f), Ink);
    }

    static void StarIcon(VectorCanvas c)
    {
        // The halo fades to zero opacity at radius 46, a little beyond the star's points at radius
        // 40.
        c.Fill(VectorPath.Circle(50, 52, 46), new RadialGradient(new Vector2(50, 52), 46, new Color(1, 0.95f, 0.5f, 0.55f), new Color(1, 0.9f, 0.4f, 0)));
        var star = VectorPath.Star(new Vector2(50, 54), 40, 18, 5);
        c.Fill(star, new LinearGradient(new Vector2(50, 14), new Vector2(50, 90), new Color(1, 0.92f, 0.35f), new Color(1, 0.62f, 0.1f)));
        c.Stroke(star, 4, GoldDark);
        c.Fill(VectorPath.Star(new Vector2(44, 44), 8, 3.5f, 4, -45), new Color(1, 1, 1, 0.85f));
    }

    static void Lightning(VectorCanvas c)
    {
        var bolt = VectorPath.Polygon(60, 4, 20, 56, 46, 56, 36, 96, 80, 40, 54, 40, 68, 4);
        c.Fill(bolt, new LinearGradient(new Vector2(50, 4), new Vector2(50, 96), new Color(1, 0.95f, 0.35f), new Color(1, 0.7f, 0.05f)));
        c.Stroke(bolt, 3.5f, new Color(0.9f, 0.5f, 0.05f));
    }

    static void Rifle(VectorCanvas c)
    {
        var metal = new Color(0.3f, 0.32f, 0.38f);
        c.Fill(VectorPath.Polygon(6, 50, 30, 44, 34, 60, 12, 70), Wood);
        c.Fill(VectorPath.RoundedRect(28, 42, 48, 14, 3), metal);
        c.Fill(VectorPath.RoundedRect(74, 45, 22, 7, 2), metal);
        // The magazine and grip shapes start at y = 55, one unit inside the receiver that ends at
        // 56, so no seam shows.
        c.Fill(VectorPath.Polygon(48, 55, 58, 55, 62, 74, 52, 74), metal);
        c.Fill(VectorPath.Polygon(36, 55, 43, 55, 41, 66, 34, 64), Wood);
        c.Fill(VectorPath.RoundedRect(40, 32, 26, 8, 3), Ink);
        c.Fill(VectorPath.Circle(66, 36, 4.5f), new Color(0.5f, 0.8f, 1f));
    }

    static void Leaf(VectorCanvas c)
    {
        var leaf = new VectorPath().MoveTo(50, 6).CubicTo(86, 22, 92, 60, 52, 86).CubicTo(12, 62, 14, 22, 50, 6).Close();
        c.Fill(leaf, new LinearGradient(new Vector2(30, 10), new Vector2(70, 86), new Color(1, 0.7f, 0.15f), new Color(0.9f, 0.32f, 0.1f)));
        var vein = new Color(0.72f, 0.25f, 0.05f);
        c.Stroke(VectorPath.Line(new Vector2(50, 14), new Vector2(51, 96)), 4, vein);
        for (int i = 0; i < 3; i++)
        {
            // Side veins start at y = 30, 45 and 60 and meet the middle vein 8 units lower, so
            // they slope upwards and outwards.
            float y = 30 + i * 15;
            c.Stroke(VectorPath.Line(new Vector2(50.5f, y + 8), new Vector2(34, y)), 3, vein);
            c.Stroke(VectorPath.Line(new Vector2(50.5f, y + 8), new Vector2(67, y)), 3, vein);
        }
    }

    static void Snowflake(VectorCanvas c)
    {
        var ice = new Color(0.55f, 0.82f, 1f);
        var centre = new Vector2(50, 50);
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3 - MathF.PI / 2;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // A unit vector at right angles to the arm, so d + n and d - n point 45 degrees to
            // either side. For k = 0 the arm points up, the branches start at (50, 26) and end at
            // (60, 16) and (40, 16).
            var n = new Vector2(-d.Y, d.X);
            c.Stroke(VectorPath.Line(centre, centre + d * 42), 7, ice);
            var b = centre + d * 24;
            c.Stroke(VectorPath.Line(b, b + (d + n) * 10), 6, ice);
            c.Stroke(VectorPath.Line(b, b + (d - n) * 10), 6, ice);
        }
        c.Fill(VectorPath.RegularPolygon(centre, 10, 6), Color.white);
    }

    static void Flower(VectorCanvas c)
    {
        var centre = new Vector2(50, 50);
        c.Stroke(VectorPath.Line(new Vector2(50, 60), new Vector2(50, 96)), 6, new Color(0.3f, 0.7f, 0.35f));
        for (int k = 0; k < 5; k++)
        {
            // One upright petal above the centre is turned about the flower's centre in steps of
            // 72 degrees. The stem is painted before the petals and the yellow heart after them,
            // so both joins are hidden.
            var petal = VectorPath.Ellipse(new Vector2(50, 28), 13, 20).Transformed(Matrix3x2.CreateRotation(k * MathF.Tau / 5, centre));
            c.Fill(petal, new Color(1f, 0.55f, 0.75f));
        }
        c.Fill(VectorPath.Circle(50, 50, 13), new Color(1f, 0.82f, 0.2f));
        c.Fill(VectorPath.Circle(46, 46, 4), new Color(1, 0.95f, 0.6f));
    }

    static void Sun(VectorCanvas c)
    {
        var centre = new Vector2(50, 50);
        var ray = new Color(1f, 0.62f, 0.12f);
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.Tau / 12;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Rays alternate between outer radii 46 and 41. They start at 33, outside the disc of
            // radius 26, so a clear ring remains between disc and rays.
            c.Stroke(VectorPath.Line(centre + d * 33, centre + d * (k % 2 == 0 ? 46 : 41)), 6.5f, ray);
        }
        c.Fill(VectorPath.Circle(50, 50, 26), new RadialGradient(new Vector2(44, 44), 32, new Color(1, 0.95f, 0.45f), new Color(1, 0.72f, 0.12f)));
    }

    // ---- flags (design units 150 × 100) ----

    static void Band(VectorCanvas c, float x, float y, float w, float h, Color color) => c.Fill(VectorPath.Rectangle(x, y, w, h), color);

    static void Vertical(VectorCanvas c, Color a, Color b, Color d)
    {
        Band(c, 0, 0, 50, 100, a);
        Band(c, 50, 0, 50, 100, b);
        Band(c, 100, 0, 50, 100, d);
    }

    static void Horizontal(VectorCanvas c, Color a, Color b, Color d)
    {
        // Each band runs 0.7 units into the next, and the later one wins, so the visible edges are
        // at 33.3 and 66.6. These edges fall inside a pixel (33.3 × 1.28 = 42.6), where bands that
        // only touched could let the empty background show through.
        Band(c, 0, 0, 150, 34, a);
        Band(c, 0, 33.3f, 150, 34, b);
        Band(c, 0, 66.6f, 150, 33.4f, d);
    }

    static void FlagEn(VectorCanvas c)
    {
        var blue = new Color(0f, 0.14f, 0.49f);
        var red = new Color(0.78f, 0.06f, 0.18f);
        Band(c, 0, 0, 150, 100, blue);
        // The diagonals start and end outside the flag, so their flat ends are never seen. Their
        // slope, 113.4 / 170, is that of 100 / 150, so they pass through the corners.
        c.Stroke(VectorPath.Line(new Vector2(-10, -6.7f), new Vector2(160, 106.7f)), 20, Color.white, LineCap.Butt);
        c.Stroke(VectorPath.Line(new Vector2(-10, 106.7f), new Vector2(160, -6.7f)), 20, Color.white, LineCap.Butt);
        c.Stroke(VectorPath.Line(new Vector2(-10, -6.7f), new Vector2(160, 106.7f)), 7, red, LineCap.Butt);
        c.Stroke(VectorPath.Line(new Vector2(-10, 106.7f), new Vector2(160, -6.7f)), 7, red, LineCap.Butt);
        // The upright cross comes after both diagonals so that it covers their crossing. Each red
        // bar lies 5 units inside its white one, for example 41..59 within 36..64.
        Band(c, 0, 36, 150, 28, Color.white);
        Band(c, 61, 0, 28, 100, Color.white);
        Band(c, 0, 41, 150, 18, red);
        Band(c, 66, 0, 18, 100, red);
    }

    static void FlagEs(VectorCanvas c)
    {
        var red = new Color(0.67f, 0.08f, 0.11f);
        Band(c, 0, 0, 150, 25, red);
        Band(c, 0, 25, 150, 50, new Color(0.99f, 0.77f, 0f));
        Band(c, 0, 75, 150, 25, red);
        c.Fill(VectorPath.RoundedRect(38, 36, 18, 24, 6), red);
        c.Stroke(VectorPath.RoundedRect(38, 36, 18, 24, 6), 2, new Color(0.6f, 0.45f, 0.1f));
    }

    static void FlagPt(VectorCanvas c)
    {
        Band(c, 0, 0, 60, 100, new Color(0f, 0.4f, 0f));
        Band(c, 60, 0, 90, 100, new Color(1f, 0f, 0f));
        // The ring is centred on x = 60, where the green and red fields meet, so moving that
        // border means moving the ring and shield too.
        c.Stroke(VectorPath.Circle(60, 50, 19), 5, new Color(1f, 0.88f, 0f));
        c.Fill(VectorPath.RoundedRect(52, 40, 16, 20, 5), Color.white);
        c.Fill(VectorPath.RoundedRect(55, 43, 10, 14, 3), new Color(0.85f, 0f, 0f));
    }

    static void FlagTr(VectorCanvas c)
    {
        var red = new Color(0.89f, 0.04f, 0.09f);
        Band(c, 0, 0, 150, 100, red);
        c.Fill(VectorPath.Circle(56, 50, 25), Color.white);
        // The crescent is a white disc partly covered by one in the field's red, so both must use
        // the same colour. The red disc spans x = 42.5..82.5 and the white one 31..81, which
        // leaves the right side open and 11.5 units of white at the left.
        c.Fill(VectorPath.Circle(62.5f, 50, 20), red);
        c.Fill(VectorPath.Star(new Vector2(87, 50), 12.5f, 5, 5, 180), Color.white);
    }

    static void FlagZh(VectorCanvas c)
    {
        var yellow = new Color(1f, 0.87f, 0f);
        Band(c, 0, 0, 150, 100, new Color(0.93f, 0.11f, 0.14f));
        c.Fill(VectorPath.Star(new Vector2(25, 25), 15, 5.8f, 5), yellow);
        // The small stars follow a curve to the right of the large one, and each has its own
        // rotation, from -60 to -120 in steps of 20, so moving one means choosing its angle again.
        c.Fill(VectorPath.Star(new Vector2(50, 10), 5, 1.9f, 5, -60), yellow);
        c.Fill(VectorPath.Star(new Vector2(60, 20), 5, 1.9f, 5, -80), yellow);
        c.Fill(VectorPath.Star(new Vector2(60, 35), 5, 1.9f, 5, -100), yellow);
        c.Fill(VectorPath.Star(new Vector2(50, 45), 5, 1.9f, 5, -120), yellow);
    }
}
