/*
 * Lays out Text components with the real fonts and checks the runs that come back: line breaks,
 * alignment, tag styling, reuse, limits on very long text and glyph positions under a scale. The
 * tests build a component with Make, pass it to LayoutFor with a box's width and height, and read
 * the runs' positions, fonts and content; Lines gathers runs into rows where whole lines matter.
 * Measure gives sizes from the same fonts, so expected values follow the font files. The layouter
 * is shared by the tests and keeps layouts between calls, while the world that owns the components
 * lasts for one test.
 */
using System.Text;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using Engine.UI;

namespace Engine.Tests.Desktop;

/// <summary>Line breaking and alignment with the real interface fonts, as the window draws them.</summary>
public class TextLayouterTests : IDisposable
{
    private static readonly TextLayouter layouter = new(new FontLibrary(AssetsFolder(), new MemoryLog()));
    private readonly World world = new();

    private static string AssetsFolder()
    {
        // Climbs from the test binaries to the folder that holds SoundBoard.sln, so the fonts come
        // from the source tree whatever the build's output path; with no such folder above, the
        // class cannot be initialised.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SoundBoard.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets");
    }

    private Text Make(string content, TextAnchor anchor = TextAnchor.UpperLeft, bool rich = true, float size = 20)
    {
        var t = world.CreateObject("t").AddComponent<Text>();
        t.text = content;
        t.alignment = anchor;
        t.richText = rich;
        t.fontSize = size;
        return t;
    }

    /// <summary>
    /// Runs of different sizes on one line differ in Y but share a bottom edge, so rows are grouped
    /// by Y plus line height, rounded. The right edge ignores trailing spaces, because a space at a
    /// break may hang past the width without counting as overflow.
    /// </summary>
    private static List<(float top, float left, float right)> Lines(TextLayout layout) =>
        layout.Runs.GroupBy(r => MathF.Round(r.Y + r.Font.LineHeight))
            .Select(g => (g.Min(r => r.Y), g.Min(r => r.X), g.Max(r => r.X + r.Font.MeasureString(r.Content.TrimEnd()).X)))
            .OrderBy(l => l.Item1).ToList();

