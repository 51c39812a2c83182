using System.Numerics;

namespace Kestrin;

public enum LimbShape
{
    /// <summary>A capsule along the bone (Y): <see cref="LimbSpec.size"/> is (radius, height, 0).</summary>
    Capsule,

    /// <summary>A box of <see cref="LimbSpec.size"/>.</summary>
    Box,

    /// <summary>A sphere: <see cref="LimbSpec.size"/>.X is the radius.</summary>
    Sphere,
}

/// <summary>
/// One part of a character's ragdoll: the bone that carries a collider and a body, the body it hangs from
/// (null for the hips, the root of the ragdoll), its share of the mass, its shape in the bone's frame, and the
/// ball-and-socket joint to its parent: the pivot (<see cref="anchor"/>) in the bone's frame, the twist range about
/// the bone (Y) and the swing cones about X (forward and back) and Z (sideways), in degrees.
/// </summary>
public sealed record LimbSpec(
    string bone,
    string? parent,
    float mass,
    LimbShape shape,
    Vector3 center,
    Vector3 size,
    Vector3 anchor,
    float twistLow,
    float twistHigh,
    float swingForward,
    float swingSide);

/// <summary>The ragdoll of every character: eleven bodies, about 20 kg in all, joined hips outwards.</summary>
public static class RagdollLayout
{
    public static readonly IReadOnlyList<LimbSpec> Limbs =
    [
        new(Bones.Hips, null, 3.5f, LimbShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(0.32f, 0.2f, 0.22f), Vector3.Zero, 0f, 0f, 0f, 0f),
        new(Bones.Spine1, Bones.Hips, 3.5f, LimbShape.Box, new Vector3(0f, 0.08f, 0f), new Vector3(0.36f, 0.34f, 0.24f), new Vector3(0f, -0.1f, 0f), -20f, 20f, 30f, 20f),
        new(Bones.Head, Bones.Spine1, 2f, LimbShape.Sphere, new Vector3(0f, 0.16f, 0f), new Vector3(0.2f, 0f, 0f), new Vector3(0f, -0.08f, 0f), -45f, 45f, 40f, 30f),
        new(Bones.LeftUpLeg, Bones.Hips, 1.8f, LimbShape.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.08f, 0.48f, 0f), Vector3.Zero, -25f, 25f, 80f, 35f),
        new(Bones.RightUpLeg, Bones.Hips, 1.8f, LimbShape.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.08f, 0.48f, 0f), Vector3.Zero, -25f, 25f, 80f, 35f),
        new(Bones.LeftLeg, Bones.LeftUpLeg, 1.4f, LimbShape.Capsule, new Vector3(0f, -0.24f, 0f), new Vector3(0.065f, 0.5f, 0f), Vector3.Zero, -5f, 5f, 80f, 10f),
        new(Bones.RightLeg, Bones.RightUpLeg, 1.4f, LimbShape.Capsule, new Vector3(0f, -0.24f, 0f), new Vector3(0.065f, 0.5f, 0f), Vector3.Zero, -5f, 5f, 80f, 10f),
        new(Bones.LeftArm, Bones.Spine1, 1.2f, LimbShape.Capsule, new Vector3(0f, -0.125f, 0f), new Vector3(0.055f, 0.3f, 0f), Vector3.Zero, -50f, 50f, 70f, 60f),
        new(Bones.RightArm, Bones.Spine1, 1.2f, LimbShape.Capsule, new Vector3(0f, -0.125f, 0f), new Vector3(0.055f, 0.3f, 0f), Vector3.Zero, -50f, 50f, 70f, 60f),
        new(Bones.LeftForeArm, Bones.LeftArm, 1f, LimbShape.Capsule, new Vector3(0f, -0.15f, 0f), new Vector3(0.05f, 0.36f, 0f), Vector3.Zero, -20f, 20f, 80f, 15f),
        new(Bones.RightForeArm, Bones.RightArm, 1f, LimbShape.Capsule, new Vector3(0f, -0.15f, 0f), new Vector3(0.05f, 0.36f, 0f), Vector3.Zero, -20f, 20f, 80f, 15f),
    ];

    public static LimbSpec? Find(string bone)
    {
        for (int i = 0; i < Limbs.Count; i++)
            if (Limbs[i].bone == bone) return Limbs[i];
        return null;
    }
}
