using System.Numerics;
using Kestrin.Engine;
using Kestrin.Engine.Graphics2D;

namespace Kestrin;

/// <summary>
/// Pictures of the skins for the shop, the win screen and the chests: each look is built in a studio far
/// below the level, on a layer of its own, and drawn by a camera into a texture: head and shoulders, lit, in a
/// three-quarter view. Without a window nothing can be drawn, and each portrait is a flat bust in the look's
/// colours instead.
/// </summary>
public static class SkinPortraits
{
    public const int DefaultSize = 256;

    /// <summary>The layer the studio uses; nothing else in the game is drawn on it.</summary>
    public const int StudioLayer = 30;

    static readonly Vector3 StudioPosition = new(0f, -1000f, 0f);

    /// <summary>Degrees the sitter turns away from the camera: a three-quarter view.</summary>
    public const float TurnDegrees = -35f;

    /// <summary>Least height in metres the picture shows, from the top of the chest up.</summary>
    public const float FrameHeight = 0.95f;

    /// <summary>
    /// One square picture per look, in order: head and shoulders, lit, three-quarter view, on a transparent ground;
    /// the flat bust for a look that could not be drawn.
    /// </summary>
    public static Texture2D[] Render(IReadOnlyList<SkinLook> looks, int size = DefaultSize) => Render(looks, size, allOrNothing: false)!;

    /// <summary>Like <see cref="Render(IReadOnlyList{SkinLook}, int)"/>, but null when nothing can be drawn yet (no window).</summary>
    public static Texture2D[]? TryRender(IReadOnlyList<SkinLook> looks, int size = DefaultSize) => Render(looks, size, allOrNothing: true);

    static Texture2D[]? Render(IReadOnlyList<SkinLook> looks, int size, bool allOrNothing)
    {
        ArgumentNullException.ThrowIfNull(looks);
        var pictures = new Texture2D[looks.Count];
        var studio = new GameObject("PortraitStudio");
        studio.transform.position = StudioPosition;
        var savedSun = RenderSettings.sun;
        bool savedFog = RenderSettings.fog;
        try
        {
            var camera = ChildObjects.Create(studio.transform, "PortraitCamera").AddComponent<Camera>();
            camera.enabled = false;
            camera.cullingMask = 1 << StudioLayer;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
            camera.fieldOfView = 30f;
            var light = ChildObjects.Create(studio.transform, "PortraitLight").AddComponent<Light>();
            // From above, in front and to the left of the sitter, so the turned face is lit and the far side shaded.
            light.transform.localRotation = Vec.Euler(38f, 155f, 0f);
            light.intensity = 1f;
            RenderSettings.sun = light;
            RenderSettings.fog = false;

            for (int i = 0; i < looks.Count; i++)
            {
                var holder = ChildObjects.Create(studio.transform, "Sitter");
                holder.layer = StudioLayer;
                holder.transform.localRotation = Vec.Euler(0f, TurnDegrees, 0f);
                var parts = CharacterBuilder.Build(holder, looks[i], CharacterControllers.Runner);
                SkinVisuals.Build(parts, looks[i]);
                parts.animator!.Update(0.6f);
                Aim(camera, studio.transform, parts);
                var drawn = camera.RenderToTexture2D(size, size);
                EngineObject.DestroyImmediate(holder);
                if (drawn is null && allOrNothing) return null;
                pictures[i] = drawn ?? Placeholder(looks[i], size);
                pictures[i].name = "Portrait " + looks[i].label;
            }
        }
        finally
        {
            RenderSettings.sun = savedSun;
            RenderSettings.fog = savedFog;
            EngineObject.DestroyImmediate(studio);
        }
        return pictures;
    }

    /// <summary>
    /// Points the camera, from a little above, at the sitter's head and shoulders: from the top of the chest to
    /// the top of whatever the look wears on its head (a wizard's hat is taller than a cap).
    /// </summary>
    static void Aim(Camera camera, Transform studio, CharacterParts parts)
    {
        var head = parts.head is not null ? studio.InverseTransformPoint(parts.head.position) : new Vector3(0f, 1.55f, 0f);
        float top = head.Y + 0.35f;
        foreach (var r in parts.GetComponentsInChildren<MeshRenderer>())
            if (r.enabled) top = MathF.Max(top, studio.InverseTransformPoint(r.bounds.max).Y);
        // The head bone sits at the neck; the shoulders are a little below it.
        top = MathF.Min(top, head.Y + 0.95f) + 0.05f;
        float bottom = head.Y - 0.4f;
        float height = MathF.Max(FrameHeight, top - bottom);
        var centre = new Vector3(head.X, (top + bottom) * 0.5f, head.Z);
        float distance = height * 0.5f / MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        var eye = centre + Vector3.Normalize(new Vector3(0f, 0.22f, 1f)) * distance;
        camera.transform.localPosition = eye;
        camera.transform.localRotation = Vec.LookRotation(centre - eye);
    }

    /// <summary>
    /// A flat picture of a look for runs that cannot draw: a head-and-shoulders bust in its colours (shoulders in
    /// its top, head and neck in its skin, its hair or headwear on top, two eyes), on a transparent ground.
    /// </summary>
    public static Texture2D Placeholder(SkinLook look, int size = DefaultSize)
    {
        ArgumentNullException.ThrowIfNull(look);
        return VectorCanvas.Deferred(size, size, "Portrait " + look.label, c => PaintBust(c.UseUnits(100), look));
    }

    static void PaintBust(VectorCanvas c, SkinLook look)
    {
        c.Fill(VectorPath.RoundedRect(14, 70, 72, 44, 22), look.top);
        c.Fill(VectorPath.RoundedRect(42, 56, 16, 18, 4), Shade(look.skin, 0.85f));
        c.Fill(VectorPath.Ellipse(new Vector2(50, 42), 21, 23), look.skin);
        var cap = look.headwear == Headwear.None ? look.hair : look.accent;
        if (look.hair != look.skin || look.headwear != Headwear.None)
            c.Fill(new VectorPath().EllipseArc(new Vector2(50, 38), 23, 21, 180, 360).Close(), cap);
        if (look.headwear is Headwear.ChefHat or Headwear.WizardHat or Headwear.CowboyHat or Headwear.Tricorne)
            c.Fill(VectorPath.RoundedRect(24, 20, 52, 7, 3), cap);
        if (look.headwear is Headwear.ChefHat or Headwear.WizardHat)
            c.Fill(VectorPath.Polygon(36, 22, 50, 0, 64, 22), cap);
        var eyes = new Color(0.12f, 0.12f, 0.16f);
        c.Fill(VectorPath.Circle(42, 46, 2.6f), eyes);
        c.Fill(VectorPath.Circle(58, 46, 2.6f), eyes);
    }

    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    public static Sprite ToSprite(Texture2D picture) => Sprite.Create(picture, name: picture.name);
}
