/*
 * Plays interstitial and rewarded adverts through the ads manager and checks what the caller, the
 * game and the records see of them. Each test starts the SDK with _rig.Start, requests an advert,
 * moves simulated time on with the AdsTestRig helpers and then looks at the answer, time scale,
 * music, log or counters. A test that needs an interstitial calls SpendFirstRequest beforehand,
 * because the first interstitial request of a run is refused; rewarded requests need no such step.
 * Time.timeScale and MediationSdk.testSettings are static, so they are shared with the code under
 * test and not held by the rig object.
 */
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse.Tests.Ads;

public sealed class AdvertPlaybackTests : IDisposable
{
    readonly AdsTestRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A zero interval takes the waiting time out of these tests. The extra changes run last, so a
    /// test can still override the interval.
    /// </summary>
    static KSConfig Config(Action<KSConfig>? more = null) => AdsTestRig.Config(c => { c.InterstitialInterval = 0f; more?.Invoke(c); });

    /// <summary>
    /// Closing after 2 s answers false, closing after 5.1 s answers true.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(5.1f, true)]
    public void A_rewarded_advert_answers_true_only_when_watched_to_the_end(float watched, bool expected)
    {
        var ads = _rig.Start(Config());
        var answers = new List<bool>();
        Assert.True(ads.ShowRewarded(answers.Add));
        AdsTestRig.Seconds(watched);
        // Even at 5.1 s nothing has been answered yet: the answer comes with the closing of the
        // advert, not when enough has been watched.
        Assert.Empty(answers);
        Assert.True(ads.IsInterstitialOrRewardedVisible());
        AdsTestRig.Close();
        // Assert.Single fails on no answer and on two, so this checks the value and that it was
        // given once.
        Assert.Equal(expected, Assert.Single(answers));
        Assert.False(ads.IsInterstitialOrRewardedVisible());
        AdsTestRig.Seconds(1.1f);
        Assert.True(ads.IsRewardedAdReady()); // the next one has loaded
    }

