/*
 * Turns a SkinLook into a flat list of ShapeRecipe entries, one per primitive, each naming the
 * bone it hangs on. For makes the list and hands it to five passes (Body, Face, Hair, Headwear,
 * Outfit), which append through Add and never read back what an earlier pass added. There is no
 * shared mutable state, so a pass can be changed alone, but sizes are tuned against one another
 * across passes: a hat must stay wider than the hair, and the hair wider than the head.
 * SkinVisuals.Build later merges the recipes into one mesh per bone.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The primitives a look is made of, bone by bone: a rounded low-poly body with a big head, then hair,
/// headwear and outfit pieces. Sizes follow the look's proportions; positions are in each bone's frame of the
/// shared rig.
/// </summary>
public static class SkinShapes
{
    /// <summary>
    /// These colours stay the same for all looks; the colours a look can choose come from its own
    /// fields. Black serves both the pupils and the eye patch, so changing it changes both.
    /// </summary>
    static readonly Color Black = new(0.06f, 0.06f, 0.07f);
    static readonly Color EyeWhite = new(0.97f, 0.97f, 0.97f);
    static readonly Color Lips = new(0.55f, 0.18f, 0.2f);
    /// <summary>
    /// Used by the tricorne and also by the band of the cowboy hat, where it has to contrast with
    /// Leather.
    /// </summary>
    static readonly Color Hat = new(0.12f, 0.09f, 0.08f);
    static readonly Color Leather = new(0.45f, 0.28f, 0.14f);
    static readonly Color Metal = new(0.72f, 0.74f, 0.78f);

    /// <summary>
    /// Throws on a null look and otherwise returns a fresh list, which the caller owns.
    /// </summary>
    public static List<ShapeRecipe> For(SkinLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        // The fullest look stays below this capacity: 20 body shapes with boots, 9 for a round
        // face, 4 for messy hair, 7 for the crown and 10 outfit pieces make 50, so the list does
        // not have to grow.
        var s = new List<ShapeRecipe>(64);
        Body(s, look);
        Face(s, look);
        Hair(s, look);
        Headwear(s, look);
        Outfit(s, look);
        return s;
    }

    /// <summary>
    /// Rotation and taper come last here because most shapes leave them at no turn and 1, whereas
    /// ShapeRecipe takes the rotation before the colour. Angles are in degrees.
    /// </summary>
    static void Add(List<ShapeRecipe> s, string bone, ShapeKind kind, Vector3 center, Vector3 size, Color color, Vector3 euler = default, float taper = 1f) =>
        s.Add(new ShapeRecipe(bone, kind, center, size, euler, color, taper));

    /// <summary>
    /// Scales the three colour channels and keeps alpha, so 0.5 at k = 0.92 becomes 0.46. Nothing
    /// is clamped; both callers pass a k below 1.
    /// </summary>
    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    static void Body(List<ShapeRecipe> s, SkinLook l)
    {
        // Width w widens the torso in x and z, and k thickens the limbs across. Lengths along the
        // bones stay fixed because the rig does not change with the look: at w = 1.2 the hips grow
        // from 0.34 to 0.408 wide but remain 0.22 high.
        float w = l.bodyWidth, k = l.limbThickness;
        // The enum needs its namespace here because the Outfit method of this class hides the
        // short name; the Headwear enum has the same clash below.
        bool gloves = l.outfit.HasFlag(Kestrin.Outfit.Gloves);
        // Gloves have no colour of their own and borrow that of the shoes.
        var hands = gloves ? l.shoes : l.skin;

        Add(s, Bones.Hips, ShapeKind.Ellipsoid, new Vector3(0f, -0.02f, 0f), new Vector3(0.34f * w, 0.22f, 0.24f * w), l.bottom);
        Add(s, Bones.Spine, ShapeKind.Ellipsoid, new Vector3(0f, 0.08f, 0f), new Vector3(0.33f * w, 0.27f, 0.23f * w), l.top);
        Add(s, Bones.Spine1, ShapeKind.Ellipsoid, new Vector3(0f, 0.09f, 0f), new Vector3(0.42f * w, 0.33f, 0.27f * w), l.top);
        Add(s, Bones.Neck, ShapeKind.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(0.1f, 0.1f, 0.1f), l.skin);

        foreach (var side in new[] { Side.Left, Side.Right })
        {
            bool left = side == Side.Left;
            // Mirrors the small outward shift of the shoulder, the one limb shape that is not
            // centred on its bone in x.
            float x = left ? -1f : 1f;
            string arm = left ? Bones.LeftArm : Bones.RightArm, fore = left ? Bones.LeftForeArm : Bones.RightForeArm, hand = left ? Bones.LeftHand : Bones.RightHand;
            string up = left ? Bones.LeftUpLeg : Bones.RightUpLeg, leg = left ? Bones.LeftLeg : Bones.RightLeg, foot = left ? Bones.LeftFoot : Bones.RightFoot;

            Add(s, arm, ShapeKind.Ellipsoid, new Vector3(0.01f * x, -0.01f, 0f), new Vector3(0.14f * k, 0.14f * k, 0.14f * k), l.top);
            Add(s, arm, ShapeKind.Capsule, new Vector3(0f, -0.12f, 0f), new Vector3(0.11f * k, 0.3f, 0.11f * k), l.top);
            // The forearm always matches the hand: shoe colour with gloves on, skin without.
            Add(s, fore, ShapeKind.Capsule, new Vector3(0f, -0.11f, 0f), new Vector3(0.095f * k, 0.27f, 0.095f * k), gloves ? hands : l.skin);
            Add(s, hand, ShapeKind.Ellipsoid, new Vector3(0f, -0.05f, 0.005f), new Vector3(0.1f * k, 0.12f, 0.075f * k), hands);
            Add(s, up, ShapeKind.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.15f * k, 0.46f, 0.15f * k), l.bottom);
            Add(s, leg, ShapeKind.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.12f * k, 0.44f, 0.12f * k), l.bottom);
            // Feet ignore limbThickness, so shoes have the same size on thin and thick characters.
            Add(s, foot, ShapeKind.Ellipsoid, new Vector3(0f, -0.02f, 0.05f), new Vector3(0.13f, 0.1f, 0.25f), l.shoes);
            // The boot shaft sits on the lower leg, not the foot, so it follows the shin. At 0.145
            // against the shin's 0.12, both times k, it stays outside the trouser leg at any
            // thickness.
            if (l.outfit.HasFlag(Kestrin.Outfit.Boots))
                Add(s, leg, ShapeKind.Cylinder, new Vector3(0f, -0.33f, 0f), new Vector3(0.145f * k, 0.18f, 0.145f * k), l.shoes);
        }
    }

    static void Face(List<ShapeRecipe> s, SkinLook l)
    {
        // Head shapes scale with h in position and size, apart from a few thin depths and small
        // offsets that are fixed, so those do not grow with a bigger head.
        float h = l.headSize;
        bool boxy = l.outfit.HasFlag(Kestrin.Outfit.BoxyHead);
        if (boxy) Add(s, Bones.Head, ShapeKind.Box, new Vector3(0f, 0.15f * h, 0.01f), new Vector3(0.33f * h, 0.3f * h, 0.3f * h), l.skin);
        else Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.15f * h, 0.01f), new Vector3(0.34f * h, 0.34f * h, 0.32f * h), l.skin);

        // The depth at which eyes, nose and mouth are set, matched to the head shape chosen above.
        // With h = 1.2 it is 0.198 for the box and 0.186 for the round head; change it together
        // with the head's depth.
        float front = boxy ? 0.165f * h : 0.155f * h;
        foreach (float x in new[] { -0.065f * h, 0.065f * h })
        {
            Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(x, 0.17f * h, front), new Vector3(0.075f * h, 0.085f * h, 0.03f), EyeWhite);
            // The pupil is thinner than the white, so it needs the 0.012 push forward; at the same
            // depth the white would swallow it.
            Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(x, 0.165f * h, front + 0.012f), new Vector3(0.042f * h, 0.052f * h, 0.02f), Black);
            // Ears reuse the eye position: 0.065 × 2.6 = 0.169, which is about half the round
            // head's width of 0.34. Moving the eyes therefore moves the ears too. A box head has
            // none.
            if (!boxy) Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(x * 2.6f, 0.15f * h, 0f), new Vector3(0.05f * h, 0.08f * h, 0.06f * h), l.skin);
        }
        // The nose is slightly darker than the skin so that it can be told apart from the face
        // behind it.
        Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.12f * h, front + 0.01f), new Vector3(0.05f * h, 0.05f * h, 0.05f * h), Shade(l.skin, 0.92f));
        Add(s, Bones.Head, ShapeKind.Box, new Vector3(0f, 0.07f * h, front - 0.005f), new Vector3(0.08f * h, 0.016f * h, 0.012f), boxy ? l.accent : Lips);
    }

    static void Hair(List<ShapeRecipe> s, SkinLook l)
    {
        float h = l.headSize;
        var c = l.hair;
        // The skull cap shared by all styles but the mohawk. Its 0.36 width exceeds both the round
        // head (0.34) and the box head (0.33), so skin does not show through at the sides.
        var cap = new Vector3(0.36f * h, 0.24f * h, 0.35f * h);
        // A style without a case adds nothing and leaves the head bald.
        switch (l.hairStyle)
        {
            case HairStyle.Short:
                // Raised and set slightly back from the head's centre, which keeps the forehead
                // and eyes clear.
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.22f * h, -0.015f * h), cap, c);
                break;
            case HairStyle.Long:
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.22f * h, -0.015f * h), cap, c);
                // A flat panel behind the head that hangs below the cap; it belongs to the head
                // bone, so it turns with the head and does not bend at the neck.
                Add(s, Bones.Head, ShapeKind.Box, new Vector3(0f, 0.08f * h, -0.12f * h), new Vector3(0.34f * h, 0.36f * h, 0.1f * h), c);
                break;
            case HairStyle.Mohawk:
                Add(s, Bones.Head, ShapeKind.Box, new Vector3(0f, 0.33f * h, -0.01f * h), new Vector3(0.05f * h, 0.15f * h, 0.3f * h), c);
                break;
            case HairStyle.Ponytail:
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.22f * h, -0.015f * h), cap, c);
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.17f * h, -0.2f * h), new Vector3(0.1f * h, 0.2f * h, 0.1f * h), c);
                break;
            case HairStyle.Messy:
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.22f * h, -0.015f * h), cap, c);
                // The one-value Vector3 gives the same size on all axes. The three tufts differ in
                // place and size so that the outline looks uneven.
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(-0.1f * h, 0.31f * h, 0.04f * h), new Vector3(0.11f * h), c);
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0.1f * h, 0.3f * h, -0.02f * h), new Vector3(0.12f * h), c);
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.33f * h, -0.08f * h), new Vector3(0.1f * h), c);
                break;
            case HairStyle.Bun:
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.22f * h, -0.015f * h), cap, c);
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.36f * h, -0.06f * h), new Vector3(0.14f * h), c);
                break;
        }
    }

    static void Headwear(List<ShapeRecipe> s, SkinLook l)
    {
        float h = l.headSize;
        var a = l.accent;
        // Exactly one piece is chosen, and a value without a case adds nothing. Hair has already
        // been added whatever the hat, so hats must be large enough to go over it.
        switch (l.headwear)
        {
            case Kestrin.Headwear.Cap:
                // Slightly larger than the hair cap across (0.37 against 0.36) and in depth (0.36
                // against 0.35), so the hair does not poke through the sides.
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.25f * h, -0.01f * h), new Vector3(0.37f * h, 0.2f * h, 0.36f * h), a);
                Add(s, Bones.Head, ShapeKind.Box, new Vector3(0f, 0.25f * h, 0.17f * h), new Vector3(0.24f * h, 0.02f * h, 0.15f * h), a);
                break;
            case Kestrin.Headwear.Headband:
                Add(s, Bones.Head, ShapeKind.Cylinder, new Vector3(0f, 0.22f * h, 0.01f), new Vector3(0.36f * h, 0.05f * h, 0.34f * h), a);
                // The loose end of the band, at the back of the head and tilted 20° so that it
                // hangs askew.
                Add(s, Bones.Head, ShapeKind.Box, new Vector3(0.03f, 0.16f * h, -0.17f * h), new Vector3(0.03f, 0.14f * h, 0.02f), a, new Vector3(0f, 0f, 20f));
                break;
            case Kestrin.Headwear.Bandana:
                // The same dome as the cap, without the peak.
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.25f * h, -0.01f * h), new Vector3(0.37f * h, 0.2f * h, 0.36f * h), a);
                break;
            case Kestrin.Headwear.Tricorne:
                Add(s, Bones.Head, ShapeKind.Cylinder, new Vector3(0f, 0.29f * h, 0f), new Vector3(0.52f * h, 0.05f * h, 0.46f * h), Hat);
                Add(s, Bones.Head, ShapeKind.Frustum, new Vector3(0f, 0.37f * h, 0f), new Vector3(0.3f * h, 0.13f * h, 0.3f * h), Hat, taper: 0.8f);
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.38f * h, 0.15f * h), new Vector3(0.06f * h, 0.06f * h, 0.02f), Color.white);
                break;
            case Kestrin.Headwear.SpaceHelmet:
                // Shares the head's centre height and is much larger (0.5 against 0.34), so it
                // encloses the face; the dark visor is a separate shape set on its front.
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.15f * h, 0f), new Vector3(0.5f * h, 0.5f * h, 0.5f * h), new Color(0.96f, 0.97f, 0.99f));
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.17f * h, 0.2f * h), new Vector3(0.36f * h, 0.26f * h, 0.12f * h), new Color(0.12f, 0.2f, 0.42f));
                Add(s, Bones.Head, ShapeKind.Torus, new Vector3(0f, -0.08f * h, 0f), new Vector3(0.36f * h, 0.06f * h, 0f), a);
                break;
            case Kestrin.Headwear.ChefHat:
                Add(s, Bones.Head, ShapeKind.Cylinder, new Vector3(0f, 0.36f * h, 0f), new Vector3(0.3f * h, 0.2f * h, 0.3f * h), Color.white);
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.49f * h, 0f), new Vector3(0.42f * h, 0.22f * h, 0.42f * h), Color.white);
                break;
            case Kestrin.Headwear.CowboyHat:
                Add(s, Bones.Head, ShapeKind.Cylinder, new Vector3(0f, 0.27f * h, 0f), new Vector3(0.64f * h, 0.03f * h, 0.58f * h), Leather);
                Add(s, Bones.Head, ShapeKind.Frustum, new Vector3(0f, 0.37f * h, 0f), new Vector3(0.33f * h, 0.2f * h, 0.3f * h), Leather, taper: 0.85f);
                // The band is 0.005 wider and deeper than the crown it circles, just enough to
                // show outside it.
                Add(s, Bones.Head, ShapeKind.Cylinder, new Vector3(0f, 0.3f * h, 0f), new Vector3(0.335f * h, 0.04f * h, 0.305f * h), Hat);
                break;
            case Kestrin.Headwear.Crown:
                Add(s, Bones.Head, ShapeKind.Frustum, new Vector3(0f, 0.33f * h, 0f), new Vector3(0.25f * h, 0.09f * h, 0.25f * h), a, taper: 1.2f);
                for (int i = 0; i < 5; i++)
                {
                    // Five points, 72° apart, starting at the front: i = 0 gives x = 0 and z =
                    // 0.13h, i = 1 gives about x = 0.124h and z = 0.040h.
                    float ang = i * MathF.PI * 2f / 5f;
                    Add(s, Bones.Head, ShapeKind.Frustum, new Vector3(MathF.Sin(ang) * 0.13f * h, 0.41f * h, MathF.Cos(ang) * 0.13f * h), new Vector3(0.05f * h, 0.08f * h, 0.05f * h), a, taper: 0f);
                }
                // The jewel sits below the front point, a little further out than the ring of
                // points.
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.34f * h, 0.135f * h), new Vector3(0.04f * h), new Color(0.9f, 0.1f, 0.3f));
                break;
            case Kestrin.Headwear.Antenna:
                // The rod's thickness is fixed while its length follows the head size.
                Add(s, Bones.Head, ShapeKind.Cylinder, new Vector3(0f, 0.37f * h, 0f), new Vector3(0.025f, 0.16f * h, 0.025f), Metal);
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.46f * h, 0f), new Vector3(0.07f), a);
                // Discs over the ears: the 90° turn about z lays the cylinder on its side, so its
                // 0.04 height becomes the thickness outwards from the head.
                foreach (float x in new[] { -0.18f * h, 0.18f * h })
                    Add(s, Bones.Head, ShapeKind.Cylinder, new Vector3(x, 0.15f * h, 0f), new Vector3(0.08f * h, 0.04f, 0.08f * h), a, new Vector3(0f, 0f, 90f));
                break;
            case Kestrin.Headwear.HornedHelmet:
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.24f * h, 0f), new Vector3(0.38f * h, 0.25f * h, 0.37f * h), a);
                Add(s, Bones.Head, ShapeKind.Torus, new Vector3(0f, 0.17f * h, 0f), new Vector3(0.34f * h, 0.04f * h, 0f), Shade(a, 0.8f));
                // Here x is a sign and not a position: it flips both the offset and the tilt, so
                // the two horns mirror each other.
                foreach (float x in new[] { -1f, 1f })
                    Add(s, Bones.Head, ShapeKind.Frustum, new Vector3(0.2f * h * x, 0.33f * h, 0f), new Vector3(0.08f * h, 0.2f * h, 0.08f * h), new Color(0.95f, 0.92f, 0.82f), new Vector3(0f, 0f, -50f * x), 0f);
                break;
            case Kestrin.Headwear.WizardHat:
                Add(s, Bones.Head, ShapeKind.Cylinder, new Vector3(0f, 0.27f * h, 0f), new Vector3(0.56f * h, 0.03f * h, 0.56f * h), l.top);
                // The hat takes the colour of the top, so it matches a robe, and leans 8° with its
                // centre shifted back to suit. The accent is kept for the ornament in front.
                Add(s, Bones.Head, ShapeKind.Frustum, new Vector3(0f, 0.51f * h, -0.03f * h), new Vector3(0.36f * h, 0.5f * h, 0.36f * h), l.top, new Vector3(-8f, 0f, 0f), 0f);
                Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.42f * h, 0.14f * h), new Vector3(0.06f * h, 0.06f * h, 0.02f), a);
                break;
            case Kestrin.Headwear.Horns:
                foreach (float x in new[] { -1f, 1f })
                    Add(s, Bones.Head, ShapeKind.Frustum, new Vector3(0.12f * h * x, 0.31f * h, 0.02f), new Vector3(0.07f * h, 0.16f * h, 0.07f * h), a, new Vector3(0f, 0f, -25f * x), 0f);
                break;
        }
    }

    static void Outfit(List<ShapeRecipe> s, SkinLook l)
    {
        float w = l.bodyWidth, h = l.headSize;
        // Outfit values are flags tested one by one, so pieces can be combined freely. Gloves,
        // Boots and BoxyHead are missing here because they alter the body and face and are handled
        // there.
        var o = l.outfit;
        // The rings are just wider and deeper than the chest (0.425 against 0.42, 0.28 against
        // 0.27), so they show on its surface.
        if (o.HasFlag(Kestrin.Outfit.Stripes))
            foreach (float y in new[] { 0.0f, 0.12f })
                Add(s, Bones.Spine1, ShapeKind.Cylinder, new Vector3(0f, y, 0f), new Vector3(0.425f * w, 0.04f, 0.28f * w), l.accent);
        // A masked character gets a belt in its accent colour; the others wear leather.
        if (o.HasFlag(Kestrin.Outfit.Belt))
            Add(s, Bones.Spine, ShapeKind.Cylinder, new Vector3(0f, -0.03f, 0f), new Vector3(0.345f * w, 0.06f, 0.25f * w), o.HasFlag(Kestrin.Outfit.Mask) ? l.accent : Leather);
        if (o.HasFlag(Kestrin.Outfit.Skirt))
            Add(s, Bones.Hips, ShapeKind.Frustum, new Vector3(0f, -0.16f, 0f), new Vector3(0.6f * w, 0.42f, 0.54f * w), l.bottom, taper: 0.5f);
        // The same footprint as the skirt but 0.76 high instead of 0.42, and coloured like the
        // top. Both hang on the hips, so they do not follow the legs.
        if (o.HasFlag(Kestrin.Outfit.Robe))
            Add(s, Bones.Hips, ShapeKind.Frustum, new Vector3(0f, -0.33f, 0f), new Vector3(0.6f * w, 0.76f, 0.54f * w), l.top, taper: 0.55f);
        // The distance behind the back grows with body width, so a broad chest does not push
        // through: 0.16 at w = 1, 0.24 at w = 1.5. The thickness stays fixed.
        if (o.HasFlag(Kestrin.Outfit.Cape))
            Add(s, Bones.Spine1, ShapeKind.Box, new Vector3(0f, -0.12f, -0.16f * w), new Vector3(0.46f * w, 0.72f, 0.03f), l.accent, new Vector3(8f, 0f, 0f));
        if (o.HasFlag(Kestrin.Outfit.Backpack))
            Add(s, Bones.Spine1, ShapeKind.Box, new Vector3(0f, 0.06f, -0.19f * w), new Vector3(0.3f * w, 0.36f, 0.14f), l.accent);
        if (o.HasFlag(Kestrin.Outfit.Beard))
            Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0f, 0.05f * h, 0.1f * h), new Vector3(0.27f * h, 0.2f * h, 0.16f * h), l.hair);
        // Placed at the same x and y as the eye on the positive side, but larger and further
        // forward, so it covers both the white and the pupil.
        if (o.HasFlag(Kestrin.Outfit.EyePatch))
            Add(s, Bones.Head, ShapeKind.Ellipsoid, new Vector3(0.065f * h, 0.17f * h, 0.175f * h), new Vector3(0.09f * h, 0.085f * h, 0.03f), Black);
        // A band across nose and mouth, centred at 0.08h so that the eyes at 0.17h stay visible.
        if (o.HasFlag(Kestrin.Outfit.Mask))
            Add(s, Bones.Head, ShapeKind.Box, new Vector3(0f, 0.08f * h, 0.12f * h), new Vector3(0.31f * h, 0.11f * h, 0.13f * h), l.top);
    }
}
