using Engine.Files;
namespace Engine.Audio;

/// <summary>
/// The audio layer: loads clips, mixes every playing source and hands the mix to an output.
///
/// Three clocks drive the mixer. <c>new AudioSystem()</c> (the headless default) mixes exactly the frame time the world
/// steps, so playback in tests follows the manual clock. <see cref="CreateOffline"/> mixes only what a test asks for with
/// <see cref="Render(int)"/>. An <see cref="AudioOutput"/> (device, file, null) pulls the mix on its own thread in real time.
/// </summary>
public class AudioSystem : IDisposable
{
    /// <summary>Every clip is resampled to this rate at load, and the mix leaves at it.</summary>
    public const int OutputRate = 48000;

    /// <summary>Frames per mixed block: commands and gain changes take effect at block boundaries.</summary>
    public const int BlockFrames = AudioRenderer.BlockFrames;

    /// <summary>
    /// Sounds whose decoding at the output rate in 16 bits would pass this (about 22 s of stereo, 44 s of mono) are
    /// streamed from disk by <see cref="LoadPlayableClip"/>; shorter ones are held decoded, which a tap's quick start
    /// relies on.
    /// </summary>
    public const long StreamAboveBytes = 4 << 20;

    private readonly AudioRenderer renderer = new();
    private readonly StreamLedger streams = new();
    private readonly AudioClock clock;
    private readonly AudioOutput? output;
    private float[] scratch = new float[AudioRenderer.BlockFrames * 2 * 8];
    private List<float>? recording;
    private double steppedSeconds;
    private long steppedFrames;
    private bool disposed;

    /// <summary>The headless audio system: no device, playback advanced by the world's stepped frame time.</summary>
    public AudioSystem() : this(AudioClock.Stepped, null) { }

    /// <summary>An audio system that plays through <paramref name="output"/>, which starts pulling at once.</summary>
    public AudioSystem(AudioOutput output) : this(AudioClock.Output, output) { }

    private AudioSystem(AudioClock clock, AudioOutput? output)
    {
        // Failures are counted for the whole process; this system reports those from its start on.
        reportedFailures = DecodeFailures;
        this.clock = clock;
        this.output = output;
        output?.Attach(this);
    }

    /// <summary>No output and no clock: nothing plays on until <see cref="Render(int)"/> is called.</summary>
    public static AudioSystem CreateOffline() => new(AudioClock.Offline, null);

    /// <summary>Where the mix goes: "headless (stepped clock)", "offline", or the output's name.</summary>
    public string OutputName => clock switch
    {
        AudioClock.Stepped => "headless (stepped clock)",
        AudioClock.Offline => "offline",
        _ => output!.Name,
    };

    public AudioOutput? Output => output;

    /// <summary>The devices behind the outputs, where the host has them to choose from; null otherwise.</summary>
    public IAudioDevices? Devices { get; set; }

    /// <summary>Output frames mixed so far.</summary>
    public long FramesRendered => renderer.FramesRendered;

    /// <summary>Seconds of output mixed so far.</summary>
    public double Time => (double)renderer.FramesRendered / OutputRate;

    /// <summary>
    /// Blocks in which a playing clip's decoding had not got as far as the mixer (the voice was silent for the rest of
    /// the block and went on from there). Decoding runs far faster than playback, so this stays 0 unless the machine
    /// starves the decoder; the world's log says so when it rises.
    /// </summary>
    public long StarvedBlocks => renderer.StarvedBlocks;

    /// <summary>Decoded bytes the plays of streamed clips hold now, in their rings (a few MiB per play at most).</summary>
    public long StreamedBytes => streams.Bytes;

    /// <summary>Blocks in which a streamed play's disk reading had not kept up, and silence stood in for it.</summary>
    public long StreamUnderruns => streams.Underruns;

    /// <summary>Decodings of encoded clips that failed while playing (the rest of such a play is silence).</summary>
    public static long DecodeFailures => ClipDecodeWorker.Failures;

    /// <summary>
    /// Told on the world's thread, as it steps, of each streamed play that ended early: its file's path and why (the
    /// file removed or damaged behind the app's back), so the owner of the sound can mark it at once.
    /// </summary>
    public event Action<string, string>? StreamFailed;

    /// <summary>Where the audio system reports decoding that fell behind or failed; checked as the world steps.</summary>
    public ILog? Log { get; set; }

    /// <summary>Voices the mixer is playing as of its last block.</summary>
    public int PlayingVoices => renderer.ActiveVoices;

    /// <summary>The most voices mixed together since the last call (at least those playing now); for the frame statistics.</summary>
    public int TakeMostVoices() => renderer.TakeMostVoices();

    // ---- clips ----

    /// <summary>Decodes a WAV, Ogg Vorbis or MP3 file and resamples it to the output rate.</summary>
    /// <exception cref="AudioClipLoadException">The file cannot be read or decoded; the message names it and says why.</exception>
    public AudioClip LoadClip(string path) => LoadClip(ReadClipFile(path), path);

