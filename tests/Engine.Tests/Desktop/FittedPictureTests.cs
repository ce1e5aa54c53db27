using Engine.Desktop.Drawing;

namespace Engine.Tests.Desktop;

public class FittedPictureTests
{
    [Theory]
    [InlineData(256, 256, 110, 110, false, 1)] // 128 still covers 110
    [InlineData(256, 256, 128, 128, false, 1)]
    [InlineData(256, 256, 129, 129, false, 0)]
    [InlineData(256, 256, 60, 60, false, 2)]
    [InlineData(256, 256, 300, 300, false, 0)] // never enlarged
    [InlineData(256, 128, 64, 200, true, 2)] // the aspect is kept inside the box: drawn 64 by 32
    [InlineData(256, 128, 64, 200, false, 0)] // stretched: 200 rows needed of 128
    [InlineData(256, 256, 0, 0, false, 0)]
    [InlineData(1, 1, 0.2f, 0.2f, false, 0)]
    public void APictureIsHalvedOnlyWhileItStillCoversItsDrawnSize(int w, int h, float drawnW, float drawnH, bool aspect, int expected) =>
        Assert.Equal(expected, TextureCache.Halvings(w, h, drawnW, drawnH, aspect));

    [Fact]
    public void HalvingAveragesEachTwoByTwoBlockAndDropsAnOddEdge()
    {
        // 3x2 picture: the first block averages to (10, 20, 30, 40) +- rounding, the third column is dropped.
        byte[] row0 = [0, 0, 0, 0, 20, 40, 60, 80, 255, 255, 255, 255];
        byte[] row1 = [0, 0, 0, 0, 20, 40, 60, 80, 255, 255, 255, 255];
        // Four bytes make a pixel, so each row holds three. The first block averages (0 + 20 + 0 +
        // 20) / 4 = 10 in its first channel; the 255s of the third column would show at once if
        // they leaked in.
        var picture = new DecodedPicture(3, 2, [.. row0, .. row1], null);
        var half = picture.Halved(1);
        Assert.Equal((1, 1), (half.Width, half.Height));
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, half.Pixels);
        // No halving hands back the very same array, not a copy, so the two share their bytes.
        Assert.Same(picture.Pixels, picture.Halved(0).Pixels);
        // Five halvings would take 3 by 2 down to nothing; each side stops at 1.
        Assert.Equal((1, 1), (picture.Halved(5).Width, picture.Halved(5).Height));
    }

    [Fact]
    public void AMissingOrBrokenPictureSaysWhyAndHasNoPixels()
    {
        var dir = Directory.CreateTempSubdirectory("pictures-");
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, "broken.png"), [1, 2, 3, 4]);
            foreach (var name in new[] { "missing.png", "broken.png" })
            {
                var p = DecodedPicture.Load(name, dir.FullName);
                Assert.Empty(p.Pixels);
                Assert.Contains(name, p.Error);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    // x, y, radius, the pixel's alpha after rounding a 40x20 opaque picture
    [InlineData(0, 0, 8, 0)] // a corner falls outside
    [InlineData(39, 19, 8, 0)]
    [InlineData(39, 0, 8, 0)]
    [InlineData(3, 3, 8, 255)] // inside the curve
    [InlineData(20, 0, 8, 255)] // along an edge, between the corners
    [InlineData(0, 10, 8, 255)]
    [InlineData(20, 10, 8, 255)]
    [InlineData(0, 0, 0, 255)] // no rounding
    [InlineData(0, 0, 0.3f, 255)]
    [InlineData(0, 0, 500, 0)] // clamped to half the shorter side: a pill
    [InlineData(20, 0, 500, 255)]
    public void RoundingMakesOnlyTheCornersClear(int x, int y, float radius, int alpha)
    {
        var picture = new DecodedPicture(40, 20, Enumerable.Repeat((byte)255, 40 * 20 * 4).ToArray(), null);
        var rounded = picture.Rounded(radius);
        var i = (y * 40 + x) * 4;
        Assert.Equal(alpha, rounded.Pixels[i + 3]);
        // Premultiplied: the colour fades with the alpha.
        Assert.Equal(alpha, rounded.Pixels[i]);
        Assert.All(picture.Pixels, b => Assert.Equal(255, b));
    }

    [Fact]
    public void TheRoundedEdgeIsSmoothedAcrossAPixel()
    {
        var picture = new DecodedPicture(32, 32, Enumerable.Repeat((byte)255, 32 * 32 * 4).ToArray(), null).Rounded(12);
        // Along the diagonal of a corner, alpha rises from clear to opaque through values between.
        var alphas = Enumerable.Range(0, 12).Select(d => picture.Pixels[(d * 32 + d) * 4 + 3]).ToArray();
        Assert.Equal(alphas.OrderBy(a => a), alphas);
        Assert.Contains(alphas, a => a is > 0 and < 255);
    }
}
