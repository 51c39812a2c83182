/*
 * Checks when a deferred picture gets painted: on first read, in the background after the first
 * frame when there is a window, and not on its own when headless. Most tests compare the result
 * with PaintedAtOnce, which runs the same painter straight away. The headless flag and the
 * first-frame state are shared by the whole engine, so the constructor sets both before each test.
 * Background checks wait for the workers to go idle before they look at the picture.
 */
using System.Numerics;
using Kestrin.Engine.Graphics2D;

namespace Kestrin.Engine.Tests.Rendering;

/// <summary>
/// Pictures painted when first needed (<see cref="Texture2D.Deferred"/>, <see cref="VectorCanvas.Deferred"/>) and
/// the moment of the first frame that background work waits for.
/// </summary>
public class DeferredPictureTests
{
    /// <summary>
    /// Uses the size, name and painter of the deferred badges, so pixels and revision can be
    /// compared exactly.
    /// </summary>
    static Texture2D PaintedAtOnce()
    {
        var c = new VectorCanvas(64, 48, "badge");
        Badges.Paint(c, hole: true);
        return c.Finish();
    }

    public DeferredPictureTests()
    {
        EngineRuntime.Reset();
        // Headless keeps background work from painting a picture before a test has looked at it.
        Application.isHeadless = true;
    }

    public static TheoryData<string> Readers => new() { "pixels", "revision", "GetPixel", "Paint" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_picture_painted_on_first_use_matches_one_painted_up_front(string reader)
    {
        var deferred = VectorCanvas.Deferred(64, 48, "badge", c => Badges.Paint(c, hole: true));
        Assert.False(deferred.isPainted);
        Assert.Equal((64, 48, "badge"), (deferred.width, deferred.height, deferred.name));
        Assert.False(deferred.isPainted); // size and name do not paint it
        switch (reader)
        {
            case "pixels": _ = deferred.pixels; break;
            case "revision": _ = deferred.revision; break;
            case "GetPixel": deferred.GetPixel(1, 1); break;
            case "Paint": deferred.Paint(); break;
        }
        Assert.True(deferred.isPainted);
        var eager = PaintedAtOnce();
        Assert.Equal(eager.pixels, deferred.pixels);
        Assert.Equal(eager.revision, deferred.revision); // the renderer uploads it once, like the eager one
        // Two blank pictures would also be equal, so this makes sure that something was painted.
        Assert.Contains(deferred.pixels, b => b != 0);
    }

    [Fact]
    public void Headless_pictures_are_never_painted_unless_asked_for()
    {
        var deferred = VectorCanvas.Deferred(32, 32, "unseen", c => Badges.Paint(c, hole: true));
        // With a window this would set off the background painting, so only the headless flag
        // holds it back here.
        FirstFrame.MarkPresented();
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.False(deferred.isPainted);
    }

    [Fact]
    public void With_a_window_pictures_are_painted_in_the_background_after_the_first_frame()
    {
        Application.isHeadless = false;
        try
        {
            var deferred = VectorCanvas.Deferred(64, 48, "badge", c => Badges.Paint(c, hole: true));
            // Waiting for idle shows that the painting is being held back, not merely that it has
            // not got its turn yet.
            Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
            Assert.False(deferred.isPainted); // nothing before the first frame
            FirstFrame.MarkPresented();
            Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
            Assert.True(deferred.isPainted);
            Assert.True(deferred.isPacked); // held compressed until it is shown
            // Reading the pixels unpacks the picture, which is why isPacked is false on the next
            // check.
            Assert.Equal(PaintedAtOnce().pixels, deferred.pixels);
            Assert.False(deferred.isPacked);
        }
        finally
        {
            // The flag is static and outlives this test, so it is put back even when an assertion
            // throws.
            Application.isHeadless = true;
        }
    }

    [Fact]
    public void A_failing_painter_leaves_a_transparent_picture_with_one_error_line()
    {
        using var log = new CapturingLogSink();
        var broken = Texture2D.Deferred(8, 8, "broken", t =>
        {
            // One white pixel is written before the throw, so an all-zero result proves that
            // half-done work is wiped.
            t.SetPixel(0, 0, Color.white);
            throw new InvalidOperationException("no brush");
        });
        Assert.All(broken.pixels, b => Assert.Equal(0, b));
        // A second read must neither run the painter again nor log again; the count of 1 below
        // depends on it.
        _ = broken.pixels;
        Assert.True(broken.isPainted);
        Assert.Equal(1, log.Count("'broken'"));
        Assert.True(log.Contains("no brush", LogLevel.Error));
    }

    [Fact]
    public void Threads_asking_at_once_get_one_painting()
    {
        int painted = 0;
        var deferred = Texture2D.Deferred(64, 48, "badge", t =>
        {
            Interlocked.Increment(ref painted);
            // Keeps the painter busy long enough for the other threads to ask while it is still
            // running.
            Thread.Sleep(30);
            var c = new VectorCanvas(t);
            Badges.Paint(c, hole: true);
            c.Finish();
        });
        var readers = Threads.ReadOnThreads(8, () => deferred.pixels);
        Assert.Equal(1, painted);
        // All readers get the very same array, not equal copies.
        foreach (var r in readers) Assert.Same(readers[0], r);
        Assert.Equal(PaintedAtOnce().pixels, readers[0]);
    }

    [Fact]
    public void Work_waiting_for_the_first_frame_runs_once_when_it_is_presented_and_later_work_at_once()
    {
        var ran = new List<string>();
        FirstFrame.Then(() => ran.Add("early"));
        Assert.Empty(ran);
        Assert.False(FirstFrame.presented);
        FirstFrame.MarkPresented();
        // The second call must not run the waiting work again, so "early" appears once in the
        // list.
        FirstFrame.MarkPresented();
        Assert.Equal(["early"], ran);
        // Once the frame has been presented, Then runs its action before returning, so the list
        // can be checked straight away.
        FirstFrame.Then(() => ran.Add("late"));
        Assert.Equal(["early", "late"], ran);

        EngineRuntime.Reset(); // a fresh engine waits for its own first frame
        Assert.False(FirstFrame.presented);
    }
}
