using System.Globalization;

namespace SoundBoard;

/// <summary>
/// A time in a sound as its panel's trim fields show and read it: "m:ss.mmm" (minutes past 59 stay minutes, so twelve
/// hours is "720:00.000"). Typing takes "h:mm:ss.mmm", "m:ss" and plain seconds too, with a point or a comma.
/// </summary>
public static class TrimTime
{
    /// <summary>
    /// A trim slider's read-out, to the hundredth: plain seconds under a minute ("4.25 s"), else "12:30.50" and from an
    /// hour "1:02:05.25", so a long sound's read-out does not run to "750.50 s".
    /// </summary>
    public static string Readout(double seconds)
    {
        var cs = (long)Math.Round(Math.Max(0, seconds) * 100);
        if (cs < 6000) return string.Create(CultureInfo.InvariantCulture, $"{cs / 100}.{cs % 100:00} s");
        var s = cs / 100;
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}.{cs % 100:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}.{cs % 100:00}");
    }

    public static string Format(double seconds)
    {
        var ms = (long)Math.Round(Math.Max(0, seconds) * 1000);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}");
    }

    /// <summary>The seconds typed, or false when the text is no time (empty, a field out of range, more than three parts).</summary>
    public static bool TryParse(string text, out double seconds)
    {
        seconds = 0;
        var parts = text.Trim().Replace(',', '.').Split(':');
        if (parts.Length > 3) return false;
        double total = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            var last = i == parts.Length - 1;
            var style = last ? NumberStyles.AllowDecimalPoint : NumberStyles.None;
            if (!double.TryParse(parts[i], style, CultureInfo.InvariantCulture, out var v)) return false;
            // Past the first part, seconds and minutes stay below 60, as a clock's do.
            if (i > 0 && v >= 60) return false;
            total = total * 60 + v;
        }
        if (!double.IsFinite(total)) return false;
        seconds = total;
        return true;
    }
}
