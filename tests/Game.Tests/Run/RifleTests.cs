/*
 * Runs the game with the rifle and watches the bullets, which are children of the map, from shot
 * to being put away. RifleRun starts such a run, Gun finds the rifle on the runner and Bullets
 * lists what is in flight. Bullets are reused rather than destroyed, so the tests tell a live one
 * by its flying flag, not by whether its object exists. Time moves only when a test steps the
 * fixture, so shots can be timed by counting frames.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Run;

/// <summary>The RamboMode rifle: its cadence, bullets that never touch the runner, and what a bullet does to an obstacle.</summary>
public sealed class RifleTests
{
    /// <summary>
    /// The mode is set before Play, so the rifle is there from the start of the run. The caller
    /// owns the fixture and disposes of it.
    /// </summary>
    static GameFixture RifleRun()
    {
        var f = new GameFixture();
        f.ClearTrack();
        f.player.SetRamboMode();
        f.Play();
        return f;
    }

    /// <summary>The bullets in flight (the rifle's pool keeps the others, put away, under the map).</summary>
    static List<GameObject> Bullets(GameFixture f)
    {
        var list = new List<GameObject>();
        var map = f.map.transform;
        // Only direct children of the map are looked at, so a bullet parented anywhere else would
        // not be counted.
        for (int i = 0; i < map.childCount; i++)
            if (map.GetChild(i).GetComponent<Bullet>() is { flying: true }) list.Add(map.GetChild(i).gameObject);
        return list;
    }

    static Canon Gun(GameFixture f) => f.player.GetComponentInChildren<Canon>()!;

    [Fact]
    public void The_gun_shows_at_run_start_and_fires_its_first_shot_about_one_cadence_later_then_one_per_cadence()
    {
        using var f = RifleRun();
        var gun = Gun(f);
        Assert.True(gun.gameObject.activeInHierarchy);
        Assert.True(f.player.heroAnim!.GetBool("Riffle"));
        float cadence = gun.cadenceMaxShoot;
        var shots = new List<float>();
        int seen = 0;
        // 3.2 cadences leave room for the third shot with its frame or two of delay each time, and
        // end well before a fourth.
        for (int frame = 1; frame <= (int)(3.2f * cadence / GameFixture.Frame); frame++)
        {
            GameFixture.Step();
            int now = Bullets(f).Count;
            // A rise in the number of bullets in flight marks a shot, timed by the frame count.
            if (now > seen) shots.Add(frame * GameFixture.Frame);
            seen = now;
        }

        Assert.Equal(3, shots.Count);
        // A shot leaves on the first frame the countdown is below zero: one cadence plus a frame or two.
        Assert.InRange(shots[0], cadence, cadence + 3 * GameFixture.Frame);
        Assert.InRange(shots[1] - shots[0], cadence, cadence + 2 * GameFixture.Frame);
        Assert.InRange(shots[2] - shots[1], cadence, cadence + 2 * GameFixture.Frame);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_bullet_fired_from_inside_the_runner_flies_on_under_the_map_never_touching_it_and_is_gone_after_4_s()
    {
        using var f = RifleRun();
        var runner = f.player;
        var muzzle = new GameObject("Muzzle inside the runner");
        muzzle.transform.SetParent(runner.transform, false);
        muzzle.transform.localPosition = new Vector3(0, 0.9f, 0);
        // With the muzzle 0.9 above the runner's origin, the bullet starts inside the runner,
        // where a collision between the two would show at once.
        Gun(f).pointFire = muzzle.transform;

        Assert.True(GameFixture.StepUntil(() => Bullets(f).Count > 0, 2f));
        var bullet = Bullets(f)[0];
        Assert.Same(f.map.transform, bullet.transform.parent);
        Assert.Equal("Bullet", bullet.tag);
        Assert.True(Physics.GetIgnoreCollision(runner.GetComponent<Collider>()!, bullet.GetComponent<Collider>()!));
        GameFixture.Seconds(0.5f);
        Assert.True(bullet.GetComponent<Rigidbody>()!.velocity.Z > 15f, $"bullet velocity {bullet.GetComponent<Rigidbody>()!.velocity}");
        Assert.True(bullet.transform.position.Z > runner.transform.position.Z + 5f);
        Assert.False(runner.touchSomething);
        // The runner still moves at its 5 a second, so the bullet leaving through it gave it no
        // push.
        Assert.Equal(5f, runner.rb!.velocity.Z, 0.2f);

        // Together with the 0.5 s above this makes 4.1 s since the shot, just past the bullet's 4
        // s.
        GameFixture.Seconds(3.6f);
        Assert.False(bullet.GetComponent<Bullet>()!.flying, "the bullet is put away 4 s after the shot");
        Assert.False(bullet.activeSelf);
        Assert.DoesNotContain(bullet, Bullets(f));
        Assert.False(runner.lose);
        f.AssertNoExceptions();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bullet_stops_the_clips_of_the_obstacle_and_of_its_parents_and_knocks_it_away(bool heldByKinematicBody)
    {
        using var f = RifleRun();
        var runner = f.player;
        var arm = new GameObject("Arm");
        arm.transform.SetParent(f.map.transform, false);
        var armClip = arm.AddComponent<Animation>();
        var elbow = new GameObject("Elbow");
        elbow.transform.SetParent(arm.transform, false);
        var elbowClip = elbow.AddComponent<Animation>();
        var block = f.PlaceBox("Block", "Obstacle", 12f, trigger: false, size: new Vector3(5f, 3f, 0.5f));
        // Passing true keeps the block where PlaceBox put it while it becomes the innermost link
        // of arm, elbow and block.
        block.transform.SetParent(elbow.transform, true);
        var blockClip = block.AddComponent<Animation>();
        // In this case the block starts with a body that forces cannot move, so the hit has to
        // make it non-kinematic before it can fly off.
        if (heldByKinematicBody) block.AddComponent<Rigidbody>().isKinematic = true;
        var start = block.transform.position;

        // The arm is the farthest parent from the block, so its clip going off shows that the hit
        // has climbed the whole chain.
        Assert.True(GameFixture.StepUntil(() => !armClip.enabled, 3f), "no bullet reached the block");
        Assert.False(block.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(armClip.enabled);
        Assert.False(elbowClip.enabled);
        Assert.False(blockClip.enabled);
        Assert.True(Physics.GetIgnoreCollision(runner.GetComponent<Collider>()!, block.GetComponent<Collider>()!));
        GameFixture.Seconds(0.3f);
        Assert.True(block.transform.position.Z > start.Z + 0.5f && block.transform.position.Y > start.Y + 0.5f, $"the block is at {block.transform.position}, from {start}");
        Assert.False(runner.touchSomething);
        f.AssertNoExceptions();
    }

    [Fact]
    public void Bullets_are_fired_again_once_put_away_and_each_leaves_the_muzzle_at_full_speed()
    {
        using var f = RifleRun();
        var gun = Gun(f);
        var map = f.map.transform;
        // Counts bullets in flight and those put away alike, which gives the size of the pool.
        int AllBullets()
        {
            int n = 0;
            for (int i = 0; i < map.childCount; i++)
                if (map.GetChild(i).GetComponent<Bullet>() is not null) n++;
            return n;
        }
        int pooled = AllBullets();
        Assert.InRange(pooled, 1, 12);

        // Long enough for every bullet of the pool to be fired, put away and fired again.
        var seen = new HashSet<GameObject>();
        int shots = 0, seenBefore = 0;
        for (int frame = 0; frame < (int)(2.5f * Canon.BulletLife / GameFixture.Frame); frame++)
        {
            // The countdown falls from frame to frame and is set back up by a shot, so a value
            // higher than before the step means that the gun has just fired.
            float before = gun.cadenceTimeShoot;
            GameFixture.Step();
            if (gun.cadenceTimeShoot <= before) continue;   // no shot this frame
            shots++;
            var muzzle = gun.pointFire ? gun.pointFire!.position : gun.transform.position;
            GameObject? fresh = null;
            foreach (var b in Bullets(f))
                if (Vector3.Distance(b.transform.position, muzzle) < 1.5f) fresh = b;
            Assert.True(fresh is not null, $"shot {shots} did not leave the muzzle");
            // Add returns false for an object already in the set, which means that this bullet has
            // been fired before.
            if (!seen.Add(fresh!)) seenBefore++;
            // One more frame shows the bullet's speed and place after physics has moved it; the
            // muzzle position is still that of the shot.
            GameFixture.Step();
            Assert.True(fresh!.GetComponent<Rigidbody>()!.velocity.Z > 15f, $"shot {shots}: velocity {fresh.GetComponent<Rigidbody>()!.velocity}");
            Assert.True(Vector3.Distance(fresh.transform.position, muzzle) < 3f, $"shot {shots} at {fresh.transform.position}, the muzzle at {muzzle}");
        }

        // More shots than bullets in the pool means that at least one bullet was used twice.
        Assert.True(shots > pooled, $"{shots} shots from a pool of {pooled}");
        Assert.True(seenBefore > 0, "no bullet was fired a second time");
        // The count is the same as at the start, so the later shots came from the pool and added
        // no new bullets.
        Assert.Equal(pooled, AllBullets());
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_crowd_copy_carries_the_rifle_but_only_the_runner_fires()
    {
        using var f = new GameFixture();
        f.ClearTrack();
        f.player.SetRamboMode();
        f.player.SetAllies();
        f.Play();
        foreach (var copy in f.player.clone)
        {
            // Passing true includes inactive children, so a copy has no Canon component even
            // switched off. The object its AnimationEventPlayer refers to is still active, so the
            // copy shows the rifle without being able to fire.
            Assert.Empty(copy.GetComponentsInChildren<Canon>(true));
            Assert.True(copy.GetComponentInChildren<AnimationEventPlayer>()!.Canon!.activeInHierarchy, copy.name);
        }
        GameFixture.Seconds(1.3f);
        // The runner alone fires two shots in 1.3 s; a copy that fired as well would raise the
        // count.
        Assert.Equal(2, Bullets(f).Count);
        f.AssertNoExceptions();
    }
}
