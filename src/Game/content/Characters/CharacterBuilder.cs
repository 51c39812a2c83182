using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Builds a character: the shared rig under a root scaled to the look's height, an animator playing the
/// given controller, and the accessory objects (hidden) where the game expects them. The result is a
/// template when no scene is wanted, ready to be copied with Instantiate.
/// </summary>
public static class CharacterBuilder
{
    public const string RollerLeftName = "RollerL";
    public const string RollerRightName = "RollerR";
    public const string CanonName = "Canon";
    public const string HelmetName = "helmet";
    public const string DeltaplaneName = "deltaplaneObject";
    public const string DeltaplaneEffectName = "psDeltaplane";
    public const string RunEffectName = "psRun";
    public const string BodyName = "Body";
    public const string SwordName = "Katana_LODA";

    /// <summary>A character outside every scene, to be copied.</summary>
    public static CharacterParts BuildTemplate(string name, SkinLook look, AnimatorController controller) =>
        Build(GameObject.CreateTemplate(name), look, controller);

    /// <summary>Builds the character on <paramref name="root"/> (an empty object) and returns its parts.</summary>
    public static CharacterParts Build(GameObject root, SkinLook look, AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(controller);
        var t = root.transform;
        t.localScale = new Vector3(look.rootScale);
        var bones = CharacterRig.Build(t);

        var parts = root.AddComponent<CharacterParts>();
        parts.look = look.label;
        parts.hips = bones[Bones.Hips];
        parts.head = bones[Bones.Head];
        parts.body = ChildObjects.Create(t, BodyName);

        parts.roller =
        [
            Accessory(bones[Bones.LeftFoot], RollerLeftName, new Vector3(0f, -0.04f, 0.04f)),
            Accessory(bones[Bones.RightFoot], RollerRightName, new Vector3(0f, -0.04f, 0.04f)),
        ];
        parts.canon = Accessory(bones[Bones.RightHand], CanonName, new Vector3(0f, -0.06f, 0.12f));
        parts.helmet = Accessory(bones[Bones.Head], HelmetName, new Vector3(0f, 0.17f * look.headSize, 0f));
        parts.deltaplaneObject = Accessory(t, DeltaplaneName, new Vector3(0f, 2.05f, 0.25f));
        parts.psDeltaplane = ChildObjects.Create(parts.deltaplaneObject.transform, DeltaplaneEffectName);
        parts.psDeltaplane.transform.localPosition = new Vector3(0f, 0f, -1.1f);
        parts.psDeltaplane.SetActive(false);
        parts.psRun = Accessory(t, RunEffectName, new Vector3(0f, 0.05f, -0.25f));

        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        parts.animator = animator;
        return parts;
    }

    /// <summary>Gives a character the sword in its right hand, shown.</summary>
    public static GameObject AddSword(CharacterParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var hand = parts.transform.FindDeep(Bones.RightHand) ?? throw new ArgumentException("The character has no right hand.", nameof(parts));
        var sword = Accessory(hand, SwordName, new Vector3(0f, -0.05f, 0.02f));
        // Blade along the hand's forward axis, edge down.
        sword.transform.localRotation = Vec.Euler(90f, 0f, 0f);
        sword.SetActive(true);
        parts.sword = sword;
        return sword;
    }

    static GameObject Accessory(Transform parent, string name, Vector3 localPosition)
    {
        var go = ChildObjects.Create(parent, name);
        go.transform.localPosition = localPosition;
        go.SetActive(false);
        return go;
    }
}
