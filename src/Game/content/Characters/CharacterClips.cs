using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The procedural clips of every character, on the shared rig. Clips are shared data, built once.
/// Angles follow <see cref="Pose"/>: limbs swing forward, knees and elbows bend, arms rise out to the side.
/// </summary>
public static class CharacterClips
{
    /// <summary>Name of the event the hit clips raise when the runner may run on.</summary>
    public const string RunAgainEvent = "RunAgain";

    // ---- the runner and its copies ----

    /// <summary>Standing, breathing, looking about a little.</summary>
    public static readonly AnimationClip Idle = ClipAuthor.Loop("Idle", 2.4f,
        (0f, new Pose().Chest(0f).Head(0f, -4f).Arm(Side.Left, 2f, 6f, 8f).Arm(Side.Right, 2f, 6f, 8f).Hips(0, 0f, 0)),
        (1.2f, new Pose().Chest(3f).Head(-2f, 5f).Arm(Side.Left, -2f, 9f, 12f).Arm(Side.Right, -2f, 9f, 12f).Hips(0, -0.012f, 0)));

    /// <summary>A slow stride, for a runner slowed by held time.</summary>
    public static readonly AnimationClip Walk = Stride("Walk", 1.0f, thigh: 22f, backThigh: -14f, passKnee: 35f, arm: 18f, elbow: 15f, lean: 3f, bob: 0.02f);

    /// <summary>The run cycle at full speed; its pace follows the animator's speed.</summary>
    public static readonly AnimationClip Run = Stride("Run", 0.6f, thigh: 38f, backThigh: -26f, passKnee: 85f, arm: 38f, elbow: 80f, lean: 12f, bob: 0.05f);

    /// <summary>A charging sprint, long strides and a deep lean.</summary>
    public static readonly AnimationClip Sprint = Stride("Sprint", 0.48f, thigh: 55f, backThigh: -34f, passKnee: 105f, arm: 52f, elbow: 90f, lean: 20f, bob: 0.06f);

    /// <summary>The invincible dash: sprinting legs, arms swept back, chest low.</summary>
    public static readonly AnimationClip HeroRun = StrideWithArms("HeroRun", 0.5f, thigh: 50f, backThigh: -32f, passKnee: 100f, lean: 26f, bob: 0.05f,
        arms: p => p.Arm(Side.Left, -62f, 18f, 10f).Arm(Side.Right, -62f, 18f, 10f).Head(-18f));

    /// <summary>Running with the rifle held at the hip in both hands.</summary>
    public static readonly AnimationClip RifleRun = StrideWithArms("RifleRun", 0.6f, thigh: 36f, backThigh: -24f, passKnee: 80f, lean: 8f, bob: 0.04f,
        arms: p => p.Arm(Side.Right, 42f, 12f, 75f).Arm(Side.Left, 70f, 5f, 45f).Chest(0f, -12f).Head(0f, 10f));

    /// <summary>Skating: a long push to one side, then to the other, crouched, arms swinging wide.</summary>
    public static readonly AnimationClip Roller = Symmetric("Roller", 1.2f,
        new Pose().Body(0f, 8f).Lean(22f).Chest(4f).Head(-16f)
            .Leg(Side.Left, 12f, 20f, spread: 24f).Leg(Side.Right, 26f, 40f)
            .Arm(Side.Right, 45f, 12f, 25f).Arm(Side.Left, -30f, 28f, 15f).Hips(0.04f, -0.08f, 0),
        new Pose().Lean(24f).Head(-16f)
            .Leg(Side.Left, 20f, 35f, spread: 6f).Leg(Side.Right, 22f, 38f, spread: 4f)
            .Arm(Side.Right, 8f, 18f, 20f).Arm(Side.Left, 8f, 18f, 20f).Hips(0, -0.1f, 0));

    /// <summary>Front crawl: lying in the water, arms turning over, legs fluttering, a breath every stroke.</summary>
    public static readonly AnimationClip Swim = BuildSwim();

