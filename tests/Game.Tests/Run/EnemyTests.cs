/*
 * Exercises enemies and bystanders both in shipped maps and as single characters placed on a
 * cleared track. Placed characters go through the same actor builder from a small description,
 * then are instantiated under the map at a distance from the runner. Enemies are judged by
 * position, physics state and flags over simulated time, with the runner's fate as the other half
 * of the result. Bystanders are judged by the integers their scripts hand to the animator, which
 * are read only after at least one step.
 */
extern alias game;

using System.Numerics;
using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Run;

/// <summary>Sword enemies and bystanders: idle until the run, the charge, the fall on an obstacle, and the bystanders' idles.</summary>
public sealed class EnemyTests
{
    /// <summary>
    /// Turns a map name into its level number and derives the second argument in groups of three by
    /// integer division: levels 1 to 3 give 1, levels 4 to 6 give 2.
    /// </summary>
    static GameFixture Level(string map)
    {
        int level = Levels.RunDriver.LevelOfMap[map];
        return new GameFixture(level, 1 + (level - 1) / 3);
    }

    /// <summary>A character built from a level piece and brought into the level at <paramref name="ahead"/> units in front of the runner.</summary>
    static GameObject Place(GameFixture f, LevelActor actor, float ahead, float yaw, string tag = "Obstacle", float side = 0f)
    {
        // The builder produces a template under this holder, and the copy instantiated from it is
        // what joins the level. Distances count from the runner's position at the moment of the
        // call. A yaw of 180 faces the runner, and 0 faces the way it runs.
        var holder = GameObject.CreateTemplate("Holder");
        var piece = new LevelPiece { name = "Placed", tag = tag, rotation = [0, yaw, 0], actor = actor };
        var template = ActorBuilder.Build(piece, 0, holder, new Dictionary<string, GameObject>());
        var p = f.player.transform.position;
        return EngineObject.Instantiate(template, p + new Vector3(side, 0f, ahead), Vec.Euler(0, yaw, 0), f.map.transform);
    }

    /// <summary>
    /// Uses one set of start positions for both halves: the guards must not move for 1.5 seconds,
    /// and the later charge is measured from those same points.
    /// </summary>
    [Fact]
    public void Sword_enemies_stand_on_guard_until_the_run_starts_then_charge_along_their_facing()
    {
        using var f = Level("samurai");
        var enemies = f.map.GetComponentsInChildren<Enemy>();
        Assert.Equal(2, enemies.Length);
        var start = enemies.Select(e => e.transform.position).ToArray();
        GameFixture.Seconds(1.5f);
        for (int i = 0; i < enemies.Length; i++)
        {
            var anim = enemies[i].GetComponentInChildren<Animator>()!;
            Assert.False(anim.GetBool("Run"));
            Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
            var moved = enemies[i].transform.position - start[i];
            // Only X and Z are measured, so a small vertical settling onto the ground does not
            // count as leaving the post.
            Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.01f, $"{enemies[i].name} moved {moved} at home");
        }

