namespace Engine.Audio;

/// <summary>
/// MPEG audio frame headers read without decoding anything: a frame's length in bytes and in samples, so that a file's
/// length is found by walking from frame to frame.
/// </summary>
internal static class MpegFrames
{
    // Kilobits a second by bit-rate index: MPEG-1 layers I, II, III, then MPEG-2 and 2.5 layer I, then layers II and III.
    private static readonly int[][] bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];

    private static readonly int[] mpeg1Rates = [44100, 48000, 32000];

    internal delegate void FrameSeen(long offset, long before, ReadOnlySpan<byte> frame);

    /// <summary>The frame whose header starts <paramref name="h"/>: its length in bytes and its samples; (0, 0) for no frame header.</summary>
    internal static (int Bytes, int Samples) Frame(ReadOnlySpan<byte> h)
    {
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return (0, 0);
        var version = (h[1] >> 3) & 3; // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
        var layer = 4 - ((h[1] >> 1) & 3); // 1, 2, 3; 4 is reserved
        var index = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        if (version == 1 || layer == 4 || index is 0 or 15 || rateIndex == 3) return (0, 0);
        var rate = mpeg1Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        var kbps = bitrates[version == 3 ? layer - 1 : layer == 1 ? 3 : 4][index];
        var padding = (h[2] >> 1) & 1;
        if (layer == 1) return ((12 * kbps * 1000 / rate + padding) * 4, 384);
        var samples = layer == 3 && version != 3 ? 576 : 1152;
        return (samples / 8 * kbps * 1000 / rate + padding, samples);
    }

    /// <summary>
    /// The samples (per channel) of the frames from <paramref name="start"/> on, walked header to header; a damaged
    /// stretch is passed over to the next header found within 64 KiB, and the walk ends at anything else.
    /// </summary>
    internal static long CountSamples(Stream stream, long start) => Walk(stream, start, long.MaxValue).Before;

    /// <summary>
    /// True for a frame that takes none of its data from the frames before it (layer III's bit reservoir), so that a
    /// decoder started there decodes it: every layer I and II frame, and a layer III frame whose main_data_begin is 0.
    /// </summary>
    internal static bool StandsAlone(ReadOnlySpan<byte> frame)
    {
        if ((frame[1] >> 1 & 3) != 1) return true;
        var at = (frame[1] & 1) == 0 ? 6 : 4; // after the CRC, when the frame has one
        if (frame.Length < at + 2) return false;
        // MPEG-1 gives main_data_begin 9 bits, MPEG-2 and 2.5 give it 8.
        return (frame[1] >> 3 & 3) == 3 ? (frame[at] << 1 | frame[at + 1] >> 7) == 0 : frame[at] == 0;
    }

    /// <summary>
    /// The last frame that <see cref="StandsAlone"/> and starts at least <paramref name="margin"/> samples before
    /// sample <paramref name="sample"/>: where it starts and the samples before it; (-1, -1) when there is none.
    /// </summary>
    internal static (long Offset, long Before) Restart(Stream stream, long start, long sample, long margin)
    {
        var found = (-1L, -1L);
        Walk(stream, start, sample, (offset, before, frame) =>
        {
            if (before + margin <= sample && StandsAlone(frame)) found = (offset, before);
        });
        return found;
    }

    /// <summary>
    /// Walks as <see cref="CountSamples"/> does to the frame in which sample <paramref name="sample"/> lies: where
    /// that frame starts and the samples before it (at the end, where the walk ended and every sample).
    /// <paramref name="each"/> sees every whole frame before that one: its offset, the samples before it and its first bytes.
    /// </summary>
    internal static (long Offset, long Before) Walk(Stream stream, long start, long sample, FrameSeen? each = null)
    {
        var buffer = new byte[1 << 16];
        long samples = 0;
        var at = start;
        var lost = 0;
        while (true)
        {
            stream.Position = at;
            var got = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (got < 4) return (at, samples);
            var i = 0;
            while (i + 4 <= got)
            {
                var (bytes, n) = Frame(buffer.AsSpan(i, 4));
                if (bytes == 0)
                {
                    i++;
                    if (++lost > buffer.Length) return (at + i, samples);
                    continue;
                }
                lost = 0;
                if (samples + n > sample) return (at + i, samples);
                each?.Invoke(at + i, samples, buffer.AsSpan(i, Math.Min(8, got - i)));
                samples += n;
                i += bytes;
            }
            at += i;
            if (got < buffer.Length && at >= stream.Length) return (at, samples);
        }
    }
}
