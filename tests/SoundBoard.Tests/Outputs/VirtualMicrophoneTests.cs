/*
 * Checks that VirtualMicrophone keeps one sink and one source loaded on the sound server, and that
 * AudioOutputsSetup copes with a refusing server and with hostile stored names. FakeSoundServer
 * holds the modules and records each load and unload, so the tests can seed leftovers, run Ensure
 * or Prepare, and then count modules and calls.
 */
using Engine;
using Engine.Store;
using Platform.SoundServer;

namespace SoundBoard.Tests.Outputs;

/// <summary>The virtual microphone's modules over the sound server: made once, reused after a crash, removed on quitting.</summary>
public class VirtualMicrophoneTests
{
    private const string Sink = VirtualMicrophone.NullSinkModule;
    private const string Remap = VirtualMicrophone.RemapSourceModule;
    /// <summary>
    /// These two carry the exact names that VirtualMicrophone looks for, as a crashed run would
    /// leave them.
    /// </summary>
    private static readonly (string, string) OurSink = (Sink, "sink_name=KestroSoundBoard_sink sink_properties=x");
    private static readonly (string, string) OurSource = (Remap, "source_name=KestroSoundBoard_mic master=KestroSoundBoard_sink.monitor");
    /// <summary>
    /// These names begin with ours but are longer, so matching by prefix or substring would wrongly
    /// reuse or unload them.
    /// </summary>
    private static readonly (string, string) OtherSink = (Sink, "sink_name=KestroSoundBoard_sink_2");
    private static readonly (string, string) OtherSource = (Remap, "source_name=KestroSoundBoard_micro");

    /// <summary>
    /// Reuse needs both halves. A lone sink costs one load for the source; a lone source costs two,
    /// because its master sink is gone. Duplicates need no load, but the extra pair has to be
    /// unloaded.
    /// </summary>
    public static TheoryData<string, (string, string)[], int, bool> Servers => new()
    {
        // case, modules already loaded, loads expected, reused
        { "a clean server", [], 2, false },
        { "left by a crash", [OurSink, OurSource], 0, true },
        { "only the sink left", [OurSink], 1, false },
        // The source is made again on the new sink's monitor, not kept on the old one's.
        { "only the source left (its sink unloaded)", [OurSource], 2, false },
        { "a crash twice over (duplicates)", [OurSink, OurSource, OurSink, OurSource], 0, true },
        { "others' modules with names alike", [OtherSink, OtherSource], 2, false },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void Ensure_leaves_exactly_one_sink_and_one_source_and_remove_leaves_none(string name, (string, string)[] loaded, int loads, bool reused)
    {
        var server = new FakeSoundServer(loaded);
        // Modules that belong to others are counted up front, since they must survive both Ensure
        // and Remove.
        var others = loaded.Count(m => m == OtherSink || m == OtherSource);
        var log = new MemoryLog();
        var mic = new VirtualMicrophone(server, log);

        Assert.True(mic.Ensure(), name);
        // Unload calls are recorded with the word unload, which does not start with load, so they
        // are not counted.
        Assert.Equal(loads, server.Calls.Count(c => c.StartsWith("load", StringComparison.Ordinal)));
        // Whole arguments are compared after splitting on spaces, so
        // sink_name=KestroSoundBoard_sink_2 does not pass for our sink.
        Assert.Equal(1, server.Modules.Count(m => m.Argument.Split(' ').Contains("sink_name=" + VirtualMicrophone.SinkName)));
        Assert.Equal(1, server.Modules.Count(m => m.Argument.Split(' ').Contains("source_name=" + VirtualMicrophone.SourceName)));
        Assert.Equal(reused, log.Entries.Any(e => e.Message is var l && l.Contains("reusing it", StringComparison.Ordinal)));

        mic.Remove();
        Assert.Equal(others, server.Modules.Count);
    }

    [Fact]
    public void A_refusing_server_leaves_the_stream_output_on_its_own_device_with_one_message()
    {
        // Every server call throws from the start, so the failure is met at the first one Prepare
        // leads to; it must be caught and logged once, leaving no virtual microphone.
        var server = new FakeSoundServer { Refusing = true };
        var log = new MemoryLog();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(AudioPrefs.VirtualMicKey, 1);
        using var setup = AudioOutputsSetup.Prepare(prefs, devices: true, log, () => (server, null));
        Assert.Null(setup.VirtualMic);
        Assert.Null(setup.Settings.StreamDevice);
        Assert.Single(log.Entries, e => e.Message is var l && l.Contains("virtual microphone cannot be made", StringComparison.Ordinal));
    }

    [Fact]
    public void Module_arguments_come_from_the_fixed_names_whatever_is_stored()
    {
        var server = new FakeSoundServer();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(AudioPrefs.VirtualMicKey, 1);
        // The quote and spaces would add a second sink_name argument if this text were ever joined
        // into a module's argument string.
        prefs.SetString(AudioPrefs.StreamDeviceKey, "x' sink_name=evil module-loopback");
        prefs.SetString(AudioPrefs.MonitorDeviceKey, "a\" b");
        using var setup = AudioOutputsSetup.Prepare(prefs, devices: true, new MemoryLog(), () => (server, null));
        // With the virtual microphone on, Stream goes to its sink, and the stored Stream device is
        // passed over.
        Assert.Equal(VirtualMicrophone.SinkDescription, setup.Settings.StreamDevice);
        Assert.All(server.Calls, c => Assert.DoesNotContain("evil", c));
        Assert.All(server.Calls, c => Assert.DoesNotContain("a\" b", c));
    }
}
