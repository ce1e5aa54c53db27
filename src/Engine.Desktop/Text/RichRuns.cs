using Engine.UI;

namespace Engine.Desktop.Text;

/// <summary>The styled runs of a text: its rich-text tags parsed when it has them on, else one plain run.</summary>
internal static class RichRuns
{
    public static IReadOnlyList<TextRun> Of(Engine.UI.Text text, string content)
    {
        if (!text.richText) return [new TextRun(content)];
        // The text's own runs are parsed once and kept; a long document is not parsed again for every layout.
        return ReferenceEquals(content, text.text) ? text.Runs : RichText.Parse(content);
    }
}