    /// <summary>Treading water upright before the start: arms sculling, slow kicks.</summary>
    public static readonly AnimationClip SwimIdle = ClipAuthor.Loop("SwimIdle", 2f,
        (0f, new Pose().Hips(0, SwimDepth, 0).Lean(6f).Arm(Side.Left, 25f, 50f, 30f).Arm(Side.Right, 25f, 50f, 30f)
            .Leg(Side.Left, 25f, 45f).Leg(Side.Right, -5f, 20f).Head(-8f)),
        (1f, new Pose().Hips(0, SwimDepth + 0.04f, 0).Lean(6f).Arm(Side.Left, -10f, 40f, 20f).Arm(Side.Right, -10f, 40f, 20f)
            .Leg(Side.Left, -5f, 20f).Leg(Side.Right, 25f, 45f).Head(-8f)));

    /// <summary>Prone under the hang-glider, hands up on the control bar, legs trailing.</summary>
    public static readonly AnimationClip Glide = ClipAuthor.Loop("Glide", 2.4f,
        (0f, new Pose().Body(72f).Head(-55f).Arm(Side.Left, 150f, 14f, 35f).Arm(Side.Right, 150f, 14f, 35f)
            .Leg(Side.Left, -4f, 6f).Leg(Side.Right, -4f, 6f).Foot(Side.Left, 30f).Foot(Side.Right, 30f)),
        (1.2f, new Pose().Body(74f, 0f, 4f).Head(-52f, 6f).Arm(Side.Left, 154f, 12f, 38f).Arm(Side.Right, 146f, 16f, 30f)
            .Leg(Side.Left, -8f, 12f).Leg(Side.Right, 0f, 4f).Foot(Side.Left, 30f).Foot(Side.Right, 30f)));

    /// <summary>Won on the hang-glider: still prone, the left hand on the bar, the right arm waving, legs kicking.</summary>
    public static readonly AnimationClip GlideVictory = ClipAuthor.Loop("GlideVictory", 0.9f,
        (0f, new Pose().Body(72f).Head(-50f, -10f).Arm(Side.Left, 150f, 14f, 35f).Arm(Side.Right, 165f, 75f, 10f)
            .Leg(Side.Left, 10f, 40f).Leg(Side.Right, -8f, 6f).Foot(Side.Left, 30f).Foot(Side.Right, 30f)),
        (0.45f, new Pose().Body(72f).Head(-50f, -10f).Arm(Side.Left, 150f, 14f, 35f).Arm(Side.Right, 170f, 40f, 35f)
            .Leg(Side.Left, -8f, 6f).Leg(Side.Right, 10f, 40f).Foot(Side.Left, 30f).Foot(Side.Right, 30f)));

    /// <summary>Won swimming: treading water upright, both arms up in a V, waving.</summary>
    public static readonly AnimationClip SwimVictory = ClipAuthor.Loop("SwimVictory", 1f,
        (0f, new Pose().Hips(0, SwimDepth + 0.08f, 0).Lean(2f).Head(-12f).Arm(Side.Left, 168f, 32f, 8f).Arm(Side.Right, 150f, 50f, 30f)
            .Leg(Side.Left, 30f, 55f).Leg(Side.Right, -5f, 20f)),
        (0.5f, new Pose().Hips(0, SwimDepth + 0.14f, 0).Lean(2f).Head(-12f).Arm(Side.Left, 150f, 50f, 30f).Arm(Side.Right, 168f, 32f, 8f)
            .Leg(Side.Left, -5f, 20f).Leg(Side.Right, 30f, 55f)));

    /// <summary>Dropping: arms up and flailing, legs cycling.</summary>
    public static readonly AnimationClip Fall = ClipAuthor.Loop("Fall", 0.8f,
        (0f, new Pose().Lean(-10f).Head(-15f).Arm(Side.Left, 150f, 45f, 30f).Arm(Side.Right, 125f, 55f, 20f)
            .Leg(Side.Left, 40f, 60f).Leg(Side.Right, 5f, 30f)),
        (0.4f, new Pose().Lean(-6f).Head(-12f).Arm(Side.Left, 125f, 55f, 20f).Arm(Side.Right, 150f, 45f, 30f)
            .Leg(Side.Left, 5f, 30f).Leg(Side.Right, 40f, 60f)));

