/*
 * Checks the overlays that take the pointer from the game: the consent form, the mediation
 * debugger and the full-screen cover image. AdOverlay.isBlockingInput is the common signal, and
 * presses are injected at points taken from AdOverlayLayout. The constructor calls Start but not
 * Initialise, so a test can act before start-up, and those that need a running SDK initialise it
 * themselves.
 */
using Kestrin.Engine;

namespace Kestrin.Platform.Tests.Ads;

public sealed class ConsentAndDebuggerTests : IDisposable
{
    readonly CapturingLogSink _log = new();

    public ConsentAndDebuggerTests() => AdTestRig.Start();

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_form_blocks_the_game_until_answered_then_completes_without_error(bool accept)
    {
        AdTestRig.Initialise();
        // A list separates the outcomes that one nullable variable would blur: empty means not yet
        // answered, and a single null means completed without error.
        var results = new List<ConsentError?>();
        ConsentService.ShowConsentFormForExistingUser(results.Add);
        Assert.True(ConsentService.isShowing);
        Assert.True(AdOverlay.isBlockingInput);

        AdTestRig.Click(AdTestRig.MiddleOfScreen); // the body of the form is not an answer
        Assert.Empty(results);

        var button = accept ? AdOverlayLayout.ConsentAccept(Screen.width, Screen.height) : AdOverlayLayout.ConsentReject(Screen.width, Screen.height);
        AdTestRig.Click(button.center);
        // Single also rules out a second completion from the same answer.
        Assert.Null(Assert.Single(results));
        Assert.Equal(accept, ConsentService.hasUserConsent);
        Assert.False(ConsentService.isShowing);
        Assert.False(AdOverlay.isBlockingInput);
    }

    [Theory]
    [InlineData("not started", ConsentErrorCode.NotInitialised)]
    [InlineData("forced", ConsentErrorCode.FormUnavailable)]
    [InlineData("already showing", ConsentErrorCode.FormAlreadyShowing)]
    public void A_form_that_cannot_show_completes_at_once_with_an_error(string why, ConsentErrorCode code)
    {
        // Each row sets up just one obstacle. "not started" leaves the SDK as the constructor did,
        // without initialising it.
        if (why != "not started") AdTestRig.Initialise();
        if (why == "forced") MediationSdk.testSettings.consentFormFails = true;
        // This first form is left unanswered and so stays open, which is what makes the second
        // call fail.
        if (why == "already showing") ConsentService.ShowConsentFormForExistingUser(_ => { });
        ConsentError? error = null;
        ConsentService.ShowConsentFormForExistingUser(e => error = e);
        // No frame is stepped after the call, so the error must have arrived during it. If the
        // callback had not run, error?.code would be null and the comparison would fail.
        Assert.Equal(code, error?.code);
        // The refused call must leave a form that is already open alone, and must not open one in
        // the other cases.
        Assert.Equal(why == "already showing", ConsentService.isShowing);
    }

    [Fact]
    public void The_debugger_lists_the_sdk_state_and_every_unit_with_its_format_and_readiness()
    {
        MediationSdk.SetUserId("device-42");
        MediationSdk.SetExtraParameter("disable_all_logs", "true");
        AdTestRig.Initialise();
        MediationSdk.LoadInterstitial(AdTestRig.Inter);
        MediationSdk.LoadRewardedAd(AdTestRig.Empty);
        AdTestRig.Seconds(1.1f);
        // Started only after the other two loads have ended, so that one listing holds a unit in
        // each state: ready, failed and still loading.
        MediationSdk.LoadRewardedAd(AdTestRig.Rewarded);
        MediationSdk.ShowMediationDebugger();
        AdTestRig.Frames(1);

        var lines = MediationDebugger.Lines();
        var text = string.Join("\n", lines.Select(l => l.text));
        Assert.Contains("initialised", text, StringComparison.Ordinal);
        Assert.Contains("device-42", text, StringComparison.Ordinal);
        Assert.Contains("Country      US", text, StringComparison.Ordinal);
        Assert.Contains("disable_all_logs=true", text, StringComparison.Ordinal);
        // State, format and id have to match on the same line. Searching the joined text would
        // also accept them spread over different units.
        Assert.Contains(lines, l => l.unitState == AdUnitState.Ready && l.text.Contains("INTER", StringComparison.Ordinal) && l.text.EndsWith(AdTestRig.Inter, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.unitState == AdUnitState.Failed && l.text.Contains("REWARDED", StringComparison.Ordinal) && l.text.EndsWith(AdTestRig.Empty, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.unitState == AdUnitState.Loading && l.text.EndsWith(AdTestRig.Rewarded, StringComparison.Ordinal));

        AdTestRig.Seconds(1.1f); // the list follows the units
        Assert.Contains(MediationDebugger.Lines(), l => l.unitState == AdUnitState.Ready && l.text.EndsWith(AdTestRig.Rewarded, StringComparison.Ordinal));
    }

    [Fact]
    public void The_debugger_blocks_the_game_and_closes_with_its_close_button_only()
    {
        // Opened without Initialise, so the debugger has to work before the SDK has started.
        MediationSdk.ShowMediationDebugger();
        Assert.True(AdOverlay.isBlockingInput);
        AdTestRig.Click(AdTestRig.MiddleOfScreen);
        Assert.True(MediationSdk.IsMediationDebuggerShowing());
        AdTestRig.Click(AdTestRig.CloseButton);
        Assert.False(MediationSdk.IsMediationDebuggerShowing());
        Assert.False(AdOverlay.isBlockingInput);
    }

    [Fact]
    public void A_full_screen_cover_image_blocks_the_game_while_it_is_active()
    {
        var cover = new GameObject("cover").AddComponent<AdScreenImage>();
        cover.kind = AdScreenImageKind.FullScreen;
        Assert.True(AdOverlay.isBlockingInput);
        // Deactivating the object is enough to release the game; the component does not have to be
        // destroyed.
        cover.gameObject.SetActive(false);
        Assert.False(AdOverlay.isBlockingInput);
        // The cover is inactive by now, so the flag can only reflect the strip, which does not
        // block the whole screen.
        var strip = new GameObject("strip").AddComponent<AdScreenImage>();
        strip.kind = AdScreenImageKind.BannerStrip;
        Assert.False(AdOverlay.isBlockingInput);
    }
}
