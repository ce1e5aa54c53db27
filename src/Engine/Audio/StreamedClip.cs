namespace Engine.Audio;

/// <summary>
/// A sound played from its file rather than from memory: where it is, what it is, and the stretch of it a play
/// covers, in frames at the output rate, with a gain applied as it is decoded. Each play reads it afresh into a
/// <see cref="StreamedPcm"/> of its own.
/// </summary>
internal sealed record StreamedClip(string Path, AudioFormat Format, int Channels, int FileRate, long Start, int Frames, float Gain)
{
    /// <summary>A new play of the stretch, filled from now on by the stream worker.</summary>
    internal StreamedPcm Play(Voice voice, StreamLedger ledger, bool waitForData)
    {
        var pcm = new StreamedPcm(this, voice, ledger, waitForData);
        StreamReadWorker.Enqueue(pcm);
        return pcm;
    }

    /// <summary>The reader, at the first frame of the stretch (in the file's own frames).</summary>
    internal AudioStreamReader Open()
    {
        var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        var reader = AudioStreamReader.Open(stream, Format);
        try
        {
            if (reader.Channels != Channels || reader.SampleRate != FileRate) throw new InvalidDataException("the file changed since it was loaded");
            if (Start > 0) reader.Skip(FileRate == AudioSystem.OutputRate ? Start : Start * FileRate / AudioSystem.OutputRate);
            return reader;
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    /// <summary>The whole stretch as the mixer plays it, decoded now on the calling thread.</summary>
    internal float[] DecodeAll()
    {
        using var reader = Open();
        var samples = Resampler.Resample(SampleReader.ReadAll(reader.Read, Channels), Channels, FileRate, AudioSystem.OutputRate);
        var result = new float[Math.Min(samples.Length, (long)Frames * Channels)];
        for (var i = 0; i < result.Length; i++) result[i] = samples[i] * Gain;
        return result;
    }
}