    /// <summary>
    /// Like <see cref="LoadClip(string)"/>, but the clip keeps its samples in 16 bits scaled to its own peak: half the
    /// memory, with the rounding 96 dB below the peak, far under what a lossy file holds anyway.
    /// </summary>
    /// <exception cref="AudioClipLoadException">The file cannot be read or decoded; the message names it and says why.</exception>
    public AudioClip LoadCompactClip(string path)
    {
        var (samples, channels) = DecodeAtOutputRate(ReadClipFile(path), path);
        return AudioClip.Compact(Path.GetFileNameWithoutExtension(path), samples, channels, OutputRate);
    }

    /// <summary>
    /// Like <see cref="LoadCompactClip(string)"/>, but an Ogg Vorbis file at the output rate stays encoded in memory:
    /// the clip holds the file and its first 100 ms decoded, and each play starts from those at once while a worker
    /// thread decodes the rest ahead of the mixer. The last clips played stay decoded, up to 4 MiB in all, until 4 s pass
    /// without a play. The whole file
    /// is decoded once here, so a file that cannot be decoded fails now, as with the other loads.
    /// </summary>
    /// <exception cref="AudioClipLoadException">The file cannot be read or decoded; the message names it and says why.</exception>
    public AudioClip LoadEncodedClip(string path) => LoadEncodedClip(path, DecodedClipCache.Shared);

    internal static AudioClip LoadEncodedClip(string path, DecodedClipCache cache)
    {
        var data = ReadClipFile(path);
        var decoded = ClipDecoder.Decode(data, path);
        var name = Path.GetFileNameWithoutExtension(path);
        if (!ClipDecoder.IsVorbis(data) || decoded.SampleRate != OutputRate)
            return AudioClip.Compact(name, Resampler.Resample(decoded.Samples, decoded.Channels, decoded.SampleRate, OutputRate), decoded.Channels, OutputRate);
        return AudioClip.Encoded(name, EncodedPcm.Create(data, decoded.Samples, decoded.Channels, cache));
    }

    /// <summary>
    /// A clip for a sound of <paramref name="seconds"/> (as a probe found it): streamed from its file as it plays when
    /// held decoded it would pass <see cref="StreamAboveBytes"/>, else as <see cref="LoadCompactClip(string)"/>. A
    /// streamed clip is checked here only as far as its headers; a file that fails later ends its play early, with a
    /// line in the log.
    /// </summary>
    /// <exception cref="AudioClipLoadException">The file cannot be read or decoded; the message names it and says why.</exception>
    public AudioClip LoadPlayableClip(string path, double seconds)
    {
        var frames = double.IsFinite(seconds) && seconds > 0 ? Math.Min(int.MaxValue, Math.Round(seconds * OutputRate)) : int.MaxValue;
        // Mono at the least, so no header needs to be read for a short sound.
        if (frames * sizeof(short) <= StreamAboveBytes / 2) return LoadCompactClip(path);
        AudioFormat format;
        int channels, rate;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var head = new byte[AudioFormatDetector.HeadBytes];
            var got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            stream.Position = 0;
            format = AudioFormatDetector.Detect(head.AsSpan(0, got)).Format;
            if (format is AudioFormat.NotAudio or AudioFormat.Unsupported) throw new InvalidDataException(format == AudioFormat.NotAudio ? AudioProbe.NotAudio : AudioProbe.NotSupported);
            using var reader = AudioStreamReader.Open(stream, format);
            (channels, rate) = (reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioClipLoadException(path, e.Message, e);
        }
        if (frames * channels * sizeof(short) <= StreamAboveBytes) return LoadCompactClip(path);
        return AudioClip.Streamed(Path.GetFileNameWithoutExtension(path), new StreamedClip(path, format, channels, rate, 0, (int)frames, 1f));
    }

