using System.Diagnostics;

namespace Bench;

/// <summary>
/// A source recorded with parec (48 kHz, 16-bit, left channel kept), each piece dated by when it reached this process.
/// A sample's time comes from the piece it arrived in, never from the recording's start, as a null sink's sample
/// count runs ahead of the wall clock and a silent sink may pause: each dating is anchored afresh.
/// </summary>
internal sealed class PulseRecording : IDisposable
{
    private readonly Process parec;
    private readonly Thread reader;
    private readonly List<short> samples = [];
    private readonly List<(long endFrame, long ticks)> pieces = [];

    public PulseRecording(BenchPulse pulse, string source)
    {
        parec = Process.Start(pulse.StartInfo("parec", "-d", source, "--raw", "--format=s16le", "--rate=48000", "--channels=2", "--latency-msec=5"))!;
        parec.ErrorDataReceived += (_, _) => { };
        parec.BeginErrorReadLine();
        reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        reader.Start();
    }

    private void Read()
    {
        var buf = new byte[4096];
        var carry = new List<byte>();
        int n;
        while ((n = parec.StandardOutput.BaseStream.Read(buf)) > 0)
        {
            var now = Stopwatch.GetTimestamp();
            carry.AddRange(buf.AsSpan(0, n).ToArray());
            var whole = carry.Count / 4 * 4;
            lock (samples)
            {
                for (var i = 0; i < whole; i += 4) samples.Add((short)(carry[i] | (carry[i + 1] << 8)));
                pieces.Add((samples.Count, now));
            }
            carry.RemoveRange(0, whole);
        }
    }

    public long Frames
    {
        get { lock (samples) return samples.Count; }
    }

    /// <summary>The frame being recorded at <paramref name="ticks"/>, from the last piece that came before it.</summary>
    public long FrameAt(long ticks)
    {
        lock (samples)
        {
            for (var i = pieces.Count - 1; i >= 0; i--)
                if (pieces[i].ticks <= ticks) return pieces[i].endFrame + (long)((ticks - pieces[i].ticks) * 48000.0 / Stopwatch.Frequency);
            return 0;
        }
    }

    /// <summary>When <paramref name="frame"/> was heard: its piece's arrival less the frames after it in that piece.</summary>
    public long TicksOf(long frame)
    {
        lock (samples)
        {
            foreach (var (end, ticks) in pieces)
                if (end > frame) return ticks - (long)((end - frame) * (double)Stopwatch.Frequency / 48000);
            return long.MaxValue;
        }
    }

    /// <summary>The first frame at or after <paramref name="from"/> louder than <paramref name="threshold"/> (of full scale), or -1.</summary>
    public long FirstAbove(long from, double threshold)
    {
        var limit = (short)(threshold * 32768);
        lock (samples)
        {
            for (var f = Math.Max(0, from); f < samples.Count; f++)
                if (Math.Abs((int)samples[(int)f]) > limit) return f;
        }
        return -1;
    }

    public void Dispose()
    {
        ProcessProbe.Stop(parec);
        reader.Join(5000);
    }
}
