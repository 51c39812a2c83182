/*
 * Checks when ShowInterstitial accepts a request and when it refuses. An interstitial shows once
 * the first request of the run is spent, the interval is not negative, and delayInterstitial has
 * run down or the caller ignores it. A refused request returns false but still runs its
 * continuation at once, so the game goes on. The delay starts again when an interstitial closes
 * and, depending on a setting and its override, when a rewarded advert does. The tests therefore
 * call SpendFirstRequest before timing anything; otherwise a refusal could come from the wrong
 * rule.
 */
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse.Tests.Ads;

public sealed class InterstitialPacingTests : IDisposable
{
    readonly AdsTestRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Removes the waiting time, leaving the other rules to be tested alone. A caller's changes are
    /// applied last and can put an interval back.
    /// </summary>
    static KSConfig NoInterval(Action<KSConfig>? more = null) => AdsTestRig.Config(c => { c.InterstitialInterval = 0f; more?.Invoke(c); });

    [Fact]
    public void The_first_request_of_each_run_is_refused_and_continues_at_once_then_the_next_one_shows()
    {
        var ads = _rig.Start(NoInterval());
        // The second pass runs after a restart and shows that the refusal comes back with each
        // run.
        for (int run = 0; run < 2; run++)
        {
            Assert.True(MediationSdk.IsInterstitialReady(AdsTestRig.Inter)); // an advert is loaded and no delay is left
            int continued = 0;
            // Refused although an advert is ready, and the continuation has already run when the
            // call returns.
            Assert.False(ads.ShowInterstitial(() => continued++));
            Assert.Equal(1, continued);
            Assert.False(MediationSdk.IsFullscreenAdShowing());

            Assert.True(ads.ShowInterstitial(() => continued++));
            AdsTestRig.Frames(1);
            Assert.True(MediationSdk.IsFullscreenAdShowing());
            Assert.Equal(1, continued); // runs when the advert closes
            AdsTestRig.WatchInterstitial();
            Assert.Equal(2, continued);

            ads = _rig.Restart(NoInterval());
        }
    }

    [Fact]
    public void On_the_first_launch_a_custom_first_delay_of_300_seconds_holds_interstitials_back_then_the_interval_applies()
    {
        var config = AdsTestRig.Config(c => { c.useCustomFirstInterDelay = true; c.firstInterstitialDelay = 300f; c.InterstitialInterval = 20f; });
        var ads = _rig.Start(config, settle: 1.6f);
        Assert.True(_rig.hub.IsFirstTimeAppLaunched());
        // The delay has been running since the SDK came up during the 1.6 s of settling, so
        // slightly less than 300 is left.
        Assert.InRange(ads.delayInterstitial, 298f, 300f);
        _rig.SpendFirstRequest();

        AdsTestRig.Seconds(296f); // about 297.6 s after the SDK started
        Assert.False(ads.ShowInterstitial(null));
        // Takes the total to about 300.6 s, just past the first delay.
        AdsTestRig.Seconds(3f);
        Assert.True(ads.ShowInterstitial(null));
        AdsTestRig.WatchInterstitial();
        Assert.Equal(1, _rig.hub.dataManager!.GetInterstitialsNb());
        // The first interstitial ends the first-launch rule, so the delay restarts from the
        // interval of 20 s and not from 300.
        Assert.False(ads.ShouldUseFirstInterDelay());
        Assert.InRange(ads.delayInterstitial, 19.9f, 20f);
    }

    [Fact]
    public void The_first_delay_is_for_the_first_launch_only()
    {
        var config = AdsTestRig.Config(c => { c.useCustomFirstInterDelay = true; c.firstInterstitialDelay = 300f; c.InterstitialInterval = 20f; });
        // No interstitial is shown in this run, so it is the second launch alone that ends the
        // first delay.
        _rig.Start(config);
        var ads = _rig.Restart(config);
        Assert.Equal(2, _rig.hub.GetPlayerLaunchCount());
        Assert.False(ads.ShouldUseFirstInterDelay());
        Assert.Equal(20f, ads.GetInterstitialDelay());
    }

    /// <summary>
    /// An override of -1 means not set, while 0 is a real value: the row with custom override 0
    /// gives 0. The custom override counts only while the first delay is in use, so in the last row
    /// 42 is ignored and the interval override 5 applies. With a first delay of 0 and no custom
    /// override, the interval rules apply as well.
    /// </summary>
    public static TheoryData<bool, float, AdsManager.BooleanOverride, float, float, float> DelayRules => new()
    {
        // useCustom, firstDelay, useCustomOverride, customOverride, intervalOverride → delay
        { false, 300f, AdsManager.BooleanOverride.NoOverride, -1f, -1f, 20f },
        { true, 300f, AdsManager.BooleanOverride.NoOverride, -1f, -1f, 300f },
        { true, 300f, AdsManager.BooleanOverride.False, -1f, -1f, 300f }, // False does not switch a configured delay off
        { false, 300f, AdsManager.BooleanOverride.True, -1f, -1f, 300f },
        { true, 300f, AdsManager.BooleanOverride.NoOverride, 42f, -1f, 42f },
        { true, 0f, AdsManager.BooleanOverride.NoOverride, -1f, 5f, 5f }, // no first delay configured
        { true, 0f, AdsManager.BooleanOverride.NoOverride, 0f, 5f, 0f },
        { false, 300f, AdsManager.BooleanOverride.NoOverride, 42f, 5f, 5f },
    };

