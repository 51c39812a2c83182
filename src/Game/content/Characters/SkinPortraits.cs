using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Pictures of the skins for the shop, the win screen and the chests: each look is built in a studio far
/// below the level, on a layer of its own, and drawn by a camera into a texture. Without a window nothing can
/// be drawn, and each portrait is a flat picture in the look's colours instead.
/// </summary>
public static class SkinPortraits
{
    public const int DefaultSize = 256;

    /// <summary>The layer the studio uses; nothing else in the game is drawn on it.</summary>
    public const int StudioLayer = 30;

    static readonly Vector3 StudioPosition = new(0f, -1000f, 0f);

    /// <summary>One square picture per look, in order; the background is transparent.</summary>
    public static Texture2D[] Render(IReadOnlyList<SkinLook> looks, int size = DefaultSize)
    {
        ArgumentNullException.ThrowIfNull(looks);
        var pictures = new Texture2D[looks.Count];
        var studio = new GameObject("PortraitStudio");
        studio.transform.position = StudioPosition;
        var savedSun = RenderSettings.sun;
        try
        {
            var camera = ChildObjects.Create(studio.transform, "PortraitCamera").AddComponent<Camera>();
            camera.enabled = false;
            camera.cullingMask = 1 << StudioLayer;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
            camera.fieldOfView = 34f;
            camera.transform.localPosition = new Vector3(0f, 1.4f, 3.5f);
            camera.transform.localRotation = Vec.LookRotation(new Vector3(0f, 1.22f, 0f) - camera.transform.localPosition);
            var light = ChildObjects.Create(studio.transform, "PortraitLight").AddComponent<Light>();
            light.transform.localRotation = Vec.Euler(35f, 150f, 0f);
            RenderSettings.sun = light;

            for (int i = 0; i < looks.Count; i++)
            {
                var holder = ChildObjects.Create(studio.transform, "Sitter");
                holder.layer = StudioLayer;
                holder.transform.localRotation = Vec.Euler(0f, -20f, 0f);
                var parts = CharacterBuilder.Build(holder, looks[i], CharacterControllers.Runner);
                SkinVisuals.Build(parts, looks[i]);
                parts.animator!.Update(0.6f);
                pictures[i] = camera.RenderToTexture2D(size, size) ?? Placeholder(looks[i], size);
                pictures[i].name = "Portrait " + looks[i].label;
                EngineObject.DestroyImmediate(holder);
            }
        }
        finally
        {
            RenderSettings.sun = savedSun;
            EngineObject.DestroyImmediate(studio);
        }
        return pictures;
    }

    /// <summary>A flat picture of a look: its head and body as discs in its colours, on a transparent ground.</summary>
    public static Texture2D Placeholder(SkinLook look, int size = DefaultSize)
    {
        ArgumentNullException.ThrowIfNull(look);
        var t = new Texture2D(size, size, "Portrait " + look.label);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - r, dyHead = y - size * 0.3f, dyBody = y - size * 0.78f;
                var c = new Color(0f, 0f, 0f, 0f);
                if (dx * dx + dyBody * dyBody < size * size * 0.09f) c = look.top;
                if (dx * dx + dyHead * dyHead < size * size * 0.045f) c = look.skin;
                if (dyHead < -size * 0.08f && dx * dx + dyHead * dyHead < size * size * 0.05f) c = look.headwear == Headwear.None ? look.hair : look.accent;
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    public static Sprite ToSprite(Texture2D picture) => Sprite.Create(picture, name: picture.name);
}
