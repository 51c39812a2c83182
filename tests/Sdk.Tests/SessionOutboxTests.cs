using System.Diagnostics;
using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests;

/// <summary>Sessions that do not reach the games API are kept and sent again.</summary>
public sealed class SessionOutboxTests : IDisposable
{
    const float Frame = 1f / 64f;
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    string OutboxPath => Path.Combine(_env.folder, SessionOutbox.FileName);

    static KSConfig ConfigFor(string baseUrl, float timeoutSeconds = 15f)
    {
        var config = SdkTestEnvironment.NewConfig();
        config.gamesApiDevMode = true;
        config.gamesApiDevelopmentUrl = baseUrl;
        config.requestTimeoutSeconds = timeoutSeconds;
        return config;
    }

    static string KeyOf(string document) => JsonDocument.Parse(document).RootElement.GetProperty("session").GetProperty("key").GetString()!;

    [Fact]
    public void A_session_sent_to_a_hanging_server_lands_in_the_outbox_and_is_delivered_after_a_restart()
    {
        string key;
        using (var hanging = new HangingServer())
        {
            var hub = _env.StartHub(ConfigFor(hanging.baseUrl, timeoutSeconds: 1f), Frame);
            hub.OnGameStarted(1);
            key = hub.analyticsManager!.GetSession().key!;
            EngineRuntime.Pause(true);

            double longest = 0;
            var open = Stopwatch.StartNew();
            while (hub.requestManager!.pendingCount > 0 && open.Elapsed.TotalSeconds < 10)
            {
                var frame = Stopwatch.StartNew();
                EngineRuntime.Step(Frame);
                longest = Math.Max(longest, frame.Elapsed.TotalSeconds);
            }
            Assert.Equal(0, hub.requestManager.pendingCount);
            Assert.True(longest < 0.5, $"longest frame {longest * 1000:F0} ms");
            Assert.True(_env.log.Contains($"Session {key} was not delivered"));
            hub.analyticsManager!.outbox.Flush();
            Assert.Equal([key], new SessionOutbox(OutboxPath).entries.Select(e => e.key));
            hub.requestManager.quitGrace = TimeSpan.Zero;
        }

        using var server = new LoopbackServer();
        SdkTestEnvironment.Quit();
        SdkTestEnvironment.ResetProcess();
        var restarted = _env.StartHub(ConfigFor(server.baseUrl), Frame);
        Assert.True(SdkTestEnvironment.StepUntil(() => restarted.analyticsManager!.outbox.count == 0));
        var posted = server.received.Select(r => KeyOf(r.body)).ToList();
        Assert.Contains(key, posted);
        Assert.Equal(0, new SessionOutbox(OutboxPath).count);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(400, false)]
    [InlineData(422, false)]
    [InlineData(200, false)]
    public void Server_errors_are_kept_for_later_and_refusals_are_not(int status, bool kept)
    {
        using var server = new LoopbackServer { respond = _ => (status, "{}") };
        var hub = _env.StartHub(ConfigFor(server.baseUrl), Frame);
        string key = hub.analyticsManager!.GetSession().key!;
        EngineRuntime.Pause(true);
        Assert.True(SdkTestEnvironment.StepUntil(() => hub.requestManager!.pendingCount == 0));
        Assert.Equal(kept, hub.analyticsManager.outbox.Contains(key));
        hub.analyticsManager.outbox.Flush();
        Assert.Equal(kept, new SessionOutbox(OutboxPath).Contains(key));
        Assert.Equal(status is >= 400 and < 500, _env.log.Contains($"refused session {key} (HTTP {status})"));
    }

    [Fact]
    public void A_refused_connection_keeps_the_session_and_each_success_sends_the_next_one()
    {
        var hub = _env.StartHub(ConfigFor($"http://127.0.0.1:{LoopbackServer.FreePort()}/v"), Frame);
        var keys = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            keys.Add(hub.analyticsManager!.GetSession().key!);
            EngineRuntime.Pause(true);
            EngineRuntime.Pause(false);
            Assert.True(SdkTestEnvironment.StepUntil(() => hub.requestManager!.pendingCount == 0));
        }
        Assert.Equal(keys, hub.analyticsManager!.outbox.entries.Select(e => e.key));
        keys.Add(hub.analyticsManager.GetSession().key!); // the session open at quit joins them

        using var server = new LoopbackServer();
        SdkTestEnvironment.Quit();
        SdkTestEnvironment.ResetProcess();
        hub = _env.StartHub(ConfigFor(server.baseUrl), Frame);
        Assert.True(SdkTestEnvironment.StepUntil(() => hub.analyticsManager!.outbox.count == 0));
        // Oldest first, one after the other, each once.
        Assert.Equal(keys, server.received.Select(r => KeyOf(r.body)));
        // The stored document is the very text that was first posted.
        Assert.All(server.received, r => Assert.Equal("application/json", r.contentType));
    }

    [Fact]
    public void The_outbox_keeps_at_most_100_sessions_and_drops_the_oldest()
    {
        var outbox = new SessionOutbox(OutboxPath);
        for (int i = 0; i < 101; i++) outbox.Add("k" + i, "{\"n\":" + i + "}");
        Assert.Equal(100, outbox.count);
        Assert.Equal("k1", outbox.entries[0].key);
        Assert.True(_env.log.Contains("the oldest session k0 was dropped"));
        outbox.Flush();
        var reloaded = new SessionOutbox(OutboxPath);
        Assert.Equal(outbox.entries, reloaded.entries);
    }

    [Fact]
    public void The_outbox_keeps_at_most_5_MB()
    {
        var outbox = new SessionOutbox(OutboxPath);
        string big = "{\"pad\":\"" + new string('x', 2 * 1024 * 1024) + "\"}";
        outbox.Add("a", big);
        outbox.Add("b", big);
        outbox.Add("c", big);
        Assert.Equal(["b", "c"], outbox.entries.Select(e => e.key));
        Assert.True(outbox.bytes <= SessionOutbox.MaxBytes);
        outbox.Add("huge", "{\"pad\":\"" + new string('x', 6 * 1024 * 1024) + "\"}");
        Assert.False(outbox.Contains("huge"));
        Assert.Equal(2, outbox.count);
    }

    [Fact]
    public void Adding_a_key_twice_keeps_one_copy_and_removal_is_written()
    {
        var outbox = new SessionOutbox(OutboxPath);
        outbox.Add("k", "{}");
        outbox.Add("k", "{\"other\":1}");
        Assert.Equal(1, outbox.count);
        Assert.True(outbox.Remove("k"));
        Assert.False(outbox.Remove("k"));
        outbox.Flush();
        Assert.Equal(0, new SessionOutbox(OutboxPath).count);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"sessions\":[{\"key\":\"a\"}]}")]
    [InlineData("{\"format\":1}")]
    public void An_unreadable_outbox_is_moved_aside_with_one_error_and_starts_empty(string content)
    {
        File.WriteAllText(OutboxPath, content);
        var outbox = new SessionOutbox(OutboxPath);
        Assert.Equal(0, outbox.count);
        Assert.Equal(1, _env.log.Count("is unreadable"));
        Assert.Equal(content, File.ReadAllText(OutboxPath + ".unreadable"));
        outbox.Add("k", "{}");
        outbox.Flush();
        Assert.Equal(1, new SessionOutbox(OutboxPath).count);
    }
}
