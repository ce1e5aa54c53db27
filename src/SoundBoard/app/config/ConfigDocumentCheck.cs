using System.Text.Json;

namespace SoundBoard;

/// <summary>
/// Checks a whole config document before it is bound to the settings classes, so every section is covered, those
/// added later included: a null anywhere (the generated reader would hand it on as a missing list or entry) and a key
/// given twice in one object (the reader would silently keep the last) are errors naming the field.
/// </summary>
public static class ConfigDocumentCheck
{
    /// <summary>The first problem found as a message naming the field ("sounds.boing.clip", "buttons1[2]"), or null when there is none.</summary>
    public static string? FindProblem(JsonElement root) => Walk(root, "");

    private static string? Walk(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return $"field '{Name(path)}' is null";
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    var child = path.Length == 0 ? property.Name : path + "." + property.Name;
                    if (!seen.Add(property.Name)) return $"key '{child}' is given more than once";
                    if (Walk(property.Value, child) is { } problem) return problem;
                }
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (Walk(item, $"{path}[{i}]") is { } problem) return problem;
                    i++;
                }
                return null;
            default:
                return null;
        }
    }

    private static string Name(string path) => path.Length == 0 ? "(the whole file)" : path;
}
