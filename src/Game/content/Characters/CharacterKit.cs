using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Complete characters, ready to be copied: the rig with its animator, the look's meshes, the accessories
/// and the ragdoll. The game's own components (skin, runner, enemies) are added by whoever uses them.
/// </summary>
public static class CharacterKit
{
    /// <summary>A skin of the catalogue as a template: the runner's controller, meshes, accessories and ragdoll.</summary>
    public static CharacterParts BuildSkinTemplate(SkinLook look, string name) => Complete(GameObject.CreateTemplate(name), look, CharacterControllers.Runner, ragdoll: true);

    /// <summary>The rival's model as a template, with its sign ("KillHim") above it.</summary>
    public static CharacterParts BuildRivalTemplate(string name = "EnemyDemon")
    {
        var parts = Complete(GameObject.CreateTemplate(name), SkinLooks.Rival, CharacterControllers.Rival, ragdoll: true);
        RivalSign.Build(parts.transform, 2.5f);
        return parts;
    }

    /// <summary>A sword enemy as a template: its sword in the right hand with a box-shaped collider (off) and a kinematic body.</summary>
    public static CharacterParts BuildSwordEnemyTemplate(SkinLook look, string name = "Enemy")
    {
        var root = GameObject.CreateTemplate(name);
        var parts = CharacterBuilder.Build(root, look, CharacterControllers.SwordEnemy);
        var sword = CharacterBuilder.AddSword(parts);
        SkinVisuals.Build(parts, look);
        RagdollBuilder.Build(parts, look);
        var blade = sword.AddComponent<MeshCollider>();
        blade.approximation = MeshApproximation.Box;
        blade.vertices = [new Vector3(-0.06f, -0.11f, -0.04f), new Vector3(0.06f, 1.11f, 0.04f)];
        blade.enabled = false;
        var body = sword.AddComponent<Rigidbody>();
        body.mass = 1.2f;
        body.isKinematic = true;
        body.useGravity = false;
        return parts;
    }

    /// <summary>A bystander as a template: the bystanders' controller and meshes, no ragdoll.</summary>
    public static CharacterParts BuildBystanderTemplate(SkinLook look, string name = "Civil") =>
        Complete(GameObject.CreateTemplate(name), look, CharacterControllers.Bystander, ragdoll: false);

    static CharacterParts Complete(GameObject root, SkinLook look, AnimatorController controller, bool ragdoll)
    {
        var parts = CharacterBuilder.Build(root, look, controller);
        SkinVisuals.Build(parts, look);
        if (ragdoll) RagdollBuilder.Build(parts, look);
        return parts;
    }
}
