extern alias game;

using System.Numerics;
using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Characters;

/// <summary>
/// The fall played out of sight while a level waits at home: it happens, shows nothing, plays nothing, is gone a
/// moment later, and the runner's own first fall is the same as without it.
/// </summary>
public sealed class RagdollWarmUpTests : IDisposable
{
    // Each case plays the fall again, as the first game of a process does.
    public RagdollWarmUpTests() => RagdollWarmUp.pending = true;

    public void Dispose()
    {
        RagdollWarmUp.on = true;
        RagdollWarmUp.pending = true;
    }

    static GameObject? WarmUp() => GameObject.Find(RagdollWarmUp.Name);

    [Fact]
    public void The_fall_happens_out_of_sight_while_home_is_up_and_leaves_nothing_behind()
    {
        using var f = new GameFixture();
        var warm = WarmUp();
        Assert.NotNull(warm);
        Assert.Equal(GameStates.Home, f.game.state);
        var playingBefore = PlayingSounds();

        // While it lives no part of it is drawn, and it lies beyond what the camera can see.
        bool fell = false;
        for (int i = 0; i < RagdollWarmUp.Steps + 2 && WarmUp() is { } live; i++)
        {
            Assert.All(live.GetComponentsInChildren<Renderer>(true), r => Assert.False(r.enabled, r.gameObject.name + " is drawn"));
            Assert.True(Vector3.Distance(live.transform.position, f.camera.transform.position) > f.camera.farClipPlane);
            fell |= live.GetComponentsInChildren<Rigidbody>(true).Any(b => b.gameObject.name == Ragdoll.Hips && !b.isKinematic);
            GameFixture.Step();
        }
        Assert.True(fell, "the copy never fell as a ragdoll");
        GameFixture.Step(2);

        Assert.Null(WarmUp());
        Assert.Equal(playingBefore, PlayingSounds());
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_process_plays_the_fall_once()
    {
        using (new GameFixture()) Assert.NotNull(WarmUp());
        using var later = new GameFixture();

        Assert.Null(WarmUp());
    }

    [Fact]
    public void Home_holds_the_same_objects_with_and_without_the_fall_once_it_is_over()
    {
        var with = SceneObjects(warm: true);
        var without = SceneObjects(warm: false);

        Assert.Equal(without, with);
    }

    static List<string> SceneObjects(bool warm)
    {
        RagdollWarmUp.on = warm;
        RagdollWarmUp.pending = true;
        using var f = new GameFixture();
        GameFixture.Seconds(1f);
        return EngineObject.FindObjectsOfType<Transform>(includeInactive: true)
            .Select(t => t.gameObject.name)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    [Theory]
    // Seconds at home before the run: none (the fall is still going on when the run starts) and one.
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_runner_falls_the_same_way_with_and_without_the_fall_before(float home)
    {
        var with = FirstFall(warm: true, home);
        var without = FirstFall(warm: false, home);

        Assert.Equal(without.deathFrame, with.deathFrame);
        Assert.Equal(without.limbs.Count, with.limbs.Count);
        for (int i = 0; i < with.limbs.Count; i++)
            Assert.True(Vector3.Distance(with.limbs[i], without.limbs[i]) < 1e-4f, $"limb {i}: {with.limbs[i]} against {without.limbs[i]}");
    }

    /// <summary>Runs the tutorial without input until the runner falls, and where its limbs lie half a second later.</summary>
    static (int deathFrame, List<Vector3> limbs) FirstFall(bool warm, float home)
    {
        RagdollWarmUp.on = warm;
        RagdollWarmUp.pending = true;
        using var f = new GameFixture();
        GameFixture.Seconds(home);
        int frame = TutorialFall.PlayUntilFall(f);
        var limbs = TutorialFall.LimbsHalfASecondLater(f);
        return (frame, limbs);
    }

    static List<string> PlayingSounds() =>
        EngineObject.FindObjectsOfType<AudioSource>(includeInactive: true).Where(s => s.isPlaying).Select(s => s.gameObject.name).Order(StringComparer.Ordinal).ToList();
}
