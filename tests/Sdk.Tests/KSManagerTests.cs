/*
 * Tests the hub that owns the SDK's managers: how it is built, how it stays the single instance,
 * and how it passes launches and level starts and ends on to them. The environment or the
 * bootstrapper creates the hub, whose start counts the launch and sets up the managers as child
 * objects. Tests then call the hub and look at the analytics session, the stored counters and the
 * partner event log. A level has to be started before it can be finished, and attribution events
 * need Init on the mmpManager first. Stored values and build flags are set before the hub starts,
 * because it reads them while starting.
 */
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse.Tests;

public sealed class KSManagerTests : IDisposable
{
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_bootstrap_builds_one_hub_with_a_child_per_manager_in_priority_order()
    {
        var hub = _env.StartHub();
        Assert.Same(hub, BaseManager.KSMANAGER);
        Assert.NotNull(hub.dataManager);
        Assert.NotNull(hub.abTestingManager);
        Assert.NotNull(hub.requestManager);
        Assert.NotNull(hub.analyticsManager);
        Assert.NotNull(hub.mmpManager);
        Assert.NotNull(hub.fbManager);
        Assert.NotNull(hub.pushNotificationManager);
        Assert.NotNull(hub.GetComponentInChildren<FirebaseManager>());
        // Being a child of the hub ties a manager's lifetime to the hub object, so it survives
        // scene loads along with it.
        foreach (var m in new BaseManager[] { hub.dataManager!, hub.requestManager!, hub.analyticsManager! })
            Assert.Same(hub.transform, m.transform.parent);
        // The attribution child exists straight after the start but is inactive, since nothing has
        // called Init yet.
        Assert.False(hub.mmpManager!.tenjinManager!.gameObject.activeSelf);
        Assert.True(_env.log.Contains("[Toolhouse] KSManager : Initialize !"));

        // Running the bootstrapper again must leave the existing hub as the only one.
        KSBootstrapper.ExecuteKSManager();
        Assert.Single(EngineObject.FindObjectsOfType<KSManager>());
    }

    /// <summary>
    /// The hub has the lowest number, the managers share the next one, and TenjinManager, which
    /// MmpManager holds, has the highest. Changing one number can change the order in which they
    /// start.
    /// </summary>
    [Theory]
    [InlineData(typeof(KSManager), -20)]
    [InlineData(typeof(KSDataManager), -15)]
    [InlineData(typeof(ABTestingManager), -15)]
    [InlineData(typeof(AnalyticsManager), -15)]
    [InlineData(typeof(RequestManager), -15)]
    [InlineData(typeof(MmpManager), -15)]
    [InlineData(typeof(FBManager), -15)]
    [InlineData(typeof(FirebaseManager), -15)]
    [InlineData(typeof(PushNotificationManager), -15)]
    [InlineData(typeof(TenjinManager), -10)]
    public void Each_manager_carries_its_execution_priority(Type type, int priority)
    {
        // A type without the attribute gives null here, and the comparison then fails as a plain
        // mismatch instead of a null reference error.
        var attribute = (ExecutionPriorityAttribute?)Attribute.GetCustomAttribute(type, typeof(ExecutionPriorityAttribute));
        Assert.Equal(priority, attribute?.Priority);
    }

    [Fact]
    public void A_second_hub_destroys_itself_and_the_first_survives_scene_loads()
    {
        var hub = _env.StartHub();
        // Loading this scene creates a second hub from the same template, as a game scene with its
        // own copy would.
        SceneManager.RegisterScene("game", _ => EngineObject.Instantiate(Resources.Load<GameObject>("KSManager")!));
        SceneManager.LoadScene("game");
        // One frame is run before the checks, so that the scene load and the removal of the
        // duplicate have taken effect.
        EngineRuntime.Step(1f / 60f);
        Assert.Same(hub, KSManager.instance);
        // Uses the engine object's own conversion to bool, which asks whether the object is still
        // alive; a reference to a destroyed object would not be null.
        Assert.True(hub);
        Assert.Single(EngineObject.FindObjectsOfType<KSManager>());
    }

    /// <summary>
    /// The second call must change none of the three places a start is recorded: the current level,
    /// the stored game count and the session's list of games.
    /// </summary>
    [Fact]
    public void A_second_start_before_an_end_is_ignored()
    {
        var hub = _env.StartHub();
        hub.OnGameStarted(3);
        hub.OnGameStarted(8);
        Assert.Equal(3, hub.currentLevel);
        Assert.Equal(1, hub.dataManager!.GetPlayerGameCount());
        var games = hub.analyticsManager!.GetSession().games;
        Assert.Single(games);
        Assert.Equal(3, games[0].level);
    }

