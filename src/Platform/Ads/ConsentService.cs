using Kestrin.Engine;

namespace Kestrin.Platform;

public enum ConsentErrorCode
{
    NotInitialised = 1,
    FormAlreadyShowing = 2,
    FormUnavailable = 3,
}

/// <summary>Why the consent form could not be shown.</summary>
public sealed record ConsentError(ConsentErrorCode code, string message);

/// <summary>
/// The consent-management service of the mediation stand-in: a form in the window asking the player to accept
/// or reject personalised adverts. The completion callback receives null when the player answered, or an
/// error when the form could not be shown.
/// </summary>
public static class ConsentService
{
    static Action<ConsentError?>? s_onCompleted;

    static ConsentService() => AdMediationSystem.Ensure();

    public static bool isShowing { get; private set; }

    /// <summary>The last answer: true accepted, false rejected, null never asked.</summary>
    public static bool? hasUserConsent { get; private set; }

    internal static int shownFrame { get; private set; }

    /// <summary>Shows the form to a player who has already been through the start-up consent flow.</summary>
    public static void ShowConsentFormForExistingUser(Action<ConsentError?> onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        ConsentError? error =
            !MediationSdk.IsInitialized() ? new ConsentError(ConsentErrorCode.NotInitialised, "The SDK has not finished starting.")
            : isShowing ? new ConsentError(ConsentErrorCode.FormAlreadyShowing, "The consent form is already on screen.")
            : MediationSdk.testSettings.consentFormFails ? new ConsentError(ConsentErrorCode.FormUnavailable, "The test settings make the consent form unavailable.")
            : null;
        if (error is not null)
        {
            MediationLog.Warning($"The consent form could not be shown: {error.message}");
            Complete(onCompleted, error);
            return;
        }
        s_onCompleted = onCompleted;
        isShowing = true;
        shownFrame = Time.frameCount;
        MediationSdk.Changed();
    }

    /// <summary>The player's answer from the form's buttons.</summary>
    internal static void Answer(bool accept)
    {
        if (!isShowing) return;
        isShowing = false;
        hasUserConsent = accept;
        MediationSdk.Changed();
        MediationLog.Verbose(accept ? "consent accepted" : "consent rejected");
        var callback = s_onCompleted;
        s_onCompleted = null;
        if (callback is not null) Complete(callback, null);
    }

    static void Complete(Action<ConsentError?> callback, ConsentError? error)
    {
        try { callback(error); }
        catch (Exception e) { Log.Error($"{MediationLog.Tag}The consent form's completion callback threw {e.GetType().Name}: {e.Message}"); }
    }

    internal static void Reset()
    {
        s_onCompleted = null;
        isShowing = false;
        hasUserConsent = null;
        shownFrame = 0;
    }
}
