/*
 * Delivers advert events to the game's listeners and writes them to the verbose log.
 * MediationCallbacks holds one AdUnitCallbacks object per format and picks it by format name; the
 * internal Raise methods on that object log the event, then call its listeners one at a time in
 * the order they subscribed. An exception from a listener is caught and logged, so it does not
 * reach the code that raised the event. Clear removes the listeners but keeps the objects.
 */
using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>
/// The events of one advert format. Every event carries the ad-unit id and the advert's information; the
/// failure events also say why. Events are raised on the main thread, during the frame step of the mediation
/// SDK. A listener that throws is logged and does not stop the other listeners.
/// Banners raise only loaded, load failed, clicked and revenue paid.
/// </summary>
public sealed class AdUnitCallbacks
{
    readonly string _format;

    internal AdUnitCallbacks(string format) => _format = format;

    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdErrorInfo, AdInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>
    /// The event's name is passed along because a delegate does not know which event it came from,
    /// and both log messages need it.
    /// </summary>
    internal void RaiseLoaded(AdInfo ad) => Raise(OnAdLoadedEvent, nameof(OnAdLoadedEvent), ad);
    internal void RaiseDisplayed(AdInfo ad) => Raise(OnAdDisplayedEvent, nameof(OnAdDisplayedEvent), ad);
    internal void RaiseClicked(AdInfo ad) => Raise(OnAdClickedEvent, nameof(OnAdClickedEvent), ad);
    internal void RaiseHidden(AdInfo ad) => Raise(OnAdHiddenEvent, nameof(OnAdHiddenEvent), ad);
    internal void RaiseRevenuePaid(AdInfo ad) => Raise(OnAdRevenuePaidEvent, nameof(OnAdRevenuePaidEvent), ad);
    internal void RaiseLoadFailed(AdErrorInfo error, AdInfo ad) => Raise(OnAdLoadFailedEvent, nameof(OnAdLoadFailedEvent), error, ad);
    internal void RaiseDisplayFailed(AdErrorInfo error, AdInfo ad) => Raise(OnAdDisplayFailedEvent, nameof(OnAdDisplayFailedEvent), error, ad);

    internal void RaiseReward(AdReward reward, AdInfo ad)
    {
        // The check comes first so that the text is not built when verbose logging is off. The
        // event is logged even when nobody listens.
        if (MediationLog.writesVerbose) MediationLog.Verbose($"{_format} {ad.adUnitIdentifier}: {nameof(OnAdReceivedRewardEvent)} {reward.amount} {reward.label}");
        if (OnAdReceivedRewardEvent is not { } handlers) return;
        // Calling the combined delegate directly would stop at the first exception, so its
        // listeners are called separately. The list is a snapshot: one that subscribes or
        // unsubscribes during the event takes effect from the next one.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string, AdReward, AdInfo>)d)(ad.adUnitIdentifier, reward, ad); }
            catch (Exception e) { ListenerFailed(nameof(OnAdReceivedRewardEvent), e); }
        }
    }

    /// <summary>
    /// A new event must be added here too, or its listeners would survive a reset.
    /// </summary>
    internal void Clear()
    {
        OnAdLoadedEvent = null;
        OnAdLoadFailedEvent = null;
        OnAdDisplayFailedEvent = null;
        OnAdDisplayedEvent = null;
        OnAdClickedEvent = null;
        OnAdHiddenEvent = null;
        OnAdReceivedRewardEvent = null;
        OnAdRevenuePaidEvent = null;
    }

    /// <summary>
    /// Handlers is null when the event has no listeners. The id handed to them is read from the
    /// advert, so the two arguments agree.
    /// </summary>
    void Raise(Action<string, AdInfo>? handlers, string name, AdInfo ad)
    {
        if (MediationLog.writesVerbose) MediationLog.Verbose($"{_format} {ad.adUnitIdentifier}: {name}");
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string, AdInfo>)d)(ad.adUnitIdentifier, ad); }
            catch (Exception e) { ListenerFailed(name, e); }
        }
    }

    /// <summary>
    /// The same steps for the two failure events. The advert must not be null even though it
    /// failed, since its id is read here.
    /// </summary>
    void Raise(Action<string, AdErrorInfo, AdInfo>? handlers, string name, AdErrorInfo error, AdInfo ad)
    {
        if (MediationLog.writesVerbose) MediationLog.Verbose($"{_format} {ad.adUnitIdentifier}: {name} ({error.code}: {error.message})");
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string, AdErrorInfo, AdInfo>)d)(ad.adUnitIdentifier, error, ad); }
            catch (Exception e) { ListenerFailed(name, e); }
        }
    }

    /// <summary>
    /// Records only the exception's type and message, without a stack trace.
    /// </summary>
    void ListenerFailed(string name, Exception e) =>
        Log.Error($"{MediationLog.Tag}A listener of the {_format} event {name} threw {e.GetType().Name}: {e.Message}");
}

/// <summary>The events of every format, and the start-up event.</summary>
public static class MediationCallbacks
{
    /// <summary>
    /// These objects last as long as the program, so a reference to one stays valid after Clear.
    /// </summary>
    public static readonly AdUnitCallbacks Interstitial = new(AdFormats.Interstitial);
    public static readonly AdUnitCallbacks Rewarded = new(AdFormats.Rewarded);
    public static readonly AdUnitCallbacks Banner = new(AdFormats.Banner);

    /// <summary>Raised once, when the SDK has started after <see cref="MediationSdk.InitializeSdk"/>.</summary>
    public static event Action<SdkConfiguration>? OnSdkInitializedEvent;

    /// <summary>
    /// A name other than the two listed falls through to the banner events; it does not throw.
    /// </summary>
    public static AdUnitCallbacks For(string format) => format switch
    {
        AdFormats.Interstitial => Interstitial,
        AdFormats.Rewarded => Rewarded,
        _ => Banner,
    };

    /// <summary>
    /// Listeners are isolated here just as in the advert events, with their own loop because the
    /// argument type differs.
    /// </summary>
    internal static void RaiseSdkInitialized(SdkConfiguration configuration)
    {
        MediationLog.Verbose($"SDK initialised (country {configuration.countryCode}, consent geography {configuration.consentFlowUserGeography})");
        if (OnSdkInitializedEvent is not { } handlers) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<SdkConfiguration>)d)(configuration); }
            catch (Exception e) { Log.Error($"{MediationLog.Tag}A listener of {nameof(OnSdkInitializedEvent)} threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    internal static void Clear()
    {
        Interstitial.Clear();
        Rewarded.Clear();
        Banner.Clear();
        OnSdkInitializedEvent = null;
    }
}
