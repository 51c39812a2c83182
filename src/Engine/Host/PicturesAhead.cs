namespace Kestrin.Engine;

/// <summary>
/// Paints ahead, on the background worker, the deferred pictures that the loaded scenes' active images show, so the
/// first frame finds them painted instead of painting them on the main thread while it draws. Called once the first
/// scene is built, while the window is still opening. A picture the main thread reaches first is painted there, as
/// always (<see cref="Texture2D.Paint"/> makes it once either way).
/// </summary>
public static class PicturesAhead
{
    /// <summary>Queues the unpainted pictures of every active, enabled image; returns how many were queued.</summary>
    public static int QueueShown()
    {
        var shown = Unpainted();
        foreach (var texture in shown) BackgroundWork.Enqueue(texture.Paint);
        return shown.Count;
    }

    /// <summary>
    /// Paints the unpainted pictures of every active, enabled image on the thread pool, side by side, for a frame
    /// about to be drawn (the window host's first frame, stepped while the window opens): the single low-priority
    /// worker gets through a few of them in that time. A picture queued on the worker too is still painted once. A
    /// painting that fails is logged. The task ends when all are painted (for tests).
    /// </summary>
    public static Task PaintShownSideBySide()
    {
        var shown = Unpainted();
        var paintings = new Task[shown.Count];
        for (int i = 0; i < shown.Count; i++)
        {
            var texture = shown[i];
            paintings[i] = Task.Run(() =>
            {
                try { texture.Paint(); }
                catch (Exception e) { Log.Exception(e); }
            });
        }
        return Task.WhenAll(paintings);
    }

    static List<Texture2D> Unpainted()
    {
        var images = new List<Image>();
        var shown = new List<Texture2D>();
        var seen = new HashSet<Texture2D>();
        foreach (var root in SceneManager.EnumerateLoadedRoots())
        {
            images.Clear();
            root.GetComponentsInChildren(false, images);
            foreach (var image in images)
                if (image.enabled && image.sprite?.texture is { isPainted: false } texture && seen.Add(texture)) shown.Add(texture);
        }
        return shown;
    }
}
