using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The body meshes of one character as a group: every part follows its bone, and the group takes another
/// material as a whole (the invincibility fire skin). It sits on the character's "Body" object.
/// </summary>
public sealed class SkinnedBody : Behaviour
{
    public MeshRenderer[] parts = [];

    /// <summary>The material every body part draws with; setting it changes them all.</summary>
    public Material? material
    {
        get => parts.Length > 0 ? parts[0].sharedMaterial : null;
        set
        {
            for (int i = 0; i < parts.Length; i++)
                if (parts[i] is not null) parts[i].sharedMaterial = value;
        }
    }

    /// <summary>The same as <see cref="material"/>: the group's parts share one material.</summary>
    public Material? sharedMaterial
    {
        get => material;
        set => material = value;
    }
}
