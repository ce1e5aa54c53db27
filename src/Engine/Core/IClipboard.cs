namespace Engine;

/// <summary>The clipboard's text: what a copy puts there and a paste takes.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or an empty string when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
