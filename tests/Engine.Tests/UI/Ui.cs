using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for screens in tests: a canvas, boxes placed by their top-left corner, images named by their sprite.</summary>
internal static class Ui
{
    public static GameObject Canvas(HeadlessHost host, string name = "Canvas", int order = 0, GameObject? parent = null)
    {
        var o = host.World.CreateObject(name, parent);
        o.AddComponent<Canvas>().sortingOrder = order;
        return o;
    }

    public static GameObject EventSystem(HeadlessHost host)
    {
        var o = host.World.CreateObject("EventSystem");
        o.AddComponent<EventSystem>();
        return o;
    }

    /// <summary>An object anchored at its parent's top-left corner, its rectangle at (x, y) with the given size.</summary>
    public static GameObject Box(World world, string name, GameObject parent, float x, float y, float w, float h)
    {
        var o = world.CreateObject(name, parent);
        o.Rect.AnchorMin = o.Rect.AnchorMax = Vector2.zero;
        o.Rect.Pivot = Vector2.zero;
        o.Rect.AnchoredPosition = new Vector2(x, y);
        o.Rect.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>A box with an image whose sprite path is its name, so draw items can be told apart.</summary>
    public static Image ImageBox(World world, string name, GameObject parent, float x, float y, float w, float h)
    {
        var img = Box(world, name, parent, x, y, w, h).AddComponent<Image>();
        img.sprite = new Sprite(name);
        return img;
    }

    public static List<DrawItem> Draw(HeadlessHost host)
    {
        var list = new List<DrawItem>();
        host.World.UI.BuildDrawList(list);
        return list;
    }

    /// <summary>The draw list as short words: sprite names, "text:..." for texts, "[" and "]" for clips.</summary>
    public static List<string> Words(HeadlessHost host) => Draw(host).Select(d => d.Kind switch
    {
        DrawKind.Quad => d.Sprite?.Path ?? "quad",
        DrawKind.Text => "text:" + d.Text!.text,
        DrawKind.PushClip => "[",
        _ => "]",
    }).ToList();

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
