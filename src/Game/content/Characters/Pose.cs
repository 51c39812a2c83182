using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

public enum Side
{
    Left,
    Right,
}

/// <summary>
/// A key pose of the rig: local Euler angles (degrees) per bone and an offset of the hips from their rest
/// place. Bones a pose does not name stay in the rest pose. The helpers speak in body terms: a limb swung
/// forward, a knee or elbow bent, an arm raised out to the side.
/// </summary>
public sealed class Pose
{
    readonly Dictionary<string, Vector3> _euler = new(StringComparer.Ordinal);

    /// <summary>Offset of the hips from their rest position, in the character's frame.</summary>
    public Vector3 hipsOffset { get; private set; }

    public IEnumerable<string> bones => _euler.Keys;

    public Vector3 EulerOf(string bone) => _euler.TryGetValue(bone, out var e) ? e : Vector3.Zero;

    /// <summary>Sets a bone's local Euler angles.</summary>
    public Pose Rot(string bone, float x, float y = 0f, float z = 0f)
    {
        _euler[bone] = new Vector3(x, y, z);
        return this;
    }

    public Pose Hips(float x, float y, float z)
    {
        hipsOffset = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Turns the whole body at the hips: pitch forward (x), yaw (y), roll (z).</summary>
    public Pose Body(float pitchForward, float yaw = 0f, float roll = 0f) => Rot(Bones.Hips, pitchForward, yaw, roll);

    /// <summary>Bends the lower spine forward (negative: back), sideways and twists it.</summary>
    public Pose Lean(float forward, float twist = 0f, float side = 0f) => Rot(Bones.Spine, forward, twist, side);

    public Pose Chest(float forward, float twist = 0f, float side = 0f) => Rot(Bones.Spine1, forward, twist, side);

    /// <summary>Nods the head down (negative: up), turns it and tilts it.</summary>
    public Pose Head(float nod, float turn = 0f, float tilt = 0f) => Rot(Bones.Head, nod, turn, tilt);

    /// <summary>A leg: the thigh swung forward (negative: back), the knee bent, the leg spread out to the side.</summary>
    public Pose Leg(Side side, float thighForward, float kneeBend, float spread = 0f)
    {
        bool left = side == Side.Left;
        Rot(left ? Bones.LeftUpLeg : Bones.RightUpLeg, -thighForward, 0f, left ? -spread : spread);
        return Rot(left ? Bones.LeftLeg : Bones.RightLeg, kneeBend);
    }

    /// <summary>Points a foot down (positive) or up.</summary>
    public Pose Foot(Side side, float pointDown) => Rot(side == Side.Left ? Bones.LeftFoot : Bones.RightFoot, pointDown);

    /// <summary>An arm: swung forward (180: straight up over the head, negative: back), raised out to the side, the elbow bent.</summary>
    public Pose Arm(Side side, float forward, float outward, float elbowBend)
    {
        bool left = side == Side.Left;
        Rot(left ? Bones.LeftArm : Bones.RightArm, -forward, 0f, left ? -outward : outward);
        return Rot(left ? Bones.LeftForeArm : Bones.RightForeArm, -elbowBend);
    }

    /// <summary>Turns a hand about the forearm (a wave) and bends the wrist.</summary>
    public Pose Hand(Side side, float bend, float twist = 0f) => Rot(side == Side.Left ? Bones.LeftHand : Bones.RightHand, -bend, twist);

    /// <summary>A copy that can be changed without touching this pose.</summary>
    public Pose Copy()
    {
        var p = new Pose { hipsOffset = hipsOffset };
        foreach (var kv in _euler) p._euler[kv.Key] = kv.Value;
        return p;
    }

    /// <summary>The same pose with left and right exchanged (the other half of a stride).</summary>
    public Pose Mirrored()
    {
        var p = new Pose { hipsOffset = new Vector3(-hipsOffset.X, hipsOffset.Y, hipsOffset.Z) };
        foreach (var kv in _euler) p._euler[Bones.Mirror(kv.Key)] = new Vector3(kv.Value.X, -kv.Value.Y, -kv.Value.Z);
        return p;
    }

    /// <summary>The rotation this pose gives a bone.</summary>
    public Quaternion RotationOf(string bone) => Vec.Euler(EulerOf(bone));
}
