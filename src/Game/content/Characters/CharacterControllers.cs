using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The animator controllers of the four kinds of character. Each is built once and shared by every
/// character of its kind; the animators keep their own parameter values.
/// </summary>
public static class CharacterControllers
{
    /// <summary>Below this "Run" value the locomotion blend shows a walk; at 1 a run; from 2 (charging) a sprint.</summary>
    public const float WalkBelow = 0.5f;

    /// <summary>A vertical velocity below this (units per second) counts as falling.</summary>
    public const float FallingSpeed = -4f;

    static AnimatorController? s_runner, s_rival, s_swordEnemy, s_bystander;

    /// <summary>
    /// The runner and its copies. Before "Start" the runner idles (hangs under its glider with "Deltaplane",
    /// treads water with "Swim"); "Start" sends it into the locomotion its bools choose, in this order of
    /// precedence: Deltaplane, Swim, Riffle, Roller, Invincible, plain run. "hit" plays a stumble ("Collision"
    /// picks the knock-back or the shove) that raises the run-again event and returns to locomotion; "Victory"
    /// dances (waving from the glider, or afloat in the water, with "Deltaplane" or "Swim"), "Fail" sinks to
    /// the knees, a "Fall" velocity below <see cref="FallingSpeed"/> falls.
    /// </summary>
    public static AnimatorController Runner => s_runner ??= BuildRunner();

    /// <summary>The rival: the runner's locomotion and victory without the bonuses only the player's runner uses.</summary>
    public static AnimatorController Rival => s_rival ??= BuildRival();

    /// <summary>The sword enemy: on guard until "Run", then a charge with the sword raised.</summary>
    public static AnimatorController SwordEnemy => s_swordEnemy ??= BuildSwordEnemy();

    /// <summary>
    /// Bystanders: "Emotions" 1..5 picks Happy, Sad, Angry, Fear, Fight; with emotion 0 (Normal), "Rand" 1 or
    /// "RandomAnimation" 1 looks around and "RandomAnimation" 2 waves; otherwise a plain idle.
    /// </summary>
    public static AnimatorController Bystander => s_bystander ??= BuildBystander();

    static AnimatorController BuildRunner()
    {
        var c = new AnimatorController("Runner");
        c.AddTrigger("Start").AddFloat("Run", 1f).AddFloat("Fall").AddBool("Deltaplane").AddBool("Swim")
            .AddBool("Invincible").AddBool("Roller").AddBool("Riffle").AddBool("Collision")
            .AddTrigger("hit").AddTrigger("Victory").AddTrigger("Fail");

        var idle = c.AddState("Idle", CharacterClips.Idle);
        var glide = c.AddState("Glide", CharacterClips.Glide);
        var swimIdle = c.AddState("SwimIdle", CharacterClips.SwimIdle);
        var swim = c.AddState("Swim", CharacterClips.Swim);
        var rifle = c.AddState("RifleRun", CharacterClips.RifleRun);
        var roller = c.AddState("Roller", CharacterClips.Roller);
        var hero = c.AddState("HeroRun", CharacterClips.HeroRun);
        var run = c.AddState("Run", Locomotion("Run", CharacterClips.Run));
        var fall = c.AddState("Fall", CharacterClips.Fall);
        var hit = c.AddState("Hit", CharacterClips.Hit);
        var hitSoft = c.AddState("HitSoft", CharacterClips.HitSoft);
        var victory = c.AddState("Victory", CharacterClips.Victory);
        var glideVictory = c.AddState("GlideVictory", CharacterClips.GlideVictory);
        var swimVictory = c.AddState("SwimVictory", CharacterClips.SwimVictory);
        var fail = c.AddState("Fail", CharacterClips.Fail);

        // Waiting for the start: the level's travel mode shows at once.
        c.AddTransition(idle, glide, 0f).When("Deltaplane");
        c.AddTransition(idle, swimIdle, 0f).When("Swim");
        c.AddTransition(swimIdle, swim, 0.2f).When("Start");

        // Start, into the locomotion the bools choose.
        c.AddTransition(idle, rifle, 0.15f).When("Start").When("Riffle");
        c.AddTransition(idle, roller, 0.15f).When("Start").When("Roller");
        c.AddTransition(idle, hero, 0.15f).When("Start").When("Invincible");
        c.AddTransition(idle, run, 0.15f).When("Start");

        // A bonus switched on while running changes the gait.
        foreach (var gait in new[] { run, roller, hero })
            c.AddTransition(gait, rifle, 0.15f).When("Riffle");
        c.AddTransition(run, roller, 0.15f).When("Roller").WhenNot("Riffle");
        c.AddTransition(hero, roller, 0.15f).When("Roller").WhenNot("Riffle");
        c.AddTransition(run, hero, 0.15f).When("Invincible").WhenNot("Roller").WhenNot("Riffle");

        // Falling off an edge, and landing.
        foreach (var gait in new[] { run, roller, hero, rifle })
            c.AddTransition(gait, fall, 0.2f).WhenLess("Fall", FallingSpeed);
        ReturnToLocomotion(c, fall, rifle, roller, hero, run, exitTime: null, condition: t => t.WhenGreater("Fall", -0.5f));

        // Hits, and back to where the runner was.
        c.AddAnyStateTransition(hit, 0.05f).When("hit").When("Collision");
        c.AddAnyStateTransition(hitSoft, 0.05f).When("hit").WhenNot("Collision");
        foreach (var h in new[] { hit, hitSoft })
        {
            c.AddTransition(h, glide, 0.15f).AfterExitTime(1f).When("Deltaplane");
            c.AddTransition(h, swim, 0.15f).AfterExitTime(1f).When("Swim");
            ReturnToLocomotion(c, h, rifle, roller, hero, run, exitTime: 1f, condition: null);
        }

        // The end of the run; a pilot stays on the glider's bar, a swimmer stays afloat.
        c.AddAnyStateTransition(glideVictory, 0.2f).When("Victory").When("Deltaplane");
        c.AddAnyStateTransition(swimVictory, 0.2f).When("Victory").When("Swim");
        c.AddAnyStateTransition(victory, 0.2f).When("Victory");
        c.AddAnyStateTransition(fail, 0.2f).When("Fail");
        return c;
    }

