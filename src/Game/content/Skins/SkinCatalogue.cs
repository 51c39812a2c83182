using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The skins of the catalogue: each of the twelve looks as a template with its <see cref="Character"/> (label,
/// price, portrait) and its <see cref="AnimationEventPlayer"/>, registered as "Skins/Skin0", "Skins/Skin1", …
/// Every skin keeps one portrait texture for good. It starts as a flat bust; once a window can draw,
/// <see cref="RenderPortraits"/> paints the rendered model into that same texture, so every picture already
/// showing it (shop, win screen, chests) changes with it. The scene loads before the window opens, so the
/// rendering waits for the first frame that can draw (<see cref="PortraitPainter"/>).
/// </summary>
public static class SkinCatalogue
{
    static readonly Dictionary<string, Texture2D> s_portraits = new(StringComparer.Ordinal);
    static Texture2D?[]? s_rendered;

    /// <summary>True once the portraits were rendered in this process.</summary>
    public static bool portraitsRendered => s_rendered is not null;

    public static void Register()
    {
        var looks = SkinLooks.All;
        for (int i = 0; i < looks.Count; i++)
        {
            int index = i;
            Resources.RegisterLazy("Skins/Skin" + i, () => Build(looks[index], index));
        }
    }

    static Character Build(SkinLook look, int index)
    {
        var parts = CharacterKit.BuildSkinTemplate(look, "Skin" + index);
        var go = parts.gameObject;
        var character = go.AddComponent<Character>();
        character.label = look.label;
        character.cost = look.cost;
        character.sprite = SkinPortraits.ToSprite(Portrait(look));

        var events = parts.animator!.gameObject.AddComponent<AnimationEventPlayer>();
        events.roller = parts.roller;
        events.Canon = parts.canon;
        HazardTemplates.FitAccessories(parts);
        events.helmet = parts.helmet;
        events.deltaplaneObject = parts.deltaplaneObject;
        events.psDeltaplane = parts.psDeltaplane;
        events.psRun = parts.psRun;
        return character;
    }

    /// <summary>The look's portrait texture: the rendered one when rendering already happened, else the flat bust.</summary>
    static Texture2D Portrait(SkinLook look)
    {
        if (!s_portraits.TryGetValue(look.label, out var picture))
        {
            picture = SkinPortraits.Placeholder(look);
            s_portraits[look.label] = picture;
        }
        if (s_rendered is not null) CopyRendered(look.label, picture);
        return picture;
    }

    /// <summary>
    /// Renders every look and paints it into its portrait texture. Returns false, and leaves the flat busts, when
    /// nothing can be drawn (headless, or before the window is open); true once rendered.
    /// </summary>
    public static bool RenderPortraits()
    {
        if (s_rendered is not null) return true;
        if (Application.isHeadless) return false;
        s_rendered = SkinPortraits.TryRender(SkinLooks.All);
        if (s_rendered is null) return false;
        foreach (var (label, target) in s_portraits) CopyRendered(label, target);
        return true;
    }

    static void CopyRendered(string label, Texture2D target)
    {
        int i = Array.FindIndex(s_rendered!, r => r is not null && r.name == "Portrait " + label);
        if (i < 0) return;
        var source = s_rendered![i]!;
        if (source.width != target.width || source.height != target.height) return;
        // Held compressed once the card has it: read again (a smaller copy), it comes back from that copy.
        target.SetPixelsPacked(source.pixels);
        // The skin keeps its texture for good, so the rendered copy is not needed again.
        s_rendered[i] = null;
    }
}

/// <summary>
/// Renders the skin portraits on the first frame a window can draw after the first one is on screen (so the
/// start is not held up by them), then switches itself off.
/// </summary>
public sealed class PortraitPainter : ScriptBehaviour
{
    protected override void Update()
    {
        if (Application.isHeadless) enabled = false;
        else if (FirstFrame.presented && SkinCatalogue.RenderPortraits()) enabled = false;
    }
}
