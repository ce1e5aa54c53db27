/*
 * Checks that a WAV output that cannot be written costs one warning and not the sound. The first
 * test lets the file fail in the middle of playing, through a stream with limited room, and waits
 * for the clip to end all the same; the second gives DesktopAudio.Create paths that cannot be
 * opened as a file.
 */
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Headless;
using Engine.Tests.Audio;

namespace Engine.Tests.Desktop;

public class WavOutputFailureTests
{
    /// <summary>A file on a disk that fills up: writes beyond the room left fail as a full disk does.</summary>
    private sealed class FullDiskStream(long room) : MemoryStream
    {
        /// <summary>
        /// Sends span writes through the array overload, so the room is checked in one place.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that would cross the limit fails whole: at position 40,000 of 40,044, a
            // write of 100 bytes stores nothing.
            if (Position + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void A_wav_output_whose_disk_fills_logs_once_and_plays_on_as_the_null_output()
    {
        var log = new MemoryLog();
        // Room for the header and about a tenth of a second of the stream.
        var output = new WavFileOutput("full.wav", new FullDiskStream(44 + 40_000), log);
        var audio = new AudioSystem(output);
        using var host = AudioHosts.PlayingThrough(audio);
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.clip = new AudioClip("tone", Signals.Sine(440, AudioSystem.OutputRate, 0.4), 1, AudioSystem.OutputRate);
        source.Play();

        // The clip ends on the output's clock although nothing reaches the file any more.
        Assert.True(AudioHosts.WaitUntil(() => !source.isPlaying));
        Assert.True(AudioHosts.WaitUntil(() => log.Entries.Any(e => e.Level == LogLevel.Warning)));
        // Leaves time for a repeated warning to turn up; the log is read only after the disposal,
        // so a warning from closing would count too.
        Thread.Sleep(1200);
        audio.Dispose();
        var warnings = log.Lines(LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("wav:full.wav", warnings[0]);
        Assert.Contains("No space left on device", warnings[0]);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a path under a file")]
    [InlineData("a folder with a trailing slash")]
    public void A_wav_target_that_cannot_be_a_file_gives_one_warning_and_the_null_output(string target)
    {
        using var dir = new Store.TempFolder();
        // An ordinary file, so that a path leading through it as if it were a folder cannot be
        // created.
        File.WriteAllText(dir.File("plain"), "");
        var path = target switch
        {
            "a folder" => dir.Path,
            "a path under a file" => Path.Combine(dir.File("plain"), "out.wav"),
            _ => dir.Path + "/",
        };
        var log = new MemoryLog();
        using var audio = DesktopAudio.Create("wav:" + path, log);
        // Single fails on silence as well as on a second warning.
        Assert.Contains("audio plays on a null output", Assert.Single(log.Lines(LogLevel.Warning)));
    }
}
