using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The sound device through OpenAL Soft's wave writer: with no device to open the app runs silently after one
/// warning, and when the device goes away mid-run (the wave writer's pipe loses its reader, which OpenAL reports as a
/// disconnect) the app warns once and goes on, its sounds still starting and finishing.
/// </summary>
public partial class SoundDeviceEndToEndTests
{
    private const string NoDeviceWarning = "No sound device (";
    private const string DisconnectWarning = "was disconnected; audio goes on without output.";

    [EndToEndFact]
    public void WithNoDeviceTheAppRunsSilentlyAfterOneWarning()
    {
        var root = Directory.CreateTempSubdirectory("sb-nodev-");
        try
        {
            // The wave writer with no file to write cannot open, and it is the only driver allowed: there is no device.
            var conf = Path.Combine(root.FullName, "alsoft.conf");
            File.WriteAllText(conf, "[general]\ndrivers=wave\n");
            using var app = AppSession.Start(environment: Environment(conf), args: ["--audio-out", "device"]);
            BoardDriver.WaitForShown(app, "boing");

            TapAndHearItEnd(app);

            Assert.Equal(1, Count(app.Output, NoDeviceWarning));
            Assert.DoesNotContain(" ERROR ", app.Output);
            Assert.Equal(0, app.Stop());
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [EndToEndFact]
    public void WhenTheDeviceGoesAwayMidRunTheAppWarnsOnceAndGoesOn()
    {
        var root = Directory.CreateTempSubdirectory("sb-lostdev-");
        try
        {
            var fifo = Path.Combine(root.FullName, "device.pipe");
            Assert.Equal(0, MakeFifo(fifo, Convert.ToInt32("600", 8)));
            var conf = Path.Combine(root.FullName, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={fifo}\n");
            using var device = new PipeDevice(fifo);
            using var app = AppSession.Start(environment: Environment(conf), args: ["--audio-out", "device"]);
            BoardDriver.WaitForShown(app, "boing");
            Assert.Contains("Audio output: OpenAL Soft", app.Output);

            // The device plays: a tap is heard through it.
            var before = device.SoundBytes;
            app.Click("boing");
            Wait(() => device.SoundBytes > before, "the tap to be heard through the device", app);

            device.Unplug();
            Wait(() => app.Output.Contains(DisconnectWarning, StringComparison.Ordinal), "the disconnect to be noticed", app);
            Wait(() => app.Output.Split('\n').Reverse().FirstOrDefault(l => l.Contains("sounds at once", StringComparison.Ordinal)) is { } l && MostSounds(l) == 0,
                "the sound from before the loss to end", app);

            TapAndHearItEnd(app);

            Assert.Equal(1, Count(app.Output, DisconnectWarning));
            Assert.DoesNotContain(" ERROR ", app.Output);
            Assert.Equal(0, app.Stop());
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private static Dictionary<string, string> Environment(string alsoftConf) => new()
    {
        ["ALSOFT_CONF"] = alsoftConf,
        // The frame statistics say how many sounds were mixed at once, so a sound is seen to start and to end.
        ["SOUNDBOARD_FRAME_STATS"] = "0.25",
    };

    /// <summary>A tap spins its icon, and its sound is mixed and then ends: the mixer's clock runs with or without a device.</summary>
    private static void TapAndHearItEnd(AppSession app)
    {
        var mark = app.Output.Length;
        app.Click("boing");
        app.WaitForDump(d => d.Find("boing/icon")?.Rotation is not 0 and not null, "the tapped icon to spin");
        Wait(() => StatsSince(app, mark).Any(n => n > 0), "the tapped sound to be mixed", app);
        Wait(() => StatsSince(app, mark).SkipWhile(n => n == 0).SkipWhile(n => n > 0).Any(), "the tapped sound to end", app);
    }

    private static IEnumerable<int> StatsSince(AppSession app, int mark) =>
        app.Output[Math.Min(mark, app.Output.Length)..].Split('\n').Where(l => l.Contains("sounds at once", StringComparison.Ordinal)).Select(MostSounds);

    private static int MostSounds(string line) => int.Parse(SoundsAtOnce().Match(line).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    private static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    private static void Wait(Func<bool> until, string what, AppSession app)
    {
        var limit = Stopwatch.StartNew();
        while (!until())
        {
            if (app.HasExited) throw new InvalidOperationException($"The app exited while waiting for {what}.\n{app.Output}");
            if (limit.Elapsed > AppSession.DefaultTimeout) throw new TimeoutException($"Waited {AppSession.DefaultTimeout.TotalSeconds:0} s for {what}.\n{app.Output}");
            Thread.Sleep(50);
        }
    }

    [GeneratedRegex(@"at most (\d+) sounds at once")]
    private static partial Regex SoundsAtOnce();

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>The far end of the wave writer's pipe: reads what the device plays until unplugged, counting bytes of sound.</summary>
    private sealed class PipeDevice : IDisposable
    {
        private readonly Thread reader;
        private volatile bool unplugged;
        private long soundBytes;

        public PipeDevice(string fifo)
        {
            reader = new Thread(() => Read(fifo)) { IsBackground = true, Name = "pipe device" };
            reader.Start();
        }

        /// <summary>Bytes that were not silence (silence is exact zeros), past the stream's header.</summary>
        public long SoundBytes => Interlocked.Read(ref soundBytes);

        /// <summary>Closes the pipe's reading end, so the writer's next write fails.</summary>
        public void Unplug()
        {
            unplugged = true;
            reader.Join(TimeSpan.FromSeconds(10));
        }

        private void Read(string fifo)
        {
            // Opening blocks until the app opens the pipe to write.
            using var stream = new FileStream(fifo, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var buffer = new byte[16384];
            long offset = 0;
            while (!unplugged)
            {
                var n = stream.Read(buffer, 0, buffer.Length);
                if (n == 0) return;
                var sound = 0;
                for (var i = 0; i < n; i++)
                    if (buffer[i] != 0 && offset + i >= 256) sound++;
                offset += n;
                Interlocked.Add(ref soundBytes, sound);
            }
        }

        public void Dispose() => Unplug();
    }
}
