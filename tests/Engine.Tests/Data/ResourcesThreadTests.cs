/*
 * Loads and registers resources from several threads at once, then checks on the test thread that
 * nothing was lost or duplicated. One test mixes file loads with registrations under separate
 * names; the other brings two threads into the same lazy factory. Both collect what each thread
 * saw through Threads.ReadOnThreads and compare instances by reference.
 */
namespace Kestrin.Engine.Tests.Data;

/// <summary>
/// Resources are read by a worker (the level files) while the scene's thread registers and loads others: every
/// thread gets the same asset for a path, and registering beside the readers loses nothing.
/// </summary>
public sealed class ResourcesThreadTests : IDisposable
{
    const int Files = 64;
    readonly string _content = Path.Combine(Path.GetTempPath(), "kestrin-resources-threads-" + Guid.NewGuid().ToString("N"));

    public ResourcesThreadTests()
    {
        EngineRuntime.Reset();
        Resources.Reset();
        Directory.CreateDirectory(Path.Combine(_content, "levels"));
        for (int i = 0; i < Files; i++) File.WriteAllText(Path.Combine(_content, "levels", $"l{i}.json"), $"{{\"n\":{i}}}");
        Resources.contentRoot = _content;
    }

    public void Dispose()
    {
        Resources.Reset();
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.Delete(_content, true);
    }

    [Fact]
    public void Threads_reading_and_registering_at_once_see_one_asset_per_path_and_every_registration()
    {
        int next = 0;
        var loaded = Threads.ReadOnThreads(8, () =>
        {
            // Increment returns the new value, so threads are numbered 1 to 8, as the checking
            // loop expects. The number keeps each thread's made and lazy paths apart.
            int me = Interlocked.Increment(ref next);
            var seen = new TextAsset?[Files];
            for (int round = 0; round < 20; round++)
            {
                for (int k = 0; k < Files; k++)
                {
                    // 7 shares no factor with 64, so a round visits every file once. In round 0
                    // thread 1 goes 13, 20, 27 and thread 2 goes 26, 33, 40, which spreads the
                    // threads over the files.
                    int i = (k * 7 + me * 13 + round) % Files;
                    // Round 0 fills every slot, so later rounds only register.
                    seen[i] ??= Resources.Load<TextAsset>($"levels/l{i}");
                    Resources.Register($"made/{me}/{round}/{k}", new object());
                    Resources.RegisterLazy($"lazy/{me}/{round}/{k}", () => new object());
                }
            }
            return seen;
        });

        for (int i = 0; i < Files; i++)
        {
            var first = Resources.Load<TextAsset>($"levels/l{i}");
            Assert.NotNull(first);
            Assert.Equal($"{{\"n\":{i}}}", first.text);
            foreach (var seen in loaded) Assert.Same(first, seen[i]);
        }
        for (int me = 1; me <= 8; me++)
            for (int round = 0; round < 20; round++)
            {
                Assert.Equal(Files, Resources.LoadAll<object>($"made/{me}/{round}").Count);
                Assert.Equal(Files, Resources.LoadAll<object>($"lazy/{me}/{round}").Count);
            }
    }

    [Fact]
    public void A_lazy_asset_made_on_two_threads_at_once_is_one_asset_for_everyone()
    {
        using var both = new Barrier(2);
        // Each call returns a new object, so Resources must keep one and hand it to both threads.
        // The time limit lets a lone thread go on instead of hanging the test.
        Resources.RegisterLazy("shared/thing", () =>
        {
            both.SignalAndWait(TimeSpan.FromSeconds(5)); // both threads are inside the factory together
            return new object();
        });
        var made = Threads.ReadOnThreads(2, () => Resources.Load("shared/thing"));
        Assert.Same(made[0], made[1]);
        Assert.Same(made[0], Resources.Load("shared/thing"));
    }
}
