/*
 * Checks TextPainter.Dilate, which returns a new alpha picture where each texel takes the greatest
 * value found within r texels of it along both axes. One test compares a whole picture with that
 * rule, the other puts the covered texels in the corners.
 */
using CrystalSquad.Desktop.Drawing;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class TextOutlineTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Coverage_grows_by_the_outline_width_every_way_and_no_further(int r)
    {
        const int w = 16, h = 12;
        var alpha = new byte[w * h];
        alpha[5 * w + 7] = 200;                      // one covered texel
        alpha[5 * w + 8] = 90;                       // and a fainter neighbour
        var grown = TextPainter.Dilate(alpha, w, h, r);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool nearStrong = Math.Abs(x - 7) <= r && Math.Abs(y - 5) <= r;
                bool nearFaint = Math.Abs(x - 8) <= r && Math.Abs(y - 5) <= r;
                // The stronger value wins where both squares overlap. With r = 1 the texel at (8,
                // 5) rises from 90 to 200, while (9, 5) is reached by the faint one only and gets
                // 90.
                byte want = nearStrong ? (byte)200 : nearFaint ? (byte)90 : (byte)0;
                Assert.Equal(want, grown[y * w + x]);
            }
        Assert.Equal(200, alpha[5 * w + 7]);          // the source is left alone
    }

    [Fact]
    public void Edges_of_the_atlas_are_no_trouble()
    {
        var alpha = new byte[4 * 3];
        // Index 11 is the last texel, (3, 2), so the window of 2 hangs over the border at both
        // corners.
        alpha[0] = 255; alpha[11] = 255;
        var grown = TextPainter.Dilate(alpha, 4, 3, 2);
        Assert.Equal(255, grown[0]);
        Assert.Equal(255, grown[11]);
        Assert.Equal(255, grown[1 * 4 + 1]);
    }
}
