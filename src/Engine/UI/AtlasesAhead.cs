using System.Collections.Concurrent;

namespace Kestrin.Engine;

/// <summary>
/// Font atlases drawn ahead of their first use on the background worker (<see cref="BackgroundWork"/>). Each
/// atlas is drawn once: a painter that needs one the worker is still drawing waits for it, one the worker has
/// not started yet draws it there and then, and either way gets the same atlas. Finished atlases wait in a queue
/// for the painter to send them to the graphics card, one a frame.
/// </summary>
internal static class AtlasesAhead
{
    static readonly ConcurrentDictionary<(FontFace face, int size), Lazy<FontAtlas?>> s_asked = new();
    static readonly ConcurrentQueue<(FontFace face, int size)> s_finished = new();

    /// <summary>Queues the sizes on the worker (sizes asked for already are skipped).</summary>
    public static void Ask(IEnumerable<(FontFace face, int size)> sizes)
    {
        foreach (var key in sizes)
        {
            var lazy = new Lazy<FontAtlas?>(() => FontAtlas.Rasterise(key.face, key.size), LazyThreadSafetyMode.ExecutionAndPublication);
            if (!s_asked.TryAdd(key, lazy)) continue;
            BackgroundWork.Enqueue(() =>
            {
                _ = lazy.Value;
                s_finished.Enqueue(key);
            });
        }
    }

    /// <summary>The atlas for a size: the one drawn ahead (waiting for it if it is being drawn) or one drawn now.</summary>
    public static FontAtlas? Take(FontFace face, int size)
    {
        if (s_asked.TryRemove((face, size), out var lazy)) return lazy.Value;
        return FontAtlas.Rasterise(face, size);
    }

    /// <summary>The next atlas the worker has finished and nobody has taken, or null.</summary>
    public static FontAtlas? TakeFinished()
    {
        while (s_finished.TryDequeue(out var key))
            if (s_asked.TryRemove(key, out var lazy)) return lazy.Value;
        return null;
    }

    /// <summary>Whether a size is asked for and not taken yet (for checks).</summary>
    public static bool IsWaiting(FontFace face, int size) => s_asked.ContainsKey((face, size));

    /// <summary>Frees every atlas not taken (an engine reset).</summary>
    public static void Forget()
    {
        foreach (var key in s_asked.Keys)
            if (s_asked.TryRemove(key, out var lazy) && lazy.IsValueCreated) lazy.Value?.Free();
        s_finished.Clear();
    }
}
