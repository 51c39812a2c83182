using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse;

/// <summary>Starts the social SDK and reports the app activation; disabled when the game has no social app id.</summary>
[ExecutionPriority(-15)]
public sealed class FBManager : BaseManager
{
    [NonSerialized] bool _isEnable;

    public bool isEnable => _isEnable;

    protected override void Awake()
    {
        ksManager.fbManager = this;
        var appId = ksManager.ksConfig.FbAppId;
        if (string.IsNullOrEmpty(appId))
        {
            KSConfig.LogWarning("[Facebook] not init");
            return;
        }
        _isEnable = true;
        if (SocialSdk.IsInitialized) InitCallback();
        else SocialSdk.Init(appId, InitCallback, OnHideGame);
    }

    void InitCallback()
    {
        if (!_isEnable) return;
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else Log.Error("[Facebook] Failed to Initialize the Facebook SDK");
    }

    /// <summary>The social SDK covers (false) or uncovers (true) the game: game time stops or runs.</summary>
    public void OnHideGame(bool isGameShown)
    {
        if (!_isEnable) return;
        Time.timeScale = isGameShown ? 1f : 0f;
    }
}