    static AnimatorController BuildRival()
    {
        var c = new AnimatorController("Rival");
        c.AddTrigger("Start").AddTrigger("Victory").AddBool("Deltaplane").AddBool("Swim").AddBool("Roller")
            .AddFloat("Run", 1f).AddFloat("Fall");

        var idle = c.AddState("Idle", CharacterClips.Idle);
        var glide = c.AddState("Glide", CharacterClips.Glide);
        var swimIdle = c.AddState("SwimIdle", CharacterClips.SwimIdle);
        var swim = c.AddState("Swim", CharacterClips.Swim);
        var roller = c.AddState("Roller", CharacterClips.Roller);
        var run = c.AddState("Run", Locomotion("Run", CharacterClips.Run));
        var fall = c.AddState("Fall", CharacterClips.Fall);
        var victory = c.AddState("Victory", CharacterClips.Victory);

        c.AddTransition(idle, glide, 0f).When("Deltaplane");
        c.AddTransition(idle, swimIdle, 0f).When("Swim");
        c.AddTransition(swimIdle, swim, 0.2f).When("Start");
        c.AddTransition(idle, roller, 0.15f).When("Start").When("Roller");
        c.AddTransition(idle, run, 0.15f).When("Start");
        c.AddTransition(run, roller, 0.15f).When("Roller");
        c.AddTransition(run, fall, 0.2f).WhenLess("Fall", FallingSpeed);
        c.AddTransition(roller, fall, 0.2f).WhenLess("Fall", FallingSpeed);
        c.AddTransition(fall, roller, 0.2f).WhenGreater("Fall", -0.5f).When("Roller");
        c.AddTransition(fall, run, 0.2f).WhenGreater("Fall", -0.5f);
        c.AddAnyStateTransition(victory, 0.2f).When("Victory");
        return c;
    }

    static AnimatorController BuildSwordEnemy()
    {
        var c = new AnimatorController("SwordEnemy");
        c.AddBool("Run");
        var guard = c.AddState("Idle", CharacterClips.SwordIdle);
        var charge = c.AddState("Charge", CharacterClips.SwordCharge);
        c.AddTransition(guard, charge, 0.15f).When("Run");
        c.AddTransition(charge, guard, 0.25f).WhenNot("Run");
        return c;
    }

    static AnimatorController BuildBystander()
    {
        var c = new AnimatorController("Bystander");
        c.AddInt("Rand").AddInt("Emotions").AddInt("RandomAnimation");
        var idle = c.AddState("Idle", CharacterClips.Idle);
        var look = c.AddState("IdleLook", CharacterClips.IdleLook);
        var wave = c.AddState("IdleWave", CharacterClips.IdleWave);
        AnimationClip[] emotions = [CharacterClips.Happy, CharacterClips.Sad, CharacterClips.Angry, CharacterClips.Fear, CharacterClips.Fight];
        for (int i = 0; i < emotions.Length; i++)
        {
            var state = c.AddState(emotions[i].name, emotions[i]);
            c.AddAnyStateTransition(state, 0.2f).WhenEqual("Emotions", i + 1);
        }
        c.AddTransition(idle, look, 0.3f).WhenEqual("Emotions", 0).WhenEqual("Rand", 1);
        c.AddTransition(idle, look, 0.3f).WhenEqual("Emotions", 0).WhenEqual("RandomAnimation", 1);
        c.AddTransition(idle, wave, 0.3f).WhenEqual("Emotions", 0).WhenEqual("RandomAnimation", 2);
        return c;
    }

    /// <summary>The running blend: walk when slowed, the gait at full speed, a sprint when charging.</summary>
    static BlendTree1D Locomotion(string name, AnimationClip gait) =>
        new BlendTree1D(name, "Run").Add(0f, CharacterClips.Walk).Add(WalkBelow, CharacterClips.Walk).Add(1f, gait).Add(2f, CharacterClips.Sprint);

    static void ReturnToLocomotion(AnimatorController c, AnimatorState from, AnimatorState rifle, AnimatorState roller, AnimatorState hero, AnimatorState run,
        float? exitTime, Func<AnimatorStateTransition, AnimatorStateTransition>? condition)
    {
        AnimatorStateTransition Add(AnimatorState to)
        {
            var t = c.AddTransition(from, to, 0.15f);
            if (exitTime is { } e) t.AfterExitTime(e);
            condition?.Invoke(t);
            return t;
        }
        Add(rifle).When("Riffle");
        Add(roller).When("Roller");
        Add(hero).When("Invincible");
        Add(run);
    }
}
