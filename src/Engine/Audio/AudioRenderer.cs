using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// The software mixer: takes commands from a queue, mixes every playing voice in floats in short blocks, and limits
/// to full scale only when writing the output (<see cref="OutputLimiter"/>). Everything but <see cref="Post"/> runs on the one thread that renders.
/// </summary>
internal sealed class AudioRenderer
{
    /// <summary>Frames per mixed block; gains and commands take effect at block boundaries.</summary>
    internal const int BlockFrames = 128;

    private readonly ConcurrentQueue<VoiceCommand> commands = new();
    private readonly float[] mix = new float[BlockFrames * 2];
    private readonly OutputLimiter limiter = new(AudioSystem.OutputRate);
    private Voice[] active = new Voice[32];
    private int activeCount;
    private int mostVoices;
    private long framesRendered;
    private long starvedBlocks;

    /// <summary>Output frames produced so far (the mixing thread's clock).</summary>
    internal long FramesRendered => Volatile.Read(ref framesRendered);

    internal int ActiveVoices => Volatile.Read(ref activeCount);

    /// <summary>Blocks in which a voice reached the end of what its decoder had ready, and was silent for the rest of the block.</summary>
    internal long StarvedBlocks => Volatile.Read(ref starvedBlocks);

    /// <summary>The most voices mixed in one block since the last call, and starts counting again from those playing now.</summary>
    internal int TakeMostVoices() => Math.Max(Interlocked.Exchange(ref mostVoices, 0), ActiveVoices);

    /// <summary>Nothing is playing and no command waits: a block mixed now would be silence.</summary>
    internal bool Idle => ActiveVoices == 0 && commands.IsEmpty;

    internal void Post(in VoiceCommand command)
    {
        commands.Enqueue(command);
        posted.Set();
    }

    // Lets an output that naps while nothing plays wake as soon as a command comes.
    private readonly AutoResetEvent posted = new(false);

    /// <summary>Waits until a command is posted or the timeout passes; true when one was.</summary>
    internal bool WaitForCommand(int milliseconds) => posted.WaitOne(milliseconds);

    /// <summary>Fills interleaved stereo frames; queued commands wait when <paramref name="takeCommands"/> is false.</summary>
    internal void Render(Span<float> output, bool takeCommands = true)
    {
        while (output.Length >= 2)
        {
            var frames = Math.Min(BlockFrames, output.Length / 2);
            var block = output[..(frames * 2)];
            RenderBlock(block, frames, takeCommands);
            output = output[(frames * 2)..];
        }
    }

    private void RenderBlock(Span<float> output, int frames, bool takeCommands)
    {
        if (takeCommands) DrainCommands();
        if (activeCount == 0 && limiter.Gain == 1)
        {
            // Nothing plays and the limiter rests: the block is silence, as mixing it would make it.
            output.Clear();
            Volatile.Write(ref framesRendered, framesRendered + frames);
            return;
        }
        // A voice that lived for one block between two looks of the main thread still counts.
        if (activeCount > Volatile.Read(ref mostVoices)) Volatile.Write(ref mostVoices, activeCount);
        var acc = mix.AsSpan(0, frames * 2);
        acc.Clear();
        for (var i = 0; i < activeCount; i++)
        {
            var v = active[i];
            var group = v.Group;
            var gain = v.Volume * (group?.EffectiveGain ?? 1f);
            // A streamed file that failed fades out over what is decoded of it, so it ends without a click.
            if (v.MixStream is { HasFailed: true } failed && v.FadeTotal == 0) v.FadeTotal = v.FadeLeft = Math.Clamp(failed.Available, 1, FailFadeFrames);
            var done = v.FadeRequest > 0 || v.FadeTotal > 0 ? MixFading(v, acc, frames, gain) : MixVoice(v, acc, frames, gain);
            if (done)
            {
                v.PublishFinished();
                RemoveAt(i--);
            }
            else v.PublishPosition(v.MixPos);
        }
        limiter.Process(acc, output);
        Volatile.Write(ref framesRendered, framesRendered + frames);
    }

