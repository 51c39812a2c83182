using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kestrin.Engine;
using Microsoft.AspNetCore.Builder;
using Kestrin.Toolhouse;
using Kestrin.Toolhouse.Tests;

namespace Kestrin.DevServer.Tests;

public sealed class SessionStoreTests : IDisposable
{
    readonly string _db = Path.Combine(Path.GetTempPath(), "kestrin-dev-" + Guid.NewGuid().ToString("N") + ".db");

    public void Dispose() => File.Delete(_db);

    static string Doc(string key, string device = "d1", string games = "[]", int fps = 60, string extra = "") =>
        "{\"device_key\":\"" + device + "\",\"session\":{\"key\":\"" + key + "\",\"fps\":" + fps + ",\"fps_no_ads\":" + fps + ",\"fps_ads\":0,\"games\":" + games + extra + "}}";

    [Theory]
    [InlineData("{\"session\":{\"key\":\"k\"}}", StoreOutcome.Stored)]
    [InlineData("not json", StoreOutcome.Invalid)]
    [InlineData("[]", StoreOutcome.Invalid)]
    [InlineData("{\"device_key\":\"d\"}", StoreOutcome.Invalid)]
    [InlineData("{\"session\":{\"key\":\"\"}}", StoreOutcome.Invalid)]
    [InlineData("{\"session\":{\"key\":7}}", StoreOutcome.Invalid)]
    public void Documents_need_a_session_with_a_key(string document, StoreOutcome outcome)
    {
        var store = new SessionStore(_db);
        Assert.Equal(outcome, store.Store(document, out var problem));
        Assert.Equal(outcome == StoreOutcome.Invalid, problem is not null);
    }

    [Fact]
    public void A_session_posted_twice_is_stored_once_and_survives_a_restart()
    {
        var store = new SessionStore(_db);
        Assert.Equal(StoreOutcome.Stored, store.Store(Doc("k1"), out _));
        Assert.Equal(StoreOutcome.Duplicate, store.Store(Doc("k1", fps: 30), out _));
        Assert.Equal(StoreOutcome.Stored, store.Store(Doc("k2"), out _));
        var reopened = new SessionStore(_db);
        Assert.Equal(2, reopened.Count());
        Assert.Contains(Doc("k1"), reopened.List());
    }

    [Fact]
    public void The_summary_adds_up_devices_levels_frame_rates_adverts_and_revenue()
    {
        var store = new SessionStore(_db);
        store.Store(Doc("a", "d1", "[{\"level\":1,\"status\":\"WIN\"},{\"level\":2,\"status\":\"LOSE\"}]", 60,
            ",\"events\":{\"interstitial_show\":2,\"rewarded_show\":1},\"ads_interstitial\":[{\"revenue\":0.5},{\"revenue\":0.25}],\"ads_banner\":[{\"revenue\":0.125}]"), out _);
        store.Store(Doc("b", "d1", "[{\"level\":3,\"status\":\"START\"}]", 30, ",\"events\":{\"banner_show\":4}"), out _);
        store.Store(Doc("c", "d2", "[]", 0), out _);
        var s = store.Summarize();
        Assert.Equal(new SessionSummary(3, 2, 3, 1, 1, 1, 45, 45, 0, 2, 1, 4, 3, 0.875), s);
        var html = DevServerApp.SummaryPage(s);
        Assert.Contains("data-name=\"Levels won\">1<", html, StringComparison.Ordinal);
        Assert.Contains("data-name=\"Revenue (USD)\">0.875<", html, StringComparison.Ordinal);
    }
}

/// <summary>The server over HTTP on a free loopback port, and the SDK posting to it.</summary>
public sealed class DevServerHttpTests : IAsyncLifetime
{
    readonly string _db = Path.Combine(Path.GetTempPath(), "kestrin-dev-" + Guid.NewGuid().ToString("N") + ".db");
    readonly HttpClient _http = new();
    WebApplication? _app;
    string _url = "";

    public async Task InitializeAsync()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _url = $"http://127.0.0.1:{port}";
        _app = DevServerApp.Create(_url, _db);
        await _app.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _app!.StopAsync();
        await _app.DisposeAsync();
        _http.Dispose();
        File.Delete(_db);
    }

    Task<HttpResponseMessage> Post(string body) =>
        _http.PostAsync(_url + "/v6/analytics/session", new StringContent(body, Encoding.UTF8, "application/json"));

    [Fact]
    public async Task A_duplicate_post_is_answered_200_and_stored_once()
    {
        const string doc = "{\"device_key\":\"d\",\"session\":{\"key\":\"k-1\",\"games\":[{\"level\":3,\"status\":\"WIN\"}]}}";
        Assert.Equal(HttpStatusCode.OK, (await Post(doc)).StatusCode);
        var second = await Post(doc);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Contains("duplicate", await second.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        var list = JsonDocument.Parse(await _http.GetStringAsync(_url + "/v6/analytics/sessions")).RootElement;
        Assert.Equal(1, list.GetArrayLength());
        Assert.Equal("k-1", list[0].GetProperty("session").GetProperty("key").GetString());
        var page = await _http.GetStringAsync(_url + "/");
        Assert.Contains("data-name=\"Sessions\">1<", page, StringComparison.Ordinal);
        Assert.Contains("data-name=\"Levels won\">1<", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_that_is_not_a_session_is_refused_with_400()
    {
        var response = await Post("{\"hello\":1}");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("no session", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_session_the_SDK_sends_again_from_its_outbox_is_stored_once()
    {
        using var env = new SdkTestEnvironment();
        var config = SdkTestEnvironment.NewConfig();
        config.gamesApiDevMode = true;
        config.gamesApiDevelopmentUrl = _url + "/v";
        var hub = env.StartHub(config);
        hub.OnGameStarted(3);
        EngineRuntime.StepFrames(30);
        hub.OnGameFinished(true);
        var analytics = hub.analyticsManager!;
        string key = analytics.GetSession().key!;
        EngineRuntime.Pause(true);
        Assert.True(SdkTestEnvironment.StepUntil(() => hub.requestManager!.pendingCount == 0));
        Assert.Equal(0, analytics.outbox.count);

        // The answer was lost on the way back (say the game was killed): the same document waits in the outbox.
        var stored = JsonDocument.Parse(await _http.GetStringAsync(_url + "/v6/analytics/sessions")).RootElement[0].GetRawText();
        analytics.outbox.Add(key, stored);
        SdkTestEnvironment.Quit();
        SdkTestEnvironment.ResetProcess();
        var restarted = env.StartHub(config);
        Assert.True(SdkTestEnvironment.StepUntil(() => restarted.analyticsManager!.outbox.count == 0));

        var list = JsonDocument.Parse(await _http.GetStringAsync(_url + "/v6/analytics/sessions")).RootElement;
        var keys = list.EnumerateArray().Select(d => d.GetProperty("session").GetProperty("key").GetString()).ToList();
        Assert.Single(keys, k => k == key);
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
