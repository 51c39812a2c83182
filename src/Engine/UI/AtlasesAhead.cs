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

    /// <summary>
    /// Starts drawing, on the thread pool, the atlases the screen canvases' texts need as they stand now (laid out
    /// here by <paramref name="ui"/>'s walk), each at the size the painter will pick for it. For a frame that is
    /// stepped before it can be drawn (the window host's first one, while its window opens): the painter then finds
    /// them drawn, or waits for the one being drawn, and only sends them to the graphics card. Sizes asked for
    /// already are skipped; texts that end up not drawn leave an atlas waiting for its first use.
    /// </summary>
    public static void AskForScreenTexts(UiSystem ui)
    {
        ui.Walk();
        var sizes = new HashSet<(FontFace face, int size)>();
        var layers = ui.layers;
        for (int li = 0; li < layers.Count; li++)
        {
            if (layers[li].world) continue;
            var items = layers[li].items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.graphic is not Text t || t.IsDestroyed || t.text.Length == 0) continue;
                if (item.clipped && (item.clip.width <= 0 || item.clip.height <= 0)) continue;
                float pixelScale = UiPainter.PixelScale(item.toRoot);
                var font = t.usedFont;
                var glyphs = t.GetLayout(item.rect).glyphs;
                for (int k = 0; k < glyphs.Count; k++)
                {
                    var g = glyphs[k];
                    if (g.codepoint <= ' ' || font.Face(g.bold) is not { } face) continue;
                    sizes.Add((face, UiPainter.Bucket(g.size * pixelScale * (face.ascender - face.descender))));
                }
            }
        }
        foreach (var key in sizes)
        {
            var lazy = new Lazy<FontAtlas?>(() => FontAtlas.Rasterise(key.face, key.size), LazyThreadSafetyMode.ExecutionAndPublication);
            if (s_asked.TryAdd(key, lazy)) ThreadPool.UnsafeQueueUserWorkItem(static l => _ = l.Value, lazy, preferLocal: false);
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
