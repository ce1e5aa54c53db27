namespace Platform.SoundServer;

/// <summary>
/// The few things the app asks of the desktop's sound server (PulseAudio, or PipeWire through its PulseAudio server):
/// its loaded modules, loading and unloading one, and the names of its sinks and sources. Calls block until the server
/// answers and throw <see cref="SoundServerException"/> when it does not.
/// </summary>
public interface ISoundServer : IDisposable
{
    IReadOnlyList<SoundServerModule> ListModules();

    /// <summary>Loads a module; its index.</summary>
    uint LoadModule(string name, string arguments);

    void UnloadModule(uint index);

    IReadOnlyList<string> ListSinks();

    IReadOnlyList<string> ListSources();
}
