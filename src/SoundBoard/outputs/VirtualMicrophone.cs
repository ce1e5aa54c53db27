using System.Diagnostics;
using Engine;
using Platform.SoundServer;

namespace SoundBoard;

/// <summary>
/// The virtual microphone: a null sink the Stream output plays into, and on its monitor a remap source, which voice
/// chat apps list as a microphone (some hide monitor sources). Both are found by their fixed names, so a start after a
/// crash reuses what the crashed run left instead of adding another pair; <see cref="Remove"/> unloads them on quitting.
/// Module arguments are built from the constants below only.
/// </summary>
public sealed class VirtualMicrophone
{
    public const string SinkName = "KestroSoundBoard_sink";
    public const string SourceName = "KestroSoundBoard_mic";

    /// <summary>The sink's description, which is also the name OpenAL lists it under.</summary>
    public const string SinkDescription = "Kestro Sound Board virtual sink";

    /// <summary>The name voice chat apps show in their input list.</summary>
    public const string SourceDescription = "Kestro Sound Board microphone";

    public const string NullSinkModule = "module-null-sink";
    public const string RemapSourceModule = "module-remap-source";

    private static readonly string SinkArguments = $"sink_name={SinkName} sink_properties='device.description=\"{SinkDescription}\"'";
    private static readonly string SourceArguments = $"source_name={SourceName} master={SinkName}.monitor source_properties='device.description=\"{SourceDescription}\"'";

    private readonly ISoundServer server;
    private readonly ILog log;

    public VirtualMicrophone(ISoundServer server, ILog log)
    {
        this.server = server;
        this.log = log;
    }

    /// <summary>Whether the sink and the source are there as of the last <see cref="Ensure"/>.</summary>
    public bool Ready { get; private set; }

    /// <summary>
    /// Makes the sink and the source, or reuses those already loaded (left by a run that crashed); extra copies are
    /// unloaded, so exactly one of each remains. False, with the fault logged, when the server refuses.
    /// </summary>
    public bool Ensure()
    {
        try
        {
            var modules = server.ListModules();
            var sinks = Find(modules, NullSinkModule, "sink_name=" + SinkName);
            var sources = Find(modules, RemapSourceModule, "source_name=" + SourceName);
            foreach (var extra in sources.Skip(1).Concat(sinks.Skip(1))) server.UnloadModule(extra.Index);
            var reused = sinks.Count > 0 && sources.Count > 0;
            if (sinks.Count == 0)
            {
                // A source left without its sink (PipeWire keeps it when the sink is unloaded) listens to nothing.
                if (sources.Count > 0) server.UnloadModule(sources[0].Index);
                sources.Clear();
                server.LoadModule(NullSinkModule, SinkArguments);
                WaitForSink();
            }
            if (sources.Count == 0) server.LoadModule(RemapSourceModule, SourceArguments);
            Ready = true;
            log.Info(reused
                ? $"Virtual microphone '{SourceDescription}' was already there (a run before did not end); reusing it."
                : $"Virtual microphone '{SourceDescription}' is ready; the Stream output plays into it.");
            return true;
        }
        catch (SoundServerException e)
        {
            Ready = false;
            log.Warning($"The virtual microphone cannot be made ({e.Message}); the Stream output plays on its own device.");
            return false;
        }
    }

    /// <summary>Unloads the source and the sink (every copy), so nothing of the app stays in the sound server.</summary>
    public void Remove()
    {
        try
        {
            var modules = server.ListModules();
            foreach (var m in Find(modules, RemapSourceModule, "source_name=" + SourceName)) server.UnloadModule(m.Index);
            foreach (var m in Find(modules, NullSinkModule, "sink_name=" + SinkName)) server.UnloadModule(m.Index);
            if (Ready) log.Info("Virtual microphone removed.");
        }
        catch (SoundServerException e)
        {
            log.Warning($"The virtual microphone could not be removed ({e.Message}).");
        }
        Ready = false;
    }

    /// <summary>How long a sink just loaded may take to be listed (PipeWire makes it a moment after the module loads).</summary>
    public static readonly TimeSpan SinkListedWithin = TimeSpan.FromSeconds(2);

    // The source is made on the sink's monitor, and the Stream output opens the sink by its listed name: both want it
    // listed first. A server slower than this still gets the source; the Stream output then waits for the sink to be listed.
    private void WaitForSink()
    {
        var limit = Stopwatch.StartNew();
        while (!server.ListSinks().Contains(SinkName) && limit.Elapsed < SinkListedWithin) Thread.Sleep(10);
    }

    /// <summary>Drops what it knew of a server that went away: nothing is left there to remove.</summary>
    public void Forget() => Ready = false;

    /// <summary>Whether both the sink and the source are among <paramref name="modules"/>.</summary>
    public static bool IsAmong(IReadOnlyList<SoundServerModule> modules) =>
        Find(modules, NullSinkModule, "sink_name=" + SinkName).Count > 0 && Find(modules, RemapSourceModule, "source_name=" + SourceName).Count > 0;

    /// <summary>The modules of <paramref name="module"/> whose arguments hold <paramref name="token"/> as a word of their own.</summary>
    private static List<SoundServerModule> Find(IReadOnlyList<SoundServerModule> modules, string module, string token) =>
        modules.Where(m => m.Name == module && m.Argument.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(token)).ToList();
}
