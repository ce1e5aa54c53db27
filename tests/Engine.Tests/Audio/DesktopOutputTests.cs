/*
 * Creates desktop audio from option strings and checks which output it settles on, what it logs
 * and which bytes reach the file or pipe. OutputName tells whether the asked-for output was opened
 * or the null output took its place. Two tests play a source through a headless host and wait for
 * it to stop, which happens only if the output keeps pulling sound. The pipe test works on the
 * output alone, first without a reader and then with one on its own thread.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>The desktop factory's file and null outputs (the device itself is measured by the latency benchmark).</summary>
public class DesktopOutputTests
{
    [Fact]
    public void Wav_out_writes_the_output_stream_and_closes_the_file_with_the_right_sizes()
    {
        var path = Path.Combine(Path.GetTempPath(), $"audio-out-{Guid.NewGuid():N}.wav");
        try
        {
            var log = new MemoryLog();
            var audio = DesktopAudio.Create("wav:" + path, log);
            Assert.Equal("wav:" + path, audio.OutputName);
            var tone = Signals.Sine(1000, AudioSystem.OutputRate, 0.2, amplitude: 0.5);
            // The block must end before the file is read: disposing the host closes the output,
            // and only then are the sizes in the header final.
            using (var host = AudioHosts.PlayingThrough(audio))
            {
                var s = host.World.CreateObject("s").AddComponent<AudioSource>();
                s.clip = new AudioClip("tone", tone, 1, AudioSystem.OutputRate);
                s.outputAudioMixerGroup = AudioMixer.CreateDefault().FindMatchingGroups("SFX")[0];
                s.Play();
                Assert.True(AudioHosts.WaitUntil(() => !s.isPlaying));
            }

            var bytes = File.ReadAllBytes(path);
            // The RIFF size at byte 4 leaves out the first 8 bytes and the data size at 40 leaves
            // out the 44-byte header, so a file of 1044 bytes must say 1036 and 1000.
            Assert.Equal(bytes.Length - 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
            Assert.Equal(bytes.Length - 44, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
            // Format 3 is IEEE float, which is why the samples below can be compared for equality.
            Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
            Assert.Equal(AudioSystem.OutputRate, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));

            var written = AudioSystem.CreateOffline().LoadClip(path);
            Assert.Equal(2, written.channels);
            // At least the tone's length, as the stream may also hold silence before and after it.
            Assert.True(written.length >= 0.2f);
            var left = Signals.Channel(written.Samples, 2, 0);
            var right = Signals.Channel(written.Samples, 2, 1);
            // How much silence comes before the tone depends on timing, so its place is searched
            // for; -1 means nothing was heard.
            var start = Array.FindIndex(left, v => v != 0);
            Assert.True(start >= 0);
            // The first sample of the sine is 0, so the first non-zero one is its second.
            for (var i = 1; i < tone.Length; i++)
            {
                // tone[1] lies at left[start], hence the - 1. The mono clip must reach both sides
                // at full level.
                Assert.Equal(tone[i], left[start + i - 1]);
                Assert.Equal(tone[i], right[start + i - 1]);
            }
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Nothing can be created under /proc, so the second row falls back to the null output and
    /// warns once; asking for "null" outright warns of nothing.
    /// </summary>
    [Theory]
    [InlineData("null", 0)]
    [InlineData("wav:/proc/no-such-place/out.wav", 1)]
    public void Null_output_and_an_unwritable_file_keep_the_clock_running(string option, int warnings)
    {
        var log = new MemoryLog();
        var audio = DesktopAudio.Create(option, log);
        using var host = AudioHosts.PlayingThrough(audio);
        Assert.Equal("null", audio.OutputName);
        Assert.Equal(warnings, log.Lines(LogLevel.Warning).Count());
        var s = host.World.CreateObject("s").AddComponent<AudioSource>();
        // The clip is silent, so only the passing of time can end it.
        s.clip = new AudioClip("blip", new float[2400], 1, AudioSystem.OutputRate);
        s.Play();
        Assert.True(AudioHosts.WaitUntil(() => !s.isPlaying));
    }

    /// <summary>
    /// Returns 0 on success. It comes from libc, so its caller is a LinuxFact.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [LinuxFact]
    public async Task Wav_out_to_a_pipe_with_no_reader_does_not_hold_up_the_start_and_a_pipe_with_one_gets_a_stream()
    {
        var dir = Directory.CreateTempSubdirectory("sb-fifo-");
        try
        {
            var fifo = Path.Combine(dir.FullName, "out.wav");
            // 0x1B6 is octal 666, read and write for all, as C# has no octal literals.
            Assert.Equal(0, mkfifo(fifo, 0x1B6));
            var log = new MemoryLog();
            // Opening a pipe to write normally blocks until someone reads, so Create runs on a
            // task that the test can stop waiting for.
            var creating = Task.Run(() => DesktopAudio.Create("wav:" + fifo, log));
            // A guard against the hang, not a speed goal: a wait that runs out fails the test.
            var first = await creating.WaitAsync(TimeSpan.FromSeconds(30));
            using (var audio = first)
                Assert.Equal("null", audio.OutputName);
            Assert.Contains(log.Lines(LogLevel.Warning), w => w.Contains(fifo) && w.Contains("no reader"));

            // With a reader the stream flows: a header with open sizes, then the samples. The reader has a thread of
            // its own: on a loaded machine a pool task may not start before the output gives up waiting for it.
            var read = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
            var reader = new Thread(() =>
            {
                try
                {
                    using var pipe = new FileStream(fifo, FileMode.Open, FileAccess.Read);
                    var head = new byte[4096];
                    var got = 0;
                    // A pipe may hand over fewer bytes than asked for, so reading goes on until
                    // the buffer is full or 0 says the writer has closed.
                    while (got < head.Length)
                    {
                        var n = pipe.Read(head, got, head.Length - got);
                        if (n == 0) break;
                        got += n;
                    }
                    read.SetResult(head[..got]);
                }
                catch (Exception e)
                {
                    // Passed on to the awaiting test, since an exception left unhandled on a
                    // thread ends the whole process.
                    read.SetException(e);
                }
            })
            { IsBackground = true, Name = "pipe reader" };
            reader.Start();
            var reading = read.Task;
            // The reader's open may come a moment after its thread starts: until it does the pipe has no reader.
            var streaming = DesktopAudio.Create("wav:" + fifo, new MemoryLog());
            var trying = System.Diagnostics.Stopwatch.StartNew();
            // The null output means no reader was there yet, so that try is disposed and another
            // made after 50 ms, for up to 30 seconds.
            while (streaming.OutputName == "null" && trying.Elapsed < TimeSpan.FromSeconds(30))
            {
                streaming.Dispose();
                await Task.Delay(50);
                streaming = DesktopAudio.Create("wav:" + fifo, new MemoryLog());
            }
            using (streaming)
            {
                Assert.Equal("wav:" + fifo, streaming.OutputName);
                // Awaited while the output is still open, as disposing it sooner could end the
                // stream before 4096 bytes have come through.
                await reading.WaitAsync(TimeSpan.FromSeconds(30));
            }
            var bytes = await reading;
            Assert.Equal(4096, bytes.Length);
            Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
            Assert.Equal("data"u8.ToArray(), bytes[36..40]);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
