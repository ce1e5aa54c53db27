using Platform.SoundServer;

namespace SoundBoard.Tests.Outputs;

/// <summary>A sound server in memory: modules by index, and a switch that makes every call fail as a refusing server's would.</summary>
internal sealed class FakeSoundServer : ISoundServer
{
    private readonly List<SoundServerModule> modules = [];
    private uint next = 10;

    public bool Refusing { get; set; }
    public List<string> Calls { get; } = [];

    public FakeSoundServer(params (string name, string argument)[] loaded)
    {
        foreach (var (n, a) in loaded) modules.Add(new SoundServerModule(next++, n, a));
    }

    public IReadOnlyList<SoundServerModule> Modules => modules;

    public int Count(string module) => modules.Count(m => m.Name == module);

    public IReadOnlyList<SoundServerModule> ListModules()
    {
        Check();
        return modules.ToList();
    }

    public uint LoadModule(string name, string arguments)
    {
        Check();
        Calls.Add($"load {name} {arguments}");
        modules.Add(new SoundServerModule(next, name, arguments));
        return next++;
    }

    public void UnloadModule(uint index)
    {
        Check();
        Calls.Add($"unload {index}");
        modules.RemoveAll(m => m.Index == index);
    }

    /// <summary>The sinks of the loaded null sinks, by the name their arguments give them.</summary>
    public IReadOnlyList<string> ListSinks()
    {
        Check();
        return modules.Where(m => m.Name == "module-null-sink")
            .SelectMany(m => m.Argument.Split(' ').Where(a => a.StartsWith("sink_name=", StringComparison.Ordinal)).Select(a => a["sink_name=".Length..]))
            .ToList();
    }

    public IReadOnlyList<string> ListSources() => [];

    private void Check()
    {
        if (Refusing) throw new SoundServerException("refused");
    }

    public void Dispose()
    {
    }
}
