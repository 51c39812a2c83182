/*
 * Checks how full-screen adverts behave from show to close: the order of their events, input
 * blocking, the reward countdown and refused shows. The constructor starts and initialises the SDK
 * through AdTestRig, and most tests then call LoadBoth, show an advert and step simulated frames
 * or seconds. AdEventLog collects the callbacks of one advert format, and tests compare its
 * comma-joined names with the expected sequence, so it has to be created before the frame step
 * that delivers them. The SDK, the injected input and the clock are static state shared by the
 * whole process, which is why a new test begins with a fresh start.
 */
using Kestrin.Engine;

namespace Kestrin.Platform.Tests.Ads;

public sealed class FullScreenAdTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the sink is already capturing when
    /// the rig starts.
    /// </summary>
    readonly CapturingLogSink _log = new();

    public FullScreenAdTests()
    {
        // Start has to come first: it leaves the SDK uninitialised and without listeners, so
        // calling it after Initialise would undo the initialisation.
        AdTestRig.Start();
        AdTestRig.Initialise();
    }

    public void Dispose() => _log.Dispose();

    static void LoadBoth()
    {
        MediationSdk.LoadInterstitial(AdTestRig.Inter);
        MediationSdk.LoadRewardedAd(AdTestRig.Rewarded);
        // Loads finish on the stepped clock. If this wait were shorter than the load latency, the
        // shows that follow would end in AdNotReady instead of displaying.
        AdTestRig.Seconds(1.1f);
    }

    [Fact]
    public void An_interstitial_shows_pays_and_closes_only_once_its_close_button_has_appeared()
    {
        LoadBoth();
        var log = new AdEventLog(MediationCallbacks.Interstitial);
        MediationSdk.ShowInterstitial(AdTestRig.Inter, "level_end", "custom");
        Assert.True(AdOverlay.isBlockingInput);
        Assert.Empty(log.events); // events come from the SDK's frame step, never inside the call
        // A single step delivers both events, displayed first and revenue second.
        AdTestRig.Frames(1);
        Assert.Equal("displayed,revenue", log.Joined);
        Assert.Equal("level_end", log.last!.placement);
        // Showing uses up the loaded advert, so the unit is no longer ready although its state is
        // Showing and not NotLoaded.
        Assert.False(MediationSdk.IsInterstitialReady(AdTestRig.Inter));
        Assert.Equal(AdUnitState.Showing, MediationSdk.GetAdUnitState(AdTestRig.Inter));

        AdTestRig.Click(AdTestRig.CloseButton); // the button is not there yet: the press lands on the creative
        Assert.Equal("displayed,revenue,clicked", log.Joined);
        Assert.True(MediationSdk.IsFullscreenAdShowing());

        // The same screen position is pressed twice. Once these 3 seconds have passed the close
        // button is there, so the second press gives hidden and not another clicked.
        AdTestRig.Seconds(3f);
        AdTestRig.Click(AdTestRig.CloseButton);
        Assert.Equal("displayed,revenue,clicked,hidden", log.Joined);
        Assert.False(MediationSdk.IsFullscreenAdShowing());
        Assert.False(AdOverlay.isBlockingInput);
    }

    [Fact]
    public void The_press_that_asked_for_the_advert_is_not_a_click_on_it()
    {
        LoadBoth();
        var log = new AdEventLog(MediationCallbacks.Interstitial);
        // The button goes down before the frame runs, so ShowOnPress sees the press in its Update
        // and opens the advert while the button is still held over the middle of the screen. The
        // release then happens with the advert up, and neither half of that press may count as a
        // click.
        Input.Injected.mouseButtons[0] = true;
        Input.Injected.mousePosition = AdTestRig.MiddleOfScreen;
        var shower = new GameObject("button").AddComponent<ShowOnPress>();
        AdTestRig.Frames(1);
        Input.Injected.mouseButtons[0] = false;
        AdTestRig.Frames(2);
        // Without this check the test would also pass if the press had never opened an advert.
        Assert.True(shower.shown);
        Assert.DoesNotContain("clicked", log.events);
    }

    sealed class ShowOnPress : ScriptBehaviour
    {
        public bool shown;

        protected override void Update()
        {
            // The flag limits the component to one show request, however many presses it sees.
            if (!Input.GetMouseButtonDown(0) || shown) return;
            shown = true;
            MediationSdk.ShowInterstitial(AdTestRig.Inter);
        }
    }

    /// <summary>
    /// The countdown lasts about 5 seconds, so 2 seconds leaves it unfinished and 5.1 seconds is
    /// just past its end. The close button works in both cases; only the reward event differs.
    /// </summary>
    [Theory]
    [InlineData(2f, "displayed,revenue,hidden")]
    [InlineData(5.1f, "displayed,revenue,reward,hidden")]
    public void A_rewarded_advert_rewards_only_when_its_countdown_has_run_out(float watchSeconds, string expected)
    {
        LoadBoth();
        var log = new AdEventLog(MediationCallbacks.Rewarded);
        MediationSdk.ShowRewardedAd(AdTestRig.Rewarded);
        AdTestRig.Seconds(watchSeconds);
        Assert.True(MediationSdk.IsFullscreenAdShowing()); // finishing does not close it
        AdTestRig.Click(AdTestRig.CloseButton);
        Assert.Equal(expected, log.Joined);
    }

    [Fact]
    public void The_game_stays_blocked_until_the_press_that_closed_the_advert_is_released()
    {
        LoadBoth();
        MediationSdk.ShowRewardedAd(AdTestRig.Rewarded);
        AdTestRig.Frames(2);
        // The pointer is moved before the button goes down, so the press begins on the close
        // button.
        Input.Injected.mousePosition = AdTestRig.CloseButton;
        Input.Injected.mouseButtons[0] = true;
        // The button stays down for all three frames. The press itself closes the advert, but the
        // input block outlives it; otherwise the rest of the same press would reach the game
        // underneath.
        AdTestRig.Frames(3);
        Assert.False(MediationSdk.IsFullscreenAdShowing());
        Assert.True(AdOverlay.isBlockingInput);
        Assert.True(Input.IsPointerBlocked(AdTestRig.MiddleOfScreen)); // what the engine's interface and gestures ask
        Input.Injected.mouseButtons[0] = false;
        AdTestRig.Frames(1);
        Assert.False(AdOverlay.isBlockingInput);
        Assert.False(Input.IsPointerBlocked(AdTestRig.MiddleOfScreen));
    }

    [Fact]
    public void A_touch_closes_the_advert_like_the_mouse()
    {
        LoadBoth();
        var log = new AdEventLog(MediationCallbacks.Rewarded);
        MediationSdk.ShowRewardedAd(AdTestRig.Rewarded);
        AdTestRig.Frames(2);
        // One frame with a touch in its Began phase is the press, and setting the count back to 0
        // ends it. The expected log has no clicked, so a touch on the close button must not also
        // count as a click on the creative.
        Input.Injected.touchCount = 1;
        Input.Injected.touches[0] = new Touch { fingerId = 0, position = AdTestRig.CloseButton, phase = TouchPhase.Began };
        AdTestRig.Frames(1);
        Input.Injected.touchCount = 0;
        AdTestRig.Frames(1);
        Assert.Equal("displayed,revenue,hidden", log.Joined);
    }

    /// <summary>
    /// The strings are compared literally in the test below to choose its setup, so a renamed case
    /// must be renamed there as well.
    /// </summary>
    public static TheoryData<string, AdErrorCode> DisplayFailures => new()
    {
        { "not loaded", AdErrorCode.AdNotReady },
        { "forced", AdErrorCode.DisplayFailed },
        { "another on screen", AdErrorCode.FullscreenAdAlreadyShowing },
    };

    [Theory]
    [MemberData(nameof(DisplayFailures))]
    public void A_show_that_cannot_happen_raises_display_failed_on_the_next_frame_step(string why, AdErrorCode code)
    {
        if (why == "forced") MediationSdk.testSettings.adUnits[AdTestRig.Inter].displayFails = true;
        if (why != "not loaded") LoadBoth();
        // The rewarded advert occupies the screen while the interstitial is loaded and waiting.
        // Its own events stay out of the log, which listens to the interstitial callbacks only.
        if (why == "another on screen") MediationSdk.ShowRewardedAd(AdTestRig.Rewarded);
        var log = new AdEventLog(MediationCallbacks.Interstitial);

        MediationSdk.ShowInterstitial(AdTestRig.Inter);
        Assert.Empty(log.events);
        AdTestRig.Frames(1);
        Assert.Equal("displayFailed", log.Joined);
        Assert.Equal(code, log.lastError!.code);
        // a forced failure drops the advert; a refused show keeps a loaded one
        Assert.Equal(why == "another on screen", MediationSdk.IsInterstitialReady(AdTestRig.Inter));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_advert_goes_on()
    {
        LoadBoth();
        // The throwing listener is attached before AdEventLog and so comes first in the invocation
        // order. If the exception ended the delivery, displayed would be missing from the log.
        MediationCallbacks.Interstitial.OnAdDisplayedEvent += (_, _) => throw new InvalidOperationException("listener bug");
        var log = new AdEventLog(MediationCallbacks.Interstitial);
        MediationSdk.ShowInterstitial(AdTestRig.Inter);
        AdTestRig.Seconds(3.2f);
        AdTestRig.Click(AdTestRig.CloseButton);
        Assert.Equal("displayed,revenue,hidden", log.Joined);
        Assert.Equal(1, _log.Count("listener bug"));
    }

    [Fact]
    public void With_auto_close_an_unattended_advert_closes_itself_after_its_end()
    {
        MediationSdk.testSettings.autoCloseSeconds = 1f;
        LoadBoth();
        var log = new AdEventLog(MediationCallbacks.Rewarded);
        MediationSdk.ShowRewardedAd(AdTestRig.Rewarded);
        // At 5.5 seconds the countdown is over but the 1 second of auto-close has not passed, so
        // the advert is still up. The next second takes the total to 6.5, beyond the 6 at which it
        // closes without a press.
        AdTestRig.Seconds(5.5f);
        Assert.True(MediationSdk.IsFullscreenAdShowing());
        AdTestRig.Seconds(1f);
        Assert.Equal("displayed,revenue,reward,hidden", log.Joined);
    }

    [Fact]
    public void The_countdown_follows_the_real_clock_while_game_time_is_stopped()
    {
        LoadBoth();
        MediationSdk.ShowRewardedAd(AdTestRig.Rewarded);
        Time.timeScale = 0f;
        AdTestRig.Frames(1);
        AdTestRig.Seconds(2f);
        // Two of about five seconds have been watched, leaving about three. The margin of 0.1
        // allows for the extra frame and for the size of the steps.
        Assert.InRange(MediationSdk.fullscreenSecondsLeft, 2.9f, 3.1f);
    }
}
