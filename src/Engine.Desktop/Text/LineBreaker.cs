using System.Diagnostics;
using System.Text;
using Engine.UI;
using FontStashSharp;

namespace Engine.Desktop.Text;

/// <summary>
/// Breaks a text's styled runs into lines (at spaces, or inside a word that is wider than the line on its own) and
/// places them. It can stop part way and go on later where it stopped: lines are placed as they are finished, so what is
/// laid out so far can be drawn while the rest is still to come, and the same lines come out however it was divided.
/// Whatever the text's shape, no step costs more than a line's worth of work: an unbroken run is taken
/// <see cref="MaxTokenChars"/> characters at a time and broken where it overflows, and combining marks stacked on one
/// letter past <see cref="MaxStackedMarks"/> are dropped (they would only pile up unreadably, each one still drawn).
/// </summary>
internal sealed class LineBreaker
{
    private const int MaxKeptWords = 16 * 1024;

    /// <summary>The longest piece of an unbroken run measured at once.</summary>
    internal const int MaxTokenChars = 64;

    /// <summary>The most combining marks kept on one letter: the stream-safe limit of Unicode normalisation (30 non-starters).</summary>
    internal const int MaxStackedMarks = 30;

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
    private long placedLines;
    private int marksInRow;
    private bool continuing;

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

    /// <summary>How many characters of the text have been read.</summary>
    internal long Consumed => consumed;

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
    /// (a <see cref="Stopwatch"/> timestamp) or the placed lines reach <paramref name="enoughHeight"/>, and inside a line
    /// that is still not finished when the clock passes the deadline or once <paramref name="maxChars"/> characters were
    /// read; otherwise goes to the end.
    /// </summary>
    public void Continue(long deadline, float enoughHeight, long maxChars = long.MaxValue)
    {
        if (Done) return;
        var tokens = 0;
        var startConsumed = consumed;
        // Lines, not runs, count as progress: a stretch of empty lines places no runs at all.
        var startLines = placedLines;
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
                    marksInRow = 0;
                    continuing = false;
                }
                else
                {
                    // A word with the spaces that follow it, or the next piece of a word too long to measure at once.
                    var limit = Math.Min(s.Length, start + MaxTokenChars);
                    while (offset < limit && s[offset] != ' ' && s[offset] != '\n') offset++;
                    var cut = offset == limit && offset < s.Length && s[offset] != ' ' && s[offset] != '\n';
                    // Never between the halves of a surrogate pair.
                    if (cut && char.IsLowSurrogate(s[offset]) && offset - 1 > start) offset--;
                    if (!cut) while (offset < s.Length && s[offset] == ' ') offset++;
                    var token = WithoutStackedMarks(s, start, offset);
                    if (token.Length > 0) Place(token, font, run.Color, continuing);
                    continuing = cut;
                }
                consumed += offset - start;
                if ((++tokens & 31) == 0)
                {
                    if (open.Count > 1) PlaceFinishedLines();
                    // A line too long to finish in time (a text measured without a width limit) stops part way too.
                    var now = Stopwatch.GetTimestamp();
                    if ((placedLines > startLines ? y >= enoughHeight || now >= deadline : now >= deadline) || consumed - startConsumed >= maxChars)
                    {
                        var estimate = MathF.Max(y, y * total / MathF.Max(1, consumed));
                        if (open[^1].X > 0) estimate = MathF.Max(estimate, y + baseFont.LineHeight);
                        Layout.Size = new Vector2(MathF.Ceiling(MathF.Max(width, open[^1].X)), MathF.Ceiling(estimate));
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
        placedLines++;
    }

    // The characters start..end of s with the marks past the most one letter may carry left out; the count goes on
    // across pieces, so a stack cut into many pieces is counted whole.
    private string WithoutStackedMarks(string s, int start, int end)
    {
        System.Text.StringBuilder? kept = null;
        for (var i = start; i < end; i++)
        {
            var mark = char.GetUnicodeCategory(s[i]) is System.Globalization.UnicodeCategory.NonSpacingMark
                or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;
            marksInRow = mark ? marksInRow + 1 : 0;
            if (mark && marksInRow > MaxStackedMarks)
            {
                kept ??= new System.Text.StringBuilder(s, start, i - start, end - start);
                continue;
            }
            kept?.Append(s[i]);
        }
        return kept?.ToString() ?? s[start..end];
    }

    private void Place(string token, SpriteFontBase font, Color? colour, bool continues)
    {
        var line = open[^1];
        var trimmed = token.TrimEnd(' ');
        var trimmedWidth = Width(font, trimmed);
        // The next piece of a long word goes on where the last one ended; a new word that does not fit starts a line.
        if (line.X > 0 && line.X + trimmedWidth > maxWidth && (!continues || trimmed.Length == 1))
        {
            line = new Line();
            open.Add(line);
        }
        if (line.X + trimmedWidth > maxWidth && (line.X == 0 ? trimmed.Length > 1 : continues))
        {
            // A word wider than the line breaks between letters: each line takes as many as fit, at least one.
            var start = 0;
            while (start < trimmed.Length && line.X + Width(font, trimmed[start..]) > maxWidth)
            {
                var fit = Fitting(font, trimmed, start, maxWidth - line.X);
                if (fit == 0 && line.X == 0) fit = 1;
                if (fit > 0) Append(line, trimmed[start..(start + fit)], font, colour, 0);
                start += fit;
                line = new Line();
                open.Add(line);
            }
            token = token[start..];
            trimmed = trimmed[start..];
        }
        Append(line, token, font, colour, Width(font, token) - Width(font, trimmed));
    }

    // How many characters of s from start fit in room, found by halving (a piece is at most a token long).
    private int Fitting(SpriteFontBase font, string s, int start, float room)
    {
        int lo = 0, hi = s.Length - start;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Width(font, s.Substring(start, mid)) <= room) lo = mid;
            else hi = mid - 1;
        }
        if (lo > 0 && start + lo < s.Length && char.IsHighSurrogate(s[start + lo - 1])) lo--;
        return lo;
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
