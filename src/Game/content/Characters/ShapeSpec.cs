using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

public enum ShapeKind
{
    /// <summary>A box of <see cref="ShapeSpec.size"/>.</summary>
    Box,

    /// <summary>A ball stretched to <see cref="ShapeSpec.size"/> (its diameters).</summary>
    Ellipsoid,

    /// <summary>A rounded limb along Y: <see cref="ShapeSpec.size"/>.X is the thickness, .Y the length tip to tip, .Z the depth.</summary>
    Capsule,

    /// <summary>A cylinder along Y, diameters X and Z, height Y.</summary>
    Cylinder,

    /// <summary>A cylinder whose top is <see cref="ShapeSpec.taper"/> times the bottom (0: a cone; above 1: wider at the top).</summary>
    Frustum,

    /// <summary>A ring around Y: <see cref="ShapeSpec.size"/>.X is the ring's diameter, .Y the tube's.</summary>
    Torus,
}

/// <summary>One primitive of a character's look, in the frame of the bone (or accessory) it is attached to.</summary>
public readonly record struct ShapeSpec(string bone, ShapeKind kind, Vector3 center, Vector3 size, Vector3 euler, Color color, float taper = 1f);
