using System.Text;
using FontStashSharp;

namespace Engine.Desktop.Text;

/// <summary>
/// Where each glyph of a run starts in one face, in its pixels. A text drawn scaled uses the face at another whole-pixel
/// size, whose rounded advances do not grow in step with the scale: a run drawn whole with it ends a few pixels off
/// where it was laid out and covers the space before the next run. Its glyphs' offsets in the face it was laid out in,
/// times the scale, say where they go; their offsets in the drawing face say how far they may be drawn together.
/// </summary>
internal static class GlyphPens
{
    [ThreadStatic]
    private static StringBuilder? glyph;

    private static StringBuilder Glyph => glyph ??= new StringBuilder(2);

    /// <summary>
    /// The offset of the glyph at each character of <paramref name="content"/> from the run's start; the low half of a
    /// surrogate pair holds its pair's. Measured a word at a time, so a long run costs little more than its length.
    /// Written into <paramref name="into"/> when it is given (as long as the content).
    /// </summary>
    public static float[] Of(SpriteFontBase font, string content, StringBuilder scratch, float[]? into = null)
    {
        var pens = into ?? new float[content.Length];
        var wordPen = 0f;
        var glyph = Glyph.Clear();
        scratch.Clear();
        for (var i = 0; i < content.Length; i++)
        {
            scratch.Append(content[i]);
            if (char.IsLowSurrogate(content[i]) && i > 0)
            {
                pens[i] = pens[i - 1];
                continue;
            }
            glyph.Clear().Append(content[i]);
            if (char.IsHighSurrogate(content[i]) && i + 1 < content.Length)
            {
                scratch.Append(content[i + 1]);
                glyph.Append(content[i + 1]);
            }
            // The word up to and with this glyph, less the glyph's own advance: the kerning with the glyph before counts.
            pens[i] = wordPen + font.MeasureString(scratch).X - font.MeasureString(glyph).X;
            if (glyph.Length == 2) scratch.Length--;
            // A word ends at its spaces: the next one is measured from its own start, as the layout measured it.
            if (content[i] == ' ' && i + 1 < content.Length && content[i + 1] != ' ')
            {
                wordPen += font.MeasureString(scratch).X;
                scratch.Clear();
            }
        }
        return pens;
    }
}
