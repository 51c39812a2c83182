using Kestrin.Engine;

namespace Kestrin;

public enum HairStyle
{
    None,
    Short,
    Long,
    Mohawk,
    Ponytail,
    Messy,
    Bun,
}

public enum Headwear
{
    None,
    Cap,
    Headband,
    Bandana,
    Tricorne,
    SpaceHelmet,
    ChefHat,
    CowboyHat,
    Crown,
    Antenna,
    HornedHelmet,
    WizardHat,
    Horns,
}

/// <summary>Extra pieces a look may wear.</summary>
[Flags]
public enum Outfit
{
    None = 0,
    Beard = 1,
    EyePatch = 2,
    Mask = 4,
    Skirt = 8,
    Cape = 16,
    Belt = 32,
    Stripes = 64,
    Backpack = 128,
    Gloves = 256,
    Boots = 512,
    Robe = 1024,
    BoxyHead = 2048,
}

/// <summary>
/// How one skin looks: its colours, its proportions relative to the shared rig, its hair, headwear and outfit
/// pieces. <see cref="label"/> is the skin's identifier (the key of its unlock entry), <see cref="cost"/> its
/// price in the shop.
/// </summary>
public sealed record SkinLook(
    string label,
    string displayName,
    int cost,
    Color skin,
    Color top,
    Color bottom,
    Color shoes,
    Color hair,
    Color accent,
    float height,
    float headSize,
    float bodyWidth,
    float limbThickness,
    HairStyle hairStyle,
    Headwear headwear,
    Outfit outfit)
{
    /// <summary>Uniform scale of the character root: the rig is built for a height of 1.</summary>
    public float rootScale => height;
}