    /// <summary>The victory dance: arms up in a V, hips swinging, a little hop.</summary>
    public static readonly AnimationClip Victory = Symmetric("Victory", 1.2f,
        new Pose().Body(0f, 10f, 6f).Chest(-6f).Head(-10f, -12f)
            .Arm(Side.Left, 170f, 32f, 10f).Arm(Side.Right, 160f, 40f, 25f)
            .Leg(Side.Left, 10f, 18f).Leg(Side.Right, 0f, 8f).Hips(0.05f, -0.04f, 0),
        new Pose().Chest(-8f).Head(-14f)
            .Arm(Side.Left, 120f, 70f, 60f).Arm(Side.Right, 120f, 70f, 60f)
            .Leg(Side.Left, 0f, 5f).Leg(Side.Right, 0f, 5f).Hips(0, 0.1f, 0));

    /// <summary>Beaten: sinks to its knees, head hanging. Played once, holds the last pose.</summary>
    public static readonly AnimationClip Fail = ClipAuthor.Once("Fail",
        (0f, new Pose().Lean(6f)),
        (0.35f, new Pose().Lean(20f).Head(25f).Arm(Side.Left, 20f, 10f, 20f).Arm(Side.Right, 20f, 10f, 20f)
            .Leg(Side.Left, 40f, 60f).Leg(Side.Right, 40f, 60f).Hips(0, -0.2f, 0)),
        (0.9f, new Pose().Lean(28f).Chest(10f).Head(40f).Arm(Side.Left, 15f, 8f, 30f).Arm(Side.Right, 15f, 8f, 30f)
            .Leg(Side.Left, 85f, 150f).Leg(Side.Right, 85f, 150f).Foot(Side.Left, 50f).Foot(Side.Right, 50f).Hips(0, -0.5f, -0.05f)));

    /// <summary>Knocked back by a hit: rocks back, arms thrown forward, steps back, recovers; raises the run-again event near the end.</summary>
    public static readonly AnimationClip Hit = ClipAuthor.Once("Hit",
        (0f, new Pose().Lean(12f)),
        (0.15f, new Pose().Lean(-24f).Chest(-8f).Head(-22f).Arm(Side.Left, 70f, 50f, 30f).Arm(Side.Right, 60f, 55f, 20f)
            .Leg(Side.Right, -22f, 30f).Leg(Side.Left, 18f, 10f).Hips(0, -0.02f, -0.12f)),
        (0.45f, new Pose().Lean(-12f).Head(-8f).Arm(Side.Left, 40f, 35f, 40f).Arm(Side.Right, 35f, 40f, 40f)
            .Leg(Side.Right, -10f, 25f).Leg(Side.Left, 10f, 20f).Hips(0, -0.05f, -0.06f)),
        (0.75f, new Pose().Lean(4f).Arm(Side.Left, 10f, 15f, 50f).Arm(Side.Right, 10f, 15f, 50f).Leg(Side.Left, 6f, 10f)),
        (0.9f, new Pose().Lean(12f).Arm(Side.Left, -20f, 8f, 70f).Arm(Side.Right, 25f, 8f, 70f)))
        .AddEvent(0.78f, RunAgainEvent);

    /// <summary>Shoved from behind (a hit without a collision): stumbles forward, catches itself; raises the run-again event.</summary>
    public static readonly AnimationClip HitSoft = ClipAuthor.Once("HitSoft",
        (0f, new Pose().Lean(12f)),
        (0.15f, new Pose().Lean(36f).Head(-20f).Arm(Side.Left, 55f, 40f, 20f).Arm(Side.Right, 65f, 35f, 20f)
            .Leg(Side.Left, 35f, 25f).Leg(Side.Right, -20f, 30f).Hips(0, -0.06f, 0.08f)),
        (0.4f, new Pose().Lean(18f).Arm(Side.Left, 20f, 20f, 50f).Arm(Side.Right, 20f, 20f, 50f).Leg(Side.Left, 15f, 20f)),
        (0.6f, new Pose().Lean(12f).Arm(Side.Left, -20f, 8f, 70f).Arm(Side.Right, 25f, 8f, 70f)))
        .AddEvent(0.5f, RunAgainEvent);

    // ---- bystanders ----

