/*
 * Lists the coloured primitives that make up the skates, rifle, helmet, hang-glider and sword.
 * Each recipe names its object with a CharacterBuilder constant and is placed in that object's own
 * frame, so a name or pivot changed there affects the shapes here. Of the look, only the head size
 * (helmet) and the accent (one wing) matter; the sword's recipes are listed for every character,
 * whether or not AddSword ran.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>The primitives of the accessories, each in the frame of its own object (see <see cref="CharacterBuilder"/>).</summary>
public static class AccessoryShapes
{
    static readonly Color Metal = new(0.72f, 0.74f, 0.78f);
    static readonly Color Gun = new(0.2f, 0.2f, 0.23f);
    static readonly Color Wood = new(0.45f, 0.28f, 0.14f);
    static readonly Color Gold = new(1f, 0.78f, 0.2f);

    public static List<ShapeRecipe> For(SkinLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        float h = look.headSize;
        // Holds the 29 recipes added below (12 skates, 4 rifle, 3 helmet, 6 glider, 4 sword)
        // without growing.
        var s = new List<ShapeRecipe>(40);
        foreach (var skate in new[] { CharacterBuilder.RollerLeftName, CharacterBuilder.RollerRightName })
        {
            s.Add(new(skate, ShapeKind.Box, new Vector3(0f, 0.06f, 0f), new Vector3(0.15f, 0.16f, 0.27f), default, new Color(0.95f, 0.3f, 0.55f)));
            s.Add(new(skate, ShapeKind.Box, new Vector3(0f, -0.035f, 0f), new Vector3(0.06f, 0.025f, 0.28f), default, Metal));
            // Four wheels at z = -0.1, -0.033, 0.033 and 0.1; the 90 degree roll turns each
            // cylinder's axis sideways, like an axle.
            for (int i = 0; i < 4; i++)
                s.Add(new(skate, ShapeKind.Cylinder, new Vector3(0f, -0.08f, -0.1f + i * 0.0667f), new Vector3(0.075f, 0.03f, 0.075f), new Vector3(0f, 0f, 90f), new Color(1f, 0.85f, 0.15f)));
        }

        string canon = CharacterBuilder.CanonName;
        // The rifle points along -Y: the body ends at y = -0.25 and the barrel starts at -0.24, so
        // they overlap slightly.
        s.Add(new(canon, ShapeKind.Box, new Vector3(0f, -0.08f, -0.08f), new Vector3(0.07f, 0.34f, 0.1f), default, Gun));
        s.Add(new(canon, ShapeKind.Cylinder, new Vector3(0f, -0.45f, -0.06f), new Vector3(0.035f, 0.42f, 0.035f), default, Gun));
        s.Add(new(canon, ShapeKind.Box, new Vector3(0f, 0.17f, -0.1f), new Vector3(0.06f, 0.22f, 0.12f), default, Wood));
        s.Add(new(canon, ShapeKind.Box, new Vector3(0f, -0.12f, -0.16f), new Vector3(0.045f, 0.08f, 0.1f), default, Gun));

        string helmet = CharacterBuilder.HelmetName;
        // Sizes scale with the head, as does the height at which CharacterBuilder sets the helmet:
        // a headSize of 1.2 gives a shell 0.492 wide.
        s.Add(new(helmet, ShapeKind.Ellipsoid, new Vector3(0f, 0.01f, -0.005f), new Vector3(0.41f * h, 0.3f * h, 0.4f * h), default, Gold));
        s.Add(new(helmet, ShapeKind.Box, new Vector3(0f, 0.1f * h, 0f), new Vector3(0.06f * h, 0.05f * h, 0.41f * h), default, new Color(0.9f, 0.15f, 0.15f)));
        s.Add(new(helmet, ShapeKind.Box, new Vector3(0f, -0.045f * h, 0.18f * h), new Vector3(0.3f * h, 0.05f * h, 0.06f * h), default, new Color(0.15f, 0.15f, 0.2f)));

        string glider = CharacterBuilder.DeltaplaneName;
        s.Add(new(glider, ShapeKind.Box, new Vector3(-0.85f, 0f, -0.25f), new Vector3(1.9f, 0.03f, 0.8f), new Vector3(0f, 30f, -4f), look.accent));
        s.Add(new(glider, ShapeKind.Box, new Vector3(0.85f, 0f, -0.25f), new Vector3(1.9f, 0.03f, 0.8f), new Vector3(0f, -30f, 4f), new Color(0.96f, 0.96f, 0.96f)));
        s.Add(new(glider, ShapeKind.Cylinder, new Vector3(0f, -0.02f, -0.1f), new Vector3(0.045f, 1.7f, 0.045f), new Vector3(90f, 0f, 0f), Metal));
        // The sign mirrors both offset and tilt; the lower ends reach y = -0.42 - 0.46 * cos 18°,
        // about -0.86, the height of the bar added next.
        foreach (float x in new[] { -1f, 1f })
            s.Add(new(glider, ShapeKind.Cylinder, new Vector3(0.26f * x, -0.42f, 0.2f), new Vector3(0.025f, 0.92f, 0.025f), new Vector3(0f, 0f, 18f * x), Metal));
        s.Add(new(glider, ShapeKind.Cylinder, new Vector3(0f, -0.86f, 0.2f), new Vector3(0.03f, 0.62f, 0.03f), new Vector3(0f, 0f, 90f), Metal));

        string sword = CharacterBuilder.SwordName;
        s.Add(new(sword, ShapeKind.Cylinder, Vector3.Zero, new Vector3(0.036f, 0.22f, 0.036f), default, new Color(0.16f, 0.1f, 0.08f)));
        s.Add(new(sword, ShapeKind.Ellipsoid, new Vector3(0f, 0.12f, 0f), new Vector3(0.12f, 0.025f, 0.08f), default, Gold));
        // The blade spans y = 0.13 to 1.03, exactly where the tip begins, so a new length must
        // move the tip too. AddSword's quarter turn lays this Y axis along the hand's forward.
        s.Add(new(sword, ShapeKind.Box, new Vector3(0f, 0.58f, 0f), new Vector3(0.05f, 0.9f, 0.012f), default, new Color(0.88f, 0.9f, 0.95f)));
        s.Add(new(sword, ShapeKind.Frustum, new Vector3(0f, 1.07f, 0f), new Vector3(0.05f, 0.08f, 0.012f), default, new Color(0.88f, 0.9f, 0.95f), 0f));
        return s;
    }
}