    private void DrainCommands()
    {
        while (commands.TryDequeue(out var c))
        {
            var v = c.Voice;
            v.MixStream?.Release();
            v.MixStream = null;
            if (c.Samples != null || c.Pcm != null || c.Decoded != null || c.Stream != null)
            {
                v.MixStream = c.Stream;
                v.MixSamples = c.Samples;
                v.MixPcm = c.Pcm;
                v.MixDecoded = c.Decoded;
                v.MixPcmScale = c.PcmScale;
                v.MixChannels = c.Channels;
                v.MixPos = 0;
                v.FadeTotal = v.FadeLeft = 0;
                if (v.ActiveIndex < 0) Add(v);
                v.PublishStart(c.Seq, framesRendered);
            }
            else
            {
                if (v.ActiveIndex >= 0) RemoveAt(v.ActiveIndex);
                v.MixSamples = null;
                v.MixPcm = null;
                v.MixDecoded = null;
                v.PublishStop(c.Seq);
            }
        }
    }

    /// <summary>Lets go of every streamed play, playing or queued: once nothing will mix again.</summary>
    internal void ReleaseStreams()
    {
        while (commands.TryDequeue(out var c)) c.Stream?.Release();
        for (var i = 0; i < activeCount; i++) active[i].MixStream?.Release();
    }

    private void Add(Voice v)
    {
        if (activeCount == active.Length) Array.Resize(ref active, active.Length * 2);
        v.ActiveIndex = activeCount;
        active[activeCount++] = v;
    }

    private void RemoveAt(int i)
    {
        var v = active[i];
        v.ActiveIndex = -1;
        v.MixStream?.Release();
        v.MixStream = null;
        v.MixSamples = null;
        v.MixPcm = null;
        v.MixDecoded = null;
        activeCount--;
        if (i != activeCount)
        {
            active[i] = active[activeCount];
            active[i].ActiveIndex = i;
        }
        active[activeCount] = null!;
    }

    /// <summary>
    /// Adds one voice into the accumulator; true once a non-looping voice has played its last frame. A voice whose
    /// decoder has not got this far yet is silent for the rest of the block and goes on from the same frame next block.
    /// </summary>
    private bool MixVoice(Voice v, Span<float> acc, int frames, float gain)
    {
        if (v.MixStream is { } stream) return MixStream(v, stream, acc, frames, gain);
        var samples = v.MixSamples;
        var pcm = v.MixPcm;
        var ch = v.MixChannels;
        var decoded = v.MixDecoded;
        int total, ready;
        if (decoded != null)
        {
            // Read once per block: the decoder only ever adds frames, and what it published stays as it is.
            ready = decoded.Ready;
            total = decoded.Frames;
        }
        else ready = total = (samples?.Length ?? pcm!.Length) / ch;
        var written = 0;
        while (written < frames)
        {
            if (v.MixPos >= total)
            {
                if (!v.Loop || total == 0) return true;
                v.MixPos = 0;
            }
            if (v.MixPos >= ready)
            {
                Volatile.Write(ref starvedBlocks, starvedBlocks + 1);
                return false;
            }
            var n = Math.Min(frames - written, ready - v.MixPos);
            if (decoded != null)
            {
                var piece = decoded.Samples(v.MixPos, ready, n);
                n = piece.Length / ch;
                var into = acc.Slice(written * 2, n * 2);
                if (ch == 2) MixStereo(piece, into, gain * v.MixPcmScale);
                else MixMono(piece, into, gain * v.MixPcmScale);
                v.MixPos += n;
                written += n;
                continue;
            }
            var dst = acc.Slice(written * 2, n * 2);
            if (samples == null)
            {
                if (ch == 2) MixStereo(pcm.AsSpan(v.MixPos * 2, n * 2), dst, gain * v.MixPcmScale);
                else MixMono(pcm.AsSpan(v.MixPos, n), dst, gain * v.MixPcmScale);
            }
            else if (ch == 2) MixStereo(samples.AsSpan(v.MixPos * 2, n * 2), dst, gain);
            else MixMono(samples.AsSpan(v.MixPos, n), dst, gain);
            v.MixPos += n;
            written += n;
        }
        return v.MixPos >= total && !v.Loop;
    }

