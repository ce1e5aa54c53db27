using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.UI;
using FontStashSharp;

namespace Engine.Desktop.Text;

/// <summary>
/// Lays out texts with the real fonts (<see cref="LineBreaker"/>) and aligns them. Layouts are kept per text until something
/// that shapes them changes, so a static screen lays out nothing; a text far larger than its box is cut to what can show
/// first (<see cref="TextFit"/>). A text laid out over frames (<see cref="Engine.UI.Text.layoutOverFrames"/>) is measured
/// a part per call: the first part fills a window (reading at most <see cref="FirstPartChars"/>), each later one takes at most <see cref="PartTime"/>.
/// </summary>
public sealed class TextLayouter : ITextMeasurer
{
    private readonly FontLibrary fonts;
    private readonly ConditionalWeakTable<Engine.UI.Text, Cache> cache = new();

    // Widths of words: a document repeats its words, and measuring is the costly part.
    private readonly Dictionary<(SpriteFontBase, string), float> widths = new();

    public TextLayouter(FontLibrary fonts) => this.fonts = fonts;

    /// <summary>The longest one part of a text laid out over frames may take after its first.</summary>
    public TimeSpan PartTime { get; set; } = TimeSpan.FromMilliseconds(3);

    /// <summary>The most characters the first part of a text laid out over frames reads: many windows of ordinary text.</summary>
    internal const long FirstPartChars = 256 * 1024;

    /// <summary>The first part of a text laid out over frames ends at this many window heights.</summary>
    internal const float FirstPartScreens = 1.5f;

    public Vector2 Measure(Engine.UI.Text text, string content, float maxWidth)
    {
        var entry = cache.GetOrCreateValue(text);
        var width = float.IsFinite(maxWidth) ? maxWidth : float.PositiveInfinity;
        var slot = float.IsPositiveInfinity(width) ? entry.Free : entry.Bound;
        var key = new Key(text, content, width, 0, TextAnchor.UpperLeft);
        if (slot.Layout == null || slot.Key != key)
        {
            slot.Key = key;
            var breaker = new LineBreaker(fonts, widths, text, TextFit.Capped(content, text.maxLaidOutChars), width, 0, 0, TextAnchor.UpperLeft);
            if (text.layoutOverFrames)
            {
                // The first part is what a window can show, however long it takes: the frame must not show a blank page.
                // It ends after so many characters too, which a window of any ordinary text never reaches: an endless line
                // or a stack of dropped marks shows nothing more for being read further.
                var screen = text.World.Screen.height;
                if (screen > 0) breaker.Continue(long.MaxValue, screen * FirstPartScreens, FirstPartChars);
                else breaker.Continue(Deadline(), float.PositiveInfinity);
            }
            else breaker.Finish();
            slot.Layout = breaker.Layout;
            slot.Pending = breaker.Done ? null : breaker;
        }
        else if (slot.Pending is { } pending)
        {
            pending.Continue(Deadline(), float.PositiveInfinity);
            if (pending.Done) slot.Pending = null;
        }
        return slot.Layout.Size;
    }

    public bool IsEstimate(Engine.UI.Text text) =>
        cache.TryGetValue(text, out var entry) && (entry.Free.Pending != null || entry.Bound.Pending != null);

    private long Deadline() => Stopwatch.GetTimestamp() + (long)(PartTime.TotalSeconds * Stopwatch.Frequency);

    /// <summary>The layout for drawing <paramref name="text"/> in a rectangle of this size.</summary>
    internal TextLayout LayoutFor(Engine.UI.Text text, float width, float height)
    {
        var entry = cache.GetOrCreateValue(text);
        var key = new Key(text, text.text, width, height, text.alignment);
        if (entry.DrawLayout == null || entry.DrawKey != key)
        {
            entry.DrawKey = key;
            // Top-left text is placed exactly as it was measured at this width: that layout is reused, not built again.
            // A text laid out over frames always draws the lines measured so far.
            var measuredWidth = text.wrapText ? width : float.PositiveInfinity;
            var slot = float.IsPositiveInfinity(measuredWidth) ? entry.Free : entry.Bound;
            var measured = new Key(text, text.text, measuredWidth, 0, TextAnchor.UpperLeft);
            var reusable = text.alignment == TextAnchor.UpperLeft && slot.Layout != null && slot.Key == measured
                && text.text.Length <= text.maxLaidOutChars;
            // Otherwise only what can show in the box is laid out, so a huge text costs no more than a full box.
            var shown = reusable && text.layoutOverFrames ? text.text
                : TextFit.ToBox(text.text, width, height, text.fontSize, text.lineSpacing, text.wrapText, text.richText, text.maxLaidOutChars);
            entry.DrawLayout = reusable && ReferenceEquals(shown, text.text)
                ? slot.Layout!
                : new LineBreaker(fonts, widths, text, shown, measuredWidth, width, height, text.alignment).Finish();
        }
        return entry.DrawLayout;
    }

    private readonly record struct Key(float Size, FontStyle Style, bool Rich, bool Wrap, float Spacing, string? Font, string Content, float Width, float Height, TextAnchor Anchor)
    {
        public Key(Engine.UI.Text t, string content, float width, float height, TextAnchor anchor)
            : this(t.fontSize, t.fontStyle, t.richText, t.wrapText, t.lineSpacing, t.font, content, width, height, anchor) { }
    }

    /// <summary>A measured layout and, while it is laid out over frames, the breaker that goes on with it.</summary>
    private sealed class Slot
    {
        public Key Key;
        public TextLayout? Layout;
        public LineBreaker? Pending;
    }

    private sealed class Cache
    {
        // Measured without a width limit and at the last width: layout asks both of a text that sizes itself.
        public Slot Free { get; } = new();
        public Slot Bound { get; } = new();
        public Key DrawKey;
        public TextLayout? DrawLayout;
    }
}
