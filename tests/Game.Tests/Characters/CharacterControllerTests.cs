/*
 * Checks the animator controllers of the runner, rival, sword enemy and bystander by driving them
 * as the game would. Each behaviour test builds a live character through Live, sets parameters,
 * steps the engine a fixed number of frames and then reads the name of the current state. Stepping
 * is needed because transitions and clip events happen as time advances, not when a parameter is
 * set. The frame counts are therefore part of the checks: too few would read a state before its
 * transition is done.
 */
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Characters;

public class CharacterControllerTests
{
    /// <summary>
    /// Seconds per step, so 50 frames make one second.
    /// </summary>
    const float Frame = 0.02f;

    public CharacterControllerTests() => EngineRuntime.Reset();

    /// <summary>
    /// Counts the hit clip's event. No test calls RunAgain directly, so the count rises only when
    /// the animator raises the event on this object.
    /// </summary>
    sealed class EventPlayerProbe : ScriptBehaviour
    {
        public int runAgain;

        public void RunAgain() => runAgain++;
    }

    /// <summary>
    /// Uses Build on an ordinary object and not BuildTemplate, because a template's animator
    /// doesn't run. The probe goes on the object that holds the parts so that clip events can reach
    /// it.
    /// </summary>
    static (Animator animator, EventPlayerProbe probe) Live(AnimatorController controller)
    {
        var parts = CharacterBuilder.Build(new GameObject("Skin"), SkinLooks.All[0], controller);
        var probe = parts.gameObject.AddComponent<EventPlayerProbe>();
        return (parts.animator!, probe);
    }

    static string State(Animator a) => a.GetCurrentAnimatorStateInfo().name;

    /// <summary>
    /// The full set expected of the runner. Names are case-sensitive, and "hit" is the one in lower
    /// case.
    /// </summary>
    public static TheoryData<string, AnimatorParameterType> RunnerParameters => new()
    {
        { "Start", AnimatorParameterType.Trigger }, { "Run", AnimatorParameterType.Float }, { "Fall", AnimatorParameterType.Float },
        { "Deltaplane", AnimatorParameterType.Bool }, { "Swim", AnimatorParameterType.Bool }, { "Invincible", AnimatorParameterType.Bool },
        { "Roller", AnimatorParameterType.Bool }, { "Riffle", AnimatorParameterType.Bool }, { "Collision", AnimatorParameterType.Bool },
        { "hit", AnimatorParameterType.Trigger }, { "Victory", AnimatorParameterType.Trigger }, { "Fail", AnimatorParameterType.Trigger },
    };

