/*
 * Checks a local server that takes session documents over HTTP, keeps them in a SQLite file and
 * gives them back as a paged JSON listing and an HTML summary. The tests work in layers: some call
 * the store directly, some check only the rule for Host values, and the rest start the whole
 * application on a loopback port and talk to it with an HTTP client. The last test puts the SDK
 * itself at the sending end, outbox included. xUnit builds a new test object for each case, so
 * each case that stores anything works on a database file of its own, deleted afterwards. Expected
 * counts can therefore be exact.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kestrin.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Kestrin.Toolhouse;
using Kestrin.Toolhouse.Tests;

namespace Kestrin.DevServer.Tests;

public sealed class SessionStoreTests : IDisposable
{
    /// <summary>
    /// The random name keeps cases apart even when test classes run in parallel; a shared file
    /// would upset counts such as 0 or 1.
    /// </summary>
    readonly string _db = Path.Combine(Path.GetTempPath(), "kestrin-dev-" + Guid.NewGuid().ToString("N") + ".db");

    /// <summary>
    /// On Windows the delete throws while a connection still has the file open, so a test must not
    /// leave one behind. A file that was never created is no error.
    /// </summary>
    public void Dispose() => File.Delete(_db);

    /// <summary>
    /// Joins the JSON by hand without escaping, so key and device must be plain text while games
    /// and extra are raw JSON. A non-empty extra has to begin with a comma, because it lands
    /// directly after the games value. The fps argument fills both fps and fps_no_ads. Equal
    /// arguments give equal text, which lets a test look for a stored document by building it
    /// again.
    /// </summary>
    static string Doc(string key, string device = "d1", string games = "[]", int fps = 60, string extra = "") =>
        "{\"device_key\":\"" + device + "\",\"session\":{\"key\":\"" + key + "\",\"fps\":" + fps + ",\"fps_no_ads\":" + fps + ",\"fps_ads\":0,\"games\":" + games + extra + "}}";

    /// <summary>
    /// The accepted row has no device_key, so only the session and its key are required. The key
    /// must be a non-empty string: both "" and the number 7 are refused.
    /// </summary>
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
        // A problem text comes with Invalid and with no other outcome.
        Assert.Equal(outcome == StoreOutcome.Invalid, problem is not null);
    }

    /// <summary>
    /// Each row has a usable key, so the refusal can come only from the field named in the message.
    /// The message gives the path to the first bad value, with list positions counted from 0. Event
    /// counts must be whole numbers, while level, revenue and fps may be any number.
    /// </summary>
    [Theory]
    [InlineData("{\"session\":{\"key\":\"p\",\"games\":[1]}}", "session.games[0] is not an object")]
    [InlineData("{\"session\":{\"key\":\"p\",\"games\":{\"level\":1}}}", "session.games is not a list")]
    [InlineData("{\"session\":{\"key\":\"p\",\"games\":[{\"level\":1,\"status\":5}]}}", "session.games[0].status is not a string")]
    [InlineData("{\"session\":{\"key\":\"p\",\"games\":[{\"level\":\"one\"}]}}", "session.games[0].level is not a number")]
    [InlineData("{\"session\":{\"key\":\"p\",\"ads_banner\":[1]}}", "session.ads_banner[0] is not an object")]
    [InlineData("{\"session\":{\"key\":\"p\",\"ads_rewarded\":\"none\"}}", "session.ads_rewarded is not a list")]
    [InlineData("{\"session\":{\"key\":\"p\",\"ads_interstitial\":[{\"revenue\":true}]}}", "session.ads_interstitial[0].revenue is not a number")]
    [InlineData("{\"session\":{\"key\":\"p\",\"events\":[]}}", "session.events is not an object")]
    [InlineData("{\"session\":{\"key\":\"p\",\"events\":{\"banner_show\":\"2\"}}}", "session.events.banner_show is not a whole number")]
    [InlineData("{\"session\":{\"key\":\"p\",\"fps\":\"60\"}}", "session.fps is not a number")]
    [InlineData("{\"device_key\":[],\"session\":{\"key\":\"p\"}}", "device_key is not a string")]
    public void Documents_the_summary_could_not_read_are_refused_and_the_summary_goes_on(string document, string problem)
    {
        var store = new SessionStore(_db);
        Assert.Equal(StoreOutcome.Invalid, store.Store(document, out var said));
        Assert.Equal(problem, said);
        // The refused document must leave no row. A good one is then stored in the same file to
        // show that the summary still adds up.
        Assert.Equal(0, store.Count());
        Assert.Equal(StoreOutcome.Stored, store.Store(Doc("k", games: "[{\"level\":1,\"status\":\"WIN\"}]"), out _));
        Assert.Equal(1, store.Summarize().levelsWon);
    }

    [Fact]
    public void The_shapes_the_SDK_writes_are_accepted()
    {
        var store = new SessionStore(_db);
        // Null passes for the device key, the frame rate, a status and a whole advert list. The
        // string "NaN" passes as a revenue, although other tests refuse true there.
        const string doc = "{\"device_key\":null,\"session\":{\"key\":\"k\",\"fps\":null,\"games\":[{\"level\":2,\"data\":\"{}\",\"status\":null,\"playtime\":10}],"
            + "\"events\":{},\"ads_banner\":[{\"revenue\":\"NaN\"},{\"revenue\":0.5}],\"ads_inapp\":null}}";
        Assert.Equal(StoreOutcome.Stored, store.Store(doc, out var problem));
        Assert.Null(problem);
        var s = store.Summarize();
        // The one game has no status, so it counts as started and unfinished. Both banner entries
        // count as records, but "NaN" adds nothing to the revenue: 0 + 0.5 = 0.5.
        Assert.Equal((1, 1, 2, 0.5), (s.levelsStarted, s.levelsUnfinished, s.adRecords, s.revenue));
    }

    [Fact]
    public void Rows_stored_before_the_checks_are_counted_as_unreadable_and_the_summary_still_adds_up_the_rest()
    {
        var store = new SessionStore(_db);
        store.Store(Doc("good", games: "[{\"level\":1,\"status\":\"LOSE\"}]"), out _);
        // Writes rows by plain SQL, because Store would refuse these documents. The earlier Store
        // call has already made the table. With pooling off, disposing the connection really
        // closes the file, which the delete at the end depends on.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _db, Pooling = false }.ToString()))
        {
            connection.Open();
            // Three ways to be unreadable: a number where a game should be, a number where an
            // advert should be, and text that is not JSON at all.
            foreach (var (key, doc) in new[] { ("p", "{\"session\":{\"key\":\"p\",\"games\":[1]}}"), ("q", "{\"session\":{\"key\":\"q\",\"ads_banner\":[7]}}"), ("r", "not json") })
            {
                using var insert = connection.CreateCommand();
                insert.CommandText = "INSERT INTO sessions (key, received_at, document) VALUES ($k, '2025-01-01', $d)";
                insert.Parameters.AddWithValue("$k", key);
                insert.Parameters.AddWithValue("$d", doc);
                insert.ExecuteNonQuery();
            }
        }
        var s = store.Summarize();
        // Unreadable rows are left out of the session count: four rows give 1 session and 3
        // unreadable.
        Assert.Equal((1, 1, 3), (s.sessions, s.levelsLost, s.unreadable));
        Assert.Contains("data-name=\"Unreadable sessions\">3<", DevServerApp.SummaryPage(s), StringComparison.Ordinal);
    }

    [Fact]
    public void A_document_over_the_size_cap_is_refused()
    {
        var store = new SessionStore(_db);
        // The padding alone fills the cap, at one byte for each "x" in UTF-8, so the JSON around
        // it takes the document over whatever value the constant has.
        string pad = new('x', SessionStore.MaxDocumentBytes);
        Assert.Equal(StoreOutcome.Invalid, store.Store(Doc("big", extra: ",\"pad\":\"" + pad + "\""), out var problem));
        Assert.Contains("bytes, more than", problem, StringComparison.Ordinal);
        Assert.Equal(0, store.Count());
    }

    /// <summary>
    /// The offset counts from the newest of k0 to k4, so offset 2 skips k4 and k3. An offset equal
    /// to the number of rows gives an empty page, not an error.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "k4,k3")]
    [InlineData(2, 2, "k2,k1")]
    [InlineData(4, 2, "k0")]
    [InlineData(5, 2, "")]
    public void Documents_are_read_a_page_at_a_time_newest_first(int offset, int limit, string keys)
    {
        var store = new SessionStore(_db);
        for (int i = 0; i < 5; i++) store.Store(Doc("k" + i), out _);
        var page = store.DocumentBytes(offset, limit).Select(d => JsonDocument.Parse(d).RootElement.GetProperty("session").GetProperty("key").GetString());
        Assert.Equal(keys, string.Join(",", page));
    }

    [Fact]
    public void A_session_posted_twice_is_stored_once_and_survives_a_restart()
    {
        var store = new SessionStore(_db);
        Assert.Equal(StoreOutcome.Stored, store.Store(Doc("k1"), out _));
        // The key alone decides what a duplicate is: this document differs in its frame rate and
        // is still not stored.
        Assert.Equal(StoreOutcome.Duplicate, store.Store(Doc("k1", fps: 30), out _));
        Assert.Equal(StoreOutcome.Stored, store.Store(Doc("k2"), out _));
        // A second store on the same file plays the part of the restarted server, so opening an
        // existing file must keep its rows.
        var reopened = new SessionStore(_db);
        Assert.Equal(2, reopened.Count());
        // Doc("k1") carries the default 60 fps, so finding it shows that the first version was
        // kept and the later one with 30 did not replace it.
        Assert.Contains(Doc("k1"), reopened.List());
    }

    [Fact]
    public void The_summary_adds_up_devices_levels_frame_rates_adverts_and_revenue()
    {
        var store = new SessionStore(_db);
        store.Store(Doc("a", "d1", "[{\"level\":1,\"status\":\"WIN\"},{\"level\":2,\"status\":\"LOSE\"}]", 60,
            ",\"events\":{\"interstitial_show\":2,\"rewarded_show\":1},\"ads_interstitial\":[{\"revenue\":0.5},{\"revenue\":0.25}],\"ads_banner\":[{\"revenue\":0.125}]"), out _);
        store.Store(Doc("b", "d1", "[{\"level\":3,\"status\":\"START\"}]", 30, ",\"events\":{\"banner_show\":4}"), out _);
        // A session with no games and a frame rate of 0. It counts as a session and brings the
        // second device, but must not pull the average down.
        store.Store(Doc("c", "d2", "[]", 0), out _);
        var s = store.Summarize();
        // Three levels were started: one won, one lost, and the START one unfinished. The frame
        // rate is (60 + 30) / 2 = 45; counting the 0 would have given 30. Shown adverts come from
        // the events (2, 1 and 4), advert records from the list entries (2 + 1 = 3). Revenue is
        // 0.5 + 0.25 + 0.125 = 0.875, fractions a double holds exactly, so plain equality works.
        Assert.Equal(new SessionSummary(3, 2, 3, 1, 1, 1, 45, 45, 0, 2, 1, 4, 3, 0.875), s);
        var html = DevServerApp.SummaryPage(s);
        Assert.Contains("data-name=\"Levels won\">1<", html, StringComparison.Ordinal);
        Assert.Contains("data-name=\"Revenue (USD)\">0.875<", html, StringComparison.Ordinal);
    }
}

public sealed class LocalHostTests
{
    /// <summary>
    /// A name must match as a whole, in any letter case, so a longer name that merely starts with
    /// an allowed one fails. The port may be left out, but once a colon is there a number from the
    /// valid range must follow: nothing, 0, 70000 and 30x0 are refused. A missing or empty Host is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.1:3000", true)]
    [InlineData("localhost", true)]
    [InlineData("LocalHost:80", true)]
    [InlineData("[::1]:3000", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("evil.example", false)]
    [InlineData("evil.example:3000", false)]
    [InlineData("localhost.evil.example", false)]
    [InlineData("127.0.0.1.nip.io:3000", false)]
    [InlineData("127.0.0.1:", false)]
    [InlineData("127.0.0.1:0", false)]
    [InlineData("127.0.0.1:70000", false)]
    [InlineData("127.0.0.1:30x0", false)]
    [InlineData("127.0.0.1:3000:1", false)]
    public void Only_this_machine_s_own_names_are_accepted_as_Host(string? host, bool allowed)
    {
        Assert.Equal(allowed, LocalHost.IsAllowed(host));
    }
}

/// <summary>The server over HTTP on a free loopback port, and the SDK posting to it.</summary>
public sealed class DevServerHttpTests : IAsyncLifetime
{
    readonly string _db = Path.Combine(Path.GetTempPath(), "kestrin-dev-" + Guid.NewGuid().ToString("N") + ".db");
    readonly HttpClient _http = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body; a constructor could not
    /// await the start.
    /// </summary>
    WebApplication? _app;
    string _url = "";

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, whose number is known only after Start. The
        // probe must stop before the server starts, or the server could not bind the same port.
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
        // The server goes first and the file last, so that no request is still using the database
        // when it is deleted.
        await _app!.StopAsync();
        await _app.DisposeAsync();
        _http.Dispose();
        File.Delete(_db);
    }

    /// <summary>
    /// Error statuses come back as ordinary responses, not exceptions, so callers can check for 400
    /// or 413.
    /// </summary>
    Task<HttpResponseMessage> Post(string body) =>
        _http.PostAsync(_url + "/v6/analytics/session", new StringContent(body, Encoding.UTF8, "application/json"));

    [Fact]
    public async Task A_duplicate_post_is_answered_200_and_stored_once()
    {
        const string doc = "{\"device_key\":\"d\",\"session\":{\"key\":\"k-1\",\"games\":[{\"level\":3,\"status\":\"WIN\"}]}}";
        Assert.Equal(HttpStatusCode.OK, (await Post(doc)).StatusCode);
        var second = await Post(doc);
        // A repeat is answered as a success, so a client that sends again has no reason to keep
        // trying. Only the body tells the two answers apart.
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Contains("duplicate", await second.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        var list = JsonDocument.Parse(await _http.GetStringAsync(_url + "/v6/analytics/sessions")).RootElement;
        Assert.Equal(1, list.GetArrayLength());
        Assert.Equal("k-1", list[0].GetProperty("session").GetProperty("key").GetString());
        var page = await _http.GetStringAsync(_url + "/");
        Assert.Contains("data-name=\"Sessions\">1<", page, StringComparison.Ordinal);
        Assert.Contains("data-name=\"Levels won\">1<", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// The connection goes to the test server whatever host says, since only the header changes.
    /// With a null host the client writes the address and port from the URL.
    /// </summary>
    async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? host, string? body = null, string contentType = "application/json")
    {
        var request = new HttpRequestMessage(method, _url + path);
        if (host is not null) request.Headers.Host = host;
        if (body is not null)
        {
            // StringContent labels itself text/plain, so the header is replaced by the parsed
            // value, which keeps the letter case and parameters that the test wants to send.
            request.Content = new StringContent(body, Encoding.UTF8);
            request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        }
        return await _http.SendAsync(request);
    }

    /// <summary>
    /// The key doubles as a marker that refused responses are searched for.
    /// </summary>
    const string OneSession = "{\"device_key\":\"d\",\"session\":{\"key\":\"k-host\",\"games\":[]}}";

    [Theory]
    [InlineData("evil.example", HttpStatusCode.BadRequest)]
    [InlineData("evil.example:3000", HttpStatusCode.BadRequest)]
    [InlineData("localhost.evil.example", HttpStatusCode.BadRequest)]
    [InlineData("localhost", HttpStatusCode.OK)]
    [InlineData(null, HttpStatusCode.OK)] // 127.0.0.1 with the port, as the SDK sends it
    public async Task Requests_for_another_host_name_are_refused_before_they_reach_the_store(string? host, HttpStatusCode status)
    {
        // The same Host is tried on the post, the summary page and the listing, so the rule has to
        // hold for reading as well as writing.
        var post = await Send(HttpMethod.Post, "/v6/analytics/session", host, OneSession);
        Assert.Equal(status, post.StatusCode);
        Assert.Equal(status, (await Send(HttpMethod.Get, "/", host)).StatusCode);
        var list = await Send(HttpMethod.Get, "/v6/analytics/sessions", host);
        Assert.Equal(status, list.StatusCode);
        if (status != HttpStatusCode.OK)
        {
            Assert.DoesNotContain("k-host", await list.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.Contains("answers only to 127.0.0.1 or localhost", await post.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        // Asks again under the server's own address, which is accepted, to see what was really
        // stored: nothing after a refused post.
        Assert.Equal(status == HttpStatusCode.OK ? 1 : 0, JsonDocument.Parse(await _http.GetStringAsync(_url + "/v6/analytics/sessions")).RootElement.GetArrayLength());
    }

    /// <summary>
    /// The media type is compared without regard to case or parameters such as charset. Anything
    /// else gets 415, even though the body is the same valid JSON, and leaves no row.
    /// </summary>
    [Theory]
    [InlineData("application/json", HttpStatusCode.OK)]
    [InlineData("application/json; charset=utf-8", HttpStatusCode.OK)]
    [InlineData("Application/JSON", HttpStatusCode.OK)]
    [InlineData("text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("multipart/form-data; boundary=x", HttpStatusCode.UnsupportedMediaType)]
    public async Task Only_JSON_bodies_are_taken(string contentType, HttpStatusCode status)
    {
        var response = await Send(HttpMethod.Post, "/v6/analytics/session", null, OneSession, contentType);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(status == HttpStatusCode.OK ? 1 : 0, JsonDocument.Parse(await _http.GetStringAsync(_url + "/v6/analytics/sessions")).RootElement.GetArrayLength());
    }

    [Fact]
    public async Task A_post_without_a_content_type_is_refused()
    {
        // ByteArrayContent sets no Content-Type of its own, unlike StringContent, so the header is
        // truly absent.
        var request = new HttpRequestMessage(HttpMethod.Post, _url + "/v6/analytics/session") { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(OneSession)) };
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await _http.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task A_body_over_the_size_cap_is_refused_with_413_and_the_summary_stays_up()
    {
        // Over HTTP an oversized body has its own status, 413, whereas other refused documents get
        // 400.
        string doc = "{\"session\":{\"key\":\"big\",\"pad\":\"" + new string('x', SessionStore.MaxDocumentBytes) + "\"}}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(doc)).StatusCode);
        var page = await _http.GetAsync(_url + "/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("data-name=\"Sessions\">0<", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_post_of_the_wrong_shape_is_refused_and_the_summary_page_stays_up()
    {
        var response = await Post("{\"session\":{\"key\":\"p\",\"games\":[1]}}");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The store's problem text reaches the client, so a sender can see which field was wrong.
        Assert.Contains("session.games[0] is not an object", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var page = await _http.GetAsync(_url + "/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
    }

    /// <summary>
    /// Seven sessions, k0 to k6. The next offset is offset + limit while that is below 7: 0 + 3 =
    /// 3, then 3 + 3 = 6, but 6 + 3 = 9 is past the end, so the last page has no link.
    /// </summary>
    [Theory]
    [InlineData("", 3, "k6,k5,k4", "?offset=3&limit=3")]
    [InlineData("?offset=3&limit=3", 3, "k3,k2,k1", "?offset=6&limit=3")]
    [InlineData("?offset=6&limit=3", 3, "k0", null)]
    [InlineData("?limit=10", 10, "k6,k5,k4,k3,k2,k1,k0", null)]
    public async Task The_JSON_listing_comes_a_page_at_a_time_with_a_link_to_the_next(string query, int pageSize, string keys, string? next)
    {
        for (int i = 0; i < 7; i++)
            Assert.Equal(HttpStatusCode.OK, (await Post("{\"session\":{\"key\":\"k" + i + "\"}}")).StatusCode);
        // An empty query still gets a limit, so the first row tests the default offset of 0.
        string path = "/v6/analytics/sessions" + (query.Length == 0 ? "?limit=" + pageSize : query);
        var response = await _http.GetAsync(_url + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var page = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(keys, string.Join(",", page.EnumerateArray().Select(d => d.GetProperty("session").GetProperty("key").GetString())));
        // The header counts all stored sessions, not those on the page.
        Assert.Equal("7", response.Headers.GetValues("X-Total-Count").Single());
        if (next is null) Assert.False(response.Headers.Contains("Link"));
        else Assert.Equal($"</v6/analytics/sessions{next}>; rel=\"next\"", response.Headers.GetValues("Link").Single());
    }

    [Fact]
    public async Task Without_a_limit_the_listing_holds_one_default_page()
    {
        // One more than a page holds, so the oldest, k0, must drop out and the newest must come
        // first.
        for (int i = 0; i < DevServerApp.DefaultPageSize + 1; i++) await Post("{\"session\":{\"key\":\"k" + i + "\"}}");
        var page = JsonDocument.Parse(await _http.GetStringAsync(_url + "/v6/analytics/sessions")).RootElement;
        Assert.Equal(DevServerApp.DefaultPageSize, page.GetArrayLength());
        Assert.Equal("k" + DevServerApp.DefaultPageSize, page[0].GetProperty("session").GetProperty("key").GetString());
    }

    /// <summary>
    /// Values out of range are refused, not moved to the nearest valid one.
    /// </summary>
    [Theory]
    [InlineData("?limit=0")]
    [InlineData("?limit=501")]
    [InlineData("?limit=ten")]
    [InlineData("?offset=-1")]
    public async Task A_page_that_cannot_be_served_is_refused_with_400(string query)
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.GetAsync(_url + "/v6/analytics/sessions" + query)).StatusCode);
    }

    [Fact]
    public async Task A_body_that_is_not_a_session_is_refused_with_400()
    {
        // Valid JSON, so the refusal is about the missing session and not about parsing.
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
        // The configured base ends in "/v" while the server's routes begin with "/v6", so the SDK
        // has to supply the number.
        config.gamesApiDevelopmentUrl = _url + "/v";
        var hub = env.StartHub(config);
        hub.OnGameStarted(3);
        EngineRuntime.StepFrames(30);
        hub.OnGameFinished(true);
        var analytics = hub.analyticsManager!;
        // Kept for the final check, since the hub started later may send sessions with other keys.
        string key = analytics.GetSession().key!;
        // Pausing makes the SDK send the session. Frames are then stepped until no request is
        // pending, and the empty outbox shows that the server's answer cleared the entry.
        EngineRuntime.Pause(true);
        Assert.True(SdkTestEnvironment.StepUntil(() => hub.requestManager!.pendingCount == 0));
        Assert.Equal(0, analytics.outbox.count);

        // The answer was lost on the way back (say the game was killed): the same document waits in the outbox.
        var stored = JsonDocument.Parse(await _http.GetStringAsync(_url + "/v6/analytics/sessions")).RootElement[0].GetRawText();
        analytics.outbox.Add(key, stored);
        // Quits and clears the process-wide state before the second StartHub, so that the new hub
        // begins as it would after a relaunch.
        SdkTestEnvironment.Quit();
        SdkTestEnvironment.ResetProcess();
        var restarted = env.StartHub(config);
        Assert.True(SdkTestEnvironment.StepUntil(() => restarted.analyticsManager!.outbox.count == 0));

        var list = JsonDocument.Parse(await _http.GetStringAsync(_url + "/v6/analytics/sessions")).RootElement;
        var keys = list.EnumerateArray().Select(d => d.GetProperty("session").GetProperty("key").GetString()).ToList();
        // The resent key must appear once. Other sessions may be listed as well, so the next check
        // asks only that no key repeats.
        Assert.Single(keys, k => k == key);
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
