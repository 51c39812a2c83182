/*
 * Checks how the request manager builds addresses, sends posts and reports their outcome, using
 * small servers on the local machine. A request runs in the background while its callback is
 * delivered by a stepped frame, one per frame, so tests must keep stepping the engine until the
 * answer arrives. Failures come back as null through SendPost, or as a RequestResult with outcome,
 * status and retry advice through SendPostWithResult. The remaining tests cover the log category
 * and the identity values the manager supplies.
 */
using System.Diagnostics;
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests;

public sealed class RequestManagerTests : IDisposable
{
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Starts the hub with a given timeout and log category and steps its first frame. Tests that
    /// check request logs must pass THRequests, because without a category nothing is written.
    /// </summary>
    RequestManager Start(float timeoutSeconds = 15f, KSLogCategories logs = KSLogCategories.None)
    {
        var config = SdkTestEnvironment.NewConfig();
        config.requestTimeoutSeconds = timeoutSeconds;
        config.activeLogs = logs;
        return _env.StartHub(config).requestManager!;
    }

    /// <summary>
    /// Development mode applies only when production is not asked for explicitly, so the last row
    /// still gives the production address. The configured address ends in "/v"; the version 6 and
    /// the path are appended to it.
    /// </summary>
    [Theory]
    [InlineData(false, false, "https://127.0.0.1:9/v6/analytics/session")]
    [InlineData(false, true, "https://127.0.0.1:9/v6/analytics/session")]
    [InlineData(true, false, "http://127.0.0.1:3000/v6/analytics/session")]
    [InlineData(true, true, "https://127.0.0.1:9/v6/analytics/session")]
    public void Addresses_are_versioned_and_the_development_server_never_replaces_an_explicit_production_one(bool devMode, bool prod, string expected)
    {
        var config = SdkTestEnvironment.NewConfig();
        config.gamesApiDevMode = devMode;
        // The hub must be started before the static call below, since the environment clears the
        // static addresses for each test and starting fills them from the configuration.
        var rm = _env.StartHub(config).requestManager!;
        Assert.Equal(expected, RequestManager.GetUrlEmptyStatic("analytics/session", prod));
        // The instance method has no production argument, so it can only be compared in the rows
        // that do not ask for production.
        if (!prod) Assert.Equal(expected, rm.GetUrlEmpty("analytics/session"));
    }

    [Fact]
    public void A_post_sends_the_UTF8_body_as_JSON_and_hands_back_the_answer()
    {
        using var server = new LoopbackServer { respond = _ => (200, "{\"ok\":true}") };
        var rm = Start(logs: KSLogCategories.THRequests);
        // The marker tells "no answer yet" apart from null, which is a genuine answer meaning
        // failure.
        string? answer = "unset";
        rm.SendPost(server.baseUrl + "6/analytics/session", "{\"name\":\"Zoé\"}", json => answer = json);
        Assert.True(SdkTestEnvironment.StepUntil(() => answer != "unset"));
        Assert.Equal("{\"ok\":true}", answer);
        Assert.True(server.received.TryDequeue(out var request));
        Assert.Equal("POST", request.method);
        Assert.Equal("/v6/analytics/session", request.path);
        Assert.Equal("application/json", request.contentType);
        Assert.Equal("{\"name\":\"Zoé\"}", request.body);
        Assert.True(_env.log.Contains("[Toolhouse - Request][POST] " + server.baseUrl + "6/analytics/session = {\"name\":\"Zoé\"}"));
    }

