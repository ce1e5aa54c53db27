using System.Text;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// Writes what is shown as JSON, so tests outside the process can find objects by name:
/// {"screen":{"width":W,"height":H},"objects":[{"path":"Canvas/.../name","name":"name","rect":[x,y,w,h],"rotation":deg,"text":"...","sprite":"..."}]}.
/// Objects come in drawing order: every object active in the hierarchy under a canvas, with its rectangle in window pixels
/// (origin top-left, before its rotation), its rotation in degrees, for a text the text as the user reads it, and for
/// an image with a picture the picture's path.
/// </summary>
public static class UIDump
{
    /// <summary>Rewrites <paramref name="path"/> atomically: a temporary file beside it, then renamed over it.</summary>
    public static void Write(World world, string path)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
        {
            WriteTo(world, stream);
            stream.Flush();
        }
        File.Move(temp, full, overwrite: true);
    }

    public static string ToJson(World world)
    {
        using var ms = new MemoryStream();
        WriteTo(world, ms);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void WriteTo(World world, Stream stream)
    {
        world.UI.EnsureLayout();
        using var json = new Utf8JsonWriter(stream);
        json.WriteStartObject();
        json.WriteStartObject("screen");
        json.WriteNumber("width", world.Screen.width);
        json.WriteNumber("height", world.Screen.height);
        json.WriteEndObject();
        json.WriteStartArray("objects");
        var path = new StringBuilder(256);
        foreach (var (canvas, _) in world.UI.SortedCanvases())
        {
            var obj = canvas.gameObject;
            if (canvas.IsDestroyed || !obj.ActiveInHierarchy) continue;
            path.Clear();
            path.Append(obj.Path);
            Objects(json, obj, true, path);
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Objects(Utf8JsonWriter json, GameObject obj, bool canvasRoot, StringBuilder path)
    {
        if (!canvasRoot && obj.GetComponent<Canvas>() != null) return;
        var t = obj.Rect;
        var r = t.WorldRect;
        json.WriteStartObject();
        json.WriteString("path", path.ToString());
        json.WriteString("name", obj.Name);
        json.WriteStartArray("rect");
        json.WriteNumberValue(Round(r.x));
        json.WriteNumberValue(Round(r.y));
        json.WriteNumberValue(Round(r.width));
        json.WriteNumberValue(Round(r.height));
        json.WriteEndArray();
        json.WriteNumber("rotation", Round(t.WorldRotation));
        if (obj.GetComponent<Text>() is { } text) json.WriteString("text", text.VisibleText);
        if (obj.GetComponent<Image>() is { sprite: { } sprite }) json.WriteString("sprite", sprite.Path);
        json.WriteEndObject();
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            var len = path.Length;
            path.Append('/').Append(c.Name);
            Objects(json, c, false, path);
            path.Length = len;
        }
    }

    private static double Round(float v) => Math.Round(v, 2);
}
