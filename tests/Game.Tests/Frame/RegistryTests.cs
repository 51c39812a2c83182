/*
 * Checks the static slots on KSBehaviour (GAME, PLAYER, DATAMANAGER, KSMANAGER), which are filled
 * as behaviours are created. Each test makes a full game, destroys or clears something a slot
 * points to, then adds a component and looks at which object the slot holds. Adding a plain
 * KSBehaviour is the way to make the registry look through the scene again.
 */
extern alias game;

using Kestrin.Engine;

namespace Kestrin.Game.Tests.Frame;

/// <summary>How the static registry of the game scene fills, keeps and refills its slots.</summary>
public sealed class RegistryTests
{
    /// <summary>
    /// Uses the engine's == so that a slot still pointing at a destroyed object counts as empty;
    /// Assert.Null would see a reference that is not null.
    /// </summary>
    static bool Empty(EngineObject? slot) => slot == null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_game_created_while_the_first_lives_leaves_the_slot_on_the_first(bool secondIsFirstRoot)
    {
        using var f = new GameFixture();
        var first = f.game;
        // Without a runner the registry is incomplete, so every creation scans the scene's roots.
        EngineObject.DestroyImmediate(f.player.gameObject);
        var twin = new GameObject("Second game");
        // As first root the twin is met before the real game in a scan, so a registry that simply
        // took the first match would be caught.
        if (secondIsFirstRoot) twin.transform.SetAsFirstSibling();
        twin.AddComponent<game::Kestrin.Game>();
        new GameObject("Plain").AddComponent<KSBehaviour>();

        Assert.Same(first, KSBehaviour.GAME);
        EngineObject.DestroyImmediate(twin);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_progress_store_is_refilled_from_the_scene_by_the_next_created_behaviour(bool spareInScene)
    {
        using var f = new GameFixture();
        var original = f.data;
        var spare = spareInScene ? new GameObject("Spare progress").AddComponent<DataManager>() : null;
        Assert.Same(original, KSBehaviour.DATAMANAGER);

        EngineObject.DestroyImmediate(original.gameObject);
        Assert.True(Empty(KSBehaviour.DATAMANAGER));

        // A second slot is emptied by hand while its object lives on, so one creation has to
        // refill both.
        KSBehaviour.KSMANAGER = null;
        new GameObject("Plain").AddComponent<KSBehaviour>();

        if (spareInScene) Assert.Same(spare, KSBehaviour.DATAMANAGER);
        else Assert.True(Empty(KSBehaviour.DATAMANAGER));
        Assert.Same(f.hub, KSBehaviour.KSMANAGER);
        Assert.Same(f.game, KSBehaviour.GAME);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Player(Clone)", false)]
    [InlineData("player", false)]
    [InlineData("Clone1", false)]
    public void Only_a_runner_whose_object_is_named_Player_takes_the_runner_slot(string name, bool takesSlot)
    {
        using var f = new GameFixture();
        // The slot has to be free first, or the existing runner would keep it and the name would
        // decide nothing.
        EngineObject.DestroyImmediate(f.player.gameObject);
        Assert.True(Empty(KSBehaviour.PLAYER));

        // The object gets its name before the component is added, because adding the component is
        // what claims the slot.
        var model = new GameObject(name);
        var runner = model.AddComponent<Player>();

        if (takesSlot) Assert.Same(runner, KSBehaviour.PLAYER);
        else Assert.True(Empty(KSBehaviour.PLAYER));
        EngineObject.DestroyImmediate(model);
    }

    [Fact]
    public void The_crowd_copies_of_the_runner_never_take_the_runner_slot()
    {
        using var f = new GameFixture();
        var runner = f.player;
        runner.SetAllies();
        f.Play();

        Assert.Equal(6, runner.clone.Count);
        Assert.Same(runner, KSBehaviour.PLAYER);
        // The copies carry no Player component at all, so they cannot claim the slot whatever they
        // are called.
        foreach (var copy in runner.clone) Assert.Null(copy.GetComponent<Player>());
    }
}