    [Fact]
    public void Two_requests_that_end_in_the_same_frame_are_delivered_on_two_consecutive_frames()
    {
        using var server = new LoopbackServer { respond = r => (200, r.body) };
        var rm = Start();
        var frames = new List<(string? body, int frame)>();
        rm.SendPost(server.baseUrl + "6/a", "first", json => frames.Add((json, Time.frameCount)));
        rm.SendPost(server.baseUrl + "6/b", "second", json => frames.Add((json, Time.frameCount)));
        // Waits without stepping a frame, so both requests are finished and queued before the
        // first delivery can happen.
        Assert.True(SpinWait.SpinUntil(() => rm.finishedCount == 2, TimeSpan.FromSeconds(10)));

        // Each step delivers one completion, in the order of sending, which spreads the callbacks'
        // work over frames.
        EngineRuntime.Step(1f / 60f);
        Assert.Single(frames);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(2, frames.Count);
        Assert.Equal(["first", "second"], frames.Select(f => f.body));
        Assert.Equal(frames[0].frame + 1, frames[1].frame);
        Assert.Equal(0, rm.pendingCount);
    }

    /// <summary>
    /// Status 0 is this table's marker for a connection that is refused, not a status a server
    /// sends.
    /// </summary>
    public static TheoryData<string, int> FailingServers => new()
    {
        { "500", 500 },
        { "503", 503 },
        { "404", 404 },
        { "refused", 0 },
    };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public void Error_statuses_and_refused_connections_give_null(string name, int status)
    {
        using var server = new LoopbackServer { respond = _ => (status, "{\"error\":\"" + name + "\"}") };
        // In the refused case the request goes to a free port where nothing listens, and the
        // server above stays unused.
        string url = status == 0 ? $"http://127.0.0.1:{LoopbackServer.FreePort()}/v6/x" : server.baseUrl + "6/x";
        var rm = Start(logs: KSLogCategories.THRequests);
        string? answer = "unset";
        rm.SendPost(url, "{}", json => answer = json);
        Assert.True(SdkTestEnvironment.StepUntil(() => answer != "unset"));
        Assert.Null(answer);
        Assert.True(_env.log.Contains("[Toolhouse - Request][HttpRequestMessage][ERROR] " + url));
    }

    [Fact]
    public void A_hanging_server_never_blocks_a_frame_and_is_cut_off_by_the_timeout()
    {
        using var server = new HangingServer();
        var rm = Start(timeoutSeconds: 1f);
        RequestResult? result = null;
        rm.SendPostWithResult(server.baseUrl + "6/analytics/session", "{}", r => result = r);

        var open = Stopwatch.StartNew();
        double longestFrame = 0;
        int frames = 0;
        // The loop is written out instead of using StepUntil because each frame has to be timed
        // and counted. Its own 10 s bound ends the test if no result ever comes.
        while (result is null && open.Elapsed.TotalSeconds < 10)
        {
            var frame = Stopwatch.StartNew();
            EngineRuntime.Step(1f / 60f);
            longestFrame = Math.Max(longestFrame, frame.Elapsed.TotalSeconds);
            frames++;
        }
        Assert.NotNull(result);
        Assert.Equal(RequestOutcome.Timeout, result.outcome);
        Assert.True(result.isRetryable);
        Assert.True(server.accepted >= 1);
        // The limit sits a little below the 1 s timeout to allow for timer tolerance, yet still
        // rules out an immediate failure.
        Assert.True(open.Elapsed.TotalSeconds >= 0.9, $"cut off after {open.Elapsed.TotalSeconds:F2} s");
        // The frame loop went on while the request was open: many frames, none anywhere near the timeout.
        Assert.True(frames > 10, $"{frames} frames");
        Assert.True(longestFrame < 0.5, $"longest frame {longestFrame * 1000:F0} ms");
    }

    [Fact]
    public void An_answer_that_never_ends_is_cut_at_the_cap_and_its_connection_dropped()
    {
        using var server = new EndlessAnswerServer();
        var rm = Start(timeoutSeconds: 5f);
        RequestResult? result = null;
        rm.SendPostWithResult(server.baseUrl + "6/analytics/session", "{}", r => result = r);
        Assert.True(SdkTestEnvironment.StepUntil(() => result is not null));
        // An answer, not a timeout: the first 64 KiB are read and the rest is never asked for.
        Assert.Equal(RequestOutcome.Success, result!.outcome);
        // The body is exactly the cap's length: "x" takes one byte, so bytes and characters agree.
        Assert.Equal(new string('x', RequestManager.MaxResponseBytes), result.body);
        // The server notices the hang-up on its own side and possibly later than the result
        // arrives, hence the wait.
        Assert.True(SpinWait.SpinUntil(() => server.hangUps == 1, TimeSpan.FromSeconds(10)), "the connection was not dropped");
    }

