using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>The app's UI dump as read from its file: the screen size and the objects in drawing order.</summary>
public sealed class UiDump
{
    public UiDump(int width, int height, IReadOnlyList<DumpObject> objects)
    {
        Width = width;
        Height = height;
        Objects = objects;
    }

    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<DumpObject> Objects { get; }

    /// <summary>The first object with this name, or with this path when the text has a slash.</summary>
    public DumpObject? Find(string nameOrPath) =>
        Objects.FirstOrDefault(o => nameOrPath.Contains('/') ? o.Path == nameOrPath || o.Path.EndsWith("/" + nameOrPath, StringComparison.Ordinal) : o.Name == nameOrPath);

    public static UiDump Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var screen = root.GetProperty("screen");
        var list = new List<DumpObject>();
        foreach (var o in root.GetProperty("objects").EnumerateArray())
        {
            var r = o.GetProperty("rect");
            list.Add(new DumpObject(
                o.GetProperty("path").GetString() ?? "",
                o.GetProperty("name").GetString() ?? "",
                r[0].GetDouble(), r[1].GetDouble(), r[2].GetDouble(), r[3].GetDouble(),
                o.TryGetProperty("rotation", out var rot) && rot.ValueKind == JsonValueKind.Number ? rot.GetDouble() : 0,
                o.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null,
                o.TryGetProperty("sprite", out var sp) && sp.ValueKind == JsonValueKind.String ? sp.GetString() : null));
        }
        return new UiDump(screen.GetProperty("width").GetInt32(), screen.GetProperty("height").GetInt32(), list);
    }
}
