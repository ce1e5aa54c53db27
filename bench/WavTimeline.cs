using System.Buffers.Binary;
using System.Diagnostics;

namespace Bench;

/// <summary>
/// Lines the WAV file's timeline up with this process's clock. The app writes the WAV at real-time pace from the moment
/// its output starts, so whenever the file grows to L frames, frame L has just been rendered: the output started at
/// (moment seen - L / rate) or a little earlier. A thread watches the file's length every millisecond; the smallest such
/// start over all sightings is the estimate. Every error (the writer waking late, this thread seeing the growth late)
/// makes the estimate later, which makes a measured delay longer, never shorter.
/// </summary>
internal sealed class WavTimeline : IDisposable
{
    private readonly string path;
    private readonly Thread thread;
    private readonly object gate = new();
    private volatile bool running = true;
    private long lastLength = -1;
    private int sightings;
    private double startSeconds = double.PositiveInfinity;
    private int rate;
    private int frameBytes;
    private long dataOffset;

    public WavTimeline(string path)
    {
        this.path = path;
        thread = new Thread(Watch) { IsBackground = true, Name = "wav timeline", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    /// <summary>How many times the file was seen to grow; the estimate firms up after a few.</summary>
    public int Sightings
    {
        get { lock (gate) return sightings; }
    }

    /// <summary>Waits until the file has been seen growing <paramref name="count"/> times (the output is running).</summary>
    public void WaitForSightings(int count, TimeSpan timeout)
    {
        var limit = Stopwatch.StartNew();
        while (Sightings < count)
        {
            if (limit.Elapsed > timeout)
                throw new TimeoutException($"The WAV file '{path}' grew only {Sightings} times in {timeout.TotalSeconds:0} s: is --audio-out wav:FILE writing?");
            Thread.Sleep(20);
        }
    }

    /// <summary>The WAV time, in seconds from its first frame, of a <see cref="Stopwatch"/> timestamp.</summary>
    public double WavSecondsAt(long timestamp)
    {
        lock (gate)
        {
            if (double.IsInfinity(startSeconds)) throw new InvalidOperationException($"The WAV file '{path}' has not been seen growing yet.");
            return Seconds(timestamp) - startSeconds;
        }
    }

    private static double Seconds(long timestamp) => (double)timestamp / Stopwatch.Frequency;

    private void Watch()
    {
        while (running)
        {
            long length;
            try
            {
                length = new FileInfo(path).Length;
            }
            catch (IOException)
            {
                length = -1;
            }
            var seen = Stopwatch.GetTimestamp();
            if (length > lastLength && length > 0)
            {
                lastLength = length;
                if (frameBytes == 0) ReadHeader();
                if (frameBytes > 0 && length > dataOffset)
                {
                    var frames = (length - dataOffset) / frameBytes;
                    lock (gate)
                    {
                        sightings++;
                        startSeconds = Math.Min(startSeconds, Seconds(seen) - (double)frames / rate);
                    }
                }
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>The format and where the samples begin, from the chunks at the head of the file.</summary>
    private void ReadHeader()
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var head = new byte[Math.Min(4096, s.Length)];
            s.ReadExactly(head);
            var (channels, r, bits, data) = Header(head);
            if (data < 0) return;
            (rate, frameBytes, dataOffset) = (r, channels * bits / 8, data);
        }
        catch (IOException)
        {
            frameBytes = 0;
        }
    }

    /// <summary>The format and the offset of the samples (-1 before the data chunk is written) from a WAV's head.</summary>
    public static (int channels, int rate, int bits, long data) Header(byte[] head)
    {
        int channels = 0, rate = 0, bits = 0;
        for (var pos = 12; pos + 8 <= head.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(head, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(pos + 4));
            if (id == "fmt " && pos + 24 <= head.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(pos + 22));
            }
            else if (id == "data") return (channels, rate, bits, pos + 8);
            pos += 8 + Math.Max(0, size) + (size & 1);
        }
        return (channels, rate, bits, -1);
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
    }
}
