/*
 * Checks the shape lists that characters are made from, as plain data: no character is built and
 * no frame is stepped. Looks are passed by label and looked up again, so each look is a test case
 * of its own.
 */
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Characters;

public class SkinShapeTests
{
    public static TheoryData<string> Labels
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var l in SkinLooks.All) data.Add(l.label);
            data.Add(SkinLooks.Rival.label);
            foreach (var l in SkinLooks.Extras) data.Add(l.label);
            return data;
        }
    }

    /// <summary>
    /// Find is tried first, then the rival, then the extras; an unknown label makes First throw.
    /// </summary>
    static SkinLook Look(string label) => SkinLooks.Find(label) ?? (SkinLooks.Rival.label == label ? SkinLooks.Rival : SkinLooks.Extras.First(l => l.label == label));

    [Theory]
    [MemberData(nameof(Labels))]
    public void Every_shape_of_a_look_sits_on_a_bone_with_a_real_size(string label)
    {
        var bones = CharacterRig.BoneNames.ToHashSet();
        var shapes = SkinShapes.For(Look(label));

        Assert.All(shapes, s =>
        {
            Assert.Contains(s.bone, bones);
            // Width and height must be positive, but a depth of 0 is allowed.
            Assert.True(s.size.X > 0f && s.size.Y > 0f && float.IsFinite(s.size.Z) && s.size.Z >= 0f, $"{label}: {s}");
        });
        // Every body part that moves has something to show.
        foreach (var bone in new[] { Bones.Hips, Bones.Spine1, Bones.Head, Bones.LeftForeArm, Bones.RightLeg, Bones.LeftFoot })
            Assert.Contains(shapes, s => s.bone == bone);
    }

    [Fact]
    public void The_twelve_skins_are_built_from_different_shapes()
    {
        // The signature leaves out centre and rotation, so two skins that differ only in where
        // their shapes sit count as equal and fail.
        var signatures = SkinLooks.All
            .Select(l => string.Join(";", SkinShapes.For(l).Select(s => $"{s.bone}|{s.kind}|{s.color}|{s.size}")))
            .ToList();
        Assert.Equal(signatures.Count, signatures.Distinct().Count());
    }

    [Fact]
    public void Headwear_sits_above_the_head_and_grows_with_it()
    {
        var cowboy = SkinLooks.Find("Cowboy")!;
        var bigHead = cowboy with { headSize = cowboy.headSize * 1.2f };
        // The highest point is the centre plus half the height, so a centre of 0.3 and a height of
        // 0.1 give 0.35; a shape's rotation is not counted.
        float Top(SkinLook l) => SkinShapes.For(l).Where(s => s.bone == Bones.Head).Max(s => s.center.Y + s.size.Y / 2f);

        Assert.True(Top(cowboy) > 0.32f * cowboy.headSize, "the hat's crown is above the skull");
        // The top must scale exactly with the head, so offsets on the head bone have to be
        // multiplied by headSize too, not just the sizes.
        Assert.Equal(Top(cowboy) * 1.2f, Top(bigHead), 3);
    }

    [Fact]
    public void Every_accessory_has_a_shape()
    {
        var shapes = AccessoryShapes.For(SkinLooks.All[0]);
        foreach (var name in new[] { CharacterBuilder.RollerLeftName, CharacterBuilder.RollerRightName, CharacterBuilder.CanonName, CharacterBuilder.HelmetName, CharacterBuilder.DeltaplaneName, CharacterBuilder.SwordName })
            Assert.Contains(shapes, s => s.bone == name);
    }
}