    /// <summary>
    /// Mixes a voice that is fading out: its gain falls in steps of <see cref="FadeStep"/> frames (a fraction of a
    /// millisecond, too short to hear as steps) until it is silent, and then it is done, so a stop makes no click.
    /// </summary>
    private bool MixFading(Voice v, Span<float> acc, int frames, float gain)
    {
        if (v.FadeTotal == 0)
        {
            v.FadeTotal = v.FadeLeft = Math.Max(1, v.FadeRequest);
        }
        for (var at = 0; at < frames; at += FadeStep)
        {
            if (v.FadeLeft <= 0) return true;
            var n = Math.Min(FadeStep, frames - at);
            var g = gain * (v.FadeLeft - n / 2f) / v.FadeTotal;
            if (MixVoice(v, acc.Slice(at * 2, n * 2), n, Math.Max(0, g))) return true;
            v.FadeLeft -= n;
        }
        return v.FadeLeft <= 0;
    }

    private const int FadeStep = 32;

    /// <summary>20 ms: the fade of a streamed sound whose file failed, taken from what is decoded.</summary>
    private const int FailFadeFrames = AudioSystem.OutputRate / 50;

    /// <summary>
    /// Adds a streamed voice; true once it has played its last frame. Until its first frames are decoded it waits,
    /// silent; after that a block the worker has not decoded in time is silence, counted, and the play moves on.
    /// </summary>
    private bool MixStream(Voice v, StreamedPcm stream, Span<float> acc, int frames, float gain)
    {
        var ch = stream.Channels;
        var written = 0;
        while (written < frames)
        {
            if (stream.Available == 0)
            {
                if (stream.WaitForData) stream.WaitForWorker();
                if (stream.Available == 0)
                {
                    if (stream.Finished) return true;
                    if (!stream.Started) return false;
                    stream.Underrun();
                    Volatile.Write(ref starvedBlocks, starvedBlocks + 1);
                    stream.Advance(frames - written);
                    break;
                }
            }
            var piece = stream.Peek(frames - written);
            var n = piece.Length / ch;
            var into = acc.Slice(written * 2, n * 2);
            if (ch == 2) MixStereo(piece, into, gain);
            else MixMono(piece, into, gain);
            stream.Advance(n);
            written += n;
        }
        v.MixPos = stream.Frames > 0 ? (int)(stream.Played % stream.Frames) : 0;
        return stream.Finished && stream.Available == 0;
    }

    internal static void MixStereo(ReadOnlySpan<float> src, Span<float> dst, float gain)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && src.Length >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            var vs = MemoryMarshal.Cast<float, Vector<float>>(src);
            var vd = MemoryMarshal.Cast<float, Vector<float>>(dst);
            for (var k = 0; k < vs.Length; k++) vd[k] += vs[k] * g;
            i = vs.Length * Vector<float>.Count;
        }
        for (; i < src.Length; i++) dst[i] += src[i] * gain;
    }

    internal static void MixMono(ReadOnlySpan<float> src, Span<float> dst, float gain)
    {
        for (var i = 0; i < src.Length; i++)
        {
            var s = src[i] * gain;
            dst[2 * i] += s;
            dst[2 * i + 1] += s;
        }
    }

    internal static void MixStereo(ReadOnlySpan<short> src, Span<float> dst, float gain)
    {
        for (var i = 0; i < src.Length; i++) dst[i] += src[i] * gain;
    }

    internal static void MixMono(ReadOnlySpan<short> src, Span<float> dst, float gain)
    {
        for (var i = 0; i < src.Length; i++)
        {
            var s = src[i] * gain;
            dst[2 * i] += s;
            dst[2 * i + 1] += s;
        }
    }

    internal static void ClampInto(ReadOnlySpan<float> acc, Span<float> output)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && acc.Length >= Vector<float>.Count)
        {
            var hi = Vector<float>.One;
            var lo = -Vector<float>.One;
            var va = MemoryMarshal.Cast<float, Vector<float>>(acc);
            var vo = MemoryMarshal.Cast<float, Vector<float>>(output);
            for (var k = 0; k < va.Length; k++) vo[k] = Vector.Min(hi, Vector.Max(lo, va[k]));
            i = va.Length * Vector<float>.Count;
        }
        for (; i < acc.Length; i++) output[i] = Math.Clamp(acc[i], -1f, 1f);
    }
}