    private static byte[] ReadClipFile(string path)
    {
        try
        {
            return BoundedFile.ReadAllBytes(path, BoundedFile.ClipCap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioClipLoadException(path, e.Message, e);
        }
    }

    /// <summary>Decodes a whole stream; <paramref name="name"/> names the clip and appears in errors.</summary>
    public AudioClip LoadClip(Stream stream, string name)
    {
        using var copy = new MemoryStream();
        try
        {
            stream.CopyTo(copy);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            throw new AudioClipLoadException(name, e.Message, e);
        }
        return LoadClip(copy.ToArray(), name);
    }

    public AudioClip LoadClip(byte[] data, string name)
    {
        var (samples, channels) = DecodeAtOutputRate(data, name);
        return new AudioClip(Path.GetFileNameWithoutExtension(name), samples, channels, OutputRate);
    }

    private static (float[] Samples, int Channels) DecodeAtOutputRate(byte[] data, string name)
    {
        var decoded = ClipDecoder.Decode(data, name);
        return (Resampler.Resample(decoded.Samples, decoded.Channels, decoded.SampleRate, OutputRate), decoded.Channels);
    }

    // ---- sources ----

    internal void Play(Voice voice, AudioClip clip)
    {
        if (disposed) return;
        voice.RequestSeq++;
        voice.RequestPlaying = true;
        voice.FadeRequest = 0;
        if (clip.Stream is { } streamed)
        {
            // A clock that is not real time has its mixer wait for the disk rather than play silence.
            renderer.Post(new VoiceCommand(voice, null, clip.channels, voice.RequestSeq, Stream: streamed.Play(voice, streams, waitForData: clock != AudioClock.Output)));
            return;
        }
        // A clock that is not real time may mix seconds in one step: an encoded clip is decoded whole before it starts.
        var (floats, pcm, scale, decoded) = clip.ForMixer(decodeHere: clock != AudioClock.Output);
        renderer.Post(new VoiceCommand(voice, floats, clip.channels, voice.RequestSeq, pcm, scale, decoded));
    }

    internal void Stop(Voice voice)
    {
        if (disposed) return;
        voice.RequestSeq++;
        voice.RequestPlaying = false;
        renderer.Post(new VoiceCommand(voice, null, 0, voice.RequestSeq));
    }

    // ---- rendering ----

    /// <summary>
    /// Mixes the next <paramref name="frames"/> frames into a new interleaved stereo array (offline and headless only).
    /// </summary>
    public float[] Render(int frames)
    {
        var result = new float[frames * 2];
        Render(result);
        return result;
    }

    /// <summary>Mixes the next frames into interleaved stereo (offline and headless only).</summary>
    public void Render(Span<float> interleavedStereo)
    {
        if (clock == AudioClock.Output) throw new InvalidOperationException("This audio system's output thread does the mixing.");
        renderer.Render(interleavedStereo);
        if (recording != null)
            foreach (var s in interleavedStereo) recording.Add(s);
    }

    /// <summary>Keeps every frame mixed from now on, stepped or rendered, until <see cref="StopRecording"/>.</summary>
    public void StartRecording() => recording = new List<float>();

    /// <summary>The interleaved stereo frames mixed since <see cref="StartRecording"/>.</summary>
    public float[] StopRecording()
    {
        var r = recording?.ToArray() ?? [];
        recording = null;
        return r;
    }

    internal void RenderForOutput(Span<float> interleavedStereo, bool takeCommands = true) => renderer.Render(interleavedStereo, takeCommands);

    internal bool RendererIdle => renderer.Idle;

    internal bool WaitForCommand(int milliseconds) => renderer.WaitForCommand(milliseconds);

    /// <summary>The world's frame time; the headless clock mixes exactly that much.</summary>
    internal void Advance(double seconds)
    {
        ReportDecoding();
        if (clock != AudioClock.Stepped || disposed || !(seconds > 0)) return;
        steppedSeconds += seconds;
        // The small allowance keeps 120 frames of 1/60 s at exactly 96000 frames despite rounding in the sum.
        var target = (long)Math.Floor(steppedSeconds * OutputRate + 1e-6);
        var due = target - steppedFrames;
        steppedFrames = target;
        while (due > 0)
        {
            var n = (int)Math.Min(due, scratch.Length / 2);
            Render(scratch.AsSpan(0, n * 2));
            due -= n;
        }
    }

    private long reportedStarved;
    private long reportedFailures;
    private long lastReport = -1;

    // Once a second at most, so a machine that keeps starving the decoder does not flood the log.
    private void ReportDecoding()
    {
        while (streams.Failures.TryDequeue(out var failure))
        {
            Log?.Error($"A streamed sound stopped early: {failure.Path}: {failure.Reason}");
            StreamFailed?.Invoke(failure.Path, failure.Reason);
        }
        if (Log == null) return;
        var starved = StarvedBlocks;
        var failed = DecodeFailures;
        if (starved == reportedStarved && failed == reportedFailures) return;
        var now = Environment.TickCount64;
        if (lastReport >= 0 && now - lastReport < 1000) return;
        lastReport = now;
        if (starved != reportedStarved)
            Log.Warning($"Sound decoding fell behind the mixer: {starved - reportedStarved} blocks of {BlockFrames} frames played silent ({starved} in all).");
        if (failed != reportedFailures)
            Log.Error($"A sound failed to decode while playing; the rest of it played silent ({failed} in all).");
        reportedStarved = starved;
        reportedFailures = failed;
    }

    public virtual void Dispose()
    {
        if (disposed) return;
        disposed = true;
        output?.Dispose();
        // The plays still in the mixer would keep their files open and their rings full on the stream worker.
        renderer.ReleaseStreams();
        GC.SuppressFinalize(this);
    }
}
