/*
 * Drives tweens by stepping the engine a fixed number of frames and then reading the tweened
 * value, the callback count and the tween's state. Frame counts are chosen against the durations:
 * with steps of 0.02 s, 25 frames are half of a one-second tween. Start and AssertAtEnd form a
 * pair that lets the same test run over every kind of tween, on either a transform or a plain
 * Panel reached through getter and setter delegates. Later tests cover easing, time scale, delays,
 * loops, sequences and destroyed targets, and the second class does the same for UI widgets.
 */
using System.Numerics;

namespace Kestrin.Engine.Tests.Tweening;

public class TweenTests
{
    const float Frame = 0.02f;

    /// <summary>
    /// xUnit creates a new instance for each test, so the reset runs before every one and no tween
    /// carries over from the last.
    /// </summary>
    public TweenTests() => EngineRuntime.Reset();

    /// <summary>Stands in for a UI image or a material: a colour and a fill amount behind properties.</summary>
    sealed class Panel
    {
        float _fill;
        public Color color { get; set; } = new(1, 0, 0, 1);
        /// <summary>
        /// Clamps on write, so a tween that goes past 1 reads back as exactly 1.
        /// </summary>
        public float fillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
    }

    sealed class Fixture
    {
        public readonly Transform parent;
        public readonly Transform node;
        public readonly Panel panel = new();

        /// <summary>
        /// The parent sits at x = 10 and the node keeps its local position under it, so local and
        /// world positions differ. A tween that mixed the two up would miss its target.
        /// </summary>
        public Fixture()
        {
            parent = new GameObject("Parent").transform;
            parent.position = new Vector3(10, 0, 0);
            node = new GameObject("Node").transform;
            node.SetParent(parent, false);
        }
    }

    /// <summary>
    /// A new kind needs a case in both Start and AssertAtEnd. Start throws on an unknown name,
    /// while AssertAtEnd would let it pass unchecked.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "scale", "position", "localPosition", "localJump", "rotation", "localRotation", "color", "alpha", "fill" };

