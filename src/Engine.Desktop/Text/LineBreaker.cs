using System.Diagnostics;
using System.Text;
using Engine.UI;
using FontStashSharp;

namespace Engine.Desktop.Text;

/// <summary>
/// Breaks a text's styled runs into lines (at spaces, or inside a word that is wider than the line on its own) and
/// places them. It can stop part way and go on later where it stopped: lines are placed as they are finished, so what is
/// laid out so far can be drawn while the rest is still to come, and the same lines come out however it was divided.
/// </summary>
internal sealed class LineBreaker
{
    private const int MaxKeptWords = 16 * 1024;

    private readonly FontLibrary fonts;
    private readonly Dictionary<(SpriteFontBase, string), float> widths;
    private readonly IReadOnlyList<TextRun> runs;
    private readonly string? fontPath;
    private readonly bool baseBold;
    private readonly bool baseItalic;
    private readonly float fontSize;
    private readonly float lineSpacing;
    private readonly float maxWidth;
    private readonly float boxWidth;
    private readonly float boxHeight;
    private readonly TextAnchor anchor;
    private readonly SpriteFontBase baseFont;
    private readonly long total;

    // Where the next call goes on: the run, the character in it, and the lines not placed yet (the last still filling).
    private int runIndex;
    private int offset;
    private SpriteFontBase? runFont;
    private long consumed;
    private readonly List<Line> open = [new Line()];
    private float y;
    private float width;

    public LineBreaker(FontLibrary fonts, Dictionary<(SpriteFontBase, string), float> widths, Engine.UI.Text text, string content,
        float maxWidth, float boxWidth, float boxHeight, TextAnchor anchor)
    {
        this.fonts = fonts;
        this.widths = widths;
        runs = RichRuns.Of(text, content);
        fontPath = text.font;
        baseBold = text.fontStyle is FontStyle.Bold or FontStyle.BoldItalic;
        baseItalic = text.fontStyle is FontStyle.Italic or FontStyle.BoldItalic;
        fontSize = text.fontSize;
        lineSpacing = text.lineSpacing;
        this.maxWidth = maxWidth;
        this.boxWidth = boxWidth;
        this.boxHeight = boxHeight;
        this.anchor = anchor;
        baseFont = fonts.Get(fontPath, baseBold, baseItalic, fontSize);
        foreach (var r in runs) total += r.Text.Length;
        // Only a long table of words is dropped; a document measured again (a new width) finds its words measured.
        if (widths.Count > MaxKeptWords) widths.Clear();
    }

    /// <summary>The lines placed so far; its size is an estimate of the whole until <see cref="Done"/>.</summary>
    public TextLayout Layout { get; } = new([], Vector2.zero);

    public bool Done { get; private set; }

    /// <summary>Lays out the whole rest.</summary>
    public TextLayout Finish()
    {
        Continue(long.MaxValue, float.PositiveInfinity);
        return Layout;
    }

    /// <summary>
    /// Lays out more: stops, once at least one more line is placed, when the clock passes <paramref name="deadline"/>
    /// (a <see cref="Stopwatch"/> timestamp) or the placed lines reach <paramref name="enoughHeight"/>; otherwise goes to the end.
    /// </summary>
    public void Continue(long deadline, float enoughHeight)
    {
        if (Done) return;
        var tokens = 0;
        var startLines = Layout.Runs.Count;
        while (runIndex < runs.Count)
        {
            var run = runs[runIndex];
            var font = runFont ??= fonts.Get(fontPath, baseBold || run.Bold, baseItalic || run.Italic, run.Size ?? fontSize);
            var s = run.Text;
            while (offset < s.Length)
            {
                var start = offset;
                if (s[offset] == '\n')
                {
                    open.Add(new Line());
                    offset++;
                }
                else
                {
                    // A word with the spaces that follow it.
                    while (offset < s.Length && s[offset] != ' ' && s[offset] != '\n') offset++;
                    while (offset < s.Length && s[offset] == ' ') offset++;
                    Place(s[start..offset], font, run.Color);
                }
                consumed += offset - start;
                if ((++tokens & 31) == 0 && open.Count > 1)
                {
                    PlaceFinishedLines();
                    if (Layout.Runs.Count > startLines && (y >= enoughHeight || Stopwatch.GetTimestamp() >= deadline))
                    {
                        Layout.Size = new Vector2(MathF.Ceiling(width), MathF.Ceiling(MathF.Max(y, y * total / MathF.Max(1, consumed))));
                        return;
                    }
                }
            }
            runIndex++;
            offset = 0;
            runFont = null;
        }
        for (var i = 0; i < open.Count; i++) PlaceLine(open[i], i == open.Count - 1);
        open.Clear();
        var height = y;
        var row = (int)anchor / 3;
        var top = row switch { 0 => 0, 1 => (boxHeight - height) / 2, _ => boxHeight - height };
        if (boxHeight > 0 && top != 0)
        {
            var placed = Layout.Runs;
            for (var i = 0; i < placed.Count; i++) placed[i] = placed[i] with { Y = placed[i].Y + top };
        }
        Layout.Size = new Vector2(MathF.Ceiling(width), MathF.Ceiling(height));
        Done = true;
    }

