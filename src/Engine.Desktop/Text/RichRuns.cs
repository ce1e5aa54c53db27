namespace Engine.Desktop.Text;

/// <summary>The styled runs of a text: its rich-text tags parsed when it has them on, else one plain run.</summary>
internal static class RichRuns
{
    public static IEnumerable<StyledRun> Of(Engine.UI.Text text, string content)
    {
        // TODO(desktop): switch to Engine.UI.RichText.Parse when it lands.
        yield return new StyledRun(content, false, false, null, null);
    }
}
