using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

public enum ShapeKind
{
    /// <summary>A box of <see cref="ShapeRecipe.size"/>.</summary>
    Box,

    /// <summary>A ball stretched to <see cref="ShapeRecipe.size"/> (its diameters).</summary>
    Ellipsoid,

    /// <summary>A rounded limb along Y: <see cref="ShapeRecipe.size"/>.X is the thickness, .Y the length tip to tip, .Z the depth.</summary>
    Capsule,

    /// <summary>A cylinder along Y, diameters X and Z, height Y.</summary>
    Cylinder,

    /// <summary>A cylinder whose top is <see cref="ShapeRecipe.taper"/> times the bottom (0: a cone; above 1: wider at the top).</summary>
    Frustum,

    /// <summary>A ring around Y: <see cref="ShapeRecipe.size"/>.X is the ring's diameter, .Y the tube's.</summary>
    Torus,
}

/// <summary>One primitive of a character's look, in the frame of the bone (or accessory) it is attached to.</summary>
public readonly record struct ShapeRecipe(string bone, ShapeKind kind, Vector3 center, Vector3 size, Vector3 euler, Color color, float taper = 1f);
