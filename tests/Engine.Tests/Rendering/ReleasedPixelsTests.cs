using System.Numerics;
using Kestrin.Engine.Graphics2D;

namespace Kestrin.Engine.Tests.Rendering;

/// <summary>
/// A deferred picture can give its pixels back once the card or a smaller copy has what it needs
/// (<see cref="Texture2D.ReleasePixels"/>): it paints them again, the same and under the same revision, when they are
/// read; a picture whose pixels are anything but its painter's work keeps them.
/// </summary>
public class ReleasedPixelsTests
{
    public ReleasedPixelsTests()
    {
        EngineRuntime.Reset();
        Application.isHeadless = true;
    }

    static (Texture2D texture, Func<int> paints) CountedBadge(int size = 64) => Badges.Counted(size, size, hole: false);

    [Fact]
    public void Released_pixels_come_back_the_same_under_the_same_revision()
    {
        var (badge, paints) = CountedBadge();
        var painted = (byte[])badge.pixels.Clone();
        int revision = badge.revision;

        Assert.True(badge.ReleasePixels());
        Assert.True(badge.isPainted);
        Assert.Equal(revision, badge.revision); // asking for the revision does not paint it again
        badge.Paint();                          // nor does the painting ahead of first use
        Assert.Equal(1, paints());

        Assert.Equal(painted, badge.pixels);
        Assert.Equal(2, paints());
        Assert.Equal(revision, badge.revision);
        // Read again after a release: it is used at more than one size, and painting it over and over would cost
        // a frame each time, so it keeps its pixels from now on.
        Assert.False(badge.ReleasePixels());
        Assert.Equal(painted, badge.pixels);
        Assert.Equal(2, paints());
    }

    public static TheoryData<string> Keepers => new() { "plain", "not painted yet", "changed and applied", "applied after a release" };

    [Theory]
    [MemberData(nameof(Keepers))]
    public void Pictures_that_are_not_just_their_painters_work_keep_their_pixels(string kind)
    {
        var (badge, _) = CountedBadge();
        Texture2D texture;
        switch (kind)
        {
            case "plain":
                texture = new Texture2D(8, 8, "plain");
                texture.SetPixel(1, 1, Color.white);
                texture.Apply();
                break;
            case "not painted yet":
                texture = badge;
                break;
            case "changed and applied":
                texture = badge;
                texture.SetPixel(1, 1, Color.black);
                texture.Apply();
                break;
            default:
                texture = badge;
                _ = texture.pixels;
                Assert.True(texture.ReleasePixels());
                texture.Apply(); // paints them back first, so the bump is on real pixels
                Assert.Equal(64 * 64 * 4, texture.pixels.Length);
                break;
        }
        bool wasPainted = texture.isPainted;

        Assert.False(texture.ReleasePixels());

        Assert.Equal(wasPainted, texture.isPainted);
        if (kind == "not painted yet") return;
        Assert.Equal(texture.width * texture.height * 4, texture.pixels.Length);
        if (kind == "plain") Assert.Equal(Color.white, texture.GetPixel(1, 1));
        if (kind == "changed and applied") Assert.Equal(Color.black, texture.GetPixel(1, 1)); // not painted over
    }

    [Fact]
    public void A_smaller_copy_lets_a_deferred_source_go_and_is_made_from_its_real_pixels()
    {
        var (source, paints) = CountedBadge(128);
        var eager = new VectorCanvas(128, 128, "badge");
        Badges.Paint(eager, hole: false);
        var expected = PixelOps.Half(eager.Finish());

        var half = PixelOps.Half(source);

        Assert.Equal(expected.pixels, half.pixels);
        Assert.Equal(1, paints());
        Assert.False(source.ReleasePixels()); // already let go
        Assert.Equal(eager.texture.pixels, source.pixels);
        Assert.Equal(2, paints());
        // The card has the copy: it lets go too, and is made again from the source, the same, when read.
        int halfRevision = half.revision;
        Assert.True(half.ReleasePixels());
        Assert.Equal(expected.pixels, half.pixels);
        Assert.Equal(halfRevision, half.revision);
    }

    [Fact]
    public void Smaller_copies_of_smaller_copies_let_go_and_come_back_the_same()
    {
        var (source, paints) = CountedBadge(128);
        var eager = new VectorCanvas(128, 128, "badge");
        Badges.Paint(eager, hole: false);
        var expectedHalf = PixelOps.Half(eager.Finish());
        var expectedQuarter = PixelOps.Half(expectedHalf);

        var half = PixelOps.Half(source);
        _ = half.revision;                 // the card's copy of the half is made
        Assert.True(half.ReleasePixels());
        var quarter = PixelOps.Half(half); // made from the half, painted again from the source for it
        int revision = quarter.revision;
        Assert.True(quarter.ReleasePixels());

        Assert.Equal(expectedQuarter.pixels, quarter.pixels);
        Assert.Equal(revision, quarter.revision);
        Assert.Equal(expectedHalf.pixels, half.pixels);
        // The source is painted for the half, then again each time a released copy is read: for the quarter, for
        // the quarter read back, and for the half read back.
        Assert.Equal(4, paints());
    }

    [Fact]
    public void A_source_the_card_let_go_of_is_painted_again_for_a_smaller_copy_and_let_go_again()
    {
        var (source, paints) = CountedBadge(128);
        var eager = new VectorCanvas(128, 128, "badge");
        Badges.Paint(eager, hole: false);
        var expected = PixelOps.Half(eager.Finish());
        _ = source.pixels;               // the card's copy is made
        Assert.True(source.ReleasePixels());
        int revision = source.revision;

        var half = PixelOps.Half(source); // the interface draws it smaller: painted again for the copy

        Assert.Equal(expected.pixels, half.pixels);
        Assert.Equal(2, paints());
        Assert.Equal(revision, source.revision);
        Assert.False(source.ReleasePixels()); // let go of again by the copy
        // Read for anything else, it comes back the same and is kept from then on.
        Assert.Equal(eager.texture.pixels, source.pixels);
        Assert.Equal(3, paints());
        Assert.False(source.ReleasePixels());
        Assert.Equal(eager.texture.pixels, source.pixels);
        Assert.Equal(3, paints());
    }
}
