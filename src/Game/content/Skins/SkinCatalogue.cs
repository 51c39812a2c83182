namespace Kestrin;

/// <summary>
/// The skins of the catalogue: each of the twelve looks as a template with its <see cref="Character"/> (label,
/// price, portrait) and its <see cref="AnimationEventPlayer"/>, registered as "Skins/Skin0", "Skins/Skin1", …
/// The portraits start as flat pictures and are rendered properly once a window can draw.
/// </summary>
public static class SkinCatalogue
{
    static readonly List<Texture2D> s_portraits = new();
    static bool s_rendered;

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
        var picture = SkinPortraits.Placeholder(look);
        s_portraits.Add(picture);
        character.sprite = SkinPortraits.ToSprite(picture);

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

    /// <summary>Replaces the flat portraits with rendered ones (in a window only; headless keeps the flat ones).</summary>
    public static void RenderPortraits()
    {
        if (s_rendered || Application.isHeadless) return;
        s_rendered = true;
        var looks = SkinLooks.All;
        var rendered = SkinPortraits.Render(looks);
        foreach (var target in s_portraits)
        {
            var source = Array.Find(rendered, r => r.name == target.name);
            if (source is null || source.width != target.width || source.height != target.height) continue;
            Buffer.BlockCopy(source.pixels, 0, target.pixels, 0, target.pixels.Length);
            target.Apply();
        }
    }
}
