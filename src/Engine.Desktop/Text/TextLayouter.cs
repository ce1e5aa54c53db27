using System.Runtime.CompilerServices;
using System.Text;
using Engine.UI;
using FontStashSharp;

namespace Engine.Desktop.Text;

/// <summary>
/// Breaks a text's styled runs into lines (at spaces, or inside a word that is wider than the line on its own) and
/// aligns them. Layouts are kept per text until something that shapes them changes, so a static screen lays out nothing;
/// a text far larger than its box is cut to what can show first (<see cref="TextFit"/>).
/// </summary>
public sealed class TextLayouter : ITextMeasurer
{
    private readonly FontLibrary fonts;
    private readonly ConditionalWeakTable<Engine.UI.Text, Cache> cache = new();

    // Widths of the words of the text being laid out: a document repeats its words, and measuring is the costly part.
    private readonly Dictionary<(SpriteFontBase, string), float> widths = new();

    public TextLayouter(FontLibrary fonts) => this.fonts = fonts;

    public Vector2 Measure(Engine.UI.Text text, string content, float maxWidth)
    {
        var entry = cache.GetOrCreateValue(text);
        var key = new Key(text, content, float.IsFinite(maxWidth) ? maxWidth : float.PositiveInfinity, 0, TextAnchor.UpperLeft);
        if (entry.MeasureLayout == null || entry.MeasureKey != key)
        {
            entry.MeasureKey = key;
            entry.MeasureLayout = Build(text, TextFit.Capped(content, text.maxLaidOutChars), key.Width, 0, TextAnchor.UpperLeft);
        }
        return entry.MeasureLayout.Size;
    }

    /// <summary>The layout for drawing <paramref name="text"/> in a rectangle of this size.</summary>
    internal TextLayout LayoutFor(Engine.UI.Text text, float width, float height)
    {
        var entry = cache.GetOrCreateValue(text);
        var key = new Key(text, text.text, width, height, text.alignment);
        if (entry.DrawLayout == null || entry.DrawKey != key)
        {
            entry.DrawKey = key;
            // Only what can show in the box is laid out, so a huge text costs no more than a full box.
            var shown = TextFit.ToBox(text.text, width, height, text.fontSize, text.lineSpacing, text.wrapText, text.richText, text.maxLaidOutChars);
            // Top-left text shown whole is placed exactly as it was measured at this width: that layout is reused, not built again.
            var measured = new Key(text, text.text, text.wrapText ? width : float.PositiveInfinity, 0, TextAnchor.UpperLeft);
            entry.DrawLayout = text.alignment == TextAnchor.UpperLeft && ReferenceEquals(shown, text.text) && entry.MeasureLayout != null
                && entry.MeasureKey == measured && text.text.Length <= text.maxLaidOutChars
                ? entry.MeasureLayout
                : Build(text, shown, text.wrapText ? width : float.PositiveInfinity, height, text.alignment, width);
        }
        return entry.DrawLayout;
    }

    private TextLayout Build(Engine.UI.Text text, string content, float maxWidth, float boxHeight, TextAnchor anchor, float boxWidth = 0)
    {
        widths.Clear();
        var baseBold = text.fontStyle is FontStyle.Bold or FontStyle.BoldItalic;
        var baseItalic = text.fontStyle is FontStyle.Italic or FontStyle.BoldItalic;
        var lines = new List<Line> { new() };
        var baseFont = fonts.Get(text.font, baseBold, baseItalic, text.fontSize);
        foreach (var run in RichRuns.Of(text, content))
        {
            var font = fonts.Get(text.font, baseBold || run.Bold, baseItalic || run.Italic, run.Size ?? text.fontSize);
            var segments = run.Content.Split('\n');
            for (var s = 0; s < segments.Length; s++)
            {
                if (s > 0) lines.Add(new Line());
                foreach (var token in Tokens(segments[s]))
                    Place(lines, token, font, run.Colour, maxWidth);
            }
        }

        var placed = new List<PlacedRun>();
        var y = 0f;
        var width = 0f;
        var tops = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var natural = l.Pieces.Count == 0 ? baseFont.LineHeight : l.Pieces.Max(p => p.Font.LineHeight);
            l.Height = natural;
            tops[i] = y;
            y += natural * (i < lines.Count - 1 ? text.lineSpacing : 1);
            width = MathF.Max(width, l.TrimmedWidth);
        }
        var height = y;
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var top = row switch { 0 => 0, 1 => (boxHeight - height) / 2, _ => boxHeight - height };
        if (boxHeight <= 0) top = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var left = column switch { 0 => 0, 1 => (boxWidth - l.TrimmedWidth) / 2, _ => boxWidth - l.TrimmedWidth };
            if (boxWidth <= 0) left = 0;
            foreach (var p in l.Pieces)
                placed.Add(new PlacedRun(p.Font, p.Content.ToString(), left + p.X, top + tops[i] + (l.Height - p.Font.LineHeight), p.Colour));
        }
        return new TextLayout(placed, new Vector2(MathF.Ceiling(width), MathF.Ceiling(height)));
    }

    private void Place(List<Line> lines, string token, SpriteFontBase font, Color? colour, float maxWidth)
    {
        var line = lines[^1];
        var trimmed = token.TrimEnd(' ');
        var trimmedWidth = Width(font, trimmed);
        if (line.X > 0 && line.X + trimmedWidth > maxWidth)
        {
            line = new Line();
            lines.Add(line);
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
                    lines.Add(line);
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

    /// <summary>Words with the spaces that follow them.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        var start = 0;
        var i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && s[i] != ' ') i++;
            while (i < s.Length && s[i] == ' ') i++;
            yield return s[start..i];
            start = i;
        }
    }

    private sealed class Line
    {
        public List<Piece> Pieces { get; } = new();
        public float X { get; set; }
        public float TrimmedWidth { get; set; }
        public float Height { get; set; }
    }

    private sealed record Piece(SpriteFontBase Font, Color? Colour, float X, StringBuilder Content);

    private readonly record struct Key(float Size, FontStyle Style, bool Rich, bool Wrap, float Spacing, string? Font, string Content, float Width, float Height, TextAnchor Anchor)
    {
        public Key(Engine.UI.Text t, string content, float width, float height, TextAnchor anchor)
            : this(t.fontSize, t.fontStyle, t.richText, t.wrapText, t.lineSpacing, t.font, content, width, height, anchor) { }
    }

    private sealed class Cache
    {
        public Key MeasureKey;
        public TextLayout? MeasureLayout;
        public Key DrawKey;
        public TextLayout? DrawLayout;
    }
}
