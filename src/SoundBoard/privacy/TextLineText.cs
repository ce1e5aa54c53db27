using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>The component of the viewer's text-line template: one text element that shows a whole document.</summary>
public sealed class TextLineText : Component
{
    public Text? text;

    public void SetText(string t)
    {
        if (text != null) text.text = t;
    }

    /// <summary>Sets the text with its rich-text runs parsed already (on a worker).</summary>
    public void SetText(string t, IReadOnlyList<TextRun> parsed) => text?.SetText(t, parsed);
}
