using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

/// <summary>
/// Every screen asks the icon set for its own sprite of a picture (the advert badge alone is asked for by over a
/// dozen buttons); each sprite must show the one texture of that picture, not hold a painted copy of its own.
/// </summary>
public sealed class IconSetSharingTests
{
    public static TheoryData<string, Func<Sprite>, Func<Sprite>> SamePicture => new()
    {
        { "icon", () => IconSet.Icon("advert"), () => IconSet.Icon("advert") },
        { "background", () => IconSet.Background("knob"), () => IconSet.Background("knob") },
    };

    [Theory]
    [MemberData(nameof(SamePicture))]
    public void Sprites_of_one_picture_share_its_texture(string kind, Func<Sprite> first, Func<Sprite> second)
    {
        var a = first();
        var b = second();

        Assert.NotSame(a, b);
        Assert.True(ReferenceEquals(a.texture, b.texture), $"two {kind} sprites of one picture hold two textures");
        Assert.Equal(a.border, b.border);
    }

    [Fact]
    public void Different_pictures_keep_their_own_textures_and_pixels()
    {
        var coin = IconSet.Icon("coin");
        var key = IconSet.Icon("key");
        var panel = IconSet.Background("panel");
        var button = IconSet.Background("button");

        Assert.NotSame(coin.texture, key.texture);
        Assert.NotSame(panel.texture, button.texture);
        Assert.Equal("icon:coin", coin.texture.name);
        Assert.Equal("bg:button", button.texture.name);
        Assert.NotEqual(coin.texture.pixels, key.texture.pixels);
        Assert.NotEqual(panel.texture.pixels, button.texture.pixels);
    }
}
