/*
 * Checks the skeleton, the animation clips that drive it and the mirroring of poses. The rig is
 * built under an empty template and its bones are found by name, so a renamed or re-parented bone
 * shows up here before it breaks a clip. Clips reach bones by path from that same root, which is
 * why the clip test builds a rig as well.
 */
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Characters;

public class CharacterRigTests
{
    public CharacterRigTests() => EngineRuntime.Reset();

    [Fact]
    public void The_rig_has_the_usual_bone_names_in_a_humanoid_hierarchy()
    {
        var root = GameObject.CreateTemplate("Skin");
        CharacterRig.Build(root.transform);

        var head = root.transform.FindDeep(Bones.Head)!;
        var hips = root.transform.FindDeep(Bones.Hips)!;
        Assert.Same(root.transform, hips.parent);
        Assert.Equal(new[] { Bones.Neck, Bones.Spine1, Bones.Spine, Bones.Hips }, Ancestors(head).Take(4));
        Assert.Equal(new[] { Bones.LeftForeArm, Bones.LeftArm, Bones.Spine1 }, Ancestors(root.transform.FindDeep(Bones.LeftHand)!).Take(3));
        Assert.Equal(new[] { Bones.RightLeg, Bones.RightUpLeg, Bones.Hips }, Ancestors(root.transform.FindDeep(Bones.RightFoot)!).Take(3));
        Assert.True(head.position.Y > 1.4f && head.position.Y < CharacterRig.Height);
        Assert.True(root.transform.FindDeep(Bones.LeftHand)!.position.X < 0f, "the character's left is -X");
        Assert.Equal(0.05f, root.transform.FindDeep(Bones.LeftFoot)!.position.Y, 3); // the ankle; the sole is at 0
    }

    public static TheoryData<string> ClipNames
    {
        get
        {
            var data = new TheoryData<string>();
            // Names, not clips, are the test data; the test finds the clip again with First, so
            // two clips of one name would both test the earlier one.
            foreach (var c in CharacterClips.All) data.Add(c.name);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_drives_only_bones_of_the_rig(string clipName)
    {
        var clip = CharacterClips.All.First(c => c.name == clipName);
        var root = GameObject.CreateTemplate("Skin");
        CharacterRig.Build(root.transform);

        Assert.NotEmpty(clip.channels);
        foreach (var channel in clip.channels)
            Assert.True(root.transform.Find(channel.path) is not null, $"{clipName}: no object at '{channel.path}'");
        // This also lets the loop below end: a length of 0 would give a step of 0. A clip of 0.8 s
        // is sampled about every 0.1 s.
        Assert.True(clip.length > 0.2f);

        // Sampled anywhere, the pose is finite and the body stays in one piece around the root.
        for (float t = 0f; t <= clip.length; t += clip.length / 8f)
        {
            clip.SampleAnimation(root, t);
            var head = root.transform.FindDeep(Bones.Head)!.position;
            Assert.True(float.IsFinite(head.X) && float.IsFinite(head.Y) && float.IsFinite(head.Z));
            Assert.True(head.Length() < 2.5f, $"{clipName} at {t}: head at {head}");
        }
    }

    [Fact]
    public void Mirroring_swaps_sides_and_reverses_sideways_angles()
    {
        var p = new Pose().Arm(Side.Left, 30f, 20f, 10f).Lean(5f, 8f).Hips(0.1f, 0.2f, 0f);
        var m = p.Mirrored();

        // Mirroring keeps X and negates Y and Z, and the angles change sides. The right arm had no
        // angles before, so the left arm ends at zero.
        Assert.Equal(p.EulerOf(Bones.LeftArm) * new System.Numerics.Vector3(1, -1, -1), m.EulerOf(Bones.RightArm));
        Assert.Equal(System.Numerics.Vector3.Zero, m.EulerOf(Bones.LeftArm));
        Assert.Equal(new System.Numerics.Vector3(5, -8, 0), m.EulerOf(Bones.Spine));
        Assert.Equal(-0.1f, m.hipsOffset.X);
    }

    static IEnumerable<string> Ancestors(Transform t)
    {
        // Yields the nearest parent first and leaves out the transform itself, so Take(n) compares
        // the n closest ancestors.
        for (var p = t.parent; p is not null; p = p.parent) yield return p.gameObject.name;
    }
}