    /// <summary>Looks left, then right.</summary>
    public static readonly AnimationClip IdleLook = ClipAuthor.Loop("IdleLook", 4f,
        (0f, new Pose().Head(0f, 0f).Arm(Side.Left, 0f, 6f, 10f).Arm(Side.Right, 0f, 6f, 10f)),
        (0.8f, new Pose().Head(-4f, 45f).Chest(0f, 8f).Arm(Side.Left, 0f, 6f, 10f).Arm(Side.Right, 0f, 6f, 10f)),
        (1.6f, new Pose().Head(-4f, 45f).Chest(0f, 8f).Arm(Side.Left, 0f, 6f, 10f).Arm(Side.Right, 0f, 6f, 10f)),
        (2.4f, new Pose().Head(-4f, -45f).Chest(0f, -8f).Arm(Side.Left, 0f, 6f, 10f).Arm(Side.Right, 0f, 6f, 10f)),
        (3.2f, new Pose().Head(-4f, -45f).Chest(0f, -8f).Arm(Side.Left, 0f, 6f, 10f).Arm(Side.Right, 0f, 6f, 10f)));

    /// <summary>Waves with the right hand.</summary>
    public static readonly AnimationClip IdleWave = ClipAuthor.Loop("IdleWave", 1.2f,
        (0f, new Pose().Head(-6f, 8f).Arm(Side.Right, 150f, 35f, 40f).Hand(Side.Right, 0f, 0f).Arm(Side.Left, 0f, 6f, 10f)),
        (0.3f, new Pose().Head(-6f, 8f).Arm(Side.Right, 155f, 20f, 20f).Hand(Side.Right, 20f, 0f).Arm(Side.Left, 0f, 6f, 10f)),
        (0.6f, new Pose().Head(-6f, 8f).Arm(Side.Right, 150f, 35f, 40f).Hand(Side.Right, 0f, 0f).Arm(Side.Left, 0f, 6f, 10f)),
        (0.9f, new Pose().Head(-6f, 8f).Arm(Side.Right, 155f, 20f, 20f).Hand(Side.Right, 20f, 0f).Arm(Side.Left, 0f, 6f, 10f)));

    /// <summary>Jumps for joy, clapping over the head.</summary>
    public static readonly AnimationClip Happy = ClipAuthor.Loop("Happy", 0.8f,
        (0f, new Pose().Leg(Side.Left, 25f, 50f).Leg(Side.Right, 25f, 50f).Arm(Side.Left, 150f, 35f, 30f).Arm(Side.Right, 150f, 35f, 30f).Hips(0, -0.12f, 0)),
        (0.4f, new Pose().Head(-15f).Arm(Side.Left, 175f, 6f, 15f).Arm(Side.Right, 175f, 6f, 15f).Foot(Side.Left, 30f).Foot(Side.Right, 30f).Hips(0, 0.18f, 0)));

    /// <summary>Hangs its head, shoulders dropped, sways slowly.</summary>
    public static readonly AnimationClip Sad = ClipAuthor.Loop("Sad", 3f,
        (0f, new Pose().Lean(14f).Chest(10f).Head(35f, -6f).Arm(Side.Left, 8f, 2f, 6f).Arm(Side.Right, 8f, 2f, 6f).Body(0f, -4f)),
        (1.5f, new Pose().Lean(16f).Chest(12f).Head(38f, 6f).Arm(Side.Left, 10f, 2f, 8f).Arm(Side.Right, 10f, 2f, 8f).Body(0f, 4f).Hips(0, -0.02f, 0)));

    /// <summary>Shakes its fists and stamps.</summary>
    public static readonly AnimationClip Angry = ClipAuthor.Loop("Angry", 0.7f,
        (0f, new Pose().Lean(12f).Head(-6f).Arm(Side.Left, 55f, 25f, 115f).Arm(Side.Right, 70f, 20f, 100f).Leg(Side.Left, 20f, 25f).Hips(0, -0.03f, 0)),
        (0.35f, new Pose().Lean(14f).Head(-10f).Arm(Side.Left, 70f, 20f, 100f).Arm(Side.Right, 55f, 25f, 115f).Leg(Side.Left, 0f, 5f)));

    /// <summary>Cowers with its arms over its head, trembling.</summary>
    public static readonly AnimationClip Fear = ClipAuthor.Loop("Fear", 0.3f,
        (0f, new Pose().Lean(22f).Head(22f).Arm(Side.Left, 150f, 15f, 125f).Arm(Side.Right, 150f, 15f, 125f)
            .Leg(Side.Left, 35f, 60f).Leg(Side.Right, 35f, 60f).Hips(-0.01f, -0.2f, -0.05f)),
        (0.15f, new Pose().Lean(24f).Head(24f).Arm(Side.Left, 146f, 18f, 128f).Arm(Side.Right, 146f, 18f, 128f)
            .Leg(Side.Left, 35f, 60f).Leg(Side.Right, 35f, 60f).Hips(0.01f, -0.21f, -0.05f)));

