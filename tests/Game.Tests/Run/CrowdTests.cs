/*
 * Plays short simulated runs with the crowd bonus and checks the runner's list of copies against
 * what the scene shows. The bonus is granted before play starts, then simulated time is stepped
 * until a condition holds or a limit runs out. The list runs from the nearest copy to the
 * farthest, so an index also stands for a distance behind the runner. A copy that falls leaves
 * that list but stays in the map, which is why tests keep their own references and read a disabled
 * animator as the sign of a fall.
 */
extern alias game;

using System.Numerics;
using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;
using EngineKey = Kestrin.Engine.Key;

namespace Kestrin.Game.Tests.Run;

/// <summary>The crowd of copies: what a copy carries, how it follows, the order of the sacrifices and the finish.</summary>
public sealed class CrowdTests
{
    /// <summary>
    /// Starts a run on a cleared track with the crowd already granted, so the obstacles a test
    /// places are the ones that count. The caller owns the returned fixture and must dispose it.
    /// </summary>
    static GameFixture CrowdRun()
    {
        var f = new GameFixture();
        f.ClearTrack();
        f.player.SetAllies();
        f.Play();
        return f;
    }

    /// <summary>
    /// Keeps the list order, so one string comparison checks the count, the members and their order
    /// together.
    /// </summary>
    static string Names(IEnumerable<GameObject> copies) => string.Join(",", copies.Select(c => c.name));

