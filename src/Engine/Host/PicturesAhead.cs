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
        var images = new List<Image>();
        var queued = new HashSet<Texture2D>();
        foreach (var root in SceneManager.EnumerateLoadedRoots())
        {
            images.Clear();
            root.GetComponentsInChildren(false, images);
            foreach (var image in images)
            {
                if (!image.enabled || image.sprite?.texture is not { isPainted: false } texture || !queued.Add(texture)) continue;
                BackgroundWork.Enqueue(texture.Paint);
            }
        }
        return queued.Count;
    }
}
