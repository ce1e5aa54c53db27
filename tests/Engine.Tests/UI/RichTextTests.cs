/*
 * Pins down the rich text parser by turning its runs into one compact string for comparison. The
 * theory feeds well-formed, overlapping, unclosed and malformed tags to RichText.Parse and formats
 * each run with the help of Hex. A second test uses generated input to check that Parse and
 * RichText.Visible agree on the text that remains.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    // Runs joined by "|", each its text and, after ":", b, i, #RRGGBBAA and @size where set.
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a |bold:b| word")]
    [InlineData("<B>x</B>", "x:b")]
    [InlineData("<b><i>bi</i> b</b>", "bi:bi| b:b")]
    [InlineData("<color=#ff0000>red</color>", "red:#FF0000FF")]
    [InlineData("<color=#00ff0080>half</color>", "half:#00FF0080")]
    [InlineData("<color=blue>n</color>", "n:#0000FFFF")]
    [InlineData("<color=\"red\">q</color>", "q:#FF0000FF")]
    [InlineData("<size=40>big <size=10>small</size> big</size>", "big :@40|small:@10| big:@40")]
    [InlineData("<color=red>r<color=blue>b</color>r</color>", "r:#FF0000FF|b:#0000FFFF|r:#FF0000FF")]
    [InlineData("<b><size=30><color=#000000>all</color></size></b>", "all:b#000000FF@30")]
    [InlineData("<b>open to the end", "open to the end:b")]
    [InlineData("<b><i>x</b>y</i>", "x:bi|y:i")]
    // Malformed and unknown tags stay as they are.
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("</b>stray", "</b>stray")]
    [InlineData("<u>under</u>", "<u>under</u>")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>")]
    [InlineData("<color=>x", "<color=>x")]
    [InlineData("<color=notacolour>x", "<color=notacolour>x")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("<size=1e30>x</size>", "<size=1e30>x</size>")]
    [InlineData("<size=NaN>x", "<size=NaN>x")]
    [InlineData("<b=1>x</b>", "<b=1>x</b>")]
    [InlineData("<b", "<b")]
    [InlineData("<<b>>", "<|>:b")]
    [InlineData("<b\n>x", "<b\n>x")]
    [InlineData("<script>alert(1)</script>", "<script>alert(1)</script>")]
    [InlineData("", "")]
    public void Tags_become_styled_runs_and_anything_else_stays_literal(string input, string expected)
    {
        var shown = string.Join("|", RichText.Parse(input).Select(r =>
        {
            // The order is fixed as b, i, colour, size, so expected strings must follow it: bold
            // black text of size 30 reads "all:b#000000FF@30". The invariant culture keeps a
            // decimal point the same on every machine.
            var attrs = (r.Bold ? "b" : "") + (r.Italic ? "i" : "") + Hex(r.Color)
                + (r.Size is { } size ? "@" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
            return attrs.Length > 0 ? r.Text + ":" + attrs : r.Text;
        }));
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// Channels are floats from 0 to 1, so they are rounded before the cast, which would otherwise
    /// truncate: an alpha of 128/255 has to come back as 80 and not 7F. A null colour gives an
    /// empty string, which keeps "no colour set" distinct from any real colour.
    /// </summary>
    private static string Hex(Color? c) => c is { } v
        ? $"#{(int)MathF.Round(v.r * 255):X2}{(int)MathF.Round(v.g * 255):X2}{(int)MathF.Round(v.b * 255):X2}{(int)MathF.Round(v.a * 255):X2}"
        : "";

    [Fact]
    public void Hostile_input_never_throws_and_keeps_every_visible_character()
    {
        // The fixed seed repeats the same strings on each run, so a failure can be reproduced.
        // Lengths run from 0 to 39, and the alphabet holds just the characters tags are made of,
        // which makes near-tags frequent.
        var rng = new Random(7);
        const string alphabet = "<>/=#bicolrsze0123456789\"' \n";
        for (var n = 0; n < 2000; n++)
        {
            var chars = new char[rng.Next(0, 40)];
            for (var i = 0; i < chars.Length; i++) chars[i] = alphabet[rng.Next(alphabet.Length)];
            var s = new string(chars);
            var visible = RichText.Visible(s);
            Assert.True(visible.Length <= s.Length);
            Assert.Equal(visible, string.Concat(RichText.Parse(s).Select(r => r.Text)));
        }
        // A parser that recursed once per open tag could exhaust the stack here, and a stack
        // overflow ends the whole test process instead of failing one test.
        var deep = string.Concat(Enumerable.Repeat("<b>", 100_000)) + "x";
        Assert.Equal("x", RichText.Visible(deep));
    }
}
