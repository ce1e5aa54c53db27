using System.Globalization;
using System.Text;

namespace SoundBoard;

/// <summary>What an import did: the sounds it added, the files it skipped and why, and why it stopped early, if it did.</summary>
public sealed record ImportSummary(IReadOnlyList<LibrarySound> Added, IReadOnlyList<(string Name, string Reason)> Skipped, string? Stopped)
{
    /// <summary>Skipped files named in <see cref="Text"/>; the rest are counted.</summary>
    public const int NamedSkips = 5;

    /// <summary>One line: "12 added, 2 skipped: x.aiff: format not supported; y.mp3: not an audio file".</summary>
    public string Text
    {
        get
        {
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"{Added.Count} added");
            if (Skipped.Count > 0)
            {
                sb.Append(CultureInfo.InvariantCulture, $", {Skipped.Count} skipped: ");
                sb.AppendJoin("; ", Skipped.Take(NamedSkips).Select(s => $"{s.Name}: {s.Reason}"));
                if (Skipped.Count > NamedSkips) sb.Append(CultureInfo.InvariantCulture, $"; and {Skipped.Count - NamedSkips} more");
            }
            if (Stopped != null) sb.Append(CultureInfo.InvariantCulture, $" (stopped: {Stopped})");
            return sb.ToString();
        }
    }
}
