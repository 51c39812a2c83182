using System.Numerics;
using Kestrin.Engine.Graphics2D;

namespace Kestrin.Engine.Tests.Rendering;

/// <summary>
/// A deferred picture painted ahead of use is held compressed (<see cref="Texture2D.PaintPacked"/>) until it is
/// first read: then it has exactly the pixels and revision of a picture painted at once, without painting again,
/// and behaves like any painted picture from there on.
/// </summary>
public class PackedPixelsTests
{
    public PackedPixelsTests()
    {
        EngineRuntime.Reset();
        Application.isHeadless = true;
    }

    static Texture2D PaintedAtOnce(int w = 96, int h = 64)
    {
        var c = new VectorCanvas(w, h, "badge");
        Badges.Paint(c, hole: true);
        return c.Finish();
    }

    static (Texture2D texture, Func<int> paints) CountedBadge(int w = 96, int h = 64) => Badges.Counted(w, h, hole: true);

    public static TheoryData<string> Readers => new() { "pixels", "GetPixel", "smaller copy", "Apply" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_packed_picture_reads_back_as_painted_without_painting_again(string reader)
    {
        var (badge, paints) = CountedBadge();
        var eager = PaintedAtOnce();

        badge.PaintPacked();
        Assert.True(badge.isPacked);
        Assert.True(badge.isPainted);
        Assert.Equal(eager.revision, badge.revision); // the revision is read without unpacking
        badge.Paint();                                 // painting ahead again does nothing
        Assert.True(badge.isPacked);

        int revision = eager.revision;
        switch (reader)
        {
            case "pixels": _ = badge.pixels; break;
            case "GetPixel": Assert.Equal(eager.GetPixel(30, 20), badge.GetPixel(30, 20)); break;
            case "smaller copy": Assert.Equal(PixelOps.Half(eager).pixels, PixelOps.Half(badge).pixels); break;
            default: badge.Apply(); revision++; break; // a bump on packed pixels is a bump on the pixels as painted
        }

        Assert.False(badge.isPacked);
        Assert.Equal(1, paints());
        Assert.Equal(eager.pixels, badge.pixels);
        Assert.Equal(revision, badge.revision);
    }

    [Fact]
    public void An_unpacked_picture_can_still_give_its_pixels_back_to_the_card()
    {
        var (badge, paints) = CountedBadge();
        badge.PaintPacked();
        _ = badge.pixels; // the card's copy is made

        Assert.True(badge.ReleasePixels()); // unpacking is no second painting: nothing makes it keep them
        Assert.Equal(PaintedAtOnce().pixels, badge.pixels);
        Assert.Equal(2, paints());
    }

    [Fact]
    public void Changes_made_after_unpacking_are_kept()
    {
        var (badge, _) = CountedBadge();
        badge.PaintPacked();

        badge.SetPixel(3, 4, Color.black);
        badge.Apply();

        Assert.Equal(Color.black, badge.GetPixel(3, 4));
        Assert.False(badge.ReleasePixels()); // no longer just its painter's work
        var expected = PaintedAtOnce();
        expected.SetPixel(3, 4, Color.black);
        Assert.Equal(expected.pixels, badge.pixels);
    }

    public static TheoryData<string> NotPacked => new() { "plain", "already read", "released by the card" };

    [Theory]
    [MemberData(nameof(NotPacked))]
    public void Only_a_picture_not_painted_yet_is_packed(string kind)
    {
        var (badge, paints) = CountedBadge();
        Texture2D texture = badge;
        switch (kind)
        {
            case "plain":
                texture = new Texture2D(8, 8, "plain");
                texture.SetPixel(1, 1, Color.white);
                texture.Apply();
                break;
            case "already read":
                _ = badge.pixels;
                break;
            default:
                _ = badge.pixels;
                Assert.True(badge.ReleasePixels());
                break;
        }

        texture.PaintPacked();

        Assert.False(texture.isPacked);
        if (kind == "plain") Assert.Equal(Color.white, texture.GetPixel(1, 1));
        else Assert.Equal(1, paints()); // not painted again to be packed
    }

    [Fact]
    public void Readers_racing_the_packing_all_get_the_painted_pixels()
    {
        var expected = PaintedAtOnce(128, 128).pixels;
        for (int round = 0; round < 20; round++)
        {
            var (badge, paints) = CountedBadge(128, 128);
            var packer = new Thread(badge.PaintPacked);
            packer.Start();
            var read = Threads.ReadOnThreads(4, () => (byte[])badge.pixels.Clone());
            Assert.True(packer.Join(TimeSpan.FromSeconds(10)));
            foreach (var r in read) Assert.Equal(expected, r);
            Assert.Equal(expected, badge.pixels);
            Assert.Equal(1, paints());
        }
    }

    public static TheoryData<string> Targets => new() { "deferred, painted", "deferred, packed", "deferred, not painted", "plain" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Pixels_set_packed_come_back_from_the_copy_once_the_card_let_them_go(string kind)
    {
        var (badge, paints) = CountedBadge();
        var texture = kind == "plain" ? new Texture2D(96, 64, "plain") : badge;
        if (kind == "deferred, painted") _ = badge.pixels;
        if (kind == "deferred, packed") badge.PaintPacked();
        int revision = texture.revision; // paints one not painted yet
        int paintsBefore = paints();
        var picture = new byte[96 * 64 * 4];
        new Random(7).NextBytes(picture); // a rendered picture: nothing a painter could make

        texture.SetPixelsPacked(picture);

        Assert.Equal(picture, texture.pixels);
        Assert.Equal(revision + 1, texture.revision); // changed once, so the card's copy is made again
        Assert.Equal(kind != "plain", texture.ReleasePixels());
        Assert.Equal(picture, texture.pixels);
        Assert.Equal(revision + 1, texture.revision);
        Assert.Equal(paintsBefore, paints()); // the painter is not asked again
        Assert.Throws<ArgumentException>(() => texture.SetPixelsPacked(new byte[16]));
        Assert.Equal(picture, texture.pixels);
    }
}