    [Fact]
    public void Six_copies_stand_behind_the_runner_nearest_first_with_none_of_its_camera_listener_or_contact_handling()
    {
        using var f = new GameFixture();
        f.ClearTrack();
        // Counted before the copies exist, so a camera duplicated along with a copy would show up
        // as a difference further down.
        int camerasBefore = Camera.allCamerasCount;
        var rig = KSBehaviour.CAM!;
        f.player.SetAllies();
        f.Play();
        var runner = f.player;

        Assert.Equal(6, runner.nbClone);
        Assert.Equal("Clone1,Clone2,Clone3,Clone4,Clone5,Clone6", Names(runner.clone));
        for (int i = 0; i < 6; i++)
        {
            var copy = runner.clone[i];
            Assert.Same(f.map.transform, copy.transform.parent);
            // Projects the offset onto the runner's facing, which leaves sideways spread out of
            // the measure. Copy 0 must be 0.85 to 1.15 units behind and copy 5 must be 5.85 to
            // 6.15.
            var behind = Vector3.Dot(runner.transform.position - copy.transform.position, runner.transform.forward);
            Assert.InRange(behind, i + 1 - 0.15f, i + 1 + 0.15f);
            Assert.NotNull(copy.GetComponent<Clone>());
            Assert.Empty(copy.GetComponentsInChildren<Cam>(true));
            Assert.Empty(copy.GetComponentsInChildren<Camera>(true));
            Assert.Empty(copy.GetComponentsInChildren<CameraShake>(true));
            Assert.Empty(copy.GetComponentsInChildren<AudioListener>(true));
            Assert.Empty(copy.GetComponentsInChildren<ContactPlayer>(true));
            Assert.Empty(copy.GetComponentsInChildren<Player>(true));
            Assert.Equal(8, copy.layer);
        }

        // One camera, the runner's, still in the camera slot and still riding under the runner.
        Assert.Equal(camerasBefore, Camera.allCamerasCount);
        Assert.Same(rig, KSBehaviour.CAM);
        Assert.True(rig.transform.IsChildOf(runner.transform));
        Assert.Same(runner, KSBehaviour.PLAYER);
        // The copies were all found on layer 8 above, so this setting is what lets them run close
        // together without pushing one another.
        Assert.True(Physics.GetIgnoreLayerCollision(8, 8));
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Measures copies before and during a held Space key: about 5 units per second at first, then
    /// about 0.5, with the view at 70 degrees.
    /// </summary>
    [Fact]
    public void Holding_time_widens_the_runner_s_view_and_the_copies_slow_down_with_it()
    {
        using var f = CrowdRun();
        var runner = f.player;
        var eye = runner.GetComponentInChildren<Camera>()!;
        GameFixture.Seconds(0.5f);
        Assert.Equal(5f, runner.clone[2].GetComponent<Rigidbody>()!.velocity.Z, 0.2f);

        // The injected key set is static and outlives the fixture, so the finally block must take
        // Space out again or later tests would start with it held.
        Input.Injected.keysDown.Add(EngineKey.Space);
        try
        {
            GameFixture.Seconds(0.5f);
            Assert.Equal(70f, eye.fieldOfView, 1e-3f);
            var copyBody = runner.clone[5].GetComponent<Rigidbody>()!;
            Assert.Equal(runner.rb!.velocity.Z, copyBody.velocity.Z, 0.1f);
            // Matching the runner is not enough, because that would also hold if neither had
            // slowed; this pins the slow speed itself.
            Assert.Equal(0.5f, copyBody.velocity.Z, 0.2f);
            Assert.Equal(runner.heroAnim!.speed, runner.clone[5].GetComponent<Clone>()!.anim!.speed, 1e-4f);
        }
        finally
        {
            Input.Injected.keysDown.Remove(EngineKey.Space);
        }
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Runs once against a solid wall and once against a trigger, since the two reach the contact
    /// code by different physics callbacks. Both must give the same order of losses.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Six_obstacle_hits_each_cost_the_nearest_copy_and_the_seventh_kills_the_runner(bool trigger)
    {
        using var f = CrowdRun();
        var runner = f.player;
        // A separate list is needed because fallen copies are removed from the runner's own list
        // and could no longer be inspected there.
        var copies = runner.clone.ToList();
        var fallen = new List<string>();
        // A wall the runner keeps running into: every contact is a hit.
        f.PlaceBox("Wall", "Obstacle", 4f, trigger, new Vector3(6f, 2f, 0.4f));

        Assert.True(GameFixture.StepUntil(() =>
        {
            // Checked at each poll, so a copy is noted when its animator is first seen switched
            // off. Two copies falling between polls would be noted in list order.
            foreach (var c in copies)
                if (!c.GetComponent<Clone>()!.anim!.enabled && !fallen.Contains(c.name)) fallen.Add(c.name);
            return runner.lose;
        }, 20f), $"the runner never died; copies left {runner.nbClone}");

        Assert.Equal("Clone1,Clone2,Clone3,Clone4,Clone5,Clone6", string.Join(",", fallen));
        Assert.Equal(0, runner.nbClone);
        Assert.Empty(runner.clone);
        // The lose flag comes before the game's Lose state, so the test lets 1.1 seconds pass
        // before reading the state.
        GameFixture.Seconds(1.1f);
        Assert.Equal(GameStates.Lose, f.game.state);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Removes a copy from the middle first, then lets the runner take a hit, to show that the list
    /// closes up without changing the order of the rest.
    /// </summary>
    [Fact]
    public void A_copy_that_falls_by_itself_leaves_the_crowd_and_the_next_sacrifice_takes_the_nearest_living_copy()
    {
        using var f = CrowdRun();
        var runner = f.player;
        GameFixture.Seconds(0.3f);
        var third = runner.clone[2];
        // A thin deadly slab across the third copy only, gone before the fourth copy reaches it.
        var slab = new GameObject("Slab");
        slab.transform.SetParent(f.map.transform, false);
        slab.transform.position = third.transform.position + new Vector3(0, 1f, 0);
        slab.tag = "Obstacle";
        var box = slab.AddComponent<BoxCollider>();
        // The slab is 0.2 deep, reaching 0.1 to either side of the third copy, while the copies
        // stand about 1 unit apart. Its height of 2, centred 1 above the copy's position, covers
        // it from the feet up.
        box.size = new Vector3(4f, 2f, 0.2f);
        box.isTrigger = true;
        GameFixture.Step(2);
        slab.SetActive(false);

        Assert.Equal(5, runner.nbClone);
        Assert.Equal("Clone1,Clone2,Clone4,Clone5,Clone6", Names(runner.clone));
        Assert.False(third.GetComponent<Clone>()!.anim!.enabled);
        Assert.False(third.GetComponent<Collider>()!.enabled);
        Assert.False(runner.lose);

        // Must be read before the hit: afterwards index 0 holds Clone2.
        var first = runner.clone[0];
        var wall = f.PlaceBox("Wall", "Obstacle", 3f, trigger: false);
        Assert.True(GameFixture.StepUntil(() => runner.nbClone == 4, 3f));
        // Removed as soon as one copy is lost, because a wall left in place would go on costing
        // copies.
        wall.SetActive(false);
        Assert.Equal("Clone2,Clone4,Clone5,Clone6", Names(runner.clone));
        Assert.False(first.GetComponent<Clone>()!.anim!.enabled);
        Assert.False(runner.lose);
        f.AssertNoExceptions();
    }

    [Fact]
    public void At_the_finish_every_following_copy_cheers_and_a_fallen_one_does_not()
    {
        using var f = CrowdRun();
        var runner = f.player;
        var wall = f.PlaceBox("Wall", "Obstacle", 3f, trigger: false);
        Assert.True(GameFixture.StepUntil(() => runner.nbClone == 5, 3f));
        wall.SetActive(false);
        // Clone1 has left the runner's list by now, but it is still a child of the map and can be
        // found there by name.
        var fallen = f.map.transform.Find("Clone1")!.gameObject;
        // Waits for the runner to recover from the wall, so that the goal is placed ahead of a
        // runner that is moving again.
        Assert.True(GameFixture.StepUntil(() => !runner.touchSomething, 3f));
        f.PlaceBox("Goal", "Finish", 3f, trigger: true);

        Assert.True(GameFixture.StepUntil(() => runner.win, 3f));
        GameFixture.Seconds(0.5f);
        foreach (var copy in runner.clone)
        {
            var anim = copy.GetComponent<Clone>()!.anim!;
            // Half a second after the win an animator may still be blending, so Victory counts
            // both as the current state and as the one being entered.
            Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Victory") || anim.GetNextAnimatorStateInfo().IsName("Victory"), copy.name);
        }
        Assert.False(fallen.GetComponent<Clone>()!.anim!.enabled);
        f.AssertNoExceptions();
    }
}