    [Fact]
    public void WrapsAtSpacesWithinTheWidthAndKeepsHardBreaks()
    {
        var one = layouter.Measure(Make("word"), "word", float.PositiveInfinity).x;
        // At 2.6 words wide, two words and their space fit and a third does not: four words fill
        // two lines, and the hard break starts the third.
        var t = Make("word word word word\nword");
        var layout = layouter.LayoutFor(t, one * 2.6f, 500);
        var lines = Lines(layout);
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.True(l.right <= one * 2.6f + 0.5f, $"a line runs to {l.right}"));
        Assert.True(lines[1].top > lines[0].top && lines[2].top > lines[1].top);
    }

    [Fact]
    public void AWordWiderThanTheLineBreaksBetweenLetters()
    {
        var t = Make("Supercalifragilistic");
        // The unbroken width sets the limit: a third of it needs at least three lines, and more
        // when a letter that does not fit leaves a line short.
        var full = layouter.Measure(t, t.text, float.PositiveInfinity).x;
        var lines = Lines(layouter.LayoutFor(t, full / 3, 500));
        Assert.True(lines.Count >= 3);
        Assert.All(lines, l => Assert.True(l.right <= full / 3 + 0.5f));
        // Joining the runs gives back the whole word, so no letter is lost or doubled at a break
        // and no hyphen is added.
        Assert.Equal(t.text, string.Concat(layouter.LayoutFor(t, full / 3, 500).Runs.Select(r => r.Content)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5, 0.5)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    [InlineData(TextAnchor.UpperRight, 1, 0)]
    [InlineData(TextAnchor.LowerLeft, 0, 1)]
    public void AlignsTheBlockInItsRectangle(TextAnchor anchor, double fx, double fy)
    {
        var t = Make("Hello", anchor);
        var size = layouter.Measure(t, t.text, float.PositiveInfinity);
        var layout = layouter.LayoutFor(t, 300, 200);
        var run = Assert.Single(layout.Runs);
        // The fractions share out the free space: a text 50 wide in the box of 300 leaves 250, so
        // its run starts at 0, 125 or 250 for left, centre and right.
        Assert.Equal((300 - size.x) * fx, run.X, 0.75);
        Assert.Equal((200 - size.y) * fy, run.Y, 0.75);
    }

    [Fact]
    public void RichTagsStyleTheirRunsAndAreNotShown()
    {
        var rich = Make("a <b>bold</b> <color=#ff0000>red</color> <size=40>big</size>");
        var runs = layouter.LayoutFor(rich, 1000, 100).Runs;
        Assert.DoesNotContain(runs, r => r.Content.Contains('<'));
        Assert.Contains(runs, r => r.Content.Trim() == "red" && r.Colour == new Color(1, 0, 0));
        Assert.True(runs.Single(r => r.Content == "big").Font.LineHeight > runs[0].Font.LineHeight);
        // The larger run sits on the same bottom line as the rest.
        var bottoms = runs.Select(r => r.Y + r.Font.LineHeight).Distinct().ToList();
        // Distinct compares the floats exactly, so the size 40 run and the size 20 runs need the
        // very same bottom value, not merely a close one.
        Assert.Single(bottoms);

        var literal = Make("<b>bold</b>", rich: false);
        Assert.Contains(layouter.LayoutFor(literal, 1000, 100).Runs, r => r.Content.Contains("<b>"));
    }

    [Fact]
    public void ALayoutIsKeptUntilWhatShapesItChanges()
    {
        var t = Make("Kept");
        var first = layouter.LayoutFor(t, 200, 50);
        // Identity, not equality, is what shows reuse: a layout computed again would be another
        // object even with equal runs.
        Assert.Same(first, layouter.LayoutFor(t, 200, 50));
        t.text = "Changed";
        Assert.NotSame(first, layouter.LayoutFor(t, 200, 50));
        var second = layouter.LayoutFor(t, 200, 50);
        // One unit of width is enough to make the kept layout stale, since it can move a line
        // break.
        Assert.NotSame(second, layouter.LayoutFor(t, 201, 50));
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_text_far_larger_than_its_box_is_laid_out_only_as_far_as_it_can_show(bool wrap, bool rich)
    {
        // About 5.2 million characters, 436,906 repeats of 12, against a box of 400 by 40.
        var huge = string.Concat(Enumerable.Repeat("Sound Board ", 5 * 1024 * 1024 / 12));
        var t = Make(huge, rich: rich);
        t.wrapText = wrap;
        var layout = layouter.LayoutFor(t, 400, 40);
        var laidOut = layout.Runs.Sum(r => r.Content.Length);
        // The lower bound catches a layout cut to almost nothing, the upper one a layout that
        // grows with the text instead of with the box.
        Assert.InRange(laidOut, 20, 4096);
        Assert.StartsWith(layout.Runs[0].Content.TrimEnd(), huge);
        Assert.Same(layout, layouter.LayoutFor(t, 400, 40));
        Assert.True(layouter.Measure(t, huge, float.PositiveInfinity).x > 400);

        // A text that overflows its box only somewhat is laid out whole, as before.
        var some = string.Concat(Enumerable.Repeat("word ", 20));
        var s = Make(some, rich: rich);
        s.wrapText = wrap;
        // All 100 characters have to be in the runs, including the spaces at line ends, although
        // the text is larger than the box.
        Assert.Equal(some.Length, layouter.LayoutFor(s, 400, 40).Runs.Sum(r => r.Content.Length));
    }

    [Fact]
    public void ATopLeftTextMeasuredFirstIsDrawnOnTheSameLinesAsOneLaidOutOnlyForDrawing()
    {
        // The measured layout is reused for drawing top-left text; it must be the one a drawing layout would be.
        var content = string.Join(" ", Enumerable.Repeat("<b>bold</b> and plain <size=30>big</size> words", 40)) + "\nlast line";
        var measured = Make(content);
        // The order matters: measuring first leaves a layout for this component that LayoutFor may
        // take up, while the fresh component below has never been measured. The extra 100 of
        // height keeps the box from cutting either one short.
        var height = layouter.Measure(measured, content, 300).y;
        var drawn = layouter.LayoutFor(measured, 300, height + 100);
        var fresh = layouter.LayoutFor(Make(content), 300, height + 100);
        Assert.Equal(Lines(fresh), Lines(drawn));
        Assert.Equal(fresh.Runs.Count, drawn.Runs.Count);
    }

    [Fact]
    public void A_text_that_raises_its_limit_is_measured_and_drawn_whole()
    {
        var document = string.Concat(Enumerable.Repeat("<b>Terms</b> of a long document.\n", 4000));
        var t = Make(document);
        // The limit is set from the length with tags, 132,000 characters, which is more than the
        // 100,000 that show, so it cannot cut the text.
        t.maxLaidOutChars = document.Length;
        var size = layouter.Measure(t, document, 600);
        var layout = layouter.LayoutFor(t, 600, size.y);
        // Line breaks are taken out of the expected count because they end lines without appearing
        // in a run's content.
        Assert.Equal(RichText.Visible(document).Replace("\n", "", StringComparison.Ordinal).Length, layout.Runs.Sum(r => r.Content.Length));
    }

    public static TheoryData<float, float> Scales => new()
    {
        // The viewer's lines on a landscape page at 1920x1080 and a portrait one at 1080x1920, and scales between sizes.
        { 18, 1.125f },
        { 18, 2f },
        { 18, 2.5f },
        { 15, 1.5f },
        { 13, 1.37f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void DrawnScaledEachWordEndsBeforeTheSpaceThatSeparatesItFromTheNext(float size, float scale)
    {
        // Where a plain and a bold run meet, the larger face's advances added up along the run used to cover the space.
        var t = Make("Everything the app stores stays in its <b>data folder</b>: on Linux <b>~/.config/KestroSoundBoard</b> (or <b>$XDG</b>),"
            + " your computer, what it sends <b>elsewhere</b> and when", size: size);
        // The width is far beyond what the sentence needs, so it stays on one line and the next
        // glyph in the list is always further right, even across runs.
        var layout = layouter.LayoutFor(t, 100000, 1000);
        var item = new DrawItem(DrawKind.Text, new Rect(10, 20, 100000 * scale, 1000 * scale), Vector2.zero, 0, new Color(1, 1, 1), Text: t, Scale: scale);
        var scratch = new StringBuilder();
        // Every glyph drawn, in order: where it starts, where its larger face ends it, and whether a space follows it.
        var glyphs = new List<(float start, float end, bool spaceAfter, float space)>();
        for (var r = 0; r < layout.Runs.Count; r++)
        {
            var run = layout.Runs[r];
            var laid = layout.PensOf(r, scratch);
            var (font, rest) = DrawListRenderer.Scaled(run.Font, scale);
            // Both sets of pens index the same characters: laid is in the layout's own units and
            // takes the full scale, drawn is in the larger face's units and takes only rest.
            var drawn = layout.PensOf(r, font, scratch);
            for (var start = 0; start < run.Content.Length;)
            {
                // A piece drawn at once puts its glyphs where the larger face's own advances take them.
                var end = DrawListRenderer.PieceEnd(run.Content, laid, drawn, start, scale, rest);
                // A piece is anchored at its first glyph's laid-out pen, so any drift of the
                // larger face's advances starts again from zero with the next piece.
                var at = item.Rect.x + (run.X + laid[start]) * scale;
                for (var i = start; i < end; i++)
                {
                    // Spaces are left out of the list, so the entry after a word's last glyph is
                    // the next word's first.
                    if (run.Content[i] == ' ') continue;
                    var x = at + (drawn[i] - drawn[start]) * rest;
                    glyphs.Add((x, x + font.MeasureString(run.Content[i].ToString()).X * rest,
                        i + 1 < run.Content.Length && run.Content[i + 1] == ' ', run.Font.MeasureString(" ").X * scale));
                }
                start = end;
            }
        }
        var gaps = 0;
        for (var g = 0; g + 1 < glyphs.Count; g++)
        {
            if (!glyphs[g].spaceAfter) continue;
            var gap = glyphs[g + 1].start - glyphs[g].end;
            // The larger face may eat up to 40% of the space: where a scaled space is 10 px, at
            // least 6 px must stay clear.
            Assert.True(gap >= glyphs[g].space * 0.6f, $"glyph {g}: {gap:F1} px before the next word, a space is {glyphs[g].space:F1}");
            gaps++;
        }
        // Guards against passing with nothing compared, should the runs stop holding spaces after
        // words.
        Assert.True(gaps > 10);
    }
}
