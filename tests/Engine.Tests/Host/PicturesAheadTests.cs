/*
 * Builds a small canvas of images with deferred textures and checks which of them
 * PicturesAhead.QueueShown hands to BackgroundWork. Each Picture counts its own paintings and
 * notes the thread, so the test can tell a worker's painting from one made on its own thread. The
 * results may be read only after WaitUntilIdle has returned true.
 */
namespace Kestrin.Engine.Tests.Host;

/// <summary>
/// The pictures the first frame will show are painted on the background worker while the window opens: those of
/// active, enabled images only, each once, and none that is already painted.
/// </summary>
public sealed class PicturesAheadTests
{
    public PicturesAheadTests()
    {
        EngineRuntime.Reset();
        Application.isHeadless = true;
    }

    /// <summary>A deferred picture that records the thread that painted it.</summary>
    sealed class Picture
    {
        public readonly Texture2D texture;
        /// <summary>
        /// Stays -1 until the texture is painted; managed thread ids are positive, so the two
        /// cannot be confused.
        /// </summary>
        public int paintedOn = -1;
        public int paintings;

        public Picture(string name) =>
            texture = Texture2D.Deferred(4, 4, name, t =>
            {
                // Counted atomically because the callback may run on a worker, and a picture
                // queued twice must show up as 2.
                Interlocked.Increment(ref paintings);
                paintedOn = Environment.CurrentManagedThreadId;
                t.SetPixel(1, 1, Color.white);
            });
    }

    static Image Show(Transform parent, string name, Picture picture)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.sprite = Sprite.Create(picture.texture);
        return image;
    }

    [Fact]
    public void Only_the_unpainted_pictures_of_active_enabled_images_are_painted_on_the_worker_each_once()
    {
        var root = new GameObject("Canvas").transform;
        var shown = new Picture("shown");
        var twice = new Picture("shown twice");
        var hidden = new Picture("under a hidden screen");
        var disabled = new Picture("on a disabled image");
        var painted = new Picture("painted already");
        Show(root, "a", shown);
        Show(root, "b", twice);
        Show(root, "c", twice);
        var screen = new GameObject("Hidden screen");
        screen.transform.SetParent(root, false);
        Show(screen.transform, "d", hidden);
        // The image under this screen stays enabled itself; only its parent is inactive, so the
        // check has to take the ancestors into account.
        screen.SetActive(false);
        Show(root, "e", disabled).enabled = false;
        Show(root, "f", painted);
        // Painted here on the test thread, so its count is already 1 and must still be 1 at the
        // end.
        painted.texture.Paint();

        // Six images are set up but 2 are queued: shown, and twice, whose two images share one
        // texture. The other three are hidden, disabled or already painted.
        Assert.Equal(2, PicturesAhead.QueueShown());
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));

        foreach (var p in new[] { shown, twice })
        {
            Assert.True(p.texture.isPainted, p.texture.name);
            Assert.Equal(1, p.paintings);
            Assert.NotEqual(Environment.CurrentManagedThreadId, p.paintedOn);
            Assert.Equal(Color.white, p.texture.GetPixel(1, 1));
        }
        Assert.False(hidden.texture.isPainted);
        Assert.False(disabled.texture.isPainted);
        Assert.Equal(1, painted.paintings);
    }
}
