using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// The SDK hub: one long-lived object holding the configuration and a reference to every SDK manager.
/// The game reports level starts and ends here and reaches the managers through its properties. Each manager
/// writes itself into its property when it is created; the hub never fills them.
/// </summary>
[ExecutionPriority(-20)]
public sealed partial class KSManager : BaseManager
{
    public static KSManager? instance { get; private set; }

    /// <summary>Configuration asset, assigned in the hub template.</summary>
    public KSConfig ksConfig = new();

    [NonSerialized] int _currentLevel;

    public bool HasGameStarted { get; private set; }

    /// <summary>Level number given to the last accepted <see cref="OnGameStarted"/>.</summary>
    public int currentLevel => _currentLevel;

    // ---- managers (each registers itself at creation) ----
    public ABTestingManager? abTestingManager { get; set; }
    public AnalyticsManager? analyticsManager { get; set; }
    public FBManager? fbManager { get; set; }
    public MmpManager? mmpManager { get; set; }
    public PushNotificationManager? pushNotificationManager { get; set; }
    public RequestManager? requestManager { get; set; }
    public KSDataManager? dataManager { get; set; }

    public AdsManager? adsManager { get; set; }

    [NonSerialized] IAdsStatus? _adsStatus;

    /// <summary>What analytics reads of the adverts: the advert manager, unless another status was set (tests).</summary>
    public IAdsStatus? adsStatus
    {
        get => _adsStatus ?? adsManager;
        set => _adsStatus = value;
    }

    // The sound, haptics, settings and localisation managers (soundManager, vibrationManager, settingManager,
    // i18nManager) add their properties in their own folders as parts of this class, and their child objects
    // in KSManagerTemplate.managerBuilders.

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        KSMANAGER = this;
        DontDestroyOnLoad(gameObject);
        if (!IsTestBuild())
        {
            ksConfig.activeLogs = KSLogCategories.None;
            ksConfig.ABDebugLog = false;
        }
        Log.Info("[Toolhouse] KSManager : Initialize !");
    }

    protected override void Start()
    {
        dataManager?.IncrementPlayerLaunchCount();
        CheckMmpLaunchCountEvent();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>True for a Debug build or a run with the debug setting; false for a store build.</summary>
    public bool IsTestBuild() => Application.isDebugBuild;

    public int GetPlayerLaunchCount() => dataManager?.GetPlayerLaunchCount() ?? 0;

    public bool IsFirstTimeAppLaunched() => GetPlayerLaunchCount() == 1;

    /// <summary>On the 20th launch exactly, sends "20_game_launch" once the attribution services have started.</summary>
    public void CheckMmpLaunchCountEvent()
    {
        if (GetPlayerLaunchCount() != 20 || mmpManager is null) return;
        mmpManager.OnMmpsInit += SendTwentiethLaunch;
    }

    void SendTwentiethLaunch()
    {
        if (mmpManager is null) return;
        mmpManager.OnMmpsInit -= SendTwentiethLaunch;
        mmpManager.SendEvent("20_game_launch");
    }

    /// <summary>Records a level start; a second start before an end is ignored.</summary>
    public void OnGameStarted(int level)
    {
        if (HasGameStarted) return;
        HasGameStarted = true;
        analyticsManager?.OnGameStarted(level);
        if (dataManager is not null) dataManager.SetPlayerGameCount(dataManager.GetPlayerGameCount() + 1);
        _currentLevel = level;
    }

    public void OnGameFinished(bool levelComplete) => FinishGame(levelComplete, "{}");

    /// <summary>Level end with a score; the level record reads {"score":12.5}.</summary>
    public void OnGameFinished(bool levelComplete, float score) => OnGameFinished(levelComplete, new ScoreRecord { score = score });

    /// <summary>Level end with any record the JSON writer accepts.</summary>
    public void OnGameFinished<T>(bool levelComplete, T data)
    {
        if (!HasGameStarted) return;
        string json = "{}";
        if (data is not null)
        {
            try
            {
                json = Json.ToJson(data);
            }
            catch (Exception)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not generate Json from the data given at the end of level {0}", _currentLevel));
            }
        }
        FinishGame(levelComplete, json);
    }

    void FinishGame(bool levelComplete, string json)
    {
        if (!HasGameStarted) return;
        HasGameStarted = false;
        analyticsManager?.OnGameFinished(levelComplete, json);
        dataManager?.IncrementLevelPlayed(_currentLevel, levelComplete);
    }

    /// <summary>Forgets the live hub (tests start each case on a fresh engine).</summary>
    internal static void ForgetInstance()
    {
        instance = null;
        KSMANAGER = null!;
    }

    sealed class ScoreRecord
    {
        public float score;
    }
}
