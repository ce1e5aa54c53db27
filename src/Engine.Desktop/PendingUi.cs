/*
 * Writes the screen size and the active UI objects as JSON, walking depth-first from each active
 * root that has a Canvas into one flat list, parents before children.
 */
using System.Text.Json;
using Engine.UI;

namespace Engine.Desktop;

// TODO(desktop): temporary stand-in until UIDump lands; delete then.
internal static class PendingUi
{
    public static void WriteDump(World world, string path)
    {
        var objects = new List<object>();
        foreach (var r in world.Roots)
            if (r.ActiveInHierarchy && r.GetComponent<Canvas>() != null) Walk(r, objects);
        var json = JsonSerializer.Serialize(new { screen = new { width = world.Screen.width, height = world.Screen.height }, objects });
        // Written beside the target and then moved over it, so a write that fails part way leaves
        // the previous dump intact.
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, json);
        File.Move(tmp, path, true);
    }

    private static void Walk(GameObject o, List<object> dump)
    {
        var rect = o.Rect.WorldRect;
        var text = o.GetComponent<Engine.UI.Text>();
        dump.Add(new { path = o.Path, name = o.Name, rect = new[] { rect.x, rect.y, rect.width, rect.height }, rotation = o.Rect.WorldRotation, text = text?.text });
        // Skipping an inactive child drops its whole subtree.
        foreach (var c in o.Children)
            if (c.ActiveInHierarchy) Walk(c, dump);
    }
}