    /// <summary>
    /// Columns are the format, the PauseGameDuringAd setting and the time scale expected while the
    /// advert is up. The 0.5 is the scale the test sets itself, so those rows expect it untouched.
    /// </summary>
    public static TheoryData<string, bool, float> Pauses => new()
    {
        { "interstitial", true, 0f },
        { "rewarded", true, 0f },
        { "interstitial", false, 0.5f },
        { "rewarded", false, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Game_time_stops_during_a_full_screen_advert_when_configured_and_comes_back_after(string format, bool pause, float during)
    {
        var ads = _rig.Start(Config(c => c.PauseGameDuringAd = pause));
        var music = _rig.PlayMusic();
        // A scale other than 1 shows that the earlier value is restored; a manager that simply
        // wrote 1 afterwards would fail the last check.
        Time.timeScale = 0.5f;
        if (format == "interstitial")
        {
            _rig.SpendFirstRequest();
            Assert.True(ads.ShowInterstitial(null));
        }
        else Assert.True(ads.ShowRewarded(null));
        AdsTestRig.Frames(2);
        Assert.Equal(during, Time.timeScale);
        // Music stops in all four rows, so it does not depend on the pause setting.
        Assert.True(music.isPaused);
        if (format == "interstitial") AdsTestRig.WatchInterstitial();
        else AdsTestRig.WatchRewarded();
        Assert.Equal(0.5f, Time.timeScale);
        Assert.True(music.isPlaying);
    }

    [Theory]
    [InlineData(AdsTestRig.Inter)]
    [InlineData(AdsTestRig.Rewarded)]
    public void A_load_that_does_not_fill_is_tried_again_every_2_seconds(string unit)
    {
        var failures = new List<float>();
        // One handler serves both formats, so the count below is right only while the other
        // format's unit keeps loading without failures.
        void Failed(string id, AdErrorInfo e, AdInfo ad) => failures.Add(Time.unscaledTime);
        // With no latency the gap between failures is the retry delay alone. The handlers are
        // attached after the 0.55 s settling time, so the very first failure is not in the list.
        _rig.Start(Config(), s => { s.adUnits[unit].fill = FillMode.Never; s.adUnits[unit].latencySeconds = 0f; }, settle: 0.55f);
        MediationCallbacks.Interstitial.OnAdLoadFailedEvent += Failed;
        MediationCallbacks.Rewarded.OnAdLoadFailedEvent += Failed;
        // The window ends at about 0.55 + 9.8 = 10.35 s, just before the retry due at about 10.5
        // s, which would be a fifth entry.
        AdsTestRig.Seconds(9.8f);
        Assert.Equal(4, failures.Count); // the first failed as the SDK came up; then at about 2.5, 4.5, 6.5 and 8.5 s
        // Retries happen on frame steps, hence the tolerance of 0.05 s around 2 s.
        for (int i = 1; i < failures.Count; i++) Assert.Equal(2f, failures[i] - failures[i - 1], 0.05f);

        MediationSdk.testSettings.adUnits[unit].fill = FillMode.Always;
        // Longer than one 2 s retry gap, so at least one attempt falls after the unit began to
        // fill, with time left for it to finish.
        AdsTestRig.Seconds(3.1f);
        Assert.Equal(AdUnitState.Ready, MediationSdk.GetAdUnitState(unit));
    }

    [Theory]
    [InlineData("interstitial", "Error during interstitial end callback: broken continuation")]
    [InlineData("rewarded", "Error during rewarded end callback: broken continuation")]
    public void A_throwing_continuation_is_logged_and_the_manager_keeps_working(string format, string message)
    {
        var ads = _rig.Start(Config());
        // Needed in the rewarded row too, since an interstitial is shown in the second half
        // whichever format threw.
        _rig.SpendFirstRequest();
        if (format == "interstitial")
        {
            ads.ShowInterstitial(() => throw new InvalidOperationException("broken continuation"));
            AdsTestRig.WatchInterstitial();
        }
        else
        {
            ads.ShowRewarded(_ => throw new InvalidOperationException("broken continuation"));
            AdsTestRig.WatchRewarded();
        }
        Assert.True(_rig.env.log.Contains("[Toolhouse - Ads] " + message, LogLevel.Error));
        // The exception must not skip the clean-up: time runs again and no advert counts as
        // visible.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ads.IsInterstitialOrRewardedVisible());

        // Gives the next adverts time to load, after which one of each format must show and run
        // its continuation, making two.
        AdsTestRig.Seconds(1.1f);
        int done = 0;
        Assert.True(ads.ShowInterstitial(() => done++));
        AdsTestRig.WatchInterstitial();
        Assert.True(ads.ShowRewarded(_ => done++));
        AdsTestRig.WatchRewarded();
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_rewarded_request_without_a_continuation_is_logged_as_a_failing_one()
    {
        var ads = _rig.Start(Config());
        Assert.True(ads.ShowRewarded(null));
        AdsTestRig.WatchRewarded();
        // The text stops after the colon, so the check does not depend on the wording of the
        // exception a null continuation causes.
        Assert.True(_rig.env.log.Contains("[Toolhouse - Ads] Error during rewarded end callback: ", LogLevel.Error));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void When_showing_fails_after_the_request_was_accepted_the_caller_still_gets_its_answer(string format)
    {
        string unit = format == "interstitial" ? AdsTestRig.Inter : AdsTestRig.Rewarded;
        // The advert loads normally and fails only on display, which is why the request below is
        // still accepted.
        var ads = _rig.Start(Config(), s => s.adUnits[unit].displayFails = true);
        var music = _rig.PlayMusic();
        Time.timeScale = 0.5f;
        var answers = new List<string>();
        if (format == "interstitial")
        {
            _rig.SpendFirstRequest();
            Assert.True(ads.ShowInterstitial(() => answers.Add("continued"), 0f));
            Assert.True(ads.iInterstitial!.gameObject.activeSelf);
        }
        else Assert.True(ads.ShowRewarded(r => answers.Add(r ? "rewarded" : "not rewarded")));
        // The failure has not reached the caller yet: the request has already paused the music,
        // and the answer arrives within the next two frames.
        Assert.Empty(answers);
        Assert.True(music.isPaused);

        AdsTestRig.Frames(2);
        // A failed rewarded advert answers false, while a failed interstitial simply continues.
        // Exactly one answer is allowed.
        Assert.Equal(format == "interstitial" ? "continued" : "not rewarded", Assert.Single(answers));
        Assert.False(ads.iInterstitial!.gameObject.activeSelf);
        Assert.True(music.isPlaying);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.False(AdOverlay.isBlockingInput);
        Assert.Equal(AdUnitState.Loading, MediationSdk.GetAdUnitState(unit)); // reloaded at once
        Assert.True(_rig.env.log.Contains("could not be shown", LogLevel.Warning));
    }

    [Fact]
    public void Displays_clicks_and_revenue_reach_analytics_and_the_player_counters()
    {
        var ads = _rig.Start(Config());
        _rig.SpendFirstRequest();
        ads.ShowInterstitial(null);
        // One frame puts the advert on screen, so that the click in the middle lands on it.
        AdsTestRig.Frames(1);
        AdsTestRig.Click(new System.Numerics.Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        AdsTestRig.WatchInterstitial();
        AdsTestRig.Seconds(1.1f);
        ads.ShowRewarded(null);
        AdsTestRig.WatchRewarded();

        // Order is interstitial shows and clicks, then rewarded shows and clicks. The rewarded
        // advert is not clicked, hence the final 0.
        Assert.Equal((1, 1, 1, 0), (_rig.Event("interstitial_show"), _rig.Event("interstitial_click"), _rig.Event("rewarded_show"), _rig.Event("rewarded_click")));
        Assert.Equal((1, 1), (_rig.hub.dataManager!.GetInterstitialsNb(), _rig.hub.dataManager.GetRewardedsNb()));
        var session = _rig.analytics.GetSession();
        var inter = Assert.Single(session.ads_interstitial);
        Assert.Equal(0.004f, inter.revenue);
        Assert.Equal("FR", inter.country_code);
        // The session record leaves currency and placement null for an interstitial, whereas the
        // impression event carries a currency of its own.
        Assert.Null(inter.currency);
        Assert.Equal("TestNet", inter.network_name);
        Assert.Equal(AdsTestRig.Inter, inter.ad_unit_id);
        Assert.StartsWith("kt-inter-", inter.creative_id, StringComparison.Ordinal);
        Assert.StartsWith("test_inter_", inter.network_placement, StringComparison.Ordinal);
        Assert.Null(inter.placement);
        Assert.Equal(0.01f, Assert.Single(session.ads_rewarded).revenue);
    }
}
