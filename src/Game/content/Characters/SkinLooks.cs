/*
 * Holds the fixed catalogue of character looks as immutable SkinLook records: the skins with a
 * shop price, the rival's look, and a few looks for other figures. The three sets are static
 * fields filled once by the type's initializer, which passes each colour string through Hex, so
 * one malformed colour stops the whole class from loading and not just its own entry. Find
 * searches only the priced catalogue, so code that needs the rival or an extra look must take it
 * from its own field. Nothing here builds a model; the records are plain data that code such as
 * SkinPortraits hands to the character builders.
 */
using Kestrin.Engine;

namespace Kestrin;

/// <summary>The twelve skins, in catalogue order; the first is the starting skin.</summary>
public static class SkinLooks
{
    /// <summary>
    /// Parses a colour literal and throws on a bad one instead of falling back to a default colour.
    /// The calls run inside static field initializers, so the ArgumentException reaches the first
    /// user of the class wrapped in a TypeInitializationException; the message with the offending
    /// string is in its inner exception.
    /// </summary>
    static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"Bad colour '{hex}'.", nameof(hex));

    /// <summary>
    /// List order matters: index 0 is the starting skin and costs 0, and prices never fall from one
    /// entry to the next, from 0 up to 3000. The named arguments stand in the record's own
    /// parameter order, which is what lets the unnamed hair, headwear and outfit values follow
    /// them; moving one out of place stops the code compiling. Heights and widths are factors on
    /// the shared rig, so the Viking's height of 1.1 gives a rootScale of 1.1. Outfit pieces are
    /// bit flags joined with |, as in the Ninja's Mask | Belt | Gloves, 4 + 32 + 256 = 292.
    /// </summary>
    public static readonly IReadOnlyList<SkinLook> All =
    [
        new("Runner", "Runner", 0,
            skin: Hex("#F2C7A5"), top: Hex("#E23B3B"), bottom: Hex("#2E5AAC"), shoes: Hex("#F4F4F4"), hair: Hex("#6B3E1F"), accent: Hex("#FFD23F"),
            height: 1f, headSize: 1.25f, bodyWidth: 1f, limbThickness: 1f,
            HairStyle.Short, Headwear.Cap, Outfit.None),
        new("Ninja", "Ninja", 500,
            skin: Hex("#E8B98F"), top: Hex("#1E1E24"), bottom: Hex("#1E1E24"), shoes: Hex("#2B2B33"), hair: Hex("#111111"), accent: Hex("#D62828"),
            height: 0.96f, headSize: 1.2f, bodyWidth: 0.92f, limbThickness: 0.9f,
            HairStyle.None, Headwear.Headband, Outfit.Mask | Outfit.Belt | Outfit.Gloves),
        new("Pirate", "Pirate", 750,
            skin: Hex("#D9A27A"), top: Hex("#F2EDE4"), bottom: Hex("#3B2A1E"), shoes: Hex("#1C1410"), hair: Hex("#2A1A0E"), accent: Hex("#B3122E"),
            height: 1.02f, headSize: 1.3f, bodyWidth: 1.12f, limbThickness: 1.05f,
            HairStyle.Long, Headwear.Tricorne, Outfit.EyePatch | Outfit.Stripes | Outfit.Beard | Outfit.Boots),
        new("Astronaut", "Astronaut", 1000,
            skin: Hex("#F0C9A8"), top: Hex("#F5F7FA"), bottom: Hex("#DDE2EA"), shoes: Hex("#9AA3B0"), hair: Hex("#C48A3F"), accent: Hex("#FF7A1A"),
            height: 1.04f, headSize: 1.1f, bodyWidth: 1.2f, limbThickness: 1.2f,
            HairStyle.Short, Headwear.SpaceHelmet, Outfit.Backpack | Outfit.Gloves | Outfit.Boots),
        new("Chef", "Chef", 1000,
            skin: Hex("#F6D2B5"), top: Hex("#FFFFFF"), bottom: Hex("#2F2F2F"), shoes: Hex("#202020"), hair: Hex("#4A2C17"), accent: Hex("#D93636"),
            height: 0.98f, headSize: 1.3f, bodyWidth: 1.22f, limbThickness: 1.08f,
            HairStyle.Short, Headwear.ChefHat, Outfit.Belt),
        new("Punk", "Punk", 1250,
            skin: Hex("#F3CDB0"), top: Hex("#26262B"), bottom: Hex("#4C6FA8"), shoes: Hex("#7A1FA2"), hair: Hex("#39D353"), accent: Hex("#C0C0C8"),
            height: 1.0f, headSize: 1.2f, bodyWidth: 0.94f, limbThickness: 0.9f,
            HairStyle.Mohawk, Headwear.None, Outfit.Belt | Outfit.Boots),
        new("Cowboy", "Cowboy", 1500,
            skin: Hex("#D8A07A"), top: Hex("#C0683B"), bottom: Hex("#3E5C8A"), shoes: Hex("#5B3A22"), hair: Hex("#8A5A2B"), accent: Hex("#E8C170"),
            height: 1.06f, headSize: 1.2f, bodyWidth: 1.04f, limbThickness: 1f,
            HairStyle.Short, Headwear.CowboyHat, Outfit.Belt | Outfit.Boots),
        new("Princess", "Princess", 1500,
            skin: Hex("#F7D6C1"), top: Hex("#F28DC0"), bottom: Hex("#F7A8D2"), shoes: Hex("#FFFFFF"), hair: Hex("#F5D046"), accent: Hex("#FFC93C"),
            height: 0.95f, headSize: 1.3f, bodyWidth: 0.9f, limbThickness: 0.85f,
            HairStyle.Long, Headwear.Crown, Outfit.Skirt),
        new("Robot", "Robot", 2000,
            skin: Hex("#A9B4C2"), top: Hex("#7E8A99"), bottom: Hex("#5E6875"), shoes: Hex("#3D4450"), hair: Hex("#A9B4C2"), accent: Hex("#2EC4F1"),
            height: 1.08f, headSize: 1.15f, bodyWidth: 1.25f, limbThickness: 1.15f,
            HairStyle.None, Headwear.Antenna, Outfit.Gloves | Outfit.Boots | Outfit.BoxyHead),
        new("Viking", "Viking", 2000,
            skin: Hex("#F1C6A4"), top: Hex("#7A5230"), bottom: Hex("#4A4F2A"), shoes: Hex("#3A2718"), hair: Hex("#E3A32B"), accent: Hex("#B8BCC2"),
            height: 1.1f, headSize: 1.25f, bodyWidth: 1.28f, limbThickness: 1.2f,
            HairStyle.Long, Headwear.HornedHelmet, Outfit.Beard | Outfit.Belt | Outfit.Boots),
        new("Zombie", "Zombie", 2500,
            skin: Hex("#8DBE6A"), top: Hex("#6E7F8F"), bottom: Hex("#4C4036"), shoes: Hex("#2E2A25"), hair: Hex("#3B3B2E"), accent: Hex("#B83B3B"),
            height: 0.98f, headSize: 1.28f, bodyWidth: 0.96f, limbThickness: 0.92f,
            HairStyle.Messy, Headwear.None, Outfit.None),
        new("Wizard", "Wizard", 3000,
            skin: Hex("#F0C8A6"), top: Hex("#5B3FA6"), bottom: Hex("#4A338A"), shoes: Hex("#2B1E4F"), hair: Hex("#EDEDED"), accent: Hex("#F5C542"),
            height: 1.03f, headSize: 1.22f, bodyWidth: 1.06f, limbThickness: 0.95f,
            HairStyle.Long, Headwear.WizardHat, Outfit.Beard | Outfit.Robe | Outfit.Cape),
    ];

    /// <summary>The rival runner: a red-skinned demon in black, horned.</summary>
    public static readonly SkinLook Rival = new("Demon", "Demon", 0,
        skin: Hex("#C8322E"), top: Hex("#1D1A22"), bottom: Hex("#2A2630"), shoes: Hex("#111014"), hair: Hex("#1D1A22"), accent: Hex("#F1E6C8"),
        height: 1.05f, headSize: 1.22f, bodyWidth: 1.05f, limbThickness: 1f,
        HairStyle.Mohawk, Headwear.Horns, Outfit.Belt | Outfit.Boots);

    /// <summary>Looks for bystanders and sword enemies, apart from the skins the player can own.</summary>
    public static readonly IReadOnlyList<SkinLook> Extras =
    [
        new("Townsman", "Townsman", 0,
            skin: Hex("#E9BC98"), top: Hex("#4F8A8B"), bottom: Hex("#5A4A3A"), shoes: Hex("#2C2520"), hair: Hex("#3A2A1A"), accent: Hex("#F2C14E"),
            height: 0.97f, headSize: 1.2f, bodyWidth: 1.08f, limbThickness: 1f, HairStyle.Short, Headwear.None, Outfit.None),
        new("Townswoman", "Townswoman", 0,
            skin: Hex("#F3D0B4"), top: Hex("#E07A5F"), bottom: Hex("#3D405B"), shoes: Hex("#22223B"), hair: Hex("#81452A"), accent: Hex("#F2CC8F"),
            height: 0.94f, headSize: 1.22f, bodyWidth: 0.95f, limbThickness: 0.92f, HairStyle.Ponytail, Headwear.None, Outfit.Skirt),
        new("Samurai", "Samurai", 0,
            skin: Hex("#E2B48C"), top: Hex("#7D1D1D"), bottom: Hex("#2B2B2B"), shoes: Hex("#1A1A1A"), hair: Hex("#121212"), accent: Hex("#D9B44A"),
            height: 1.02f, headSize: 1.2f, bodyWidth: 1.1f, limbThickness: 1.05f, HairStyle.Bun, Headwear.Headband, Outfit.Belt | Outfit.Gloves),
    ];

    /// <summary>The look with this label, or null.</summary>
    public static SkinLook? Find(string label)
    {
        // A linear scan is enough for twelve entries. The comparison is ordinal and
        // case-sensitive, so "Ninja" matches at index 1 while "ninja" matches nothing. The first
        // match wins, so a new entry needs a label of its own or it can't be reached from here.
        for (int i = 0; i < All.Count; i++)
            if (All[i].label == label) return All[i];
        // Reached for an unknown, empty or null label, and also for "Demon" or "Samurai", which
        // exist only outside the catalogue. Callers must handle null.
        return null;
    }
}