    [Fact]
    public void An_answer_that_trickles_forever_is_cut_off_by_the_timeout()
    {
        // Bytes keep arriving here, so the timeout has to cover reading the whole answer and not
        // just the wait for its start.
        using var server = new EndlessAnswerServer(trickle: true);
        var rm = Start(timeoutSeconds: 1f);
        RequestResult? result = null;
        rm.SendPostWithResult(server.baseUrl + "6/analytics/session", "{}", r => result = r);
        Assert.True(SdkTestEnvironment.StepUntil(() => result is not null));
        Assert.Equal(RequestOutcome.Timeout, result!.outcome);
        Assert.True(SpinWait.SpinUntil(() => server.hangUps == 1, TimeSpan.FromSeconds(10)), "the connection was not dropped");
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void Redirects_are_not_followed(int status)
    {
        // A second server stands at the redirect's target; its empty request list proves that the
        // body was not sent on.
        using var elsewhere = new LoopbackServer();
        using var server = new LoopbackServer
        {
            respond = _ => (status, ""),
            headers = _ => [("Location", elsewhere.baseUrl + "6/analytics/session")],
        };
        var rm = Start(logs: KSLogCategories.THRequests);
        RequestResult? result = null;
        rm.SendPostWithResult(server.baseUrl + "6/analytics/session", "{\"session\":1}", r => result = r);
        Assert.True(SdkTestEnvironment.StepUntil(() => result is not null));
        // An unfollowed redirect is reported as an HTTP error with its own status code, so callers
        // do not mistake it for success.
        Assert.Equal(RequestOutcome.HttpError, result!.outcome);
        Assert.Equal(status, result.statusCode);
        Assert.Single(server.received);
        Assert.Empty(elsewhere.received);
        Assert.True(_env.log.Contains("not followed"));
    }

    /// <summary>
    /// Null means no usable wait: "soon", a negative number and a missing header all give it. Zero
    /// is a real value meaning "at once". A date is turned into the time left, so 12:01:30 read at
    /// 12:00:00 gives 90 s.
    /// </summary>
    public static TheoryData<string, int, double?> RetryAfterHeaders => new()
    {
        { "120", 429, 120 },
        { "0", 503, 0 },
        { "Sat, 01 Mar 2025 12:01:30 GMT", 429, 90 }, // the test clock reads 12:00:00
        { "Sat, 01 Mar 2025 11:00:00 GMT", 408, 0 },  // a date already past: no wait
        { "soon", 429, null },
        { "-5", 429, null },
        { "", 429, null },
    };

    [Theory]
    [MemberData(nameof(RetryAfterHeaders))]
    public void Retry_After_is_read_in_seconds_or_as_a_date(string header, int status, double? seconds)
    {
        // An empty header text stands for sending no Retry-After header at all.
        using var server = new LoopbackServer
        {
            respond = _ => (status, ""),
            headers = _ => header.Length == 0 ? [] : [("Retry-After", header)],
        };
        var rm = Start();
        RequestResult? result = null;
        rm.SendPostWithResult(server.baseUrl + "6/analytics/session", "{}", r => result = r);
        Assert.True(SdkTestEnvironment.StepUntil(() => result is not null));
        Assert.Equal(status, result!.statusCode);
        Assert.True(result.isRetryable);
        Assert.Equal(seconds, result.retryAfter?.TotalSeconds);
    }

    /// <summary>
    /// The results are built by hand, so only the rule is tested: timeouts, connection errors, 5xx,
    /// 408, 429 and the redirect 302 may be tried again. Other 4xx refusals may not, since
    /// repeating the same request would not help, and a success needs no repeat.
    /// </summary>
    [Theory]
    [InlineData(RequestOutcome.HttpError, 408, true)]
    [InlineData(RequestOutcome.HttpError, 429, true)]
    [InlineData(RequestOutcome.HttpError, 302, true)]
    [InlineData(RequestOutcome.HttpError, 500, true)]
    [InlineData(RequestOutcome.HttpError, 503, true)]
    [InlineData(RequestOutcome.HttpError, 400, false)]
    [InlineData(RequestOutcome.HttpError, 404, false)]
    [InlineData(RequestOutcome.HttpError, 422, false)]
    [InlineData(RequestOutcome.Timeout, 0, true)]
    [InlineData(RequestOutcome.ConnectionError, 0, true)]
    [InlineData(RequestOutcome.Success, 200, false)]
    public void Temporary_failures_are_worth_another_try_and_refusals_are_not(RequestOutcome outcome, int status, bool retryable)
    {
        Assert.Equal(retryable, new RequestResult { outcome = outcome, statusCode = status }.isRetryable);
    }

    /// <summary>
    /// Plain HTTP is accepted only for a local address, and a local address does not excuse another
    /// scheme such as FTP.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/v6/x")]
    [InlineData("ftp://127.0.0.1/v6/x")]
    [InlineData("not an address")]
    public void Addresses_that_are_neither_HTTPS_nor_local_are_refused_without_sending(string url)
    {
        var rm = Start(logs: KSLogCategories.THRequests);
        string? answer = "unset";
        rm.SendPost(url, "{}", json => answer = json);
        // One frame is enough, as nothing goes over the network; the refusal still reaches the
        // caller through the callback, as null.
        EngineRuntime.Step(1f / 60f);
        Assert.Null(answer);
        Assert.True(_env.log.Contains("[HttpRequestMessage][ERROR] " + url));
    }

    [Fact]
    public void Request_logs_are_written_only_with_their_category()
    {
        var rm = Start(logs: KSLogCategories.None);
        // This address is refused, which does write an error when THRequests is on, so the silence
        // is down to the category.
        rm.SendPost("http://example.com/v6/x", "{}", _ => { });
        EngineRuntime.Step(1f / 60f);
        Assert.False(_env.log.Contains("[Toolhouse - Request]"));
    }

    [Fact]
    public void A_completion_that_throws_is_logged_and_the_next_one_still_runs()
    {
        var rm = Start();
        bool second = false;
        rm.SendPost("http://example.com/a", "{}", _ => throw new InvalidOperationException("boom"));
        rm.SendPost("http://example.com/b", "{}", _ => second = true);
        // Two frames, because one completion is delivered per frame: the first throws, and the
        // second must still get its turn.
        EngineRuntime.StepFrames(2);
        Assert.True(second);
        Assert.True(_env.log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void The_desktop_has_no_advertising_identifier_so_the_stored_one_stays()
    {
        // Stored before the hub starts, so the manager finds an identifier from an earlier
        // session.
        ADataManager.SetString(KSDataManager.ADVERTISING_ID, "stored-id");
        var rm = Start();
        Assert.Equal("stored-id", rm.GetAdvertisingId());
        // An empty identifier must not overwrite the stored one; only the non-empty one below
        // replaces it.
        rm.OnAdvertisingIdentifier("", false, null);
        Assert.Equal("stored-id", rm.GetDeviceAdvertisingId());
        rm.OnAdvertisingIdentifier("new-id", true, null);
        Assert.Equal("new-id", rm.GetAdvertisingId());
    }

    [Fact]
    public void The_identity_comes_from_the_configuration_and_the_platform()
    {
        var rm = Start();
        // On the desktop the manager reports itself as Android, with device platform 2. The key
        // comes from NewConfig and the version 1.4.0 from the environment's Application.version,
        // so changing either there breaks this test.
        Assert.Equal(RequestManager.e_Platforms.Android, rm.GetPlatform());
        Assert.Equal(2, rm.GetDevicePlatform());
        Assert.Equal("game-under-test", rm.GetGameKey());
        Assert.Equal("1.4.0", rm.GetGameVersion());
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, rm.GetDeviceKey());
    }
}
