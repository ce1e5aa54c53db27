using Engine.Audio;
using Engine.Files;

namespace Engine.Desktop.Audio;

/// <summary>The desktop host's audio: the sound device, a WAV file, or a null output when there is no device.</summary>
public static class DesktopAudio
{
    /// <summary>Frames per device update (period): 128 frames at 48 kHz is 2.7 ms.</summary>
    public const int DeviceUpdateFrames = 128;

    /// <summary>Updates the device buffers; with 128-frame updates, 3 keep the play-to-output latency near 7 ms.</summary>
    public const int DevicePeriods = 3;

    /// <summary>
    /// Silence on every output for this long rests the devices (paused until the next play or the microphone's sound):
    /// long enough that a run of taps keeps them going, short enough that a board left open costs next to nothing.
    /// </summary>
    public const double RestAfterSeconds = 1.0;

    /// <summary>
    /// What a stream of the sound server's own keeps queued: 1536 frames, 32 ms at 48 kHz, so a stall of this process of
    /// up to about 30 ms while a sound plays is no gap. A tap after a rest does not wait behind it; a tap while a sound
    /// (or a live microphone) plays does.
    /// </summary>
    public const int ServerStreamFrames = 1536;

    /// <summary>How much the server asks a stream for at a time: 256 frames, 5.3 ms.</summary>
    public const int ServerStreamRequestFrames = 256;

    /// <summary>
    /// The environment variable that chooses how outputs on the sound server play: "0" through OpenAL as every other
    /// device (for comparison), a number of milliseconds for the stream's queue instead of <see cref="ServerStreamFrames"/>.
    /// </summary>
    public const string ServerStreamVariable = "SOUNDBOARD_PULSE_STREAM";

    /// <summary>
    /// Builds the audio system for the <c>--audio-out</c> option: null or "device" for the sound device, "wav:FILE" to
    /// write the output stream to FILE instead, "null" for no output. Without a usable device (or when FILE cannot be
    /// written) it logs one warning and plays on a null output whose clock keeps running. <paramref name="server"/> plays
    /// the outputs whose devices are its sinks on streams of its own (unless <see cref="ServerStreamVariable"/> is "0").
    /// </summary>
    public static AudioSystem Create(string? audioOutOption, ILog log, AudioOutputSettings? outputs = null, IServerPlayback? server = null)
    {
        var option = audioOutOption?.Trim() ?? "";
        if (option.StartsWith("wav:", StringComparison.OrdinalIgnoreCase))
        {
            var file = option[4..];
            try
            {
                var wav = WavFileOutput.Create(file, log);
                log.Info($"Audio output goes to the WAV file '{file}'.");
                return new AudioSystem(wav);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Warning($"Cannot write the audio output to '{file}' ({e.Message}); audio plays on a null output.");
                return new AudioSystem(new NullAudioOutput());
            }
        }
        if (option.Equals("null", StringComparison.OrdinalIgnoreCase)) return new AudioSystem(new NullAudioOutput());
        if (option.Length > 0 && !option.Equals("device", StringComparison.OrdinalIgnoreCase))
            log.Warning($"Unknown --audio-out '{option}' (expected device, null or wav:FILE); using the sound device.");

        outputs ??= new AudioOutputSettings();
        NativeAudioLogging.Quiet();
        var config = PrepareOpenAlConfig(log);
        var fanOut = new OutputFanOut { RestAfterSeconds = RestAfterSeconds };
        var streamFrames = ServerStreamFrames;
        if (server != null && !ServerStreamChoice(Environment.GetEnvironmentVariable(ServerStreamVariable), out streamFrames))
        {
            log.Info($"{ServerStreamVariable}=0: the outputs play through OpenAL alone.");
            server = null;
        }
        var devices = OpenAlDevices.Open(fanOut, outputs, DeviceUpdateFrames, log, out var reason, server, streamFrames);
        // OpenAL Soft has read the file by now.
        if (config != null) File.Delete(config);
        if (devices == null)
        {
            log.Warning($"No sound device ({reason}); audio plays on a null output.");
            return new AudioSystem(new NullAudioOutput());
        }
        if (outputs.MonitorDevice != null && devices.Playing(OutputRole.Monitor) == null && devices.Playing(OutputRole.Stream) == null)
            log.Warning($"No sound device ({reason ?? "none opened"}); audio plays on a null output.");
        // With no device live, the fan-out's own wall-clock loop plays on as the null output would.
        fanOut.Closing = devices.Dispose;
        return new AudioSystem(fanOut) { Devices = devices };
    }

    /// <summary>
    /// Reads <see cref="ServerStreamVariable"/>: false for "0" (no server streams); else true and the frames a stream
    /// keeps queued, a number of milliseconds from 5 to 200 when it gives one, else <see cref="ServerStreamFrames"/>.
    /// </summary>
    internal static bool ServerStreamChoice(string? value, out int frames)
    {
        frames = ServerStreamFrames;
        var v = value?.Trim() ?? "";
        if (v == "0") return false;
        if (int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms is >= 5 and <= 200)
            frames = AudioSystem.OutputRate * ms / 1000;
        return true;
    }

    /// <summary>Whether the <c>--audio-out</c> option plays on the sound devices (the default), not a file or nothing.</summary>
    public static bool IsDeviceOption(string? audioOutOption)
    {
        var option = audioOutOption?.Trim() ?? "";
        return !option.StartsWith("wav:", StringComparison.OrdinalIgnoreCase) && !option.Equals("null", StringComparison.OrdinalIgnoreCase);
    }

    private static bool configPrepared;

    /// <summary>
    /// OpenAL Soft takes its period size and count only from configuration files, read once when it starts: ALSOFT_CONF
    /// is pointed at a file with the short periods, which keeps whatever a given ALSOFT_CONF (the end-to-end tests' wave
    /// writer, a user's settings) says and adds only the period keys it leaves out.
    /// </summary>
    private static string? PrepareOpenAlConfig(ILog log)
    {
        if (configPrepared) return null;
        configPrepared = true;
        try
        {
            var given = Environment.GetEnvironmentVariable("ALSOFT_CONF");
            var text = string.IsNullOrEmpty(given) || !File.Exists(given) ? "" : BoundedFile.ReadAllText(given, BoundedFile.ListCap);
            var extra = "";
            if (!text.Contains("period_size", StringComparison.Ordinal)) extra += $"period_size={DeviceUpdateFrames}\n";
            if (!text.Contains("periods", StringComparison.Ordinal)) extra += $"periods={DevicePeriods}\n";
            if (extra.Length == 0) return null;
            var path = Path.Combine(Path.GetTempPath(), $"soundboard-alsoft-{Environment.ProcessId}.conf");
            File.WriteAllText(path, text + "\n[general]\n" + extra);
            NativeEnvironment.Set("ALSOFT_CONF", path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"Cannot set OpenAL's period size ({e.Message}); the device keeps its default latency.");
            return null;
        }
    }
}
