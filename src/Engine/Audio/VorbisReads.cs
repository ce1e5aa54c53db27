using NVorbis;

namespace Engine.Audio;

/// <summary>
/// Reads from NVorbis no further than the stream's last granule position says it goes. NVorbis 0.10.5 spins for ever
/// inside one read when the last page ends the sound before the samples already decoded (a damaged or crafted file);
/// a valid file never decodes past that position, so stopping there loses nothing.
/// </summary>
internal static class VorbisReads
{
    /// <summary>Reads up to <paramref name="count"/> samples at <paramref name="frame"/>, the frame the reader is at.</summary>
    public static int Read(VorbisReader reader, float[] buffer, int offset, int count, long frame)
    {
        var total = reader.TotalSamples;
        if (total > 0)
        {
            var left = (total - frame) * reader.Channels;
            if (left <= 0) return 0;
            if (count > left) count = (int)left;
        }
        return reader.ReadSamples(buffer, offset, count / reader.Channels * reader.Channels);
    }
}