        f.Play();
        // After one second the distance covered equals the speed in number, which lets the range
        // below compare the two directly. A speed of 4 would allow 3.6 to 4.4 units.
        GameFixture.Seconds(1f);
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            Assert.True(e.GetComponentInChildren<Animator>()!.GetBool("Run"));
            var moved = e.transform.position - start[i];
            // They face the runner (-z) and charge at their own speed, held time or not.
            Assert.InRange(-moved.Z, 0.9f * e.speed, 1.1f * e.speed);
            Assert.True(MathF.Abs(moved.X) < 0.05f);
        }
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Holds the gauge for one second and expects the full distance at normal speed, so an enemy
    /// slowed along with the runner would fall short of the range.
    /// </summary>
    [Fact]
    public void Held_time_does_not_slow_the_charge()
    {
        using var run = new Levels.RunDriver("samurai");
        run.StartRun();
        var e = run.fixture.map.GetComponentsInChildren<Enemy>()[1];
        run.Wait(0.5f);
        run.PressGauge();
        // Sampled after the gauge is pressed, so the distance covers held time only. The enemy
        // moves towards lower Z, hence the old value minus the new one below.
        float z = e.transform.position.Z;
        run.Wait(1f);
        Assert.InRange(z - e.transform.position.Z, 0.9f * e.speed, 1.1f * e.speed);
        run.ReleaseGauge();
    }

    /// <summary>
    /// Both cases share the same meeting and differ only in the bonus, so the branch after the wait
    /// checks who came off worse.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_charging_enemy_kills_the_runner_unless_the_runner_is_invincible_and_knocks_it_away(bool invincible)
    {
        using var f = Level("hammers");
        f.ClearTrack();
        var enemy = Place(f, new LevelActor { kind = "enemy", speed = 4f }, 12f, 180f).GetComponent<Enemy>()!;
        if (invincible) f.player.SetInvincible();
        f.Play();

        // Ends on either outcome: the runner loses, or the enemy is thrown more than 1 unit up.
        // Starting 12 units apart and closing at about 5 plus 4 units per second, they meet in
        // roughly 1.3 seconds, well within the limit.
        bool met = GameFixture.StepUntil(() => f.player.lose || enemy.transform.position.Y > 1f, 3f);
        Assert.True(met, $"enemy at {enemy.transform.position}, runner at {f.player.transform.position}");
        if (!invincible)
        {
            Assert.True(f.player.lose);
            Assert.True(GameFixture.StepUntil(() => f.game.state == GameStates.Lose, 1.5f));
            return;
        }
        // Thrown up and off the road's timeline; the runner runs on.
        Assert.False(f.player.lose);
        // Being knocked away is a different state from falling on an obstacle, so the fallen flag
        // must stay false here.
        Assert.False(enemy.fallen);
        GameFixture.Seconds(1f);
        Assert.False(f.player.lose);
        Assert.True(f.player.rb!.velocity.Z > 4.5f);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Covers the whole handover from a charging body to a ragdoll, for a solid box and for a
    /// trigger.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_enemy_that_runs_into_an_obstacle_drops_its_sword_and_falls(bool trigger)
    {
        using var f = Level("hammers");
        f.ClearTrack();
        // Beside the runner's lane, charging the same way as the runner, into a box.
        var go = Place(f, new LevelActor { kind = "enemy", speed = 4f }, 2f, 0f, side: 2.5f);
        var enemy = go.GetComponent<Enemy>()!;
        var box = f.PlaceBox("Wall", "Obstacle", 6f, trigger, new Vector3(1.5f, 2f, 0.5f));
        // Moves the box sideways by the same 2.5 units as the enemy, so the enemy meets it and the
        // runner's lane stays open.
        box.transform.position += new Vector3(2.5f, 0, 0);
        // The sword and hips are fetched while the enemy is still whole, since the fall moves the
        // sword out from under it.
        var sword = enemy.sword!;
        var hips = go.transform.FindDeep(Ragdoll.Hips)!.GetComponent<Rigidbody>()!;
        f.Play();

        Assert.True(GameFixture.StepUntil(() => enemy.fallen, 2f));
        var body = go.GetComponent<Rigidbody>()!;
        // The root body stops being driven by physics while the hips start to be, so the ragdoll
        // takes over the motion.
        Assert.True(body.isKinematic);
        Assert.False(enemy.col!.enabled);
        Assert.False(go.GetComponentInChildren<Animator>()!.enabled);
        Assert.Same(f.map.transform, sword.transform.parent);
        Assert.True(sword.GetComponent<MeshCollider>()!.enabled);
        var swordBody = sword.GetComponent<Rigidbody>()!;
        Assert.True(swordBody.useGravity && !swordBody.isKinematic);
        Assert.False(hips.isKinematic);

        // Two steps let the throw show in the hips' velocity. A trigger throws them sideways at
        // more than 3 units per second, while a solid box sends them up with little sideways
        // motion.
        GameFixture.Step(2);
        if (trigger) Assert.True(hips.velocity.X > 3f, $"hips velocity {hips.velocity}");
        else Assert.True(MathF.Abs(hips.velocity.X) < 1f && hips.velocity.Y > 0.5f, $"hips velocity {hips.velocity}");

        float swordHeight = sword.transform.position.Y, rootZ = go.transform.position.Z;
        GameFixture.Seconds(1f);
        Assert.True(sword.transform.position.Y < swordHeight - 0.2f, "the sword falls");
        Assert.Equal(rootZ, go.transform.position.Z, 3);   // a fallen enemy no longer charges
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Uses an enemy with speed 0, so it lies where it was placed and the runner has to pass
    /// straight through it.
    /// </summary>
    [Fact]
    public void The_runner_runs_through_a_fallen_enemy_and_its_untagged_sword()
    {
        using var f = Level("hammers");
        f.ClearTrack();
        var enemy = Place(f, new LevelActor { kind = "enemy", speed = 0f }, 8f, 180f).GetComponent<Enemy>()!;
        f.Play();
        GameFixture.Seconds(0.5f);
        // Fells the enemy directly, with no obstacle involved; null is a valid argument for this
        // call.
        enemy.touchObstacle(null);
        var own = f.player.GetComponent<Collider>()!;
        Assert.True(Physics.GetIgnoreCollision(own, enemy.sword!.GetComponent<Collider>()!));
        // The lowest speed over the whole passage is kept because a brief bump could be over by
        // the time the runner is 3 units past. Starting at the maximum lets the first sample
        // replace it.
        float slowest = float.MaxValue;
        Assert.True(GameFixture.StepUntil(() =>
        {
            slowest = MathF.Min(slowest, f.player.rb!.velocity.Z);
            return f.player.transform.position.Z > enemy.transform.position.Z + 3f;
        }, 4f));
        Assert.False(f.player.lose);
        Assert.True(slowest > 4.5f, $"the runner slowed to {slowest:0.00}");
    }

    /// <summary>
    /// The counterpart of the untagged sword: the tag alone decides whether the runner still
    /// collides with the dropped blade.
    /// </summary>
    [Fact]
    public void A_sword_tagged_as_an_obstacle_stays_deadly_on_the_road()
    {
        using var f = Level("hammers");
        f.ClearTrack();
        var enemy = Place(f, new LevelActor { kind = "enemy", speed = 0f, swordTag = "Obstacle" }, 8f, 180f).GetComponent<Enemy>()!;
        f.Play();
        GameFixture.Seconds(0.5f);
        enemy.touchObstacle(null);
        var own = f.player.GetComponent<Collider>()!;
        var blade = enemy.sword!.GetComponent<Collider>()!;
        Assert.False(Physics.GetIgnoreCollision(own, blade));
        // The dropped sword is no longer a child of the enemy, so this loop covers the body's
        // colliders and leaves the blade out.
        Assert.All(enemy.GetComponentsInChildren<Collider>(true), c => Assert.True(Physics.GetIgnoreCollision(own, c), c.name));
    }

    /// <summary>
    /// Values 0 to 5 come through unchanged, while 6, 42 and -1, just above, far above and below
    /// that range, must all give 0. The second column must reach the animator as it is.
    /// </summary>
    public static TheoryData<int, int, int> Emotions() => new()
    {
        // Emotion value set on the bystander, its RandomAnimation, the emotion the animator gets.
        { 0, 2, 0 },
        { 1, 0, 1 },
        { 2, 0, 2 },
        { 3, 1, 3 },
        { 4, 0, 4 },
        { 5, 0, 5 },
        { 6, 1, 0 },
        { 42, 0, 0 },
        { -1, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Emotions))]
    public void A_bystander_shows_its_emotion_and_an_undefined_one_counts_as_normal(int emotion, int randomAnimation, int expected)
    {
        using var f = Level("hammers");
        var go = Place(f, new LevelActor { kind = "bystander", emotion = "Happy" }, 3f, 90f, tag: "", side: -4.8f);
        var e = go.GetComponent<EmotionsIA>()!;
        // The cast lets undefined numbers into the enum. It is done before the first step, so it
        // replaces the Happy value the bystander was built with before the animator is read.
        e.emotionCharacter = (EmotionsIA.EmotionCharacter)emotion;
        e.RandomAnimation = randomAnimation;
        GameFixture.Step(2);

        var anim = go.GetComponentInChildren<Animator>()!;
        Assert.Equal(expected, anim.GetInteger("Emotions"));
        Assert.Equal(randomAnimation, anim.GetInteger("RandomAnimation"));
        Assert.Equal(expected, e.emotionsValue);
    }

    /// <summary>
    /// Guards the level data as well as the scripts: each listed map needs at least four
    /// bystanders, all well to the side.
    /// </summary>
    [Fact]
    public void Bystanders_in_the_shipped_levels_stand_beside_the_track_and_pick_an_idle()
    {
        foreach (var map in new[] { "hammers", "walls", "crushers", "samurai", "rival" })
        {
            using var f = Level(map);
            GameFixture.Step(2);
            var people = f.map.GetComponentsInChildren<AnimationPlayer>();
            Assert.True(people.Length >= 4, $"{map}: {people.Length} bystanders");
            foreach (var p in people)
            {
                Assert.True(MathF.Abs(p.transform.position.X) > 4f, $"{map}: {p.name} stands on the road");
                Assert.NotNull(p.anim);
                // A bystander carries either Civil, which picks idle 0 or 1, or an emotion script
                // with values 0 to 5, so the component decides which animator integer to read.
                var civil = p.GetComponent<Civil>();
                if (civil is not null) Assert.InRange(p.anim!.GetInteger("Rand"), 0, 1);
                else Assert.InRange(p.anim!.GetInteger("Emotions"), 0, 5);
                // Without a collider a bystander cannot be hit or block anything.
                Assert.Null(p.GetComponentInChildren<Collider>());
            }
            f.AssertNoExceptions();
        }
    }

    /// <summary>
    /// Places 16 bystanders and collects their draws. If both idles are equally likely, all 16
    /// agree by chance only about once in 32,768 runs.
    /// </summary>
    [Fact]
    public void A_bystander_without_an_emotion_draws_either_idle()
    {
        using var f = Level("hammers");
        var drawn = new HashSet<int>();
        for (int i = 0; i < 16; i++)
        {
            var go = Place(f, new LevelActor { kind = "bystander" }, 3f + i, 90f, tag: "", side: -5f);
            GameFixture.Step();
            drawn.Add(go.GetComponent<Civil>()!.anim!.GetInteger("Rand"));
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, drawn);
    }
}
