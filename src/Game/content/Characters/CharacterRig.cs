using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The bone hierarchy every character shares, in its rest pose: standing, facing +Z, arms hanging at the
/// sides. Units are metres of a character about 1.75 tall; skins change size by scaling their root, so the
/// procedural clips fit every skin. The character's left is -X.
/// </summary>
public static class CharacterRig
{
    /// <summary>Bone, parent bone (null: the character root) and offset from the parent in the rest pose.</summary>
    static readonly (string bone, string? parent, Vector3 offset)[] s_layout =
    [
        (Bones.Hips, null, new Vector3(0f, 0.9f, 0f)),
        (Bones.Spine, Bones.Hips, new Vector3(0f, 0.1f, 0f)),
        (Bones.Spine1, Bones.Spine, new Vector3(0f, 0.18f, 0f)),
        (Bones.Neck, Bones.Spine1, new Vector3(0f, 0.2f, 0f)),
        (Bones.Head, Bones.Neck, new Vector3(0f, 0.08f, 0f)),
        (Bones.LeftArm, Bones.Spine1, new Vector3(-0.2f, 0.16f, 0f)),
        (Bones.LeftForeArm, Bones.LeftArm, new Vector3(0f, -0.25f, 0f)),
        (Bones.LeftHand, Bones.LeftForeArm, new Vector3(0f, -0.22f, 0f)),
        (Bones.RightArm, Bones.Spine1, new Vector3(0.2f, 0.16f, 0f)),
        (Bones.RightForeArm, Bones.RightArm, new Vector3(0f, -0.25f, 0f)),
        (Bones.RightHand, Bones.RightForeArm, new Vector3(0f, -0.22f, 0f)),
        (Bones.LeftUpLeg, Bones.Hips, new Vector3(-0.1f, -0.05f, 0f)),
        (Bones.LeftLeg, Bones.LeftUpLeg, new Vector3(0f, -0.4f, 0f)),
        (Bones.LeftFoot, Bones.LeftLeg, new Vector3(0f, -0.4f, 0f)),
        (Bones.RightUpLeg, Bones.Hips, new Vector3(0.1f, -0.05f, 0f)),
        (Bones.RightLeg, Bones.RightUpLeg, new Vector3(0f, -0.4f, 0f)),
        (Bones.RightFoot, Bones.RightLeg, new Vector3(0f, -0.4f, 0f)),
    ];

    static readonly Dictionary<string, string> s_paths = BuildPaths();

    /// <summary>Height of the hips above the feet' soles in the rest pose.</summary>
    public static readonly Vector3 HipsRest = s_layout[0].offset;

    /// <summary>Height of the top of the head in the rest pose (before the skin's head size).</summary>
    public const float Height = 1.75f;

    public static IEnumerable<string> BoneNames
    {
        get
        {
            foreach (var b in s_layout) yield return b.bone;
        }
    }

    /// <summary>Path of a bone below the character root, for clips: "mixamorig:Hips/mixamorig:Spine/…".</summary>
    public static string PathOf(string bone) =>
        s_paths.TryGetValue(bone, out var p) ? p : throw new ArgumentException($"'{bone}' is not a bone of the rig.", nameof(bone));

    public static string? ParentOf(string bone)
    {
        foreach (var b in s_layout)
            if (b.bone == bone) return b.parent;
        throw new ArgumentException($"'{bone}' is not a bone of the rig.", nameof(bone));
    }

    public static Vector3 RestOffset(string bone)
    {
        foreach (var b in s_layout)
            if (b.bone == bone) return b.offset;
        throw new ArgumentException($"'{bone}' is not a bone of the rig.", nameof(bone));
    }

    /// <summary>Builds the bones under <paramref name="root"/> in the rest pose and returns them by name.</summary>
    public static Dictionary<string, Transform> Build(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var (bone, parent, offset) in s_layout)
        {
            var t = ChildObjects.Create(parent is null ? root : bones[parent], bone).transform;
            t.localPosition = offset;
            bones[bone] = t;
        }
        return bones;
    }

    static Dictionary<string, string> BuildPaths()
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (bone, parent, _) in s_layout)
            paths[bone] = parent is null ? bone : paths[parent] + "/" + bone;
        return paths;
    }
}
