using System.Text;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using Engine.UI;

namespace Engine.Tests.Desktop;

/// <summary>
/// Text drawn under a scale, with the real fonts: the glyphs go where the layout put them, so the space where a plain
/// and a bold run meet keeps its width at every scale the window gives a scaled page.
/// </summary>
public class ScaledTextPlacementTests : IDisposable
{
    private static readonly TextLayouter layouter = new(new FontLibrary(AssetsFolder(), new MemoryLog()));
    private readonly World world = new();

    private static string AssetsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SoundBoard.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets");
    }

    public static TheoryData<float, float> Scales => new()
    {
        // A landscape page at 1920x1080, a portrait one at 1080x1920, and scales between whole font sizes.
        { 18, 1.125f },
        { 18, 2f },
        { 18, 2.5f },
        { 15, 1.5f },
        { 13, 1.37f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void EachRunEndsBeforeTheSpaceThatSeparatesItFromTheNext(float size, float scale)
    {
        var t = world.CreateObject("t").AddComponent<Text>();
        t.richText = true;
        t.fontSize = size;
        t.text = "Everything the app stores stays in its <b>data folder</b>: on Linux <b>~/.config/KestroSoundBoard</b> (or <b>$XDG</b>),"
            + " your computer, what it sends <b>elsewhere</b> and when";
        var layout = layouter.LayoutFor(t, 100000, 1000);
        var item = new DrawItem(DrawKind.Text, new Rect(10, 20, 100000 * scale, 1000 * scale), Vector2.zero, 0, new Color(1, 1, 1), Text: t, Scale: scale);
        var scratch = new StringBuilder();
        var gaps = 0;
        for (var r = 0; r < layout.Runs.Count; r++)
        {
            var run = layout.Runs[r];
            var pens = layout.PensOf(r, scratch);
            var (font, rest) = DrawListRenderer.Scaled(run.Font, scale);
            var space = run.Font.MeasureString(" ").X * scale;
            for (var i = 0; i + 1 < run.Content.Length; i++)
            {
                if (run.Content[i] == ' ' || run.Content[i + 1] != ' ') continue;
                // The word's last glyph, drawn with the larger face, ends well before where the next word starts.
                var end = DrawListRenderer.GlyphX(item, run, pens, i) + font.MeasureString(run.Content[i].ToString()).X * rest;
                var next = i + 2 < run.Content.Length ? DrawListRenderer.GlyphX(item, run, pens, i + 2)
                    : r + 1 < layout.Runs.Count ? DrawListRenderer.GlyphX(item, layout.Runs[r + 1], layout.PensOf(r + 1, scratch), 0) : float.NaN;
                if (float.IsNaN(next) || i + 2 < run.Content.Length && run.Content[i + 2] == ' ') continue;
                Assert.True(next - end >= space * 0.6f, $"'{run.Content}' at {i}: {next - end:F1} px before the next word, a space is {space:F1}");
                gaps++;
            }
        }
        Assert.True(gaps > 10);
    }

    public void Dispose() => world.Dispose();
}
