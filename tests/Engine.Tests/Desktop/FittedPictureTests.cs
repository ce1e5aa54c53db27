/*
 * Pins down how a picture is shrunk by halves before it is drawn, and what a failed load gives
 * back. The theory checks only the number of halvings TextureCache picks, the second test the
 * averaging DecodedPicture.Halved does on real bytes, and the last that Load tells of a failure
 * through its result instead of throwing.
 */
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
}
