/*
 * Checks what the analytics manager records in a session and when it sends one. Start brings the
 * hub through its loading frames first, so measurements begin after them.
 * EngineRuntime.Pause(true) closes the session and puts it in the outbox as a JSON document;
 * Pause(false) opens a new one with another key. Tests therefore read an open session through
 * GetSession and a closed one from the last outbox entry. Frames are stepped by hand, while
 * _env.clock is a separate clock that a test must advance itself.
 */
using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests;

public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in floating point, so 32 frames add up to exactly 0.5 s and the
    /// expected times need no tolerance.
    /// </summary>
    const float Frame = 1f / 64f;
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    (KSManager hub, AnalyticsManager analytics) Start(KSConfig? config = null)
    {
        var hub = _env.StartHub(config, Frame);
        // StartHub has already run the first frame, so this completes the frames that count as
        // loading time and keeps them out of later measurements.
        EngineRuntime.StepFrames(AnalyticsManager.TIME_LOAD_NB - 1, Frame);
        return (hub, hub.analyticsManager!);
    }

    static JsonElement SessionOf(string document) => JsonDocument.Parse(document).RootElement.GetProperty("session");

    [Fact]
    public void A_level_in_progress_when_the_game_goes_to_the_background_is_sent_as_started()
    {
        var (hub, analytics) = Start();
        hub.OnGameStarted(3);
        EngineRuntime.StepFrames(32, Frame);
        hub.OnGameFinished(true);
        hub.OnGameStarted(4);
        EngineRuntime.StepFrames(16, Frame);
        EngineRuntime.Pause(true);

        // The newest outbox entry is the session that the pause has just closed.
        var session = SessionOf(analytics.outbox.entries[^1].document);
        // The won level does not count as started any more: two games, one in each counter.
        Assert.Equal(1, session.GetProperty("nb_start").GetInt32());
        Assert.Equal(1, session.GetProperty("nb_win").GetInt32());
        var games = session.GetProperty("games");
        Assert.Equal(2, games.GetArrayLength());
        Assert.Equal("WIN", games[0].GetProperty("status").GetString());
        // Play time is in milliseconds: 32 frames of 1/64 s are 500, and the 16 frames of the
        // second level are 250.
        Assert.Equal(500, games[0].GetProperty("playtime").GetInt32());
        Assert.Equal("START", games[1].GetProperty("status").GetString());
        Assert.Equal(250, games[1].GetProperty("playtime").GetInt32());

        // Back in the foreground: a new session; the hub's end call finds no level in progress here.
        EngineRuntime.Pause(false);
        hub.OnGameFinished(true);
        Assert.False(hub.HasGameStarted);
        var next = analytics.GetSession();
        Assert.NotEqual(session.GetProperty("key").GetString(), next.key);
        Assert.Equal(0, next.nb_win);
        Assert.Empty(next.games);
    }

    /// <summary>
    /// The ids sit on both sides of each limit: -1 and 0, 63 and 64.
    /// </summary>
    [Theory]
    [InlineData(64, false)]
    [InlineData(-1, false)]
    [InlineData(63, true)]
    [InlineData(0, true)]
    public void Custom_event_ids_outside_0_to_63_are_refused(int id, bool accepted)
    {
        var (_, analytics) = Start();
        analytics.AddCustomEvent(id, 2);
        analytics.AddCustomEvent(id, 2);
        var events = analytics.GetSession().events;
        // Two calls with an amount of 2 add up to 4 under a single entry. A refused id leaves no
        // entry and logs once per call, hence 2.
        Assert.Equal(accepted ? 4 : 0, events.GetValueOrDefault("custom_event_" + id));
        Assert.Equal(accepted ? 1 : 0, events.Count);
        Assert.Equal(accepted ? 0 : 2, _env.log.Count("[Analytics Manager] The custom event ID  you are trying to send is out of bounds"));
    }

    /// <summary>
    /// Columns are frames and seconds without adverts, the same with adverts, then the three
    /// expected rates. In the first row 120 / 2 = 60, 60 / 2 = 30 and 180 / 4 = 45, so the overall
    /// rate comes from the totals. Phases without frames must give 0.
    /// </summary>
    [Theory]
    [InlineData(120, 2f, 60, 2f, 60, 30, 45)]
    [InlineData(60, 1f, 0, 0f, 60, 0, 60)]
    [InlineData(5, 2f, 7, 2f, 2, 4, 3)]      // 2.5 and 3.5 round to the even neighbour
    [InlineData(0, 0f, 0, 0f, 0, 0, 0)]
    public void Frame_rates_count_real_time_with_and_without_adverts(int framesNoAds, float secondsNoAds, int framesAds, float secondsAds, int fpsNoAds, int fpsAds, int fps)
    {
        var (hub, analytics) = Start();
        var ads = FakeAdsManager.AddTo(hub);
        Time.timeScale = 0.5f; // game time scale must not matter
        if (framesNoAds > 0) EngineRuntime.StepFrames(framesNoAds, secondsNoAds / framesNoAds);
        // From here on frames count as shown with an advert; the manager tells the two apart by
        // this visibility.
        ads.visible = true;
        if (framesAds > 0) EngineRuntime.StepFrames(framesAds, secondsAds / framesAds);
        Assert.Equal(fpsNoAds, analytics.GetFpsNoAds());
        Assert.Equal(fpsAds, analytics.GetFpsAds());
        Assert.Equal(fps, analytics.GetFps());
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    public void Load_time_is_the_first_ten_frames_rounded_half_to_even(float seconds, int sent)
    {
        // The nine short frames take 9/64 s, so the first one gets the rest and all ten add up to
        // the given seconds.
        var hub = _env.StartHub(null, seconds - 9 * Frame);   // one long first frame, then nine short ones
        EngineRuntime.StepFrames(9, Frame);
        EngineRuntime.StepFrames(5, 0.1f);                    // later frames do not count
        // The load time is read from the sent document, so the session has to be closed first.
        EngineRuntime.Pause(true);
        var session = SessionOf(hub.analyticsManager!.outbox.entries[^1].document);
        Assert.Equal(sent, session.GetProperty("time_load").GetInt32());
    }

    /// <summary>
    /// Ties go to the even neighbour, so 0.5 gives 0 and 1.5 gives 2. 2.4999 is no tie and rounds
    /// down normally.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.4999f, 2)]
    public void Rounding_is_half_to_even(float value, int rounded) => Assert.Equal(rounded, AnalyticsManager.RoundToInt(value));

    [Theory]
    [InlineData(true, "TENJIN")]
    [InlineData(false, "")]
    public void The_mmp_member_follows_the_attribution_switch(bool tenjin, string mmp)
    {
        var config = SdkTestEnvironment.NewConfig();
        config.MmpTenjin = tenjin;
        var (_, analytics) = Start(config);
        Assert.Equal(mmp, analytics.GetSession().mmp);
    }

    [Fact]
    public void The_return_from_the_background_opens_a_new_session_and_discounts_the_pause()
    {
        var (_, analytics) = Start();
        EngineRuntime.StepFrames(64, Frame);
        string first = analytics.GetSession().key!;
        EngineRuntime.Pause(true);
        Assert.False(analytics.HasSession);
        // The clock moves by the same 3 s that the next long frame contains, which lets the
        // manager take the pause out of that frame.
        _env.clock.Advance(TimeSpan.FromSeconds(3));
        EngineRuntime.Pause(false);
        Assert.NotEqual(first, analytics.GetSession().key);
        EngineRuntime.Step(3f + Frame);                       // the long frame that spans the pause
        // The frame count carries over into the new session. Without the discount the time would
        // be about 4 s and the rate about 16.
        Assert.Equal(63, analytics.GetFpsNoAds());            // 64 frames in 1.015625 s
    }

    [Fact]
    public void Pause_events_before_the_first_frame_are_ignored()
    {
        var hub = _env.CreateHub();
        EngineRuntime.Pause(true);
        // The hub exists but has not run a frame, so there is no session to close and nothing may
        // enter the outbox.
        Assert.Equal(0, hub.analyticsManager!.outbox.count);
        EngineRuntime.Step(Frame);
        Assert.True(hub.analyticsManager.HasSession);
    }

    [Fact]
    public void Quitting_posts_the_open_session_before_the_process_ends()
    {
        using var server = new LoopbackServer();
        var config = SdkTestEnvironment.NewConfig();
        config.gamesApiDevMode = true;
        config.gamesApiDevelopmentUrl = server.baseUrl;
        var (hub, analytics) = Start(config);
        // The key has to be read before quitting, which closes the session.
        string key = analytics.GetSession().key!;
        SdkTestEnvironment.Quit();
        // Nothing is awaited after Quit, so the post must have arrived by the time it returns.
        Assert.Contains(server.received, r => r.body.Contains(key, StringComparison.Ordinal));
        // A new outbox on the same path shows what a next run would find: the posted session is no
        // longer waiting.
        Assert.Equal(0, new SessionOutbox(analytics.outbox.path).count);
        Assert.False(hub);
    }
}
