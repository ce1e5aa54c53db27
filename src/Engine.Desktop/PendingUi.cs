using System.Text.Json;
using Engine.UI;

namespace Engine.Desktop;

// TODO(desktop): temporary stand-in until UISystem.BuildDrawList and UIDump land; delete then.
internal static class PendingUi
{
    public static void BuildDrawList(World world, List<DrawItem> list)
    {
        foreach (var r in world.Roots)
            if (r.ActiveInHierarchy && r.GetComponent<Canvas>() != null) Walk(r, new Rect(0, 0, world.Screen.width, world.Screen.height), list, null);
    }

    public static void WriteDump(World world, string path)
    {
        var objects = new List<object>();
        foreach (var r in world.Roots)
            if (r.ActiveInHierarchy && r.GetComponent<Canvas>() != null) Walk(r, new Rect(0, 0, world.Screen.width, world.Screen.height), null, objects);
        var json = JsonSerializer.Serialize(new { screen = new { width = world.Screen.width, height = world.Screen.height }, objects });
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, json);
        File.Move(tmp, path, true);
    }

    private static void Walk(GameObject o, Rect parent, List<DrawItem>? list, List<object>? dump)
    {
        var t = o.Rect;
        var w = parent.width * (t.AnchorMax.x - t.AnchorMin.x) + t.SizeDelta.x;
        var h = parent.height * (t.AnchorMax.y - t.AnchorMin.y) + t.SizeDelta.y;
        var px = parent.x + parent.width * (t.AnchorMin.x + t.AnchorMax.x) / 2 + t.AnchoredPosition.x;
        var py = parent.y + parent.height * (t.AnchorMin.y + t.AnchorMax.y) / 2 + t.AnchoredPosition.y;
        var rect = o.Parent == null ? parent : new Rect(px - w * t.Pivot.x, py - h * t.Pivot.y, w, h);
        var img = o.GetComponent<Image>();
        var text = o.GetComponent<Engine.UI.Text>();
        if (img != null && img.enabled) list?.Add(new DrawItem(DrawKind.Quad, rect, rect.center, 0, img.color * img.tint, img.sprite, img.cornerRadius));
        if (text != null && text.enabled) list?.Add(new DrawItem(DrawKind.Text, rect, rect.center, 0, text.color, Text: text));
        dump?.Add(new { path = o.Path, name = o.Name, rect = new[] { rect.x, rect.y, rect.width, rect.height }, rotation = 0f, text = text?.text });
        foreach (var c in o.Children)
            if (c.ActiveInHierarchy) Walk(c, rect, list, dump);
    }
}
