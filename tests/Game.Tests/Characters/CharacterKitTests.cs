/*
 * Checks what the character builders hand out: a skin template and its live copy, the rival with
 * its sign, an enemy's sword, and portraits painted without a window. Each test builds its own
 * subject and inspects its components without stepping a frame. xUnit makes a new instance per
 * test, so the constructor resets the engine before each one.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Characters;

public class CharacterKitTests
{
    public CharacterKitTests() => EngineRuntime.Reset();

    [Fact]
    public void A_skin_template_copies_into_a_live_character_whose_body_takes_another_material_as_a_whole()
    {
        var template = CharacterKit.BuildSkinTemplate(SkinLooks.Find("Pirate")!, "Skin2");
        Assert.True(template.gameObject.isTemplate);

        var copy = EngineObject.Instantiate(template.gameObject).GetComponent<CharacterParts>()!;
        var body = copy.GetComponentInChildren<SkinnedBody>(true)!;
        Assert.NotNull(body);
        Assert.True(body.parts.Length >= 15, $"{body.parts.Length} body meshes");
        Assert.All(body.parts, r => Assert.True(r.transform.IsChildOf(copy.transform), "the copy's parts are its own"));

        var fire = CharacterMaterials.CreateFireSkin();
        // One assignment on the copy's SkinnedBody must reach each of its renderers, while the
        // template's renderers keep the shared body material. Otherwise one character's change
        // would show on later copies.
        body.material = fire;
        Assert.All(body.parts, r => Assert.Same(fire, r.sharedMaterial));
        Assert.All(template.GetComponentInChildren<SkinnedBody>(true)!.parts, r => Assert.Same(CharacterMaterials.Body, r.sharedMaterial));
        Assert.NotNull(copy.canon!.GetComponent<MeshRenderer>());
        Assert.Equal(RagdollLayout.Limbs.Count, copy.GetComponentsInChildren<Rigidbody>(true).Length);
    }

    [Fact]
    public void The_rival_carries_its_sign_with_a_two_source_look_at_constraint()
    {
        var rival = CharacterKit.BuildRivalTemplate();
        var sign = rival.transform.Find(RivalSign.Name)!;

        Assert.Equal(RenderMode.WorldSpace, sign.GetComponent<Canvas>()!.renderMode);
        var look = sign.GetComponent<LookAtConstraint>()!;
        Assert.Equal(2, look.sourceCount);
        Assert.True(sign.position.Y > rival.head!.position.Y);
        Assert.Equal(CharacterControllers.Rival, rival.animator!.controller);
    }

    [Fact]
    public void A_sword_enemy_holds_a_sword_that_can_be_dropped()
    {
        var enemy = CharacterKit.BuildSwordEnemyTemplate(SkinLooks.Extras[2]);
        var sword = enemy.sword!;

        Assert.Equal(CharacterBuilder.SwordName, sword.name);
        // In the hand the sword neither collides nor falls: a kinematic body ignores forces and
        // gravity until it is switched over.
        Assert.False(sword.GetComponent<MeshCollider>()!.enabled);
        var body = sword.GetComponent<Rigidbody>()!;
        Assert.True(body.isKinematic);
        Assert.False(body.useGravity);
        Assert.NotNull(sword.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void Without_a_window_the_portraits_are_flat_pictures_in_the_looks_colours()
    {
        var looks = SkinLooks.All.Take(3).ToList();
        var pictures = SkinPortraits.Render(looks, 64);

        Assert.Equal(3, pictures.Length);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(64, pictures[i].width);
            // (32, 54) lies on the picture's vertical centre line, where the look's top colour is
            // expected; the corner at (1, 1) must be fully transparent.
            Assert.Equal(looks[i].top, pictures[i].GetPixel(32, 54));
            Assert.Equal(0f, pictures[i].GetPixel(1, 1).a);
        }
        Assert.Null(GameObject.Find("PortraitStudio"));   // the studio is gone again
    }
}
