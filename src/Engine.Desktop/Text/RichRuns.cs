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
        foreach (var r in Engine.UI.RichText.Parse(content)) yield return new StyledRun(r.Text, r.Bold, r.Italic, r.Color, r.Size);
    }
}
