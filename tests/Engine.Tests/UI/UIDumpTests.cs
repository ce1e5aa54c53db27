/*
 * Checks the JSON file that UIDump.Write makes from a world's UI. The test builds two canvases out
 * of drawing order, steps the host, writes the dump into a temporary folder, then reads it back to
 * compare paths, rectangles, rotation and text.
 */
using System.Text.Json;
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIDumpTests
{
    [Fact]
    public void The_dump_lists_shown_objects_in_drawing_order_with_rect_rotation_and_visible_text()
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        // Neither this object nor the inactive "hidden" may appear in the list of paths below.
        w.CreateObject("notUnderACanvas");
        // Created first but with sorting order 10, so it must be listed after "Canvas", whose
        // order is 0.
        var popup = Ui.Canvas(host, "popup", order: 10);
        Ui.Box(w, "window", popup, 20, 30, 500, 200);
        var main = Ui.Canvas(host, "Canvas");
        var panel = Ui.Box(w, "panelIcons", main, 0, 100, 540, 240);
        var icon = Ui.Box(w, "boing", panel, 10, 20, 240, 240);
        // Moving the pivot to the centre needs a new position to keep the box in place: 130 - 120
        // = 10 and 140 - 120 = 20. With the panel at y 100 the expected rectangle starts at (10,
        // 120), and the rotation leaves it unchanged.
        icon.Rect.Pivot = new Vector2(0.5f, 0.5f);
        icon.Rect.AnchoredPosition = new Vector2(130, 140);
        icon.Rect.RotateZ(-30);
        var label = Ui.Box(w, "textInfo", main, 0, 0, 100, 20).AddComponent<Text>();
        label.text = "No <b>favourites</b> \"yet\"";
        Ui.Box(w, "hidden", main, 0, 0, 1, 1).SetActive(false);

        var dir = Directory.CreateTempSubdirectory("uidump");
        try
        {
            var file = Path.Combine(dir.FullName, "ui.json");
            // An existing file must be replaced, and the directory listing after the write shows
            // that no temporary file stays beside it.
            File.WriteAllText(file, "old");
            host.Step();
            UIDump.Write(w, file);
            Assert.Equal(new[] { "ui.json" }, Directory.GetFiles(dir.FullName).Select(Path.GetFileName));

            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            Assert.Equal(540, root.GetProperty("screen").GetProperty("width").GetInt32());
            Assert.Equal(960, root.GetProperty("screen").GetProperty("height").GetInt32());
            var objects = root.GetProperty("objects").EnumerateArray().ToList();
            Assert.Equal(new[] { "Canvas", "Canvas/panelIcons", "Canvas/panelIcons/boing", "Canvas/textInfo", "popup", "popup/window" },
                objects.Select(o => o.GetProperty("path").GetString()));
            var boing = objects[2];
            Assert.Equal("boing", boing.GetProperty("name").GetString());
            Assert.Equal(new[] { 10.0, 120, 240, 240 }, boing.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()));
            Assert.Equal(-30, boing.GetProperty("rotation").GetDouble(), 2);
            Assert.False(boing.TryGetProperty("text", out _));
            // Tags are stripped from the dumped text, while the quotes survive JSON escaping.
            Assert.Equal("No favourites \"yet\"", objects[3].GetProperty("text").GetString());
            Assert.Equal(new[] { 0.0, 0, 540, 960 }, objects[0].GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
