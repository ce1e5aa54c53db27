/*
 * Feeds argument arrays straight to CommandLineOptions.Parse and compares the properties of the
 * result, so no process or window is started. Malformed values must throw UsageException, while a
 * size that is merely too small or too large is accepted, adjusted and reported through
 * SizeNotice. The tests share no state.
 */
using SoundBoard.Desktop;

namespace EndToEnd.Tests;

/// <summary>The option parser in-process: what each accepted form sets (the refusals are checked on the real executable).</summary>
public class CommandLineOptionsTests
{
    [Fact]
    public void DefaultsAreThePhoneWindowTheMainScreenAndTheDevice()
    {
        var o = CommandLineOptions.Parse([]);
        Assert.Equal((540, 960, "main"), (o.Width, o.Height, o.Screen));
        Assert.Null(o.Dpi);
        Assert.Null(o.AudioOut);
        Assert.Null(o.DataDir);
        Assert.Null(o.UiDumpPath);
        Assert.False(o.Help);
    }

    [Fact]
    public void EveryOptionTakesItsValueSeparateOrAfterAnEqualsSign()
    {
        // Both spellings carry the same values and go through the same assertions below, so
        // neither form can drift from the other. The WAV path holds a space to show that an
        // argument is taken whole.
        var separate = CommandLineOptions.Parse(["--size", "1920x1080", "--dpi", "144.5", "--data-dir", "/d", "--config", "c.json",
            "--screen", "demo", "--ui-dump", "u.json", "--audio-out", "wav:/tmp/a b.wav"]);
        var joined = CommandLineOptions.Parse(["--size=1920x1080", "--dpi=144.5", "--data-dir=/d", "--config=c.json",
            "--screen=demo", "--ui-dump=u.json", "--audio-out=wav:/tmp/a b.wav"]);
        foreach (var o in new[] { separate, joined })
        {
            Assert.Equal((1920, 1080), (o.Width, o.Height));
            Assert.Equal(144.5f, o.Dpi);
            Assert.Equal(("/d", "c.json", "demo", "u.json"), (o.DataDir, o.ConfigPath, o.Screen, o.UiDumpPath));
            Assert.Equal("wav:/tmp/a b.wav", o.AudioOut);
        }
    }

    [Theory]
    [InlineData("device")]
    [InlineData("null")]
    public void AudioGoesToTheDeviceOrNowhere(string value) => Assert.Equal(value, CommandLineOptions.Parse(["--audio-out", value]).AudioOut);

    /// <summary>
    /// Each side is raised by itself: 319x960 gains one pixel of width and keeps its height.
    /// 320x480 is the boundary, accepted without a notice.
    /// </summary>
    [Theory]
    [InlineData("10x10", 320, 480, true)]
    [InlineData("319x960", 320, 960, true)]
    [InlineData("1920x100", 1920, 480, true)]
    [InlineData("320x480", 320, 480, false)]
    [InlineData("960x540", 960, 540, false)]
    public void ASizeBelowTheSmallestUsableWindowIsRaisedToItWithANotice(string size, int width, int height, bool noticed)
    {
        var o = CommandLineOptions.Parse(["--size", size]);
        Assert.Equal((width, height), (o.Width, o.Height));
        Assert.Equal(noticed, o.SizeNotice != null);
        if (noticed) Assert.Contains($"--size {size} is smaller than the smallest usable window", o.SizeNotice);
    }

    /// <summary>
    /// 1e3 would be 1000 if exponents were read, yet it is refused. In 20000x10 the width is at
    /// fault, since a side of 10 alone is only raised.
    /// </summary>
    [Theory]
    [InlineData("--size", "-5x10")]
    [InlineData("--size", "20000x10")]
    [InlineData("--size", "1e3x10")]
    [InlineData("--dpi", "NaN")]
    [InlineData("--dpi", "0")]
    [InlineData("--audio-out", "wav:")]
    [InlineData("--data-dir", " ")]
    public void MalformedValuesAreRefused(string option, string value) =>
        Assert.Throws<UsageException>(() => CommandLineOptions.Parse([option, value]));

    /// <summary>
    /// 16384x16384 becomes 5760x5760, the same 33,177,600 pixels as 7680x4320. For 16384x100,
    /// scaling the width to 7680 leaves a height of about 47, which the minimum then raises to 480,
    /// so extreme shapes are not kept exactly.
    /// </summary>
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("7680x4320", 7680, 4320)]
    [InlineData("4320x7680", 4320, 7680)]
    [InlineData("16384x16384", 5760, 5760)]
    [InlineData("16384x9216", 7680, 4320)]
    [InlineData("16384x100", 7680, 480)]
    [InlineData("100x16384", 320, 7680)]
    public void A_size_beyond_the_largest_usable_one_is_clamped_keeping_its_shape(string size, int width, int height)
    {
        var o = CommandLineOptions.Parse(["--size", size]);
        Assert.Equal((width, height), (o.Width, o.Height));
        Assert.True((long)o.Width * o.Height <= CommandLineOptions.MaxPixels);
        // A notice must appear exactly when the size was changed; the three sizes listed here pass
        // through untouched.
        Assert.Equal(o.SizeNotice != null, size is not ("1920x1080" or "7680x4320" or "4320x7680"));
    }
}
