namespace Engine;

/// <summary>Screens: loading one in place of every object that does not survive the load.</summary>
public sealed partial class World
{
    private string? pendingScreen;

    /// <summary>Keeps a root object (and what is under it) when another screen loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.persistent = true;
    }

    /// <summary>Replaces every object that does not survive screen loads with the named screen; inside a frame it happens at the frame's end.</summary>
    public void LoadScreen(string name)
    {
        if (Screens.Get(name) == null) throw new ArgumentException($"No screen named '{name}'. Known screens: {string.Join(", ", Screens.Names)}.", nameof(name));
        if (inStep)
        {
            pendingScreen = name;
            return;
        }
        DoLoadScreen(name);
    }

    private void DoLoadScreen(string name)
    {
        foreach (var r in roots.ToArray())
            if (!r.persistent) DestroyImmediate(r);
        CurrentScreen = name;
        using (EnterMainThread()) Batch(() => Screens.Get(name)!(this));
    }

    /// <summary>A load asked for during the frame happens here, at its end, outside the frame's own bookkeeping.</summary>
    private void LoadPendingScreen()
    {
        if (pendingScreen == null) return;
        var s = pendingScreen;
        pendingScreen = null;
        inStep = false;
        DoLoadScreen(s);
        inStep = true;
    }
}
