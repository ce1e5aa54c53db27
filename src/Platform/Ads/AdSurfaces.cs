using Engine;

namespace Platform.Ads;

/// <summary>The objects the SDK has put into worlds, so that a reset can take them all away.</summary>
internal static class AdSurfaces
{
    private static readonly List<(AdsRuntime rt, GameObject root)> roots = new();

    public static void Track(AdsRuntime rt, GameObject root)
    {
        lock (roots)
        {
            roots.RemoveAll(r => r.root.IsDestroyed);
            roots.Add((rt, root));
        }
    }

    public static void RemoveAll(AdsRuntime? rt)
    {
        if (rt == null) return;
        GameObject[] mine;
        lock (roots)
        {
            mine = roots.Where(r => r.rt == rt).Select(r => r.root).ToArray();
            roots.RemoveAll(r => r.rt == rt);
        }
        foreach (var root in mine)
            if (!root.IsDestroyed) root.World.DestroyImmediate(root);
    }

    /// <summary>A canvas of its own above the app, surviving screen loads.</summary>
    public static GameObject CreateRoot(AdsRuntime rt, string name, int sortingOrder)
    {
        var world = rt.World;
        var root = world.CreateObject(name);
        world.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Engine.UI.Canvas>();
        canvas.sortingOrder = sortingOrder;
        // The app keeps its canvases clear of the banner's edge; the ads themselves are drawn there.
        canvas.coversReservedEdges = true;
        // The ad takes clicks even on a screen that has no event system of its own.
        root.AddComponent<Engine.UI.EventSystem>();
        Track(rt, root);
        return root;
    }
}
