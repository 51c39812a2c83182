/*
 * Paints the rival's sign with long and short texts and counts the near-white pixels that fall in
 * the 16-pixel strips at its left and right edges.
 */
namespace Kestrin.Game.Tests.Characters;

public sealed class RivalSignTests
{
    [Theory]
    [InlineData(RivalSign.Threat)]
    [InlineData("TOO SLOW FOR ME!")]
    [InlineData("GO")]
    public void The_signs_lettering_stays_inside_its_rim(string text)
    {
        var picture = RivalSign.Paint(text, 384, 128);
        int letters = 0, outside = 0;
        for (int y = 0; y < picture.height; y++)
        {
            for (int x = 0; x < picture.width; x++)
            {
                int i = 4 * (y * picture.width + x);
                // The letters are pure white; the rim is a warmer white.
                if (picture.pixels[i] < 250 || picture.pixels[i + 1] < 250 || picture.pixels[i + 2] < 250) continue;
                letters++;
                if (x < 16 || x >= picture.width - 16) outside++;
            }
        }
        // Without this check a picture with no lettering at all would pass the next one.
        Assert.True(letters > 500, $"{letters} pixels of lettering");
        Assert.Equal(0, outside);
    }
}
