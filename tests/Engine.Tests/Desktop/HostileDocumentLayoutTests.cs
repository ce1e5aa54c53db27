using Engine.Desktop.Text;
using Engine.UI;
using FontStashSharp;

namespace Engine.Tests.Desktop;

/// <summary>
/// Documents of hostile shapes laid out with the real fonts: whatever the shape, one part of the layout reads a bounded
/// stretch of the text (so no frame pays for the whole), an unbroken run is broken where it overflows, and marks
/// stacked on one letter past the sane count are dropped.
/// </summary>
public class HostileDocumentLayoutTests : IDisposable
{
    private static readonly FontLibrary fonts = new(AssetsFolder(), new MemoryLog());
    private readonly World world = new();

    private static string AssetsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SoundBoard.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets");
    }

    public void Dispose() => world.Dispose();

    public static TheoryData<string, string> Shapes() => new()
    {
        { "one unbroken word", new string('a', 1 << 20) },
        { "letters under stacks of marks", string.Concat(Enumerable.Range(0, 20).Select(i => (char)('a' + i) + new string('\u0301', 50_000))) },
        { "nothing but line breaks", new string('\n', 1 << 20) },
        { "tags opened and never closed", string.Concat(Enumerable.Repeat("<b><i><size=40>x", 1 << 16)) },
        { "one long line of words", string.Concat(Enumerable.Repeat("word ", 1 << 18)) },
    };

    private LineBreaker Breaker(string content, float width)
    {
        var text = world.CreateObject("t").AddComponent<Text>();
        text.fontSize = 20;
        text.text = content;
        return new LineBreaker(fonts, new Dictionary<(SpriteFontBase, string), float>(), text, content, width, 0, 0, TextAnchor.UpperLeft);
    }

    // A part whose time is up stops at its first look at the clock: 32 pieces of at most a token each.
    private const long OnePart = 32 * LineBreaker.MaxTokenChars;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_part_of_the_layout_reads_a_bounded_stretch_whatever_the_shape(string shape, string content)
    {
        _ = shape;
        foreach (var width in new[] { 600f, float.PositiveInfinity })
        {
            var late = Breaker(content, width);
            // A deadline already past: the part ends at once.
            late.Continue(0, float.PositiveInfinity);
            Assert.InRange(late.Consumed, 1, OnePart);
            late.Continue(0, float.PositiveInfinity);
            Assert.InRange(late.Consumed, 2, 2 * OnePart);

            // The first part, which has no deadline, ends at a window's height or at its characters' budget.
            var first = Breaker(content, width);
            first.Continue(long.MaxValue, 1620, TextLayouter.FirstPartChars);
            Assert.InRange(first.Consumed, 1, TextLayouter.FirstPartChars + OnePart);
        }
    }

    [Fact]
    public void Marks_stacked_on_one_letter_past_the_sane_count_are_dropped_and_the_rest_kept()
    {
        var content = "e" + new string('\u0301', 500) + " o\u0308\u0304 x";
        var layout = Breaker(content, 600).Finish();
        var shown = string.Concat(layout.Runs.Select(r => r.Content));
        Assert.Equal("e" + new string('\u0301', LineBreaker.MaxStackedMarks) + " o\u0308\u0304 x", shown);
    }

    [Theory]
    [InlineData("", 5000)]
    [InlineData("some words first ", 5000)]
    [InlineData("a", 200)]
    public void An_unbroken_run_is_broken_where_it_overflows_and_nothing_is_lost(string before, int length)
    {
        const float width = 300;
        var word = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        var layout = Breaker(before + word, width).Finish();
        var lines = layout.Runs.GroupBy(r => r.Y).Select(g => string.Concat(g.Select(r => r.Content))).ToList();
        Assert.Equal(before + word, string.Concat(lines));
        Assert.All(layout.Runs, r => Assert.True(r.X + r.Font.MeasureString(r.Content.TrimEnd()).X <= width + 0.5f, $"a run overflows: {r.Content}"));
        // Every line but the last is filled: the next one's first letter would not have fitted.
        var font = layout.Runs[0].Font;
        for (var i = 0; i + 1 < lines.Count; i++)
            if (lines[i].Length > 0 && !lines[i].EndsWith(' ')) Assert.True(font.MeasureString(lines[i] + lines[i + 1][0]).X > width, $"line {i} is not filled");
    }
}