    [Fact]
    public void Each_controller_has_exactly_the_parameters_the_game_sets()
    {
        // Both sides are sorted by name, so declaration order doesn't matter, but a missing, extra
        // or wrongly typed parameter fails.
        Assert.Equal(RunnerParameters.Select(r => ((string)r[0], (AnimatorParameterType)r[1])).OrderBy(x => x.Item1),
            CharacterControllers.Runner.parameters.Select(p => (p.name, p.type)).OrderBy(x => x.Item1));
        // Only names are compared here. The ordinal sort keeps the order independent of the
        // machine's culture, so the literal list must be in ordinal order too.
        Assert.Equal(new[] { "Deltaplane", "Fall", "Roller", "Run", "Start", "Swim", "Victory" },
            CharacterControllers.Rival.parameters.Select(p => p.name).OrderBy(n => n, StringComparer.Ordinal));
        // Run is a Bool here but a Float on the runner, so the two must be set with different
        // calls.
        Assert.Equal(new[] { ("Run", AnimatorParameterType.Bool) }, CharacterControllers.SwordEnemy.parameters.Select(p => (p.name, p.type)));
        // Only the Int parameters are compared; parameters of other types would not make this
        // fail.
        Assert.Equal(new[] { "Emotions", "Rand", "RandomAnimation" },
            CharacterControllers.Bystander.parameters.Where(p => p.type == AnimatorParameterType.Int).Select(p => p.name).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Start_moves_the_runner_from_idle_to_run_once_and_is_consumed()
    {
        var (a, _) = Live(CharacterControllers.Runner);
        // Shows that the runner stays idle by itself, so the later change is due to the trigger.
        EngineRuntime.StepFrames(10, Frame);
        Assert.Equal("Idle", State(a));

        a.SetTrigger("Start");
        EngineRuntime.StepFrames(20, Frame);

        Assert.Equal("Run", State(a));
        // For a trigger, GetBool tells whether it is still pending; false means the transition has
        // used it up.
        Assert.False(a.GetBool("Start"));
        float t = a.GetCurrentAnimatorStateInfo().normalizedTime;
        EngineRuntime.StepFrames(50, Frame);
        Assert.Equal("Run", State(a));
        // normalizedTime counts clip lengths played, loops included. A gain of more than 1 in one
        // second means over a full cycle passed; a restart would have dropped it back towards 0.
        Assert.True(a.GetCurrentAnimatorStateInfo().normalizedTime > t + 1f, "the run kept playing, it was not restarted");
    }

    /// <summary>
    /// The last two rows fix the priority when several bools are set: Riffle wins over Roller, and
    /// Roller wins over Invincible.
    /// </summary>
    [Theory]
    [InlineData("Deltaplane", false, "Glide")]        // hangs under the glider before the start
    [InlineData("Deltaplane", true, "Glide")]
    [InlineData("Swim", false, "SwimIdle")]
    [InlineData("Swim", true, "Swim")]
    [InlineData("Roller", true, "Roller")]
    [InlineData("Riffle", true, "RifleRun")]
    [InlineData("Invincible", true, "HeroRun")]
    [InlineData("Roller,Riffle", true, "RifleRun")]
    [InlineData("Roller,Invincible", true, "Roller")]
    public void Bools_choose_the_matching_clip(string bools, bool started, string expected)
    {
        var (a, _) = Live(CharacterControllers.Runner);
        foreach (var b in bools.Split(',')) a.SetBool(b, true);
        // The bools get two frames to act before Start, as when the runner is already equipped at
        // the start line.
        EngineRuntime.StepFrames(2, Frame);
        if (started) a.SetTrigger("Start");
        EngineRuntime.StepFrames(30, Frame);

        Assert.Equal(expected, State(a));
    }

    [Theory]
    [InlineData(true, "Hit")]
    [InlineData(false, "HitSoft")]
    public void The_hit_clip_raises_RunAgain_exactly_once_per_play_and_returns_to_the_run(bool collision, string hitState)
    {
        var (a, probe) = Live(CharacterControllers.Runner);
        a.SetTrigger("Start");
        EngineRuntime.StepFrames(20, Frame);

        // The second round shows that the trigger and the clip event work again after a complete
        // play.
        for (int play = 1; play <= 2; play++)
        {
            a.SetBool("Collision", collision);
            a.SetTrigger("hit");
            EngineRuntime.StepFrames(5, Frame);
            Assert.Equal(hitState, State(a));
            // Five frames are 0.1 s: the hit state is already current, but its event has not been
            // raised yet, so the count is still that of the previous round.
            Assert.Equal(play - 1, probe.runAgain);

            // Two seconds cover the rest of the clip and the way back to the run. An event raised
            // twice would show up in the count.
            EngineRuntime.StepSeconds(2f, Frame);
            Assert.Equal(play, probe.runAgain);
            Assert.Equal("Run", State(a));
        }
    }

    [Fact]
    public void A_hit_on_skates_returns_to_skating()
    {
        var (a, probe) = Live(CharacterControllers.Runner);
        // Roller stays set through the hit, so the way back must lead to skating and not to the
        // plain run.
        a.SetBool("Roller", true);
        a.SetTrigger("Start");
        EngineRuntime.StepFrames(20, Frame);
        a.SetTrigger("hit");
        EngineRuntime.StepSeconds(2f, Frame);

        Assert.Equal(1, probe.runAgain);
        Assert.Equal("Roller", State(a));
    }

    [Theory]
    [InlineData("Victory", "Victory")]
    [InlineData("Fail", "Fail")]
    public void End_of_run_triggers_play_their_clip(string trigger, string expected)
    {
        var (a, _) = Live(CharacterControllers.Runner);
        a.SetTrigger("Start");
        EngineRuntime.StepFrames(20, Frame);
        a.SetTrigger(trigger);
        EngineRuntime.StepFrames(30, Frame);

        Assert.Equal(expected, State(a));
        Assert.False(a.GetBool(trigger));
    }

    [Fact]
    public void A_falling_velocity_plays_the_fall_until_the_runner_lands()
    {
        var (a, _) = Live(CharacterControllers.Runner);
        a.SetTrigger("Start");
        EngineRuntime.StepFrames(20, Frame);

        // A small downward speed must not start the fall: -2 keeps the run and -8 leaves it, so
        // the threshold lies between them.
        a.SetFloat("Fall", -2f);
        EngineRuntime.StepFrames(10, Frame);
        Assert.Equal("Run", State(a));
        a.SetFloat("Fall", -8f);
        EngineRuntime.StepFrames(20, Frame);
        Assert.Equal("Fall", State(a));
        a.SetFloat("Fall", 0f);
        EngineRuntime.StepFrames(20, Frame);
        Assert.Equal("Run", State(a));
    }

    [Theory]
    [InlineData(false, "Idle")]
    [InlineData(true, "Charge")]
    public void The_sword_enemy_charges_while_Run_is_set(bool run, string expected)
    {
        var (a, _) = Live(CharacterControllers.SwordEnemy);
        // Run is a level and not a trigger, so the enemy's state follows its value without any
        // Start.
        a.SetBool("Run", run);
        EngineRuntime.StepFrames(30, Frame);
        Assert.Equal(expected, State(a));
    }

    /// <summary>
    /// A non-zero emotion wins over the other two integers, as in (1, 2, 2), which gives Sad. With
    /// emotion 0, either Rand 1 or RandomAnimation 1 gives IdleLook, and RandomAnimation 2 gives
    /// IdleWave.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "Idle")]
    [InlineData(1, 0, 0, "IdleLook")]
    [InlineData(0, 0, 1, "IdleLook")]
    [InlineData(0, 0, 2, "IdleWave")]
    [InlineData(0, 1, 0, "Happy")]
    [InlineData(1, 2, 2, "Sad")]
    [InlineData(0, 3, 0, "Angry")]
    [InlineData(0, 4, 0, "Fear")]
    [InlineData(0, 5, 1, "Fight")]
    public void Bystanders_pick_their_idle_from_the_integers(int rand, int emotion, int randomAnimation, string expected)
    {
        var (a, _) = Live(CharacterControllers.Bystander);
        a.SetInteger("Rand", rand);
        a.SetInteger("Emotions", emotion);
        a.SetInteger("RandomAnimation", randomAnimation);
        EngineRuntime.StepFrames(30, Frame);
        Assert.Equal(expected, State(a));
    }

    [Fact]
    public void The_rival_starts_on_skates_when_told_and_celebrates()
    {
        var (a, _) = Live(CharacterControllers.Rival);
        a.SetBool("Roller", true);
        a.SetTrigger("Start");
        EngineRuntime.StepFrames(20, Frame);
        Assert.Equal("Roller", State(a));

        // Victory is set while Roller is still true, so the celebration must take precedence over
        // skating.
        a.SetTrigger("Victory");
        EngineRuntime.StepFrames(20, Frame);
        Assert.Equal("Victory", State(a));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_run_pose_changes_with_the_run_value(float run)
    {
        // Walk below 0.5, run at 1, sprint at 2: the thigh swings further the faster.
        var (a, _) = Live(CharacterControllers.Runner);
        a.SetTrigger("Start");
        a.SetFloat("Run", run);
        EngineRuntime.StepFrames(20, Frame);
        // Rewinds the clip to its start, and the zero-length update then applies that pose without
        // advancing time. Otherwise the angle would depend on where in the stride the 20 frames
        // ended.
        a.Play("Run", 0f);
        a.Update(0f);
        var thigh = a.transform.FindDeep(Bones.LeftUpLeg)!.localRotation;
        // The angle between no rotation and the thigh's local rotation gives the size of the
        // swing, whatever its direction.
        float swing = Vec.Angle(System.Numerics.Quaternion.Identity, thigh);
        float expected = run < 0.5f ? 22f : run < 1.5f ? 38f : 55f;
        // Zero decimals: the swing is rounded to whole degrees before it is compared, so small
        // blending errors pass.
        Assert.Equal(expected, swing, 0);
    }
}
