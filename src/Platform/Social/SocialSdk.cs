namespace Kestrin.Platform;

/// <summary>
/// Desktop stand-in of the social SDK: initialisation with a completion and a hide-game callback, the
/// initialised query and app activation, each written to the <see cref="PartnerEventLog"/>.
/// </summary>
public static class SocialSdk
{
    public const string Sdk = "Social";

    static Action<bool>? s_onHideGame;

    public static bool IsInitialized { get; private set; }

    public static string? appId { get; private set; }

    public static int activationCount { get; private set; }

    /// <summary>Starts the SDK for <paramref name="applicationId"/>; <paramref name="onInitComplete"/> runs when done (at once here).</summary>
    public static void Init(string applicationId, Action onInitComplete, Action<bool>? onHideGame)
    {
        appId = applicationId;
        s_onHideGame = onHideGame;
        IsInitialized = !string.IsNullOrEmpty(applicationId);
        PartnerEventLog.Write(Sdk, "Init", ("app_id", applicationId), ("initialized", IsInitialized));
        onInitComplete();
    }

    public static void ActivateApp()
    {
        if (!IsInitialized) return;
        activationCount++;
        PartnerEventLog.Write(Sdk, "ActivateApp", ("app_id", appId));
    }

    /// <summary>What the platform does when its own window covers the game (false) or leaves it (true).</summary>
    public static void RaiseHideGame(bool isGameShown)
    {
        PartnerEventLog.Write(Sdk, "HideGame", ("is_game_shown", isGameShown));
        s_onHideGame?.Invoke(isGameShown);
    }

    /// <summary>Back to a not-started SDK (a fresh process, for tests).</summary>
    public static void Reset()
    {
        IsInitialized = false;
        appId = null;
        activationCount = 0;
        s_onHideGame = null;
    }
}