    /// <summary>A boxer's guard, bouncing, throwing a right.</summary>
    public static readonly AnimationClip Fight = ClipAuthor.Loop("Fight", 1.0f,
        (0f, new Pose().Body(0f, -20f).Lean(8f).Head(6f, 18f).Arm(Side.Left, 75f, 20f, 120f).Arm(Side.Right, 65f, 25f, 130f)
            .Leg(Side.Left, 22f, 20f, 6f).Leg(Side.Right, -18f, 22f, 6f).Hips(0, -0.06f, 0)),
        (0.25f, new Pose().Body(0f, -20f).Lean(8f).Head(6f, 18f).Arm(Side.Left, 75f, 20f, 120f).Arm(Side.Right, 65f, 25f, 130f)
            .Leg(Side.Left, 22f, 20f, 6f).Leg(Side.Right, -18f, 22f, 6f).Hips(0, -0.01f, 0)),
        (0.5f, new Pose().Body(0f, 15f).Lean(12f).Head(6f, -10f).Arm(Side.Left, 70f, 20f, 125f).Arm(Side.Right, 90f, 5f, 8f)
            .Leg(Side.Left, 22f, 24f, 6f).Leg(Side.Right, -18f, 18f, 6f).Hips(0, -0.07f, 0.03f)),
        (0.75f, new Pose().Body(0f, -20f).Lean(8f).Head(6f, 18f).Arm(Side.Left, 75f, 20f, 120f).Arm(Side.Right, 65f, 25f, 130f)
            .Leg(Side.Left, 22f, 20f, 6f).Leg(Side.Right, -18f, 22f, 6f).Hips(0, -0.01f, 0)));

    // ---- the sword enemy ----

    /// <summary>On guard, the sword held forward in the right hand, knees bent, breathing.</summary>
    public static readonly AnimationClip SwordIdle = ClipAuthor.Loop("SwordIdle", 1.6f,
        (0f, new Pose().Body(0f, -15f).Lean(8f).Head(0f, 15f).Arm(Side.Right, 55f, 15f, 55f).Hand(Side.Right, 20f).Arm(Side.Left, 40f, 25f, 70f)
            .Leg(Side.Left, 25f, 30f, 8f).Leg(Side.Right, -15f, 25f, 8f).Hips(0, -0.08f, 0)),
        (0.8f, new Pose().Body(0f, -15f).Lean(10f).Head(2f, 15f).Arm(Side.Right, 58f, 15f, 50f).Hand(Side.Right, 20f).Arm(Side.Left, 42f, 25f, 72f)
            .Leg(Side.Left, 28f, 36f, 8f).Leg(Side.Right, -13f, 30f, 8f).Hips(0, -0.11f, 0)));

    /// <summary>Charging: running with the sword raised over the head.</summary>
    public static readonly AnimationClip SwordCharge = StrideWithArms("SwordCharge", 0.55f, thigh: 45f, backThigh: -30f, passKnee: 95f, lean: 16f, bob: 0.05f,
        arms: p => p.Arm(Side.Right, 165f, 20f, 45f).Hand(Side.Right, -20f).Head(-14f));

    public static IEnumerable<AnimationClip> All =>
    [
        Idle, Walk, Run, Sprint, HeroRun, RifleRun, Roller, Swim, SwimIdle, Glide, GlideVictory, SwimVictory, Fall, Victory, Fail, Hit, HitSoft,
        IdleLook, IdleWave, Happy, Sad, Angry, Fear, Fight, SwordIdle, SwordCharge,
    ];

    /// <summary>Hips offset of a swimmer: the body floats with the water line at the chest.</summary>
    const float SwimDepth = -0.55f;

    // ---- builders ----

    /// <summary>A stride of four keys: contact, passing, and their mirror images; arms counter-swing.</summary>
    static AnimationClip Stride(string name, float length, float thigh, float backThigh, float passKnee, float arm, float elbow, float lean, float bob) =>
        StrideWithArms(name, length, thigh, backThigh, passKnee, lean, bob,
            p => p.Arm(Side.Right, arm, 10f, elbow).Arm(Side.Left, -arm * 0.8f, 10f, elbow * 0.85f), counterSwing: true);

