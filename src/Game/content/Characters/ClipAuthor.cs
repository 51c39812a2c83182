using Kestrin.Engine;

namespace Kestrin;

/// <summary>Turns a list of timed key poses into an <see cref="AnimationClip"/> on the rig's bone paths.</summary>
public static class ClipAuthor
{
    /// <summary>A clip through the poses in order; every bone any pose names gets a rotation channel, the hips a position channel.</summary>
    public static AnimationClip FromPoses(string name, WrapMode wrap, params (float time, Pose pose)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A clip needs at least one pose.", nameof(keys));
        var clip = new AnimationClip(name) { wrapMode = wrap, interpolation = Interpolation.Smooth };

        var bones = new List<string>();
        foreach (var (_, pose) in keys)
            foreach (var b in pose.bones)
                if (!bones.Contains(b)) bones.Add(b);

        foreach (var bone in bones)
        {
            var rot = new (float, System.Numerics.Quaternion)[keys.Length];
            for (int i = 0; i < keys.Length; i++) rot[i] = (keys[i].time, keys[i].pose.RotationOf(bone));
            clip.AddLocalRotation(CharacterRig.PathOf(bone), rot);
        }

        var hips = new (float, System.Numerics.Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) hips[i] = (keys[i].time, CharacterRig.HipsRest + keys[i].pose.hipsOffset);
        clip.AddLocalPosition(CharacterRig.PathOf(Bones.Hips), hips);
        return clip;
    }

    /// <summary>A looping clip of <paramref name="length"/> seconds: the first pose is repeated at the end so the loop closes.</summary>
    public static AnimationClip Loop(string name, float length, params (float time, Pose pose)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A clip needs at least one pose.", nameof(keys));
        var closed = new (float, Pose)[keys.Length + 1];
        Array.Copy(keys, closed, keys.Length);
        closed[^1] = (length, keys[0].pose);
        var clip = FromPoses(name, WrapMode.Loop, closed);
        clip.length = length;
        return clip;
    }

    /// <summary>A clip played once that holds its last pose.</summary>
    public static AnimationClip Once(string name, params (float time, Pose pose)[] keys) => FromPoses(name, WrapMode.Clamp, keys);
}
