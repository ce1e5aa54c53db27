namespace Engine.Desktop.Text;

/// <summary>The styled runs of a text: its rich-text tags parsed when it has them on, else one plain run.</summary>
internal static class RichRuns
{
    public static IEnumerable<StyledRun> Of(Engine.UI.Text text, string content)
    {
        if (!text.richText)
        {
            yield return new StyledRun(content, false, false, null, null);
            yield break;
        }
        // The text's own runs are parsed once and kept; a long document is not parsed again for every layout.
        var runs = ReferenceEquals(content, text.text) ? text.Runs : Engine.UI.RichText.Parse(content);
        foreach (var r in runs) yield return new StyledRun(r.Text, r.Bold, r.Italic, r.Color, r.Size);
    }
}
