/*
 * Holds a colour as four floats and offers tinting, blending and parsing from text. Nothing clamps
 * the components, so arithmetic can leave 0..1. TryParse matches names first, then widens hex
 * digits to eight and hands their bytes to FromBytes.
 */
namespace Engine;

/// <summary>A colour with float components, 0..1 for ordinary colours.</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Alpha is scaled too: white * 0.5f is half-transparent grey, not opaque grey.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.r * s, a.g * s, a.b * s, a.a * s);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a few colour names; false when the text is none of them.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Set before any check, so a false result leaves white in the out parameter.
        color = white;
        var t = text.Trim().ToLowerInvariant();
        switch (t)
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            case "blue": color = blue; return true;
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "yellow": color = new Color(1, 1, 0); return true;
            case "grey" or "gray": color = new Color(0.5f, 0.5f, 0.5f); return true;
        }
        if (!t.StartsWith('#')) return false;
        var hex = t[1..];
        // Doubles each short digit, so "#f80" becomes ff8800; four digits fit neither length and
        // fail below.
        if (hex.Length == 3) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length == 6) hex += "ff";
        if (hex.Length != 8 || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Red sits in the top byte: "#ff8000" gives v = ff8000ff, so r = 1, g = 128/255, b = 0, a
        // = 1.
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
