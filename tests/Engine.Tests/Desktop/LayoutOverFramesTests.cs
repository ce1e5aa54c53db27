/*
 * Compares two ways of laying out the same long document: in one go, and in parts spread over
 * frames. Viewer builds a headless world with a scrolling text whose measurer is the TextLayouter
 * under test; each host.Step runs a frame and may lay out another part, until UI.LayoutUnfinished
 * turns false. Only then are the lines and heights compared, as the height before that is an
 * estimate. The tests share the loaded fonts, but each layouter is made anew, so no finished
 * layout carries over from one to another.
 */
using Engine.Desktop.Text;
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.Desktop;

/// <summary>A long text laid out a part per frame with the real fonts ends on the lines a layout in one go gives.</summary>
public class LayoutOverFramesTests
{
    private static readonly FontLibrary fonts = new(AssetsFolder(), new MemoryLog());

    private static string AssetsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SoundBoard.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets");
    }

    // Headings, styles, colours, blank lines, a word too long for a line and runs that straddle line ends.
    private static readonly string Document = string.Concat(Enumerable.Range(1, 120).Select(i =>
        $"<size=28><b>Part {i}</b></size>\n<i>What is stored</i> and <color=#ff8800>where it is kept</color>, in prefs.json beside the log; " +
        $"nothing leaves the machine unless a link is opened. {(i % 7 == 0 ? "Supercalifragilisticexpialidocious" + new string('x', 90) : "")}\n\n"));

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, Text text, GameObject container, ScrollRect scroll) Viewer(TextLayouter layouter, bool overFrames)
    {
        var host = new HeadlessHost(960, 540, configure: (log, s) => new WorldServices { Log = log, Prefs = s.Prefs, TextMeasurer = layouter });
        var w = host.World;
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = w.CreateObject("view", canvas);
        view.Rect.AnchorMin = view.Rect.AnchorMax = view.Rect.Pivot = Vector2.zero;
        view.Rect.SizeDelta = new Vector2(600, 400);
        var container = w.CreateObject("container", view);
        // Vertical positions grow downwards here, so anchors and pivot at y 0 hang the container
        // from the top of the view, and it grows down as the text's height becomes known.
        container.Rect.AnchorMin = new Vector2(0, 0);
        container.Rect.AnchorMax = new Vector2(1, 0);
        container.Rect.Pivot = new Vector2(0.5f, 0);
        var rows = container.AddComponent<VerticalLayoutGroup>();
        rows.childControlWidth = rows.childControlHeight = rows.childForceExpandWidth = true;
        container.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = container.Rect;
        var line = w.CreateObject("line", container);
        var text = line.AddComponent<Text>();
        text.fontSize = 20;
        text.lineSpacing = 1.15f;
        // Without a raised limit a text much larger than its box is laid out only in part, and the
        // two layouts could agree without ever reaching the end.
        text.maxLaidOutChars = Document.Length;
        text.layoutOverFrames = overFrames;
        // The line asks for no width of its own; the group's forced expansion gives it the
        // container's width, at which the text wraps.
        line.AddComponent<LayoutElement>().preferredWidth = 0;
        text.text = Document;
        return (host, text, container, scroll);
    }

    /// <summary>
    /// Reduces runs to plain values, since the two layouts hold different run objects; content,
    /// position and font size together show any difference in line breaks.
    /// </summary>
    private static List<(string, float, float, float)> Runs(TextLayout layout) =>
        layout.Runs.Select(r => (r.Content, r.X, r.Y, r.Font.FontSize)).ToList();

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.2)]
    [InlineData(1000.0)]
    public void The_text_is_estimated_until_whole_then_has_the_lines_and_height_of_a_layout_in_one_go(double partMs)
    {
        // The layout in one go is the yardstick and must be finished after a single step.
        var whole = new TextLayouter(fonts);
        var (oneHost, oneText, oneContainer, _) = Viewer(whole, overFrames: false);
        using var _1 = oneHost;
        oneHost.Step();
        Assert.False(oneHost.World.UI.LayoutUnfinished);

        // PartTime is the time a frame may spend on layout: zero forces the smallest parts, while
        // 1000 ms may finish the whole text in the first frame.
        var parts = new TextLayouter(fonts) { PartTime = TimeSpan.FromMilliseconds(partMs) };
        var (host, text, container, _) = Viewer(parts, overFrames: true);
        using var _2 = host;
        var frames = 0;
        var versions = new HashSet<long>();
        do
        {
            host.Step();
            // The set keeps distinct versions only, so a frame that left the version unchanged
            // would make the count fall short.
            versions.Add(host.World.Version);
            Assert.True(container.Rect.WorldRect.height > 0, "a part laid out has a height");
        } while (host.World.UI.LayoutUnfinished && ++frames < 100_000);

        if (partMs < 1) Assert.True(frames > 1, "laid out in parts");
        // Every frame with a part laid out is drawn.
        Assert.Equal(frames + 1, versions.Count);
        Assert.False(parts.IsEstimate(text));
        Assert.Equal(oneContainer.Rect.WorldRect.height, container.Rect.WorldRect.height);
        var width = text.rectTransform.WorldRect.width;
        // Both texts are asked at the same width, because a different one would break the lines
        // elsewhere.
        Assert.Equal(Runs(whole.LayoutFor(oneText, width, oneText.rectTransform.WorldRect.height)),
            Runs(parts.LayoutFor(text, width, text.rectTransform.WorldRect.height)));
    }

    [Fact]
    public void The_first_frame_lays_out_the_top_and_scrolling_to_the_end_once_whole_shows_the_last_line()
    {
        var parts = new TextLayouter(fonts) { PartTime = TimeSpan.Zero };
        var (host, text, container, scroll) = Viewer(parts, overFrames: true);
        using var _ = host;
        host.Step();
        Assert.True(host.World.UI.LayoutUnfinished);
        var first = parts.LayoutFor(text, text.rectTransform.WorldRect.width, text.rectTransform.WorldRect.height);
        // The window's height and more is laid out at once; the rest is still to come.
        Assert.InRange(first.Runs.Max(r => r.Y), 540, container.Rect.WorldRect.height / 2);

        // The cap keeps a layout that never finishes from hanging the test.
        for (var i = 0; i < 100_000 && host.World.UI.LayoutUnfinished; i++) host.Step();
        // Position 1 is the end of the scroll range. It is set only once the layout is whole,
        // because the estimated height would put the end elsewhere; the step after it moves the
        // content.
        scroll.verticalNormalizedPosition = 1;
        host.Step();
        var view = scroll.rectTransform.WorldRect;
        var layout = parts.LayoutFor(text, text.rectTransform.WorldRect.width, text.rectTransform.WorldRect.height);
        var last = layout.Runs[^1];
        Assert.True(last.Content.EndsWith("is opened. ", StringComparison.Ordinal), $"last run: [{last.Content}]");
        var top = text.rectTransform.WorldRect.y + last.Y;
        // The last run's top must leave room for a full line above the view's lower edge, so the
        // line is seen whole.
        Assert.InRange(top, view.y, view.yMax - last.Font.LineHeight);
    }
}
