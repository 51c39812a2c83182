/*
 * Checks the character models that CharacterBuilder assembles: where accessories hang, which start
 * hidden, and whether a copy of a template is independent of it. Tests build a template from a
 * look and an animator controller, then inspect the CharacterParts it returns. The last test
 * checks only the table of looks.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Characters;

public class CharacterBuilderTests
{
    /// <summary>
    /// xUnit creates a new instance for each case, so this clears the engine's shared state before
    /// each one.
    /// </summary>
    public CharacterBuilderTests() => EngineRuntime.Reset();

    [Theory]
    [InlineData(CharacterBuilder.RollerLeftName, Bones.LeftFoot)]
    [InlineData(CharacterBuilder.RollerRightName, Bones.RightFoot)]
    [InlineData(CharacterBuilder.CanonName, Bones.RightHand)]
    [InlineData(CharacterBuilder.HelmetName, Bones.Head)]
    [InlineData(CharacterBuilder.DeltaplaneName, "Skin")]
    [InlineData(CharacterBuilder.RunEffectName, "Skin")]
    [InlineData(CharacterBuilder.DeltaplaneEffectName, CharacterBuilder.DeltaplaneName)]
    public void Accessories_sit_where_the_game_expects_them(string accessory, string parent)
    {
        var parts = CharacterBuilder.BuildTemplate("Skin", SkinLooks.All[0], CharacterControllers.Runner);

        var t = parts.transform.FindDeep(accessory);
        Assert.NotNull(t);
        Assert.Equal(parent, t!.parent!.gameObject.name);
    }

    [Fact]
    public void Accessories_are_hidden_by_default()
    {
        var parts = CharacterBuilder.BuildTemplate("Skin", SkinLooks.All[0], CharacterControllers.Runner);

        // Hidden parts are still built and referenced, so the game only has to activate them. The
        // sword is the exception: it is null until AddSword is called.
        Assert.All(parts.roller, r => Assert.False(r.activeSelf));
        Assert.False(parts.canon!.activeSelf);
        Assert.False(parts.helmet!.activeSelf);
        Assert.False(parts.deltaplaneObject!.activeSelf);
        Assert.False(parts.psRun!.activeSelf);  // the runner shows it each physics step when it should
        Assert.False(parts.psDeltaplane!.activeSelf);  // so is the glider's trail, once the glider flies
        Assert.Null(parts.sword);
        Assert.True(parts.helmet.transform.position.Y > parts.head!.position.Y);
        Assert.True(parts.deltaplaneObject.transform.position.Y > parts.head.position.Y);
    }

    [Fact]
    public void A_copy_of_the_template_runs_with_its_own_parts()
    {
        var template = CharacterBuilder.BuildTemplate("Skin", SkinLooks.Find("Viking")!, CharacterControllers.Runner);
        var copy = EngineObject.Instantiate(template.gameObject, Vector3.Zero, Quaternion.Identity).GetComponent<CharacterParts>()!;

        Assert.NotSame(template, copy);
        // The copy's references must point into its own hierarchy. If they still led to the
        // template, animating or showing a part would change the wrong character.
        Assert.True(copy.head!.IsChildOf(copy.transform));
        Assert.True(copy.roller[1].transform.IsChildOf(copy.transform));
        Assert.Same(copy.GetComponent<Animator>(), copy.animator);
        Assert.Equal(new Vector3(1.1f), copy.transform.localScale);
        Assert.Equal("Viking", copy.look);

        copy.animator!.SetTrigger("Start");
        // 20 frames of 0.02 s are 0.4 s, enough for the change from Idle to Run to complete.
        EngineRuntime.StepFrames(20, 0.02f);
        Assert.Equal("Run", copy.animator.GetCurrentAnimatorStateInfo().name);
        Assert.Equal("Idle", template.animator!.GetCurrentAnimatorStateInfo().name);  // templates never run
    }

    [Fact]
    public void A_sword_enemy_holds_its_sword_in_the_right_hand()
    {
        var parts = CharacterBuilder.BuildTemplate("Enemy", SkinLooks.All[1], CharacterControllers.SwordEnemy);
        // AddSword both attaches the sword and stores it in parts.sword. Unlike the other
        // accessories, it is visible at once.
        var sword = CharacterBuilder.AddSword(parts);

        Assert.Equal("Katana_LODA", sword.name);
        Assert.Equal(Bones.RightHand, sword.transform.parent!.gameObject.name);
        Assert.Same(sword, parts.sword);
        Assert.True(sword.activeSelf);
    }

    [Fact]
    public void The_twelve_looks_are_distinct_and_the_first_is_free()
    {
        var looks = SkinLooks.All;
        Assert.Equal(12, looks.Count);
        Assert.Equal(0, looks[0].cost);
        // The first look must stay the only free one, so a new look needs a cost above zero and a
        // place after it.
        Assert.All(looks.Skip(1), l => Assert.True(l.cost > 0));
        Assert.Equal(12, looks.Select(l => l.label).Distinct().Count());
        // The label is left out of this comparison, so two looks that differ only in name, height
        // or head size count as duplicates.
        Assert.Equal(12, looks.Select(l => (l.top, l.bottom, l.hair, l.headwear)).Distinct().Count());
        Assert.All(looks, l =>
        {
            Assert.InRange(l.height, 0.8f, 1.2f);
            Assert.InRange(l.headSize, 1f, 1.4f);
        });
    }
}