    static AnimationClip StrideWithArms(string name, float length, float thigh, float backThigh, float passKnee, float lean, float bob,
        Func<Pose, Pose> arms, bool counterSwing = false)
    {
        var contact = new Pose().Body(0f, 6f).Lean(lean).Head(-lean * 0.6f)
            .Leg(Side.Left, thigh, 8f).Foot(Side.Left, -10f)
            .Leg(Side.Right, backThigh, passKnee * 0.45f).Foot(Side.Right, 25f)
            .Hips(0, -bob * 0.5f, 0);
        var passing = new Pose().Lean(lean).Head(-lean * 0.6f)
            .Leg(Side.Left, 2f, 18f)
            .Leg(Side.Right, thigh * 0.35f, passKnee)
            .Hips(0, bob * 0.5f, 0);
        arms(contact);
        if (counterSwing)
        {
            // Arms pass the body at the passing key.
            var (l, r) = (contact.EulerOf(Bones.LeftArm), contact.EulerOf(Bones.RightArm));
            passing.Rot(Bones.LeftArm, l.X * 0.1f, 0f, l.Z).Rot(Bones.RightArm, r.X * 0.1f, 0f, r.Z)
                .Rot(Bones.LeftForeArm, contact.EulerOf(Bones.LeftForeArm).X).Rot(Bones.RightForeArm, contact.EulerOf(Bones.RightForeArm).X);
            return ClipAuthor.Loop(name, length,
                (0f, contact), (length * 0.25f, passing), (length * 0.5f, contact.Mirrored()), (length * 0.75f, passing.Mirrored()));
        }
        // Held arms (rifle, sword, swept back) do not mirror with the legs.
        arms(passing);
        var contact2 = MirrorLegs(contact);
        var passing2 = MirrorLegs(passing);
        return ClipAuthor.Loop(name, length, (0f, contact), (length * 0.25f, passing), (length * 0.5f, contact2), (length * 0.75f, passing2));
    }

    /// <summary>Mirrors only the legs and the hips' yaw; the upper body keeps its pose.</summary>
    static Pose MirrorLegs(Pose p)
    {
        var m = p.Mirrored();
        var result = p.Copy().Hips(m.hipsOffset.X, m.hipsOffset.Y, m.hipsOffset.Z);
        foreach (var bone in new[] { Bones.Hips, Bones.LeftUpLeg, Bones.LeftLeg, Bones.LeftFoot, Bones.RightUpLeg, Bones.RightLeg, Bones.RightFoot })
        {
            var e = m.EulerOf(bone);
            result.Rot(bone, e.X, e.Y, e.Z);
        }
        return result;
    }

    /// <summary>A loop of a pose, a middle pose, the mirrored pose and the middle again.</summary>
    static AnimationClip Symmetric(string name, float length, Pose side, Pose middle) =>
        ClipAuthor.Loop(name, length, (0f, side), (length * 0.25f, middle), (length * 0.5f, side.Mirrored()), (length * 0.75f, middle.Mirrored()));

    static AnimationClip BuildSwim()
    {
        const float length = 1.2f;
        // Body flat, face down; an arm's "forward" then points into the water and 180 points ahead.
        var keys = new (float, Pose)[4];
        float[] rightArm = [180f, 90f, 0f, -90f];
        for (int i = 0; i < 4; i++)
        {
            float left = rightArm[(i + 2) % 4];
            var p = new Pose().Body(84f).Hips(0, SwimDepth, 0).Head(i == 2 ? -40f : -55f, i == 2 ? 50f : 0f)
                .Arm(Side.Right, rightArm[i], 12f, i == 3 ? 60f : 15f)
                .Arm(Side.Left, left, 12f, (i + 2) % 4 == 3 ? 60f : 15f)
                .Leg(Side.Left, i % 2 == 0 ? 12f : -12f, 10f).Leg(Side.Right, i % 2 == 0 ? -12f : 12f, 10f)
                .Foot(Side.Left, 40f).Foot(Side.Right, 40f);
            keys[i] = (i * length / 4f, p);
        }
        return ClipAuthor.Loop("Swim", length, keys);
    }
}