    private void PlaceFinishedLines()
    {
        for (var i = 0; i < open.Count - 1; i++) PlaceLine(open[i], false);
        open.RemoveRange(0, open.Count - 1);
    }

    private void PlaceLine(Line l, bool last)
    {
        var natural = baseFont.LineHeight;
        if (l.Pieces.Count > 0)
        {
            natural = 0;
            foreach (var p in l.Pieces) natural = Math.Max(natural, p.Font.LineHeight);
        }
        var column = (int)anchor % 3;
        var left = column switch { 0 => 0, 1 => (boxWidth - l.TrimmedWidth) / 2, _ => boxWidth - l.TrimmedWidth };
        if (boxWidth <= 0) left = 0;
        foreach (var p in l.Pieces)
            Layout.Runs.Add(new PlacedRun(p.Font, p.Content.ToString(), left + p.X, y + (natural - p.Font.LineHeight), p.Colour));
        y += natural * (last ? 1 : lineSpacing);
        width = MathF.Max(width, l.TrimmedWidth);
    }

    private void Place(string token, SpriteFontBase font, Color? colour)
    {
        var line = open[^1];
        var trimmed = token.TrimEnd(' ');
        var trimmedWidth = Width(font, trimmed);
        if (line.X > 0 && line.X + trimmedWidth > maxWidth)
        {
            line = new Line();
            open.Add(line);
        }
        if (line.X == 0 && trimmedWidth > maxWidth && trimmed.Length > 1)
        {
            // A word wider than the whole line breaks between letters.
            var start = 0;
            for (var end = 1; end <= trimmed.Length; end++)
            {
                if (end - start > 1 && Width(font, trimmed[start..end]) > maxWidth)
                {
                    Append(line, trimmed[start..(end - 1)], font, colour, 0);
                    line = new Line();
                    open.Add(line);
                    start = end - 1;
                }
            }
            token = token[start..];
            trimmed = trimmed[start..];
        }
        Append(line, token, font, colour, Width(font, token) - Width(font, trimmed));
    }

    private void Append(Line line, string token, SpriteFontBase font, Color? colour, float trailing)
    {
        var w = Width(font, token);
        var last = line.Pieces.Count > 0 ? line.Pieces[^1] : null;
        if (last != null && last.Font == font && last.Colour == colour) last.Content.Append(token);
        else line.Pieces.Add(new Piece(font, colour, line.X, new StringBuilder(token)));
        line.X += w;
        line.TrimmedWidth = line.X - trailing;
    }

    private float Width(SpriteFontBase font, string s)
    {
        if (s.Length == 0) return 0;
        if (widths.TryGetValue((font, s), out var w)) return w;
        w = font.MeasureString(s).X;
        // Only words are worth keeping; a long unbroken run would only fill the table.
        if (s.Length <= 32) widths[(font, s)] = w;
        return w;
    }

    private sealed class Line
    {
        public List<Piece> Pieces { get; } = new();
        public float X { get; set; }
        public float TrimmedWidth { get; set; }
    }

    private sealed record Piece(SpriteFontBase Font, Color? Colour, float X, StringBuilder Content);
}
