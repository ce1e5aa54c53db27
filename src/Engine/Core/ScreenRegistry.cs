namespace Engine;

/// <summary>Screens by name; a screen is the code that builds its objects.</summary>
public sealed class ScreenRegistry
{
    private readonly Dictionary<string, Action<World>> screens = new(StringComparer.Ordinal);

    public void Register(string name, Action<World> build) => screens[name] = build;

    public bool Contains(string name) => screens.ContainsKey(name);

    public IEnumerable<string> Names => screens.Keys;

    internal Action<World>? Get(string name) => screens.TryGetValue(name, out var b) ? b : null;
}