    /// <summary>
    /// Both overloads are called, with and without a score, as each must check for a running level
    /// before it records anything.
    /// </summary>
    [Fact]
    public void An_end_without_a_start_sends_nothing_and_fires_no_milestone()
    {
        var hub = _env.StartHub();
        hub.OnGameFinished(true);
        hub.OnGameFinished(true, 2f);
        var session = hub.analyticsManager!.GetSession();
        Assert.Equal(0, session.nb_win);
        Assert.Empty(session.games);
        Assert.DoesNotContain(_env.PartnerEvents(), l => l.Contains("ks_level_finished", StringComparison.Ordinal));
        Assert.False(hub.HasGameStarted);
    }

    /// <summary>
    /// Each row holds the call that ends the level, the JSON expected in the session and whether an
    /// error is logged. No data gives an empty object, a number is wrapped as a score, and an
    /// object is written field by field.
    /// </summary>
    public static TheoryData<Action<KSManager>, string, bool> LevelEndRecords => new()
    {
        { h => h.OnGameFinished(true), "{}", false },
        { h => h.OnGameFinished(true, 3.5f), "{\"score\":3.5}", false },
        { h => h.OnGameFinished(true, 12.5f), "{\"score\":12.5}", false },
        { h => h.OnGameFinished(false, new LevelRecord { coins = 4, name = "x" }), "{\"coins\":4,\"name\":\"x\"}", false },
        { h => h.OnGameFinished(false, new Unserializable()), "{}", true },
    };

    [Theory]
    [MemberData(nameof(LevelEndRecords))]
    public void The_level_end_record_reaches_analytics_as_JSON(Action<KSManager> finish, string json, bool logsError)
    {
        var hub = _env.StartHub();
        hub.OnGameStarted(5);
        finish(hub);
        // This must hold for the failing record too: an error while writing the data may not leave
        // the level open, or the next start would be ignored.
        Assert.False(hub.HasGameStarted);
        Assert.Equal(json, hub.analyticsManager!.GetSession().games[0].data);
        Assert.Equal(logsError, _env.log.Contains("Could not generate Json from the data given at the end of level 5", LogLevel.Error));
    }

    /// <summary>
    /// Starting the hub adds one to the stored count, so 19 becomes 20 and sends the event, while
    /// 18 becomes 19 and 20 becomes 21, which do not. The event depends on the exact number.
    /// </summary>
    [Theory]
    [InlineData(18, false)]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void The_20th_launch_sends_20_game_launch_once_attribution_has_started(int launchesBefore, bool sent)
    {
        ADataManager.SetInt(KSDataManager.PLAYER_LAUNCH_COUNT, launchesBefore);
        var hub = _env.StartHub();
        Assert.Equal(launchesBefore + 1, hub.GetPlayerLaunchCount());
        Assert.DoesNotContain(_env.PartnerEvents(), l => l.Contains("20_game_launch", StringComparison.Ordinal));
        hub.mmpManager!.Init();
        // The second Init shows that the launch event is not sent again when attribution is
        // initialised twice.
        hub.mmpManager.Init();
        int count = _env.PartnerEvents().Count(l => l.Contains("SendEvent {\"name\":\"20_game_launch\"", StringComparison.Ordinal));
        Assert.Equal(sent ? 1 : 0, count);
    }

    /// <summary>
    /// Outside a test build the hub overwrites the logging fields of its configuration, so
    /// categories left on in a file do not write to the log in a store build.
    /// </summary>
    [Theory]
    [InlineData(true, KSLogCategories.THRequests | KSLogCategories.THResourceLoad, true)]
    [InlineData(false, KSLogCategories.None, false)]
    public void A_store_build_clears_the_log_categories_a_test_build_keeps_them(bool testBuild, KSLogCategories expected, bool abLog)
    {
        Application.isDebugBuild = testBuild;
        var config = SdkTestEnvironment.NewConfig();
        config.activeLogs = KSLogCategories.THRequests | KSLogCategories.THResourceLoad;
        var hub = _env.StartHub(config);
        Assert.Equal(testBuild, hub.IsTestBuild());
        Assert.Equal(expected, hub.ksConfig.activeLogs);
        Assert.Equal(abLog, hub.ksConfig.ABDebugLog);
        Assert.Equal(abLog, _env.log.Contains("[AB Testing] : "));
    }

    /// <summary>
    /// Restart keeps the stored data, so the second start is not the first launch and the count
    /// goes from 1 to 2.
    /// </summary>
    [Fact]
    public void The_first_launch_is_recognised_and_each_start_counts_a_launch()
    {
        var hub = _env.StartHub();
        Assert.True(hub.IsFirstTimeAppLaunched());
        hub = _env.Restart();
        Assert.False(hub.IsFirstTimeAppLaunched());
        Assert.Equal(2, hub.GetPlayerLaunchCount());
    }

    /// <summary>
    /// Public fields and not properties: the test expects both in the JSON under their own names
    /// and in this order.
    /// </summary>
    public sealed class LevelRecord
    {
        public int coins;
        public string? name;
    }

    public sealed class Unserializable
    {
        /// <summary>
        /// The getter throws when the serializer reads it, which forces the path that logs an error
        /// and records "{}".
        /// </summary>
        public int value => throw new InvalidOperationException("cannot read");
    }
}