    [Theory]
    [MemberData(nameof(DelayRules))]
    public void The_delay_that_applies_follows_the_first_launch_rule_and_the_overrides(bool useCustom, float firstDelay, AdsManager.BooleanOverride useOverride, float customOverride, float intervalOverride, float expected)
    {
        var ads = _rig.Start(AdsTestRig.Config(c => { c.useCustomFirstInterDelay = useCustom; c.firstInterstitialDelay = firstDelay; }));
        ads.useCustomFirstInterDelayOverride = useOverride;
        ads.customFirstInterDelayOverride = customOverride;
        ads.delayInterstitialOverride = intervalOverride;
        Assert.Equal(expected, ads.GetInterstitialDelay());
        ads.ResetInterstitialDelay();
        // ResetInterstitialDelay loads the computed delay into the running counter. No frame is
        // stepped in between, so the values must match exactly.
        Assert.Equal(expected, ads.delayInterstitial);
    }

    [Fact]
    public void A_negative_interval_disables_interstitials()
    {
        var ads = _rig.Start(AdsTestRig.Config(c => c.InterstitialInterval = -1f));
        // With a negative interval the unit is not even loaded.
        Assert.Equal(AdUnitState.NotLoaded, MediationSdk.GetAdUnitState(AdsTestRig.Inter));
        int continued = 0;
        // Repeating with 30 s in between rules out both the first-request refusal and an
        // unfinished delay as the cause. Two requests in each of three rounds make the six
        // continuations expected below.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(ads.ShowInterstitial(() => continued++));
            // The third argument skips the delay, but it does not lift the ban of a negative
            // interval.
            Assert.False(ads.ShowInterstitial(() => continued++, -1, true));
            AdsTestRig.Seconds(30f);
        }
        Assert.Equal(6, continued);
        Assert.True(ads.IsRewardedAdReady()); // rewarded adverts are not affected
    }

    [Fact]
    public void The_interval_counts_real_time_while_the_game_is_paused_and_restarts_after_each_interstitial()
    {
        var ads = _rig.Start(AdsTestRig.Config(c => c.InterstitialInterval = 20f));
        _rig.SpendFirstRequest();
        // Scaled time stands still from here on, so the delay can only run down on real time.
        Time.timeScale = 0f;
        // One second short of the interval: the rest has already passed while the SDK was
        // starting.
        AdsTestRig.Seconds(19f);
        Assert.True(ads.ShowInterstitial(null));
        AdsTestRig.WatchInterstitial();
        Assert.InRange(ads.delayInterstitial, 19.9f, 20f);
        AdsTestRig.Seconds(10f);
        // Only 10 of the 20 s are over, so a normal request is refused and one that ignores the
        // delay is accepted.
        Assert.False(ads.ShowInterstitial(null));
        Assert.True(ads.ShowInterstitial(null, -1, true)); // ignoring the delay
    }

    [Fact]
    public void A_delayed_show_covers_the_screen_at_once_and_shows_the_advert_after_the_delay()
    {
        var ads = _rig.Start(NoInterval());
        _rig.SpendFirstRequest();
        Assert.True(ads.ShowInterstitial(null, 1f));
        Assert.True(ads.iInterstitial!.gameObject.activeSelf);
        Assert.True(AdOverlay.isBlockingInput);
        // The two steps bracket the 1 s delay, at 0.9 s and 1.1 s. Screen cover and input block
        // are in place from the request until the advert closes.
        AdsTestRig.Seconds(0.9f);
        Assert.False(MediationSdk.IsFullscreenAdShowing());
        AdsTestRig.Seconds(0.2f);
        Assert.True(MediationSdk.IsFullscreenAdShowing());
        AdsTestRig.WatchInterstitial();
        Assert.False(ads.iInterstitial.gameObject.activeSelf);
        Assert.False(AdOverlay.isBlockingInput);
    }

    /// <summary>
    /// Columns are the setting, its override and whether the delay restarts. The override wins in
    /// both directions.
    /// </summary>
    [Theory]
    [InlineData(true, AdsManager.BooleanOverride.NoOverride, true)]
    [InlineData(true, AdsManager.BooleanOverride.False, false)]
    [InlineData(false, AdsManager.BooleanOverride.NoOverride, false)]
    [InlineData(false, AdsManager.BooleanOverride.True, true)]
    public void A_finished_rewarded_advert_restarts_the_interstitial_delay_when_the_reset_rule_holds(bool resetDelay, AdsManager.BooleanOverride resetOverride, bool pushedBack)
    {
        var ads = _rig.Start(AdsTestRig.Config(c => { c.InterstitialInterval = 20f; c.rewardedResetDelay = resetDelay; }));
        ads.rewardedResetDelayOverride = resetOverride;
        _rig.SpendFirstRequest();
        AdsTestRig.Seconds(20f);
        Assert.True(ads.ShowInterstitial(null));
        AdsTestRig.WatchInterstitial(); // the interval restarts: 20 s

        // Watching the rewarded advert takes about 5.2 s, so it closes about 15 s into the
        // interval. Either about 5 s are left, or the delay is back at 20 s.
        AdsTestRig.Seconds(15f - 5.2f);
        Assert.True(ads.ShowRewarded(null));
        AdsTestRig.WatchRewarded(); // closed about 5 s before the interstitial was due
        Assert.InRange(ads.delayInterstitial, pushedBack ? 19.9f : 4.8f, pushedBack ? 20f : 5.2f);

        // Covers the 5.2 s that can be left at most. If the delay was restarted, about 14.7 s
        // remain, which the 15 s below cover.
        AdsTestRig.Seconds(5.3f); // when the interstitial was due
        Assert.Equal(!pushedBack, ads.ShowInterstitial(null));
        if (pushedBack)
        {
            AdsTestRig.Seconds(15f);
            Assert.True(ads.ShowInterstitial(null));
        }
    }
}