    /// <summary>
    /// Every kind lasts one second, which the frame counts in the tests that call this depend on.
    /// </summary>
    static Tween Start(string kind, Fixture f) => kind switch
    {
        "scale" => f.node.TweenScale(new Vector3(1.2f, 1.2f, 1f), 1f),
        "position" => f.node.TweenPosition(new Vector3(0, 6.4f, -9.3f), 1f),
        "localPosition" => f.node.TweenLocalPosition(new Vector3(1, 2, 3), 1f),
        "localJump" => f.node.TweenLocalJump(new Vector3(4, 0, 0), 1f, 1, 1f),
        "rotation" => f.node.TweenRotation(new Vector3(135, 0, 0), 1f),
        "localRotation" => f.node.TweenLocalRotation(new Vector3(0, 90, 0), 1f),
        "color" => Tweens.To(f.panel, static p => p.color, static (p, c) => p.color = c, new Color(0, 1, 0, 1), 1f),
        "alpha" => Tweens.AlphaTo(f.panel, static p => p.color, static (p, c) => p.color = c, 0.3f, 1f),
        "fill" => Tweens.To(f.panel, static p => p.fillAmount, static (p, v) => p.fillAmount = v, 0.6f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// World position and the rotations are compared with a tolerance because they pass through the
    /// parent or through quaternion arithmetic, which rounds. The other kinds must match exactly.
    /// </summary>
    static void AssertAtEnd(string kind, Fixture f)
    {
        switch (kind)
        {
            case "scale": Assert.Equal(new Vector3(1.2f, 1.2f, 1f), f.node.localScale); break;
            case "position": Assert.True(Vector3.Distance(new Vector3(0, 6.4f, -9.3f), f.node.position) < 1e-5f); break;
            case "localPosition": Assert.Equal(new Vector3(1, 2, 3), f.node.localPosition); break;
            case "localJump": Assert.Equal(new Vector3(4, 0, 0), f.node.localPosition); break;
            case "rotation": Assert.True(Vec.Angle(Vec.Euler(135, 0, 0), f.node.rotation) < 0.01f); break;
            case "localRotation": Assert.True(Vec.Angle(Vec.Euler(0, 90, 0), f.node.localRotation) < 0.01f); break;
            case "color": Assert.Equal(new Color(0, 1, 0, 1), f.panel.color); break;
            case "alpha": Assert.Equal(new Color(1, 0, 0, 0.3f), f.panel.color); break;
            case "fill": Assert.Equal(0.6f, f.panel.fillAmount); break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_ends_at_its_target_and_calls_back_once(string kind)
    {
        var f = new Fixture();
        int calls = 0;
        var tween = Start(kind, f).OnComplete(() => calls++);

        // 25 frames make 0.5 s, so the tween is half way. The next 30 take it to 1.1 s, past its
        // end, and the last 10 would expose a second callback.
        EngineRuntime.StepFrames(25, Frame);
        Assert.Equal(0, calls);
        Assert.True(tween.isActive);

        EngineRuntime.StepFrames(30, Frame);
        AssertAtEnd(kind, f);
        Assert.Equal(1, calls);
        Assert.True(tween.isComplete);

        EngineRuntime.StepFrames(10, Frame);
        Assert.Equal(1, calls);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Kill_leaves_the_value_where_it_was(string kind)
    {
        var f = new Fixture();
        int calls = 0;
        Start(kind, f).SetEase(Ease.Linear).OnComplete(() => calls++);
        EngineRuntime.StepFrames(20, Frame);
        var before = (f.node.localPosition, f.node.localRotation, f.node.localScale, f.panel.color, f.panel.fillAmount);

        // Tweens are found by their target, which is the panel for the delegate kinds and the
        // node's transform for the rest.
        int killed = kind is "color" or "alpha" or "fill" ? Tweens.Kill(f.panel) : f.node.TweenKill();
        // 1.2 s is longer than the 0.6 s the tween had left, so one that survived the kill would
        // have reached its end and called back.
        EngineRuntime.StepFrames(60, Frame);

        Assert.Equal(1, killed);
        Assert.Equal(before, (f.node.localPosition, f.node.localRotation, f.node.localScale, f.panel.color, f.panel.fillAmount));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Kill_by_target_spares_other_targets_and_complete_jumps_to_the_end()
    {
        var a = new Panel();
        var b = new Panel();
        int bDone = 0;
        Tweens.To(a, static p => p.fillAmount, static (p, v) => p.fillAmount = v, 1f, 1f);
        Tweens.To(b, static p => p.fillAmount, static (p, v) => p.fillAmount = v, 1f, 1f).OnComplete(() => bDone++);
        EngineRuntime.StepFrames(10, Frame);

        // With complete set, the kill writes the end value and runs the completion callback at
        // once, without another frame. The tween on the other panel goes on.
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        Assert.Equal(1f, b.fillAmount);
        Assert.Equal(1, bDone);
        Assert.True(Tweens.IsTweening(a));
        Assert.False(Tweens.IsTweening(b));
    }

    [Fact]
    public void Out_bounce_ends_exactly_at_its_target()
    {
        var node = new GameObject("State").transform;
        node.localScale = Vector3.Zero;
        node.TweenScale(new Vector3(1.2f, 1.2f, 1f), 0.5f).SetEase(Ease.OutBounce);

        // 7 frames of 1/30 s are about 0.23 s of the 0.5 s tween; the 10 that follow bring it to
        // about 0.57 s, past the end.
        EngineRuntime.StepFrames(7, 1f / 30f);
        Assert.NotEqual(new Vector3(1.2f, 1.2f, 1f), node.localScale);

        EngineRuntime.StepFrames(10, 1f / 30f);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), node.localScale);
    }

    [Fact]
    public void Every_easing_starts_at_0_and_ends_at_exactly_1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // The exact value at 1 could hide a curve that stops short and snaps there, so a point
            // just before the end must already be within 0.02 of it.
            float near = Easing.Evaluate(ease, 0.999f);
            Assert.True(MathF.Abs(near - 1f) < 0.02f, $"{ease} jumps at the end: {near}");
        }
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);       // overshoots
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutQuad, 0.5f), 5);
    }

    [Fact]
    public void Scaled_tweens_follow_game_time_and_unscaled_ones_real_time()
    {
        var scaled = new Panel();
        var real = new Panel();
        Tweens.To(scaled, static p => p.fillAmount, static (p, v) => p.fillAmount = v, 1f, 0.5f);
        Tweens.To(real, static p => p.fillAmount, static (p, v) => p.fillAmount = v, 1f, 0.5f).SetUnscaledTime();
        // Stops game time while frames go on. The 30 frames are 0.6 s of real time, enough to
        // finish the unscaled 0.5 s tween while the scaled one stays at 0.
        Time.timeScale = 0f;

        EngineRuntime.StepFrames(30, Frame);

        Assert.Equal(0f, scaled.fillAmount);
        Assert.Equal(1f, real.fillAmount);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_ends()
    {
        var p = new Panel { fillAmount = 0f };
        Tweens.To(p, static x => x.fillAmount, static (x, v) => x.fillAmount = v, 1f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        EngineRuntime.StepFrames(10, Frame);
        p.fillAmount = 0.5f;            // changed during the delay
        // Brings the total to 0.5 s, the end of the delay. A start value read at creation would be
        // 0, giving 0 here and 0.5 at the last check instead of 0.5 and 0.75.
        EngineRuntime.StepFrames(15, Frame);
        Assert.Equal(0.5f, p.fillAmount, 4);

        EngineRuntime.StepFrames(25, Frame); // half of the tween after the delay
        Assert.Equal(0.75f, p.fillAmount, 2);
    }

    [Fact]
    public void A_jump_rises_by_its_height_half_way()
    {
        var node = new GameObject("Box").transform;
        node.TweenLocalJump(new Vector3(2, 0, 0), 1f, 1, 1f).SetEase(Ease.Linear);

        EngineRuntime.StepFrames(25, Frame);

        // Half way along, X is half of 2. Y is at the top of the arc, although the jump starts and
        // ends at height 0.
        Assert.Equal(1f, node.localPosition.X, 3);
        Assert.Equal(1f, node.localPosition.Y, 3);
    }

    [Fact]
    public void A_rotation_takes_the_short_way_round()
    {
        var node = new GameObject("Wheel").transform;
        node.rotation = Vec.Euler(0, 350, 0);
        // From 350 to 10 degrees is 20 degrees through 0, so half way is no rotation at all. The
        // long way round would be at 180 there.
        node.TweenRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);

        EngineRuntime.StepFrames(25, Frame);

        Assert.True(Vec.Angle(Quaternion.Identity, node.rotation) < 0.1f, node.eulerAngles.ToString());
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth()
    {
        var p = new Panel();
        int calls = 0;
        // The two loops count as two passes of 0.5 s each, one up and one back, and the callback
        // is due only after both.
        Tweens.To(p, static x => x.fillAmount, static (x, v) => x.fillAmount = v, 1f, 0.5f)
            .SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => calls++);

        EngineRuntime.StepFrames(25, Frame);   // end of the first pass
        Assert.Equal(1f, p.fillAmount, 3);
        // 13 frames are 0.26 s into the way back: 1 - 0.26 / 0.5 = 0.48.
        EngineRuntime.StepFrames(13, Frame);
        Assert.Equal(0.48f, p.fillAmount, 2);
        EngineRuntime.StepFrames(20, Frame);
        Assert.Equal(0f, p.fillAmount);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_silently()
    {
        var node = new GameObject("Gone").transform;
        int calls = 0;
        var tween = node.TweenScale(2f, 0.5f).OnComplete(() => calls++);
        EngineRuntime.StepFrames(5, Frame);

        EngineObject.Destroy(node.gameObject);
        // 0.8 s is well past the tween's planned end. A tween that loses its target becomes
        // inactive but does not count as complete, so its callback stays silent.
        EngineRuntime.StepFrames(40, Frame);

        Assert.False(tween.isActive);
        Assert.False(tween.isComplete);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_sequence_plays_its_parts_in_order_each_from_where_the_last_ended()
    {
        var button = new GameObject("Button").transform;
        var panel = new Panel { color = new Color(1, 1, 1, 0) };
        var order = new List<string>();
        // Append places a part after the end so far, and Join starts one together with the part
        // appended last. The callback takes no time, so the length is 0.2 + 0.2 = 0.4 s.
        var seq = Tweens.Sequence()
            .Append(button.TweenScale(0.5f, 0.2f).SetEase(Ease.Linear).OnComplete(() => order.Add("shrunk")))
            .Join(Tweens.AlphaTo(panel, static p => p.color, static (p, c) => p.color = c, 0.3f, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => order.Add("middle"))
            .Append(button.TweenScale(0.75f, 0.2f).SetEase(Ease.Linear))
            .Join(Tweens.AlphaTo(panel, static p => p.color, static (p, c) => p.color = c, 0f, 0.2f).SetEase(Ease.Linear));
        seq.OnComplete(() => order.Add("done"));
        Assert.Equal(0.4f, seq.duration, 5);

        EngineRuntime.StepFrames(5, Frame);  // 0.1 s
        // Half of the first part: the scale is midway from 1 to 0.5, and the alpha midway from 0
        // to 0.3.
        Assert.Equal(0.75f, button.localScale.X, 3);
        Assert.Equal(0.15f, panel.color.a, 3);

        EngineRuntime.StepFrames(10, Frame); // 0.3 s: half of the second part, which started at 0.5
        // Midway from 0.5 to 0.75. The second scale tween was created while the scale was still 1,
        // so it must read its start when its turn comes; starting from 1 would give 0.875.
        Assert.Equal(0.625f, button.localScale.X, 3);
        Assert.Equal(0.15f, panel.color.a, 3);

        EngineRuntime.StepFrames(10, Frame);
        Assert.Equal(new Vector3(0.75f), button.localScale);
        Assert.Equal(0f, panel.color.a);
        Assert.Equal(new[] { "shrunk", "middle", "done" }, order);
        // A finished sequence must leave neither itself nor its parts behind in the tween system.
        Assert.Equal(0, EngineSystems.Get<TweenSystem>().activeCount);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_parts_and_parts_do_not_run_alone()
    {
        var node = new GameObject("Node").transform;
        var part = node.TweenScale(2f, 0.4f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().AppendInterval(0.2f).Append(part);

        Assert.Equal(0, node.TweenKill());            // the part belongs to the sequence
        EngineRuntime.StepFrames(5, Frame);
        Assert.Equal(Vector3.One, node.localScale);   // still in the interval

        // 20 frames in all make 0.4 s. The interval takes 0.2 s of that, leaving 0.2 s of the 0.4
        // s part, so the scale is midway from 1 to 2.
        EngineRuntime.StepFrames(15, Frame);  // 0.4 s: half of the part
        var mid = node.localScale;
        Assert.Equal(1.5f, mid.X, 3);
        seq.Kill();
        // Another 0.4 s would have carried the part to its end at 2 had it outlived the sequence.
        EngineRuntime.StepFrames(20, Frame);
        Assert.Equal(mid, node.localScale);
        Assert.True(part.isKilled);
    }

    [Fact]
    public void A_completion_callback_can_start_the_next_tween()
    {
        var rect = new GameObject("SeasonButton").transform;
        // The second tween is started from inside the callback, while the engine is still stepping
        // the first. Together they need 0.4 s of the 0.6 s that is run.
        rect.TweenScale(0.5f, 0.2f).OnComplete(() => rect.TweenScale(0.75f, 0.2f));

        EngineRuntime.StepFrames(30, Frame);

        Assert.Equal(new Vector3(0.75f), rect.localScale);
    }

    [Fact]
    public void A_custom_curve_eases_the_progress()
    {
        var p = new Panel();
        // The curve stands at 1.5 half way through, so green, going from 0 to 2, reads 2 × 1.5 =
        // 3. Eased progress above 1 must pass through without being clamped.
        var punch = new AnimationCurve(Interpolation.Linear, new Keyframe(0, 0), new Keyframe(0.5f, 1.5f), new Keyframe(1, 1));
        Tweens.To(p, static x => x.color, static (x, c) => x.color = c, new Color(1, 2, 0, 1), 1f).SetEase(punch);

        EngineRuntime.StepFrames(25, Frame);

        Assert.Equal(3f, p.color.g, 3);
    }
}

/// <summary>
/// Steps by seconds instead of frames, and each run goes 0.1 s past the longest tween in it.
/// </summary>
public class UiTweenTests
{
    public UiTweenTests() => EngineRuntime.Reset();

    [Theory]
    [InlineData(0.6f, 1.0f, 1f)]   // five wins: full, and exactly 1
    [InlineData(0.8f, 1.2f, 1f)]   // past full: the image clamps, still exactly 1
    [InlineData(0.2f, 0.4f, 0.4f)]
    public void A_fill_tween_ends_on_the_exact_clamped_value_before_its_callback(float from, float to, float expected)
    {
        var image = new GameObject("Fill").AddComponent<Image>();
        image.fillAmount = from;
        // A value no fill can have, so the test also fails if the callback never runs. Reading the
        // fill inside the callback shows that the final value is written first.
        float seen = -1f;
        image.TweenFillAmount(to, 3f).OnComplete(() => seen = image.fillAmount);

        EngineRuntime.StepSeconds(3.1f, 0.02f);

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Colour_alpha_and_position_tweens_drive_widgets()
    {
        var text = new GameObject("Label").AddComponent<Text>();
        text.color = new Color(1, 1, 1, 0);
        var image = new GameObject("Card").AddComponent<Image>();
        image.color = new Color(1, 1, 1, 0);
        var rect = image.rectTransform;
        // Changes alpha alone, so a label that starts as transparent white must end as exactly
        // opaque white.
        text.TweenAlpha(1f, 1.5f);
        image.TweenColor(new Color(0, 1, 0, 1), 1.5f);
        rect.TweenAnchoredPosition(new System.Numerics.Vector2(40, -20), 0.5f);

        EngineRuntime.StepSeconds(1.6f, 0.02f);

        Assert.Equal(Color.white, text.color);
        Assert.Equal(new Color(0, 1, 0, 1), image.color);
        Assert.Equal(new System.Numerics.Vector2(40, -20), rect.anchoredPosition);
    }
}
